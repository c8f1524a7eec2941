using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// The mall (paid in the Devil currency): one row per good priced by a Devil tier, with its price, and a buy button while
/// no order of it runs. Buying asks first (the good and its price), then takes the price; the order
/// then waits for its freight in the cart.
/// </summary>
public sealed class PopupDvlOutlet : CashStatusPopup<PopupDvlOutlet>
{
    public const string ID = nameof(PopupDvlOutlet);

    public GameObject rowsRoot = null!;
    public Label textBalance = null!;
    public Label textCoupons = null!;
    public Label textEmpty = null!;
    public readonly List<ILvDvlOutlet> rows = [];

    /// <summary>The rules arrived or cash mode changed: the prices are redrawn.</summary>
    public override void OnEvent(RdmStatusChangedEvent e)
    {
        if (rowsRoot != null) updateUI();
    }

    public override void Open()
    {
        base.Open();
        CouponHelper.tellDropIfPending();
        updateUI();
    }

    /// <summary>Rebuilds the rows and the balance line from the rules and the stored orders.</summary>
    public void updateUI()
    {
        foreach (var r in rows) r.GameObject.Destroy();
        rows.Clear();
        var goods = DvlMallHelper.pricedGoods();
        var y = MallLook.FirstRowY;
        foreach (var (good, tierIndex, tier) in goods)
        {
            var row = ILvDvlOutlet.build(rowsRoot, y);
            row.setData(good, tierIndex, tier);
            rows.Add(row);
            y -= MallLook.Row.Y + MallLook.RowGap;
        }
        textEmpty.GameObject.SetActive(goods.Count == 0);
        textBalance.Text = $"Your {RdmCrcyHelper.getCurrencyNameInText(Currency.Devil)} balance: " + DvlMallHelper.money(PellixMoreApi.GetCash(DvlMallHelper.CURRENCY));
        textCoupons.Text = RUtils.FormatString("Mall coupons: {0:#,##0}", CouponHelper.coupons);
    }

    /// <summary>Opens the cart, or says there is nothing in it yet.</summary>
    public void onClickButtonCart()
    {
        if (!DvlMallHelper.hasAnyOrder())
        {
            ToastAgent.show("You have not purchased any item");
            return;
        }
        openCart();
    }

    /// <summary>
    /// Opens the cart; the rows, the balance and the coupons are redrawn when it closes, since the freight
    /// and a cancel there change them.
    /// </summary>
    public void openCart() => CanvasGlobal.instance?.showPopupAmazonCart()?.setOnClosedListener(() =>
    {
        if (!GameObject.IsDestroyed) updateUI();
    });

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupDvlOutlet>();
        var panel = PopupKit.panel(root, MallLook.Panel);
        PopupKit.title(panel, "Mall");
        PopupKit.closeButton(panel, () => popup.Close());
        popup.textBalance = PopupKit.text(panel, "textBalance", "", new Vector2(0, 590), new Vector2(900, 60), 44, MallLook.Amazon, bold: true);
        popup.textCoupons = PopupKit.text(panel, "textCoupons", "", new Vector2(0, 535), new Vector2(900, 50), PopupLayout.SmallSize, PopupLayout.BodyColor);
        popup.rowsRoot = new GameObject("Rows", panel) { Size = panel.Size };
        popup.textEmpty = PopupKit.text(panel, "textEmpty", "No goods are on sale right now.", new Vector2(0, 200), new Vector2(860, 200), PopupLayout.BodySize, PopupLayout.HintColor);
        PopupKit.text(panel, "textHow", "Each good costs its price. Freight is paid with a coupon or with rewarded ads; then the order goes to the shop, and the cart shows what the shop says.",
            new Vector2(0, -440), new Vector2(900, 170), PopupLayout.SmallSize, PopupLayout.HintColor);
        PopupKit.button(panel, "buttonCart", "My Orders", new Vector2(0, -640), new Vector2(560, 140), ButtonStyle.Accent, popup.onClickButtonCart);
        PopupKit.animate(root, panel);
        return root;
    }
}

/// <summary>One good of the outlet: picture, name, price, and the buy button or the ordered look.</summary>
public sealed class ILvDvlOutlet : Component
{
    public Label textName = null!;
    public Label textPrice = null!;
    public GameObject buttonBuy = null!;
    public GameObject nodeSold = null!;
    public GameObject pictureRoot = null!;

    public DvlGoodAssetData good { get; private set; } = null!;
    public int tierIndex { get; private set; }
    public PellixMoreItem tier { get; private set; } = null!;

    private bool _buying;

