using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The game-over popup: counts up the final score, pays diamonds for it (one per 30 points, at most
/// 300) and flies them to the diamond counter, shows a banner for a new best score, offers to double
/// the diamonds for a rewarded ad, and starts a new game on either exit. The back key cannot close it.
/// </summary>
public sealed class PopupGameOver : Popup
{
    public const int POINTS_PER_DIAMOND = 30;
    public const int MAX_DIAMOND_REWARD = 300;
    public const string PLACEMENT_X2 = "x2_reward";

    public const float SCORE_COUNT_DELAY = 0.5f;
    public const float SCORE_COUNT_DURATION = 0.8f;
    public const float REWARD_FLY_DELAY = 1.5f;
    public const float REWARD_COUNT_DURATION = 0.8f;
    public const float X2_COUNT_DURATION = 0.5f;

    public Label textScoreValue = null!;
    public GameObject bannerNewBest = null!;

    /// <summary>"Best N" under the score: the best stored score once this game is counted.</summary>
    public Label? textBestScore;
    public Label textDiamondReward = null!;
    public GameObject iconCurrencyReward = null!;

    /// <summary>The double-reward button (dimmed when there is nothing to double).</summary>
    public GameObject? buttonX2;
    public int coinRewardAmount;
    public bool touchLocked;

    /// <summary>The final score the popup shows.</summary>
    public int score { get; private set; }

    /// <summary>True once one of the exits has started the new game.</summary>
    public bool isLeaving { get; private set; }

    private readonly object _scoreKey = new();
    private readonly object _diamondKey = new();
    private Routine? _flyLater;

    /// <summary>Diamonds for a final score: score / 30 (whole), from 0 to 300.</summary>
    public static int diamondRewardOf(int score) => Math.Clamp(score / POINTS_PER_DIAMOND, 0, MAX_DIAMOND_REWARD);

    public override void Open()
    {
        base.Open();
        updateUI(GameController.instance?.score ?? 0);
    }

    /// <summary>Sets the popup up for a game that ended with <paramref name="finalScore"/> and pays its diamonds.</summary>
    public void updateUI(int finalScore)
    {
        score = finalScore;
        touchLocked = false;
        isLeaving = false;
        World.Tweens.Kill(_scoreKey);
        World.Tweens.Kill(_diamondKey);
        if (_flyLater != null) StopRoutine(_flyLater);
        textScoreValue.Text = "0";
        textDiamondReward.Text = "0";

        World.Tweens.Float(0, finalScore, SCORE_COUNT_DURATION, v => textScoreValue.Text = ScoringMeta.format((long)MathF.Round(v)))
            .SetDelay(SCORE_COUNT_DELAY).SetTarget(_scoreKey)
            .OnComplete(() => textScoreValue.Text = ScoringMeta.format(finalScore));

        coinRewardAmount = diamondRewardOf(finalScore);
        DiamondHelper.update(coinRewardAmount);

        var reward = coinRewardAmount;
        if (buttonX2 != null)
        {
            // With nothing to double the button stays in place but is inert: dimmed, and neither a
            // tap nor the keyboard's frame takes it.
            var look = buttonX2.GetComponent<CanvasGroup>() ?? buttonX2.AddComponent<CanvasGroup>();
            look.Alpha = reward > 0 ? 1f : 0.45f;
            look.Interactable = reward > 0;
        }
        _flyLater = Invoke(() =>
        {
            _flyLater = null;
            if (reward > 0) GameOverServices.flyDiamonds(iconCurrencyReward.WorldPosition, reward, null);
            countDiamonds(0, reward, REWARD_COUNT_DURATION);
        }, REWARD_FLY_DELAY);

        var isNewBest = ScoreHelper.getBestScore() < finalScore;
        bannerNewBest.SetActive(isNewBest);
        if (isNewBest) pulseBanner();
        ScoreHelper.updateToHighscore(finalScore);
        if (textBestScore != null) textBestScore.Text = "Best " + ScoringMeta.format(ScoreHelper.getBestScore());
    }

    /// <summary>The x2 button: a rewarded ad pays the diamonds a second time, then a new game starts.</summary>
    public void onClickButtonX2Reward()
    {
        if (touchLocked || coinRewardAmount <= 0) return;
        GameOverServices.logRequestRewardedAd(PLACEMENT_X2);
        GameOverServices.showRewardedVideoValidated(PLACEMENT_X2, onX2Rewarded, () => { });
    }

    private void onX2Rewarded()
    {
        if (touchLocked || GameObject.IsDestroyed) return;
        touchLocked = true;
        var reward = coinRewardAmount;
        DiamondHelper.update(reward);
        var flying = (long)reward;
        if (_flyLater != null)
        {
            // The first fly-in had not started yet: the counter gets both payments in one flight.
            StopRoutine(_flyLater);
            _flyLater = null;
            flying += reward;
        }
        countDiamonds(reward, reward * 2, X2_COUNT_DURATION);
        GameOverServices.logRewardedAdSuccess(PLACEMENT_X2);
        GameOverServices.flyDiamonds(iconCurrencyReward.WorldPosition, flying, () =>
        {
            if (GameObject.IsDestroyed) return;
            Close();
            startNewGame();
        });
    }

    /// <summary>The no-thanks button: closes the popup and starts a new game.</summary>
    public void onClickButtonNoThanks()
    {
        if (touchLocked) return;
        touchLocked = true; // one new game per popup, however often the button is hit
        Close();
        startNewGame();
    }

    /// <summary>A new game: the game screen is loaded again under the scene transition.</summary>
    public void startNewGame()
    {
        if (isLeaving) return;
        isLeaving = true;
        GameOverServices.startNewGame();
    }

    public override bool onBackPress() => BackPressHandler.BACK_PRESS_DISABLED;

    private void countDiamonds(int from, int to, float duration)
    {
        World.Tweens.Kill(_diamondKey);
        textDiamondReward.Text = ScoringMeta.format(from);
        World.Tweens.Float(from, to, duration, v => textDiamondReward.Text = ScoringMeta.format((long)MathF.Round(v)))
            .SetTarget(_diamondKey).OnComplete(() => textDiamondReward.Text = ScoringMeta.format(to));
    }

    private void pulseBanner()
    {
        bannerNewBest.KillTweens();
        bannerNewBest.LocalScale = new Vector2(0.6f);
        bannerNewBest.TweenScale(1f, 0.4f).SetDelay(SCORE_COUNT_DELAY + SCORE_COUNT_DURATION).SetEase(Ease.OutBack);
    }
}

/// <summary>
/// What the game-over popup asks of the rest of the game: the rewarded ad (the ad manager), its
/// analytics lines, the diamond counter's fly-in and the new game (the scene transition). Tests and
/// tools put their own in the hooks; left empty, the game's services answer.
/// </summary>
public static class GameOverServices
{
    private static readonly PerWorld<Action<string, Action, Action>?> _rewardedVideo = new((Action<string, Action, Action>?)null);

    /// <summary>Validated rewarded ad: (placement, on success, on failure); exactly one of them is called.</summary>
    public static Action<string, Action, Action>? rewardedVideo
    {
        get => _rewardedVideo.Value;
        set => _rewardedVideo.Value = value;
    }

    private static readonly PerWorld<Action<string>?> _onRequestRewardedAd = new((Action<string>?)null);

    /// <summary>Analytics: a rewarded ad was requested / watched to the end, for a placement.</summary>
    public static Action<string>? onRequestRewardedAd
    {
        get => _onRequestRewardedAd.Value;
        set => _onRequestRewardedAd.Value = value;
    }
    private static readonly PerWorld<Action<string>?> _onRewardedAdSuccess = new((Action<string>?)null);

    public static Action<string>? onRewardedAdSuccess
    {
        get => _onRewardedAdSuccess.Value;
        set => _onRewardedAdSuccess.Value = value;
    }

    private static readonly PerWorld<Action<Vector2, long, Action?>?> _diamondFlyIn = new((Action<Vector2, long, Action?>?)null);

    /// <summary>Fly-in of diamonds into the diamond counter: (from world position, amount, on complete).</summary>
    public static Action<Vector2, long, Action?>? diamondFlyIn
    {
        get => _diamondFlyIn.Value;
        set => _diamondFlyIn.Value = value;
    }

    private static readonly PerWorld<Action?> _newGame = new((Action?)null);

    /// <summary>Starts a new game; by default the scene transition back to the game screen.</summary>
    public static Action? newGame
    {
        get => _newGame.Value;
        set => _newGame.Value = value;
    }

    /// <summary>Timings of the new-game scene transition.</summary>
    public const float TRANSITION_FADE_IN = 0.5f, TRANSITION_STAY = 0.5f, TRANSITION_FADE_OUT = 0.3f;

    public static void showRewardedVideoValidated(string placement, Action onSuccess, Action onFailed)
    {
        var ad = rewardedVideo;
        if (ad != null) ad(placement, onSuccess, onFailed);
        else AdManager.showRewardedVideoValidated(onSuccess, onFailed);
    }

    public static void logRequestRewardedAd(string placement)
    {
        if (onRequestRewardedAd != null) onRequestRewardedAd(placement);
        else AnalyticHelper.logEventRequestWatchRewardedAd(placement);
    }

    public static void logRewardedAdSuccess(string placement)
    {
        if (onRewardedAdSuccess != null) onRewardedAdSuccess(placement);
        else AnalyticHelper.logEventWatchRewardedAdSuccess(placement);
    }

    public static void flyDiamonds(Vector2 from, long amount, Action? onComplete)
    {
        var fly = diamondFlyIn;
        if (fly != null)
        {
            fly(from, amount, onComplete);
            return;
        }
        var counter = UIDirectorDiamond.instance;
        if (counter == null) onComplete?.Invoke();
        else counter.showCollectingFx(from, amount, onComplete, null);
    }

    public static void startNewGame()
    {
        if (newGame != null)
        {
            newGame();
            return;
        }
        SceneHelper.performSceneTransition(SceneHelper.SN_GAME, TRANSITION_FADE_IN, TRANSITION_STAY, TRANSITION_FADE_OUT, null);
    }
}

/// <summary>Opens the game-over popup when the board has run out of lives.</summary>
public static class GameOverFlow
{
    public const string TEMPLATE = "Popups/PopupGameOver";

    /// <summary>Registers the popup's template (once).</summary>
    public static void registerTemplate()
    {
        if (!ResourceLoader.exists(TEMPLATE)) ResourceLoader.register(TEMPLATE, PopupGameOverView.build);
    }

    /// <summary>The board's game-over hook.</summary>
    public static void openGameOver()
    {
        var canvas = CanvasGlobal.instance;
        if (canvas == null)
        {
            Log.e("game over without a global canvas");
            return;
        }
        canvas.showPopupGameOver();
    }
}

public sealed partial class CanvasGlobal
{
    public PopupGameOver? showPopupGameOver()
    {
        GameOverFlow.registerTemplate();
        return openPopupInternal<PopupGameOver>();
    }
}
