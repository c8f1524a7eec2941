using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The mall's orders: a row per running order showing the shop's true state, then the finished
/// ones (delivered, or refused and given back). Opening it sends any paid order that has not
/// reached the shop and reads the shop's states; offline it shows the last known states and says so.
/// </summary>
public sealed class PopupDvlCart : SingleInstancePopup<PopupDvlCart>
{
    public const string ID = nameof(PopupDvlCart);

    /// <summary>Most finished rows shown (newest first), as room allows under the running ones.</summary>
    public const int MAX_FINISHED_ROWS = 3;

    public GameObject rowsRoot = null!;
    public Label textReceiver = null!;
    public Label textNotice = null!;
    public Label textDebugCounters = null!;
    public GameObject debugStrip = null!;
    public readonly List<ILvDvlCart> rows = [];

    public override void Open()
    {
        base.Open();
        CouponHelper.tellDropIfPending();
        updateUI();
        sync();
    }

    /// <summary>Sends waiting orders and reads the shop's states, then redraws.</summary>
    public void sync()
    {
        textNotice.Text = "Checking your orders with the shop\u2026";
        DvlMallSync.syncAll(() =>
        {
            if (GameObject.IsDestroyed) return;
            updateUI();
            PopupDvlOutlet.instance?.updateUI();
        });
    }

    public void updateUI()
    {
        foreach (var r in rows) r.GameObject.Destroy();
        rows.Clear();
        var name = DvlMallHelper.getNameFromAddressInfo();
        textReceiver.Text = name.Length > 0 ? "Receiver: " + name : "";
        var y = MallLook.CartFirstRowY;
        foreach (var g in DvlMallHelper.listGoodAssets)
        {
            if (!DvlMallHelper.isGoodSold(g.id)) continue;
            if (DvlMallHelper.getTierIndex(g.id) == 0) continue;
            var row = ILvDvlCart.build(rowsRoot, y);
            row.setData(g.id);
            rows.Add(row);
            y -= MallLook.CartPitch;
        }
        foreach (var f in DvlMallHelper.finishedOrders().Take(Math.Min(MAX_FINISHED_ROWS, MallLook.CartMaxRows - rows.Count)))
        {
            var row = ILvDvlCart.build(rowsRoot, y);
            row.setFinished(f);
            rows.Add(row);
            y -= MallLook.CartPitch;
        }
        textNotice.Text = DvlMallSync.lastProblem != null
            ? "The shop cannot be reached right now; these are the last known states."
            : rows.Count == 0 ? "You have no orders yet." : "States come from the shop and change as it handles your order.";
        textDebugCounters.Text = CashDebugKit.adCountersText();
    }

    /// <summary>Debug: one simulated rewarded ad, then the rows again. Freight counts the ads the server verified, so it pays no freight.</summary>
    public void onClickDebugAddAd() => RmHelper.fakeShowingRealRewardedAd(() =>
    {
        if (!GameObject.IsDestroyed) updateUI();
    });

    /// <summary>
    /// Developer view ("--popup PopupDvlCartStates"): one row in each state the cart can show, drawn
    /// from sample values that are not stored and not sent, to look at the rows.
    /// </summary>
    public void showStatePreview()
    {
        foreach (var r in rows) r.GameObject.Destroy();
        rows.Clear();
        var ids = DvlMallHelper.listGoodAssets.Select(g => g.id).ToArray();
        CartRowView[] views =
        [
            new(ids[0], ShippingItemStatus.PayFreight, 20, "", 12, 30, "", "", null),
            new(ids[2], ShippingItemStatus.Pending, 60, DvlMallHelper.FREIGHT_ADS, 0, 60, "", "", null),
            new(ids[0], ShippingItemStatus.Delivering, 20, DvlMallHelper.FREIGHT_COUPON, 0, 30, "TRK-0042", "", null),
            new(ids[1], ShippingItemStatus.Delivered, 35, "", 0, 1, "TRK-0017", "", null),
            new(ids[2], ShippingItemStatus.Failed, 60, "", 0, 1, "", "The address could not be reached", null),
        ];
        var y = MallLook.CartFirstRowY;
        foreach (var v in views)
        {
            var row = ILvDvlCart.build(rowsRoot, y);
            row.show(v);
            rows.Add(row);
            y -= MallLook.CartPitch;
        }
        textNotice.Text = "Developer view: sample rows, nothing stored or sent.";
        textDebugCounters.Text = CashDebugKit.adCountersText();
    }

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupDvlCart>();
        var panel = PopupKit.panel(root, MallLook.Panel);
        PopupKit.title(panel, "My Orders");
        PopupKit.closeButton(panel, () => popup.Close());
        popup.textReceiver = PopupKit.text(panel, "textReceiver", "", new Vector2(0, 622), new Vector2(900, 50), PopupLayout.SmallSize, PopupLayout.BodyColor, bold: true);
        popup.rowsRoot = new GameObject("Rows", panel) { Size = panel.Size };
        popup.textNotice = PopupKit.text(panel, "textNotice", "", new Vector2(0, -690), new Vector2(900, 100), PopupLayout.SmallSize, PopupLayout.HintColor);
        (popup.debugStrip, popup.textDebugCounters) = CashDebugKit.strip(panel, ("buttonDebugAd", "+1 simulated ad", popup.onClickDebugAddAd));
        PopupKit.animate(root, panel);
        return root;
    }
}

