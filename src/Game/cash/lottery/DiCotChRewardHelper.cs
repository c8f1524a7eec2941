using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;
using PellixMoreNS;

namespace Zelvan;

/// <summary>The two sources with a dollar balance of their own: the lottery and the puzzle challenge.</summary>
public enum DiCotId
{
    Lottery = 0,
    PuzzleChallenge = 1,
}

/// <summary>Grants lottery or puzzle cash: what the rules grant for a named event, or an amount a card has already shown.</summary>
public static class DiCotChRewardHelper
{
    /// <summary>The currency name of a source's balance in the server rules and its ledger.</summary>
    public static string currencyOf(DiCotId id) => id == DiCotId.Lottery ? LotteryHelper.CURRENCY : PuzzleChallengeHelper.CURRENCY;

    public static double balanceOf(DiCotId id) => PellixMoreApi.GetCash(currencyOf(id));

    /// <summary>
    /// Asks the rules for <paramref name="eventName"/> and credits what they grant to the source (a
    /// refusal grants nothing), then shows the grant; <paramref name="onComplete"/> runs exactly once.
    /// </summary>
    public static void showCollectWithEvent(DiCotId diCotId, string eventName, Action? onComplete, RdmCollectingOption? option = null)
    {
        var result = PellixMoreApi.ShowCollectWithEvent(RdmCrcyHelper.crcyAglName, eventName);
        Log.d("showCollectWithEvent: eventName = " + eventName + ", currency = " + result.currency);
        if (!result.canShow)
        {
            Log.d("fail to pop.reason is:" + result.reason);
            onComplete?.Invoke();
            return;
        }
        collectAmount(diCotId, result, onComplete);
    }

    /// <summary>
    /// Credits what <paramref name="result"/> grants to the source at once (sent to the server's ledger as a
    /// grant of its event) and shows it; <paramref name="onComplete"/> runs exactly once.
    /// </summary>
    public static void collectAmount(DiCotId diCotId, CanShowResult result, Action? onComplete, string? ticketId = null, string? puzzleId = null)
    {
        var amount = result.value;
        if (amount > 0) PellixMoreApi.CollectCashAs(result, currencyOf(diCotId), ticketId, puzzleId);
        showGranted(diCotId, amount, onComplete);
    }

    /// <summary>Shows an amount already credited to the source; <paramref name="onComplete"/> runs exactly once.</summary>
    public static void showGranted(DiCotId diCotId, double amount, Action? onComplete)
    {
        var canvas = CanvasGlobal.instance;
        // A canvas that no longer serves (destroyed, or of another world) cannot show the popup: the grant completes at once.
        if (amount <= 0 || !KeptService.isLive(canvas) || PopupDiCotChReward.instance != null)
        {
            onComplete?.Invoke();
            return;
        }
        var popup = canvas!.showPopupDiCotChReward(diCotId, amount);
        if (popup == null) onComplete?.Invoke();
        else popup.setOnClosedListener(() => onComplete?.Invoke());
    }


}

/// <summary>Shows a lottery or puzzle grant: the amount counts up, and the collect button closes it.</summary>
public sealed class PopupDiCotChReward : Popup
{
    public const string ID = nameof(PopupDiCotChReward);

    private static readonly WorldInstance<PopupDiCotChReward> _instance = new();

    /// <summary>The current world's live PopupDiCotChReward, or null.</summary>
    public static PopupDiCotChReward? instance => _instance.Value;

    public Label textAmount = null!;
    public Label textSource = null!;
    public DiCotId diCotId;
    public double amount;
    private bool _counting;

    protected override void Awake()
    {
        base.Awake();
        destroyOnHide = true;
    }

    protected override void OnDestroy()
    {
        _instance.Release(this);
        base.OnDestroy();
    }

    private Fivefold.Engine.Tweening.Tween? _count;

    public void setData(DiCotId id, double value)
    {
        _instance.Claim(this);
        diCotId = id;
        amount = value;
        textSource.Text = id == DiCotId.Lottery ? "Added to your lottery cash" : "Added to your puzzle cash";
        textAmount.Text = "+0<size=26> USD</size>";
        _counting = true;
        VibrationHelper.vibrateHeavy();
        _count = World.Tweens.Float(0f, (float)value, 1f, v => textAmount.Text = string.Format(CultureInfo.CurrentCulture, "+{0:#,##0.00}<size=26>USD</size>", v))
            .SetDelay(0.5f).SetTarget(GameObject).OnComplete(() =>
            {
                _counting = false;
                textAmount.Text = string.Format(CultureInfo.CurrentCulture, "+{0:#,##0.00}<size=26>USD</size>", value);
            });
    }

    public void onClickButtonCollect()
    {
        if (isAnimating) return;
        // A tap while the amount still counts up shows the whole amount at once; the next one collects.
        if (_counting)
        {
            _count?.Kill(complete: true);
            return;
        }
        VibrationHelper.vibrateLight();
        Close();
    }

    public override bool onBackPress() => BackPressHandler.BACK_PRESS_DISABLED;

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupDiCotChReward>();
        var panel = PopupKit.panel(root, new Vector2(860, 760));
        PopupKit.title(panel, "You Won!");
        var icon = new GameObject("Icon", panel) { LocalPosition = new Vector2(0, 120), Size = new Vector2(220, 220) };
        RewardsKit.drawCash(icon, Currency.Angel);
        popup.textAmount = PopupKit.text(panel, "textAmount", "", new Vector2(0, -60), new Vector2(760, 110), 84, RewardsLook.Gold, bold: true);
        popup.textSource = PopupKit.text(panel, "textSource", "", new Vector2(0, -140), new Vector2(760, 50), PopupLayout.SmallSize, PopupLayout.HintColor);
        PopupKit.button(panel, "buttonCollect", "Collect", new Vector2(0, -270), new Vector2(480, 140), ButtonStyle.Accent, popup.onClickButtonCollect);
        PopupKit.animate(root, panel);
        return root;
    }
}
