using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The mall on the game screen: introduces it in steps (the introduction on the second launch, the
/// "mall is open" popup once a wallet closes after a cash-out reached its paying step) and opens it
/// from its button. Its start also finishes any purchase a crash interrupted and sends waiting orders.
/// </summary>
public sealed class DvlMallMeta : Component
{
    public static DvlMallMeta? instance { get; private set; }
    public static bool isIntroducedMall;
    public static bool isEnjoyedMall;

    protected override void Awake()
    {
        instance = this;
        PopupCot.onPopupCotClosedCallback = onWalletClosed;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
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
                case MallUnlockingStatus.IntroOnClick when GameSetting.sessionCount >= 2:
                    DvlMallHelper.setUnlockStatus(MallUnlockingStatus.AutoIntro);
                    queueIntro();
                    break;
                case MallUnlockingStatus.AutoIntro:
                    queueIntro();
                    break;
                case MallUnlockingStatus.Enjoy:
                    queueEnjoy();
                    break;
            }
        }, 0.5f);
    }

    private static void queueIntro()
    {
        if (isIntroducedMall) return;
        isIntroducedMall = true;
        queue(() => CanvasGlobal.instance?.showPopupIntroAmazonMall());
    }

    private static void queueEnjoy()
    {
        if (isEnjoyedMall) return;
        isEnjoyedMall = true;
        queue(() => CanvasGlobal.instance?.showPopupEnjoyAmazonMall());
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

    /// <summary>A wallet closed: with the mall's flag set it opens (once).</summary>
    public static void onWalletClosed()
    {
        // A cash-out the server's ledger approved or paid is the step that opens the mall.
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