/// <summary>
/// One order of the cart with exactly one status view: the freight to pay (a coupon or the tier's
/// rewarded ads), sending to the shop, received, shipped with its tracking, delivered, or refused
/// with the shop's reason and what was given back.
/// </summary>
public sealed class ILvDvlCart : Component
{
    public Label textName = null!;
    public GameObject pictureRoot = null!;
    public GameObject statusFreight = null!, statusSending = null!, statusState = null!;
    public Label textFreightProgress = null!, textFreightHint = null!, textState = null!, textStateDetail = null!;
    public Slider sliderFreight = null!;
    public GameObject buttonCoupon = null!, buttonAd = null!, buttonRetry = null!, buttonCancel = null!;
    public Label textSending = null!;

    public int goodId { get; private set; }
    public ShippingItemStatus shownStatus { get; private set; }

    private bool _waiting;

    /// <summary>Draws a running order; paying the freight by ads happens here once enough ads were watched.</summary>
    public void setData(int id)
    {
        DvlMallHelper.payFreightWithAdsIfDue(id);
        show(CartRowView.of(id, DvlMallSync.lastProblem));
    }

    /// <summary>Draws <paramref name="v"/> with exactly one status view.</summary>
    public void show(CartRowView v)
    {
        goodId = v.goodId;
        var g = DvlMallHelper.good(v.goodId);
        textName.Text = g?.goodName ?? "";
        foreach (var c in pictureRoot.Children.ToArray()) c.Destroy();
        MallKit.picture(pictureRoot, g, Vector2.Zero);
        shownStatus = v.status;
        var price = DvlMallHelper.money(v.price);
        // Until it ships the player may cancel the order and get the price back.
        buttonCancel.SetActive(v.problem == null && v.status is ShippingItemStatus.PayFreight or ShippingItemStatus.Pending && !_finished);
        if (v.status == ShippingItemStatus.PayFreight && v.freight.Length == 0)
        {
            var watched = Math.Min(v.watched, v.required);
            show(statusFreight);
            textFreightProgress.Text = RUtils.FormatString("{0}/{1}", watched, v.required);
            World.Tweens.Float(sliderFreight.Value, Math.Min(watched / (float)v.required, 1f), 0.5f, x => sliderFreight.Value = x).SetTarget(sliderFreight.GameObject);
            textFreightHint.Text = freightHint(v.required);
            // Without a coupon the Coupon button stays in place but is inert and dimmed.
            var look = buttonCoupon.GetComponent<CanvasGroup>() ?? buttonCoupon.AddComponent<CanvasGroup>();
            look.Interactable = CouponHelper.coupons > 0;
            look.Alpha = look.Interactable ? 1f : 0.45f;
            return;
        }
        if (v.status == ShippingItemStatus.PayFreight)
        {
            show(statusSending);
            textSending.Text = v.problem == null ? "Freight paid. Sending your order to the shop\u2026" : "Freight paid. The shop cannot be reached yet; your order is kept and sent when it can be.";
            buttonRetry.SetActive(v.problem != null);
            return;
        }
        show(statusState);
        switch (v.status)
        {
            case ShippingItemStatus.Pending:
                state("Waiting to be shipped", MallLook.StateWait, $"The shop has your order ({price}). It shows here once it is shipped.");
                break;
            case ShippingItemStatus.Delivering:
                state("Shipped", MallLook.StateGood, "Tracking: " + v.tracking);
                break;
            case ShippingItemStatus.Delivered:
                state("Delivered", MallLook.StateGood, "Tracking: " + v.tracking);
                break;
            default:
                if (v.reason == DvlMallHelper.CANCELLED) state("Cancelled", MallLook.StateBad, $"You cancelled the order. {price} went back to your balance.");
                else state("Refused", MallLook.StateBad, $"{v.reason}. {price} went back to your balance.");
                break;
        }
    }

