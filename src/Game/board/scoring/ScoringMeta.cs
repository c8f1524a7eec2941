using System.Globalization;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The score counter and the progress bar of the game screen. Points fill the bar towards a target
/// that grows with each filling; a full bar cheers, shoots away every cell of the lowest number from
/// the bar's icon, and starts again empty at the next target. Points beyond the target, and points
/// made while the full bar plays, do not count for the bar.
/// </summary>
public sealed class ScoringMeta : Component, EventListener<int>
{
    /// <summary>The bar's level at the start of every game (first target 24).</summary>
    public const int START_PROGRESS_LEVEL = 2;

    public const float SCORE_COUNT_DURATION = 0.5f;
    public const float BAR_FILL_DURATION = 0.3f;
    public const float BLAST_DELAY = 0.5f;
    public const float BAR_EMPTY_DURATION = 0.5f;
    public const float FILLED_HAPTIC_SECONDS = 2f;

    private static readonly WorldInstance<ScoringMeta> _instance = new();

    /// <summary>The current world's live ScoringMeta, or null.</summary>
    public static ScoringMeta? instance => _instance.Value;

    public Label textScore = null!;

    /// <summary>The best stored score beside the counter (this game's score once it is higher).</summary>
    public Label? textBest;
    public Label? textProgress;
    public Slider? progressBar;
    public GameObject? fxProgressFilled;
    public GameObject? progressBarIcon;
    public int lastScore;
    public int tweeningScore;
    public int progressLevel = START_PROGRESS_LEVEL;
    public int currentProgressValue;
    public bool isPlayingProgressBarFx;

    /// <summary>The board whose score is shown; the screen's controller unless set.</summary>
    public GameController? board;

    private readonly object _scoreTweenKey = new();
    private readonly object _barTweenKey = new();

    /// <summary>Points needed to fill the bar at <paramref name="level"/>: L x L + 20.</summary>
    public static int getProgressValue(int level) => level * level + 20;

    private GameController? Board => board ??= GameController.instance;

    protected override void Awake() => _instance.Claim(this);

    protected override void OnEnable() => EventManager.AddListener<int>(this);

    protected override void OnDisable() => EventManager.RemoveListener<int>(this);

    protected override void OnDestroy()
    {
        _instance.Release(this);
    }

    protected override void Start()
    {
        tweeningScore = 0;
        lastScore = 0;
        if (progressBar != null)
        {
            progressLevel = START_PROGRESS_LEVEL;
            progressBar.Value = 0;
            currentProgressValue = 0;
            if (textProgress != null) textProgress.Text = format(getProgressValue(progressLevel));
        }
        textScore.Text = "0";
        showBest(0);
        fxProgressFilled?.SetActive(false);
        if (Board?.resumeGame is { } saved) resume(saved);
    }

    /// <summary>A resumed game: its score stands on the counter and its bar is as full as it was.</summary>
    private void resume(SavedGame saved)
    {
        tweeningScore = saved.score;
        lastScore = saved.score;
        textScore.Text = format(saved.score);
        showBest(saved.score);
        if (progressBar == null) return;
        progressLevel = saved.progressLevel;
        currentProgressValue = saved.progressValue;
        progressBar.Value = Math.Min(currentProgressValue / (float)getProgressValue(progressLevel), 1f);
        if (textProgress != null) textProgress.Text = format(getProgressValue(progressLevel));
    }

    public void OnEvent(int code)
    {
        if (code == GameEvent.SCORE_UPDATED_EVENT) onScoreUpdated();
    }

