using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The lottery on the game screen: its button, and the lottery's introduction on every launch after
/// the first (once per run, while cash mode is on and the player holds a ticket to scratch).
/// </summary>
public sealed class LotteryMeta : Component
{
    public const float INTRO_DELAY = 0.5f;

    private static readonly WorldInstance<LotteryMeta> _instance = new();

    /// <summary>The current world's live LotteryMeta, or null.</summary>
    public static LotteryMeta? instance => _instance.Value;

    private static readonly PerWorld<bool> _isIntroducedLottery = new(false);

    /// <summary>The introduction was queued in this run (a restarted game screen does not queue it again).</summary>
    public static bool isIntroducedLottery
    {
        get => _isIntroducedLottery.Value;
        set => _isIntroducedLottery.Value = value;
    }

    public List<LotteryAsset> listLotteryAsset => LotteryHelper.listLotteryAsset;

    protected override void Awake() => _instance.Claim(this);

    protected override void OnDestroy()
    {
        _instance.Release(this);
    }

    protected override void Start() => Invoke(queueIntroIfDue, INTRO_DELAY);

    /// <summary>
    /// Queues the introduction when it is due. It invites the player to scratch, so it is shown only
    /// when there is a ticket to scratch and the cards can pay (cash mode on).
    /// </summary>
    public void queueIntroIfDue()
    {
        // The tickets are the server's: without one on the device it is asked for the ticket of the day first.
        if (RmHelper.isRmEnabled && LotteryHelper.ticketLeft == 0 && LotteryHelper.currentTicket is null or { isSettled: true } && !_asked)
        {
            _asked = true;
            LotteryHelper.fetchTicket(holdNext: false, _ =>
            {
                if (!GameObject.IsDestroyed) queueIntroIfDue();
            });
            return;
        }
        if (!shouldIntroduce(GameSetting.sessionCount, RmHelper.isRmEnabled, LotteryHelper.ticketLeft)) return;
        var q = IngamePopupQueueMeta.instance;
        if (q == null) return;
        isIntroducedLottery = true;
        q.addToQueue(new AsyncRunner(done =>
        {
            if (CanvasGlobal.instance?.showPopupIntroLottery(done) == null) done();
        }));
    }

    public static bool shouldIntroduce(int sessionCount, bool cashMode, int ticketLeft) =>
        !isIntroducedLottery && sessionCount > 1 && cashMode && ticketLeft > 0;

    private bool _asked;

    public void onClickButtonLotteryEntry() => CanvasGlobal.instance?.showPopupLottery();
}

/// <summary>
/// The lottery's introduction: what a ticket is and how many the player holds. Its button opens the
/// lottery once the introduction has closed; <see cref="onChainClosed"/> runs when the chain ends
/// (the lottery closed, or the introduction closed any other way).
/// </summary>
public sealed class PopupIntroLottery : Popup
{
    public const string ID = nameof(PopupIntroLottery);

    public Action? onChainClosed;
    public bool isOpeningLottery;
    public Label textTickets = null!;

    protected override void Awake()
    {
        base.Awake();
        destroyOnHide = true;
    }

    public void setData(Action? chainClosed)
    {
        onChainClosed = chainClosed;
        isOpeningLottery = false;
        var n = LotteryHelper.ticketLeft;
        textTickets.Text = string.Format(CultureInfo.CurrentCulture, n == 1 ? "You hold {0} ticket" : "You hold {0} tickets", n);
        setOnClosedListener(onClosed);
    }

    private void onClosed()
    {
        var chain = onChainClosed;
        onChainClosed = null;
        if (!isOpeningLottery)
        {
            chain?.Invoke();
            return;
        }
        var lottery = CanvasGlobal.instance?.showPopupLottery();
        if (lottery == null) chain?.Invoke();
        else lottery.setOnClosedListener(chain);
    }

    public void onClickButtonGo()
    {
        if (isAnimating) return;
        isOpeningLottery = true;
        Close();
    }

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupIntroLottery>();
        var panel = PopupKit.panel(root, new Vector2(900, 1000));
        PopupKit.title(panel, "Scratch & Win");
        PopupKit.closeButton(panel, () => popup.Close());
        var icon = new GameObject("Ticket", panel) { LocalPosition = new Vector2(0, 235), Size = new Vector2(260, 260) };
        CashIcons.drawTicket(icon);
        PopupKit.body(panel, "Scratch the ten cards of a ticket. Every card whose number is the target number pays the prize it shows into your lottery cash.", -15, 220);
        PopupKit.text(panel, "textChance", "The ticket screen shows each ticket's real chance of winning.", new Vector2(0, -200), new Vector2(780, 80), PopupLayout.SmallSize, PopupLayout.HintColor);
        popup.textTickets = PopupKit.text(panel, "textTickets", "", new Vector2(0, -285), new Vector2(780, 60), 40, RewardsLook.Gold, bold: true);
        PopupKit.button(panel, "buttonGo", "Scratch Now", new Vector2(0, -400), new Vector2(520, 140), ButtonStyle.Accent, popup.onClickButtonGo);
        PopupKit.animate(root, panel);
        return root;
    }
}