    private bool _finished;

    /// <summary>How the freight can be paid, for an order that needs <paramref name="ads"/> ads.</summary>
    public static string freightHint(int ads) => RUtils.FormatString("Pay with a coupon or watch {0} sponsored ads to deduct.", ads);

    /// <summary>Draws a finished order (never updated again).</summary>
    public void setFinished(FinishedOrder f)
    {
        _finished = true;
        show(CartRowView.of(f));
    }

    private void state(string title, ColorF color, string detail)
    {
        textState.Text = title;
        textState.Color = color;
        textStateDetail.Text = detail;
    }

    private void show(GameObject view)
    {
        statusFreight.SetActive(view == statusFreight);
        statusSending.SetActive(view == statusSending);
        statusState.SetActive(view == statusState);
    }

    /// <summary>Pays the freight with one coupon and sends the order.</summary>
    public void onClickButtonPayFreight()
    {
        if (_waiting) return;
        if (CouponHelper.coupons < 1)
        {
            ToastAgent.show("Not enough coupon");
            return;
        }
        if (!DvlMallHelper.payFreightWithCoupon(goodId)) return;
        send();
    }

    /// <summary>
    /// One rewarded ad toward the freight. The server counts it once it has verified it: the row then reads the
    /// server's figure, and the order goes out once the server's count reaches what the freight needs.
    /// </summary>
    public void onClickButtonWatchAd()
    {
        if (_waiting) return;
        _waiting = true;
        RmHelper.showRewardedVideoValidated("mall_freight", () =>
        {
            if (GameObject.IsDestroyed) return;
            StartRoutine(afterAd());
        }, () => _waiting = false);
    }

    /// <summary>Waits (10 s at most) for the ad's verification, then reads the server's figures and pays the freight if they allow.</summary>
    private System.Collections.IEnumerator afterAd()
    {
        var waited = 0f;
        while (PellixMoreNS.PellixMoreApi.RewardedAdsSettling && waited < 10f)
        {
            waited += 0.1f;
            yield return new WaitRealSeconds(0.1f);
        }
        DvlMallSync.refreshStates(() =>
        {
            _waiting = false;
            if (GameObject.IsDestroyed) return;
            if (DvlMallHelper.payFreightWithAdsIfDue(goodId)) send();
            else setData(goodId);
        });
    }

    public void onClickButtonRetry() => send();

    /// <summary>What the player is asked before an order is cancelled: the good, and what comes back once the server has cancelled it.</summary>
    public static string cancelText(int id)
    {
        var name = DvlMallHelper.good(id)?.goodName ?? "this good";
        var price = DvlMallHelper.money(DvlMallHelper.getPrice(id));
        var back = DvlMallHelper.getFreight(id) == DvlMallHelper.FREIGHT_COUPON ? $"The price, {price}, and the coupon that paid its freight come back" : $"The price, {price}, comes back";
        return $"Cancel your order of {name}? {back} once the server has cancelled it.";
    }

    /// <summary>Asks, then cancels the order at the shop; the price comes back once the server has cancelled it.</summary>
    public void onClickButtonCancel()
    {
        if (_waiting) return;
        _waiting = true;
        MallKit.confirm("Cancel order?", cancelText(goodId), "Keep order", "Cancel order", cancelOrder, () => _waiting = false);
    }

    private void cancelOrder()
    {
        DvlMallSync.cancel(goodId, reason =>
        {
            _waiting = false;
            if (reason != null) ToastAgent.show("The order was not cancelled: " + reason);
            // The cart may have redrawn its rows while the player answered: it is redrawn whichever row asked.
            if (PopupDvlCart.instance is { } cart && !cart.GameObject.IsDestroyed) cart.updateUI();
        });
    }

    private void send()
    {
        setData(goodId);
        DvlMallSync.submit(goodId, () =>
        {
            if (GameObject.IsDestroyed) return;
            PopupDvlCart.instance?.updateUI();
        });
    }

