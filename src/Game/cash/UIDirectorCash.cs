using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// An on-screen balance of one cash currency: "$" and the amount with two decimals; a grant counts up
/// to the new balance; a tap opens the currency's wallet. Several may be on screen; the newest is the main one.
/// </summary>
public class UIDirectorCash : Component, EventListener<RdmStatusChangedEvent>
{
    public const float FLY_DURATION = 0.9f;
    public const float COUNT_DURATION = 0.8f;
    public const string PREFIX = "$";
    public const double SHORTENING_THRESHOLD = 1_000_000;

    // The live counters of each world (a counter of one world is never redrawn from another).
    private static readonly PerWorld<List<UIDirectorCash>> _live = new(() => []);

    private static List<UIDirectorCash> Live => _live.Value;

    public Currency currency;
    public Label? textValueUI;

    /// <summary>The mark shown while part of the balance is grants the server has not answered yet (the wallet says how much).</summary>
    public GameObject? waitingMark;
    private Tween _count;

    /// <summary>The newest live counter of <paramref name="currency"/>, or null.</summary>
    public static UIDirectorCash? main(Currency currency)
    {
        for (var i = Live.Count - 1; i >= 0; i--)
            if (Live[i].currency == currency && GameObject.Alive(Live[i].GameObject)) return Live[i];
        return null;
    }

    /// <summary>Redraws every live counter from the balances.</summary>
    public static void refreshAll()
    {
        foreach (var c in Live.ToArray())
            if (GameObject.Alive(c.GameObject)) c.refresh();
    }

    private static int _hearsLedger;

    protected override void OnEnable()
    {
        // A balance the server's ledger sets (at start, or after a grant) is redrawn at once, on every
        // counter and open wallet: a counter drawn before the answer kept the device's old figure. One
        // subscription to the SDK's process-wide notice; the world current when it arrives redraws.
        if (Interlocked.Exchange(ref _hearsLedger, 1) == 0)
        {
            PellixMoreNS.PellixMoreApi.BalanceAdopted += _ => CashOutSync.refreshOpenScreens();
            // A grant answered leaves the sum shown as it was but takes its waiting mark away.
            PellixMoreNS.PellixMoreApi.WaitingGrantsChanged += refreshAll;
        }
        _live.BoxIn(World).Value!.Add(this);
        this.StartEventListener<RdmStatusChangedEvent>();
        refresh();
    }

    protected override void OnDisable()
    {
        _live.BoxIn(World).Value!.Remove(this);
        this.StopEventListener<RdmStatusChangedEvent>();
    }

    /// <summary>Cash mode opened or closed: the balance shown changes with it.</summary>
    public void OnEvent(RdmStatusChangedEvent e) => refresh();

    public void refresh()
    {
        updateUIText(RdmCrcyHelper.getCash(currency));
        waitingMark?.SetActive(RmHelper.isRmEnabled && PellixMoreNS.PellixMoreApi.GetUnsyncedCents(RdmCrcyHelper.serverName(currency)) > 0);
    }

    public void updateUIText(double value)
    {
        if (textValueUI != null) textValueUI.Text = UIHelper.cashToFormattedString(value, PREFIX, SHORTENING_THRESHOLD);
    }

    /// <summary>Counts the text up from balance − <paramref name="amount"/> to the balance.</summary>
    public void countUp(double amount, float duration)
    {
        var to = RdmCrcyHelper.getCash(currency);
        var from = Math.Max(0, to - amount);
        _count.Kill();
        _count = World.Tweens.Float(0f, 1f, duration, k => updateUIText(from + (to - from) * k)).SetTarget(GameObject)
            .OnComplete(refreshAll);
    }

    /// <summary>
    /// The counter's tap: during a 24-hour redemption its cash-out when it can be done now, else its
    /// popup; otherwise the currency's wallet.
    /// </summary>
    public void onClickButtonCashOut()
    {
        var canvas = CanvasGlobal.instance;
        if (canvas == null) return;
        if (CotHelper.getRdm24hStatus(currency) == Rdm24hStatus.Redeem)
        {
            if (CotHelper.cashOut24hProblem(currency) == null) canvas.showPopupCashOut24h(currency);
            else canvas.showPopupRedeem24h(currency);
            return;
        }
        canvas.showPopupCot(currency);
    }