    public void setData(DvlGoodAssetData g, int index, PellixMoreItem t)
    {
        good = g;
        tierIndex = index;
        tier = t;
        MallKit.picture(pictureRoot, g, Vector2.Zero);
        textName.Text = g.goodName;
        textPrice.Text = UIHelper.cashToFormattedString(t.value, "$", 1000000);
        updateSold();
    }

    public void updateSold()
    {
        var sold = DvlMallHelper.isGoodSold(good.id);
        buttonBuy.SetActive(!sold);
        nodeSold.SetActive(sold);
    }

    public const string TEXT_PLACING = "Placing your order\u2026";

    /// <summary>What the player is asked before the price is taken: the good and its price.</summary>
    public static string confirmText(DvlGoodAssetData g, double price) =>
        $"Buy {g.goodName} for {DvlMallHelper.money(price)}? The price is taken from your {RdmCrcyHelper.getCurrencyNameInText(Currency.Devil)} balance now; the freight is paid next, in My Orders.";

    /// <summary>Buys the good: balance, address, the player's yes to the price, then a short wait and the cart.</summary>
    public void onClickButtonBuy()
    {
        if (_buying || DvlMallHelper.isGoodSold(good.id)) return;
        if (PellixMoreApi.GetCash(DvlMallHelper.CURRENCY) + 1e-9 < tier.value)
        {
            ToastAgent.show("Not enough money");
            return;
        }
        if (DvlMallHelper.getNameFromAddressInfo().Length == 0)
        {
            var fill = CanvasGlobal.instance?.showPopupFillAddress();
            if (fill == null) return;
            fill.setOnClosedListener(() =>
            {
                if (!GameObject.IsDestroyed && DvlMallHelper.getNameFromAddressInfo().Length > 0) onClickButtonBuy();
            });
            return;
        }
        _buying = true;
        MallKit.confirm("Confirm purchase", confirmText(good, tier.value), "Not now", "Buy", placeOrder, () => _buying = false);
    }

    /// <summary>The player said yes: after a short wait that says what happens, the price is taken and the cart opens.</summary>
    private void placeOrder()
    {
        var blocker = CanvasGlobal.instance?.showPopupLoadingBlocker(TEXT_PLACING);
        // The wait runs on the blocker, which stays up until it ends: the outlet may redraw its rows
        // (the rules arriving) while the player answered, and a row it dropped runs no routine.
        ((Component?)blocker ?? this).Invoke(() =>
        {
            blocker?.Close();
            _buying = false;
            var result = DvlMallHelper.buy(good, tierIndex, tier);
            switch (result)
            {
                case DvlMallHelper.BuyResult.Bought:
                    if (PopupDvlOutlet.instance is { } outlet)
                    {
                        outlet.updateUI();
                        outlet.openCart();
                    }
                    else CanvasGlobal.instance?.showPopupAmazonCart();
                    break;
                case DvlMallHelper.BuyResult.NotEnoughMoney: ToastAgent.show("Not enough money"); break;
                case DvlMallHelper.BuyResult.Closed: ToastAgent.show("The mall is closed right now"); break;
            }
        }, 2f);
    }

    public static ILvDvlOutlet build(GameObject parent, float y)
    {
        var go = MallKit.row(parent, "ILvDvlOutlet", y);
        var row = go.AddComponent<ILvDvlOutlet>();
        var w = MallLook.Row.X;
        row.pictureRoot = new GameObject("PictureRoot", go) { LocalPosition = new Vector2(-w / 2 + 130, 0), Size = MallLook.Picture };
        row.textName = MallKit.info(go, "textName", "", new Vector2(-20, 45), new Vector2(400, 60), MallLook.NameSize, ColorF.White, bold: true);
        row.textPrice = MallKit.info(go, "textPrice", "", new Vector2(-20, -30), new Vector2(400, 60), 48, MallLook.Amazon, bold: true);
        row.buttonBuy = PopupKit.button(go, "buttonBuy", "Buy", new Vector2(w / 2 - 160, 0), MallLook.RowButton, ButtonStyle.Accent, row.onClickButtonBuy).button.GameObject;
        row.nodeSold = new GameObject("nodeSold", go) { LocalPosition = new Vector2(w / 2 - 160, 0), Size = MallLook.RowButton };
        ShapeKit.Rect(row.nodeSold, "Back", MallLook.Sold, MallLook.RowButton, Vector2.Zero, PopupLayout.ButtonCorner).RaycastTarget = false;
        ShapeKit.Label(row.nodeSold, "Text", "Ordered", 40, PopupLayout.HintColor, MallLook.RowButton, Vector2.Zero).RaycastTarget = false;
        return row;
    }
}