    public static ILvDvlCart build(GameObject parent, float y)
    {
        var go = MallKit.row(parent, "ILvDvlCart", y, MallLook.CartRow);
        var row = go.AddComponent<ILvDvlCart>();
        var w = MallLook.CartRow.X;
        row.pictureRoot = new GameObject("PictureRoot", go) { LocalPosition = new Vector2(-w / 2 + 120, 0), Size = MallLook.Picture };
        row.textName = MallKit.info(go, "textName", "", new Vector2(20, 72), new Vector2(480, 56), MallLook.NameSize, ColorF.White, bold: true);

        row.statusFreight = new GameObject("StatusDvlShpFreight", go) { Size = MallLook.CartRow };
        // The freight's progress and hint on the left; Coupon, Ad and Cancel side by side on the right,
        // all inside the row and clear of each other.
        var track = new GameObject("Slider", row.statusFreight) { LocalPosition = MallLook.CartFreight, Size = MallLook.CartFreightSize };
        row.sliderFreight = track.AddComponent<Slider>();
        row.sliderFreight.Draggable = false;
        row.sliderFreight.RaycastTarget = false;
        row.sliderFreight.TrackColor = RewardsLook.BarTrack;
        row.sliderFreight.FillColor = RewardsLook.BarFill;
        row.textFreightProgress = MallKit.info(row.statusFreight, "textProgress", "", MallLook.CartFreight, MallLook.CartFreightSize, 28, ColorF.White, bold: true);
        row.textFreightProgress.Alignment = TextAlign.Center;
        row.textFreightHint = MallKit.info(row.statusFreight, "textHint", "", new Vector2(MallLook.CartFreight.X, -64), new Vector2(MallLook.CartFreightSize.X, 96), 22, PopupLayout.BodyColor);
        var coupon = PopupKit.button(row.statusFreight, "buttonPayFreight", "Coupon", MallLook.CartCoupon, MallLook.CartCouponSize, ButtonStyle.Accent, row.onClickButtonPayFreight);
        coupon.label.FontSize = MallLook.CartButtonText;
        row.buttonCoupon = coupon.button.GameObject;
        var ad = PopupKit.button(row.statusFreight, "buttonWatchAd", "Ad", MallLook.CartAd, MallLook.CartAdSize, ButtonStyle.Primary, row.onClickButtonWatchAd);
        ad.label.FontSize = MallLook.CartButtonText;
        row.buttonAd = ad.button.GameObject;

        row.statusSending = new GameObject("StatusDvlShpSending", go) { Size = MallLook.CartRow };
        row.textSending = MallKit.info(row.statusSending, "textSending", "", new Vector2(0, -30), new Vector2(460, 130), 30, PopupLayout.BodyColor);
        row.buttonRetry = PopupKit.button(row.statusSending, "buttonRetry", "Retry", new Vector2(w / 2 - 125, -20), new Vector2(220, 120), ButtonStyle.Primary, row.onClickButtonRetry).button.GameObject;

        row.statusState = new GameObject("StatusDvlShpState", go) { Size = MallLook.CartRow };
        row.textState = MallKit.info(row.statusState, "textState", "", new Vector2(30, 12), new Vector2(500, 56), 40, MallLook.StateWait, bold: true);
        row.textStateDetail = MallKit.info(row.statusState, "textDetail", "", new Vector2(30, -62), new Vector2(500, 90), 28, PopupLayout.BodyColor);
        var cancel = PopupKit.button(go, "buttonCancel", "Cancel", MallLook.CartCancel, MallLook.CartCancelSize, ButtonStyle.Secondary, row.onClickButtonCancel);
        cancel.label.FontSize = MallLook.CartButtonText;
        row.buttonCancel = cancel.button.GameObject;
        return row;
    }
}

/// <summary>What one cart row shows: the order's state as stored from the shop's last answer.</summary>
public sealed record CartRowView(int goodId, ShippingItemStatus status, double price, string freight, int watched, int required, string tracking, string reason, string? problem)
{
    public static CartRowView of(int id, string? problem) => new(id, DvlMallHelper.getStatus(id), DvlMallHelper.getPrice(id), DvlMallHelper.getFreight(id),
        DvlMallHelper.adsSincePurchase(id), DvlMallHelper.requiredAds(id), DvlMallHelper.getTracking(id), DvlMallHelper.getReason(id), problem);

    public static CartRowView of(FinishedOrder f) => new(f.goodsId, f.state == "delivered" ? ShippingItemStatus.Delivered : ShippingItemStatus.Failed,
        f.price, "", 0, 1, f.tracking, f.reason, null);
}
