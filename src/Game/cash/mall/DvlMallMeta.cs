using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The mall on the game screen: introduces it in steps (the introduction once, on the second launch, the
/// "mall is open" popup, once, as soon as one of the player's cash-outs is approved) and opens it
/// from its button. Its start also finishes any purchase a crash interrupted and sends waiting orders.
/// </summary>
public sealed class DvlMallMeta : Component
{
    private static readonly WorldInstance<DvlMallMeta> _instance = new();

    /// <summary>The current world's live DvlMallMeta, or null.</summary>
    public static DvlMallMeta? instance => _instance.Value;
    private static readonly PerWorld<bool> _isIntroducedMall = new(false);

    public static bool isIntroducedMall
    {
        get => _isIntroducedMall.Value;
        set => _isIntroducedMall.Value = value;
    }
    private static readonly PerWorld<bool> _isEnjoyedMall = new(false);

    public static bool isEnjoyedMall
    {
        get => _isEnjoyedMall.Value;
        set => _isEnjoyedMall.Value = value;
    }

    protected override void Awake()
    {
        _instance.Claim(this);
        PopupCot.onPopupCotClosedCallback = onWalletClosed;
    }

    protected override void OnDestroy()
    {
        _instance.Release(this);
    }

    protected override void Start()
    {
        Invoke(() =>
        {
            if (!RmHelper.isRmEnabled) return;
            DvlMallHelper.reconcile();
            DvlMallSync.syncAll();
            switch (DvlMallHelper.getUnlockStatus())
            {
                // The introduction comes by itself once, on the second launch or the first after it
                // (AutoIntro records that it was shown); afterwards only the mall button opens it.
                case MallUnlockingStatus.IntroOnClick when GameSetting.sessionCount >= 2:
                    queueIntro();
                    break;
                case MallUnlockingStatus.Enjoy:
                    // An install that opened the mall before it was said only once is told once more.
                    queueEnjoy();
                    break;
            }
            checkUnlock();
            // What became of the cash-outs since the last launch: an approval opens the mall now.
            if (PellixMoreNS.PellixMoreApi.HasCashOutsToAsk)
                PellixMoreNS.PellixMoreApi.QueryReviewStatus(_ => checkUnlock(), null);
        }, 0.5f);
    }

    private long _bookSeen = -1;

    // Any screen that asks the ledger (the lottery's cash-outs, the wallets) may bring an approval:
    // the mall looks again whenever the device's cash-out book changed.
    protected override void Update()
    {
        var version = PellixMoreNS.PellixMoreApi.CashOutBookVersion;
        if (version == _bookSeen) return;
        _bookSeen = version;
        if (RmHelper.isRmEnabled) checkUnlock();
    }

    private static void queueIntro()
    {
        if (isIntroducedMall) return;
        isIntroducedMall = true;
        queue(() =>
        {
            var popup = CanvasGlobal.instance?.showPopupIntroAmazonMall();
            // Stored when it opens: a launch that ends before the queue reaches it shows it next time.
            if (popup != null && DvlMallHelper.getUnlockStatus() == MallUnlockingStatus.IntroOnClick)
                DvlMallHelper.setUnlockStatus(MallUnlockingStatus.AutoIntro);
            return popup;
        });
    }

    private static void queueEnjoy()
    {
        if (isEnjoyedMall || DvlMallHelper.isOpenSaid()) return;
        isEnjoyedMall = true;
        queue(() =>
        {
            var popup = CanvasGlobal.instance?.showPopupEnjoyAmazonMall();
            if (popup != null) DvlMallHelper.setOpenSaid();
            return popup;
        });
    }

    internal static void queue(Func<Popup?> open)
    {
        var q = IngamePopupQueueMeta.instance;
        if (q == null) return;
        q.addToQueue(new AsyncRunner(done =>
        {
            var p = open();
            if (p == null) done();
            else p.setOnClosedListener(done);
        }));
    }

    /// <summary>A wallet closed: the cash-outs it showed may have opened the mall.</summary>
    public static void onWalletClosed() => checkUnlock();

    /// <summary>
    /// The mall opens as soon as the server's ledger holds an approved or paid cash-out of this
    /// device (any of them: wallet, 24-hour, lottery or puzzle), and says so once.
    /// </summary>
    public static void checkUnlock()
    {
        if (!DvlMallHelper.isEnjoyEnabled() && PellixMoreNS.PellixMoreApi.GetReviews().Any(r => r.state is PellixMoreNS.ReviewState.approved or PellixMoreNS.ReviewState.paid))
            DvlMallHelper.setEnableEnjoyingAmazonMall();
        if (!DvlMallHelper.isEnjoyEnabled() || DvlMallHelper.getUnlockStatus() == MallUnlockingStatus.Enjoy) return;
        DvlMallHelper.setUnlockStatus(MallUnlockingStatus.Enjoy);
        queueEnjoy();
    }

    /// <summary>The mall button: the introduction until the mall is open, then the outlet.</summary>
    public void onClickButtonAmazonOutlet()
    {
        if (DvlMallHelper.getUnlockStatus() == MallUnlockingStatus.Enjoy) CanvasGlobal.instance?.showPopupAmazonOutlet();
        else CanvasGlobal.instance?.showPopupIntroAmazonMall();
    }
}

/// <summary>The mall's introduction and its "now open" popup: a title, what the mall is, and a button.</summary>
public sealed class PopupMallNotice : Popup
{
    public const string INTRO_ID = "PopupIntroDvlMall";
    public const string ENJOY_ID = "PopupEnjoyDvlMall";

    protected override void Awake()
    {
        base.Awake();
        destroyOnHide = true;
    }

    public static GameObject buildIntro(GameObject? parent) => build(parent, INTRO_ID, "The Mall",
        $"Spend your {RdmCrcyHelper.getCurrencyNameInText(Currency.Devil)} dollars on real goods, delivered to your door. The mall opens once one of your cash-outs has been approved.", "OK", false);

    public static GameObject buildEnjoy(GameObject? parent) => build(parent, ENJOY_ID, "The Mall is Open",
        $"Your {RdmCrcyHelper.getCurrencyNameInText(Currency.Devil)} dollars can now buy real goods. Each order goes to the shop, and you can follow it in My Orders.", "Go to the Mall", true);

    private static GameObject build(GameObject? parent, string id, string title, string body, string caption, bool opensOutlet)
    {
        var root = PopupKit.root(id, parent);
        var popup = root.AddComponent<PopupMallNotice>();
        var panel = PopupKit.panel(root, new Vector2(900, 820));
        PopupKit.title(panel, title);
        PopupKit.closeButton(panel, () => popup.Close());
        MallKit.picture(panel, DvlMallHelper.listGoodAssets[0], new Vector2(0, 150));
        PopupKit.body(panel, body, -90, 240);
        PopupKit.button(panel, "buttonGo", caption, new Vector2(0, -300), new Vector2(520, 140), ButtonStyle.Accent, () =>
        {
            if (opensOutlet) popup.Close(() => CanvasGlobal.instance?.showPopupAmazonOutlet());
            else popup.Close();
        });
        PopupKit.animate(root, panel);
        return root;
    }
}