    private void onScoreUpdated()
    {
        var b = Board;
        if (b == null) return;
        var score = b.score;

        World.Tweens.Kill(_scoreTweenKey);
        // BEST follows the score as it counts up, never ahead of it.
        World.Tweens.Float(tweeningScore, score, SCORE_COUNT_DURATION, v =>
        {
            tweeningScore = (int)MathF.Round(v);
            textScore.Text = format(tweeningScore);
            showBest(tweeningScore);
        }).SetTarget(_scoreTweenKey).OnComplete(() =>
        {
            tweeningScore = score;
            textScore.Text = format(score);
            showBest(score);
        });

        if (progressBar == null) return;
        if (isPlayingProgressBarFx)
        {
            lastScore = score;
            return;
        }

        currentProgressValue += score - lastScore;
        lastScore = score;
        var fill = Math.Min(currentProgressValue / (float)getProgressValue(progressLevel), 1f);
        World.Tweens.Kill(_barTweenKey);
        var bar = progressBar;
        var move = World.Tweens.To(() => bar.Value, v => bar.Value = v, fill, BAR_FILL_DURATION).SetTarget(_barTweenKey);
        if (fill >= 1f)
        {
            b.setIsMetaFeaturing(true);
            isPlayingProgressBarFx = true;
            move.OnComplete(() => checkToShowAdOnLevelUp(onProgressBarFullfilled));
        }
    }

    /// <summary>The best before this game's shown score counted into it (read once, at the first score shown).</summary>
    private int _bestBefore = -1;

    /// <summary>The best score: the best before this game, or the score shown when it is already higher.</summary>
    private void showBest(int score)
    {
        if (_bestBefore < 0) _bestBefore = ScoreHelper.getBestScore();
        if (textBest != null) textBest.Text = format(Math.Max(_bestBefore, score));
    }

    /// <summary>Hook before the full-bar reward; it only runs the callback.</summary>
    public void checkToShowAdOnLevelUp(Action callback) => callback();

    /// <summary>The full bar: cheer, then shoot the lowest cells from the bar's icon and start the next target.</summary>
    public void onProgressBarFullfilled()
    {
        if (fxProgressFilled != null)
        {
            fxProgressFilled.SetActive(true);
            fxProgressFilled.GetComponent<ProgressFilledFx>()?.play();
        }
        progressLevel += 1;
        NpcCongratEvent.trigger();
        VibrationHelper.vibrateContinousHeavy(FILLED_HAPTIC_SECONDS);
        BoardSound.play("progressReach");

        StartRoutine(blastWhenAtRest());
    }

    /// <summary>
    /// Half a second after the bar filled, the lowest cells are shot from the bar's icon. A blast
    /// that drops cells while a merge cascade is still moving them would tear the board apart, so
    /// it waits for the board to come to rest first (right away in the usual case).
    /// </summary>
    private System.Collections.IEnumerator blastWhenAtRest()
    {
        yield return new WaitSeconds(BLAST_DELAY);
        var b = Board;
        var from = progressBarIcon?.WorldPosition ?? GameObject.WorldPosition;
        currentProgressValue = 0;
        if (progressBar != null)
        {
            var bar = progressBar;
            World.Tweens.Kill(_barTweenKey);
            World.Tweens.To(() => bar.Value, v => bar.Value = v, 0f, BAR_EMPTY_DURATION).SetTarget(_barTweenKey);
        }
        if (textProgress != null) textProgress.Text = format(getProgressValue(progressLevel));
        if (b == null || b.GameObject.IsDestroyed)
        {
            isPlayingProgressBarFx = false;
            yield break;
        }
        while (!b.isStateIdle() || b.isLowestCellBlasting) yield return null;
        b.blastLowestCell(from, () => StartRoutine(endFxWhenSettled(b)));
    }

    /// <summary>
    /// The full bar's turn ends when the blast has settled: its refill may line up numbers that
    /// merge on their own, and those points belong to the blast, so they do not fill the bar again.
    /// Otherwise a fresh board (low numbers, many equal ones) fills the bar with every refill and
    /// blasts again and again, and the player waits for most of a minute to swap.
    /// </summary>
    private System.Collections.IEnumerator endFxWhenSettled(GameController b)
    {
        while (GameObject.Alive(b.GameObject) && !b.isAtRest) yield return null;
        isPlayingProgressBarFx = false;
        b.setIsMetaFeaturing(false);
    }

    /// <summary>Numbers of this screen: thousands separators, no decimals.</summary>
    public static string format(long value) => value.ToString("#,##0", CultureInfo.InvariantCulture);
}