    public void onClickButtonCashOutPP() => onClickButtonCashOut();

    public void onClickButtonCashOutAM() => onClickButtonCashOut();

    /// <summary>A counter pill with the currency's icon; hidden while cash mode is off.</summary>
    public static UIDirectorCash build(GameObject parent, Currency currency, Vector2 localPosition, Vector2 size)
    {
        var root = new GameObject("UIDirectorCash" + currency, parent) { Size = size, LocalPosition = localPosition };
        var label = new GameObject("Text", root).AddComponent<Label>();
        WalletCounterLook.build(root, label, icon => RewardsKit.drawCash(icon, currency));
        var counter = root.AddComponent<UIDirectorCash>();
        counter.currency = currency;
        counter.textValueUI = label;
        // A small amber dot on the pill's right end: some of this balance still waits to sync. It hangs
        // under the number, so it hides with the counter's look when cash mode closes.
        var mark = new GameObject("WaitingToSync", label.GameObject)
        {
            Size = new Vector2(size.Y * 0.32f, size.Y * 0.32f),
            LocalPosition = new Vector2(size.X / 2f - size.Y * 0.22f, -size.Y * 0.28f) - label.GameObject.LocalPosition,
        };
        var dot = mark.AddComponent<Image>();
        dot.Shape = ImageShape.Circle;
        dot.Color = ColorF.FromRgba(255, 190, 60, 255);
        mark.SetActive(false);
        counter.waitingMark = mark;
        counter.refresh();
        PopupKit.tappable(root, counter.onClickButtonCashOut);
        root.AddComponent<RdmStatusListener>().listRdm.Add(root);
        return counter;
    }
}

/// <summary>Shows its cash objects while cash mode is on and its other objects while it is off, following every change.</summary>
public sealed class RdmStatusListener : Component, EventListener<RdmStatusChangedEvent>
{
    public readonly List<GameObject> listRdm = [];
    public readonly List<GameObject> listNonRdm = [];
    public bool checkOnAwake = true;

    protected override void OnEnable() => this.StartEventListener<RdmStatusChangedEvent>();

    public void OnEvent(RdmStatusChangedEvent e) => apply();

    protected override void Start()
    {
        if (checkOnAwake) apply();
    }

    protected override void OnDestroy() => this.StopEventListener<RdmStatusChangedEvent>();

    private void apply()
    {
        var on = RmHelper.isRmEnabled;
        foreach (var g in listRdm) if (GameObject.Alive(g) && g != GameObject) g.SetActive(on);
        foreach (var g in listNonRdm) if (GameObject.Alive(g) && g != GameObject) g.SetActive(!on);
        // A listener on its own object keeps running while hidden: it only hides what it draws.
        if (listRdm.Contains(GameObject)) setOwnLook(on);
        if (listNonRdm.Contains(GameObject)) setOwnLook(!on);
    }

    private void setOwnLook(bool visible)
    {
        foreach (var child in GameObject.Children) child.SetActive(visible);
        foreach (var g in GameObject.GetComponents<Graphic>()) g.Enabled = visible;
    }
}

/// <summary>Places the two cash counters, one above the other, at the right end of the top bar's counter row.</summary>
public static class CashCounters
{
    public static readonly Vector2 Size = new(226, 58);
    public const float RIGHT_MARGIN = 6f;

    public static (UIDirectorCash angel, UIDirectorCash devil) build(GameObject counterRow)
    {
        var x = counterRow.Size.X / 2f - Size.X / 2f - RIGHT_MARGIN;
        var angel = UIDirectorCash.build(counterRow, Currency.Angel, new Vector2(x, Size.Y / 2f + 3), Size);
        var devil = UIDirectorCash.build(counterRow, Currency.Devil, new Vector2(x, -Size.Y / 2f - 3), Size);
        return (angel, devil);
    }
}
