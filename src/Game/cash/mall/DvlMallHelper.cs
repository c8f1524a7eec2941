using System.Globalization;
using System.Text.Json;
using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// The mall's stored values and its order machine. A good is bought with Amazon dollars priced by a
/// Devil cash-out tier; the server records the purchase at "Buy" and proves its freight (a coupon
/// it holds for the device, or the tier's number of rewarded ads it verified since the purchase), and
/// from then on the row shows what the shop says: received, shipped with its tracking, delivered, or refused (the price given back
/// exactly once). Every step is written before it is done, so a double tap or a restart neither takes
/// nor gives back money twice.
/// </summary>
public static class DvlMallHelper
{
    public const string CURRENCY = "Devil";

    /// <summary>The first Devil tier that prices a good (tiers 0 to 3 are the wallet's cash-outs).</summary>
    public const int FIRST_GOOD_TIER = 4;

    /// <summary>Rewarded ads that pay the freight when the tier names none.</summary>
    public const int DEFAULT_FREIGHT_ADS = 100;

    public const string KEY_UNLOCK = "am_mall_unlock_status";
    public const string KEY_ENJOY = "enjoy_am_mall";

    /// <summary>Set once the "mall is open" popup has been shown: it is said once, not at every launch.</summary>
    public const string KEY_OPEN_SAID = "am_mall_open_said";
    public const string KEY_FINISHED = "shipping_finished_orders";

    public const string FREIGHT_COUPON = "coupon";
    public const string FREIGHT_ADS = "ads";

    private static readonly PerWorld<Action?> _balanceChanged = new((Action?)(UIDirectorCash.refreshAll));

    /// <summary>Called when the mall changed the Amazon balance (the cash counters redraw).</summary>
    public static Action? balanceChanged
    {
        get => _balanceChanged.Value;
        set => _balanceChanged.Value = value;
    }

    /// <summary>The goods of the outlet, in order (good i is priced by tier 4 + i).</summary>
    public static readonly List<DvlGoodAssetData> listGoodAssets =
    [
        new(101, "Wireless Earbuds", "earbuds", "#4FA8FF"),
        new(102, "Smart Watch", "watch", "#58D66B"),
        new(103, "Tablet", "tablet", "#FF9F1C"),
    ];

    private static readonly string[] AddressKeys = ["ma_name", "ma_phone", "ma_email", "ma_address1", "ma_address2", "ma_city", "ma_state", "ma_country", "ma_postal_code"];

    // ----- keys -----
    public static string kStatus(int id) => "shipping_status" + id;
    public static string kTierIndex(int id) => "shipping_rdm_item_index" + id;
    public static string kCoupon(int id) => "shipping_purchased_coupon" + id;
    public static string kAds(int id) => "shipping_num_ads_on_freight" + id;
    public static string kPendingStart(int id) => "shipping_date_start_pending" + id;
    public static string kDeliveringStart(int id) => "shipping_date_start_delivering" + id;
    public static string kCompleted(int id) => "completed_order_count" + id;
    public static string kRequest(int id) => "shipping_request_id" + id;
    public static string kTierName(int id) => "shipping_tier_name" + id;
    public static string kPrice(int id) => "shipping_price" + id;
    public static string kBalance(int id) => "shipping_balance_before" + id;
    public static string kPriceTaken(int id) => "shipping_price_taken" + id;
    public static string kFreight(int id) => "shipping_freight" + id;
    public static string kFreightCoupon(int id) => "shipping_freight_coupon" + id;
    public static string kOrder(int id) => "shipping_order_id" + id;
    public static string kTracking(int id) => "shipping_tracking" + id;
    public static string kReason(int id) => "shipping_reason" + id;
    public static string kRefunded(int id) => "shipping_refunded" + id;
    public static string kRecorded(int id) => "shipping_purchase_recorded" + id;
    public static string kBoughtOrder(int id) => "shipping_bought_order_id" + id;
    public static string kServerFreightAds(int id) => "shipping_freight_ads_verified" + id;
    public static string kServerFreightRequired(int id) => "shipping_freight_ads_required" + id;

    // ----- plain accessors -----
    public static MallUnlockingStatus getUnlockStatus() => (MallUnlockingStatus)ObscuredPrefs.GetInt(KEY_UNLOCK, 0);
    public static void setUnlockStatus(MallUnlockingStatus s) { ObscuredPrefs.SetInt(KEY_UNLOCK, (int)s); ObscuredPrefs.Save(); }
    public static bool isEnjoyEnabled() => ObscuredPrefs.GetBool(KEY_ENJOY, false);
    public static bool isOpenSaid() => ObscuredPrefs.GetBool(KEY_OPEN_SAID, false);
    public static void setOpenSaid() { ObscuredPrefs.SetBool(KEY_OPEN_SAID, true); ObscuredPrefs.Save(); }

    /// <summary>Called when a cash-out reaches its to-be-paid step: the mall opens when the wallet closes.</summary>
    public static void setEnableEnjoyingAmazonMall() { ObscuredPrefs.SetBool(KEY_ENJOY, true); ObscuredPrefs.Save(); }

    public static ShippingItemStatus getStatus(int id) => (ShippingItemStatus)ObscuredPrefs.GetInt(kStatus(id), 0);
    public static bool isGoodSold(int id) => getStatus(id) != ShippingItemStatus.NotPurchased;
    public static int getTierIndex(int id) => ObscuredPrefs.GetInt(kTierIndex(id), 0);
    public static int getCompletedOrderCount(int id) => ObscuredPrefs.GetInt(kCompleted(id), 0);
    public static double getPrice(int id) => ObscuredPrefs.GetDouble(kPrice(id), 0);
    public static string getFreight(int id) => ObscuredPrefs.GetString(kFreight(id), "");
    public static string getOrderId(int id) => ObscuredPrefs.GetString(kOrder(id), "");
    public static string getRequestId(int id) => ObscuredPrefs.GetString(kRequest(id), "");
    public static string getTracking(int id) => ObscuredPrefs.GetString(kTracking(id), "");
    public static string getReason(int id) => ObscuredPrefs.GetString(kReason(id), "");
    public static bool isPriceTaken(int id) => ObscuredPrefs.GetBool(kPriceTaken(id), false);

    public static DateTime getPendingStart(int id) => DateTimeHelper.parseLocalDate(ObscuredPrefs.GetString(kPendingStart(id), ""));

    public static string getNameFromAddressInfo() => ObscuredPrefs.GetString("ma_name", "");

    /// <summary>The stored address (kept on the device so it need not be typed again).</summary>
    public static ShpAddressInfo getAddressInfo()
    {
        string g(int i) => ObscuredPrefs.GetString(AddressKeys[i], "");
        return new ShpAddressInfo
        {
            name = g(0),
            phone = g(1),
            email = g(2),
            address1 = g(3),
            address2 = g(4),
            city = g(5),
            state = g(6),
            country = g(7),
            postalCode = g(8),
        };
    }

    /// <summary>Stores the nine trimmed fields and saves.</summary>
    public static void setAddressInfo(ShpAddressInfo info)
    {
        var t = info.trimmed();
        var values = t.fields().Select(f => f.value).ToArray();
        for (var i = 0; i < AddressKeys.Length; i++) ObscuredPrefs.SetString(AddressKeys[i], values[i]);
        ObscuredPrefs.Save();
    }

    // ----- prices -----

    /// <summary>The goods on sale with the Devil tier that prices each (none while the rules are unknown).</summary>
    public static List<(DvlGoodAssetData good, int tierIndex, PellixMoreItem tier)> pricedGoods()
    {
        var items = PellixMoreApi.GetAllItems(CURRENCY);
        var list = new List<(DvlGoodAssetData, int, PellixMoreItem)>();
        if (items == null) return list;
        for (var i = 0; i < listGoodAssets.Count && FIRST_GOOD_TIER + i < items.Count; i++)
            list.Add((listGoodAssets[i], FIRST_GOOD_TIER + i, items[FIRST_GOOD_TIER + i]));
        return list;
    }

    public static DvlGoodAssetData? good(int id) => listGoodAssets.Find(g => g.id == id);

    /// <summary>Rewarded ads that pay the freight of a good bought with <paramref name="tier"/>.</summary>
    public static int freightAds(PellixMoreItem? tier)
    {
        var c = tier?.conditions.Find(x => x.name == "show_ad_number");
        return c != null && c.value > 0 ? c.value : DEFAULT_FREIGHT_ADS;
    }

    /// <summary>
    /// The rewarded ads the server verified since the good was bought that may pay its freight, as it last
    /// said (0 until it has): the server counts each ad toward one order only, so this is no local count.
    /// </summary>
    public static int adsSincePurchase(int id) => Math.Max(0, ObscuredPrefs.GetInt(kServerFreightAds(id), 0));

    /// <summary>The ads the freight needs: the server's figure once it gave one, else the tier's.</summary>
    public static int requiredAds(int id) => ObscuredPrefs.GetInt(kServerFreightRequired(id), 0) is > 0 and var n
        ? n : freightAds(PellixMoreApi.GetPellixMoreItemByIndex(CURRENCY, getTierIndex(id)));

    /// <summary>Keeps what the server said of an unpaid freight (a figure of -1 was not told).</summary>
    private static void storeFreightCounts(int id, int verified, int required)
    {
        if (verified >= 0) ObscuredPrefs.SetInt(kServerFreightAds(id), verified);
        if (required > 0) ObscuredPrefs.SetInt(kServerFreightRequired(id), required);
    }

    /// <summary>Freights paid with a coupon on this device that the server has not answered yet (their coupons are not shown).</summary>
    public static int couponFreightsWaiting() => listGoodAssets.Count(g => waitsForSubmit(g.id) && getFreight(g.id) == FREIGHT_COUPON);

    // ----- buying -----

    public enum BuyResult { Bought, AlreadyOrdered, NotEnoughMoney, NoAddress, Closed }

    /// <summary>
    /// Buys <paramref name="g"/> at <paramref name="tier"/> for its price. Refused while an order of the
    /// same good runs, so a double tap buys once. Nothing in the game gives mall coupons, so buying
    /// asks for none (a purchase that needed one could never be made); coupons a player holds pay
    /// freight.
    /// </summary>
    public static BuyResult buy(DvlGoodAssetData g, int tierIndex, PellixMoreItem tier)
    {
        if (!RmHelper.isRmEnabled) return BuyResult.Closed;
        if (isGoodSold(g.id)) return BuyResult.AlreadyOrdered;
        var balance = PellixMoreApi.GetCash(CURRENCY);
        if (balance + 1e-9 < tier.value) return BuyResult.NotEnoughMoney;
        if (getNameFromAddressInfo().Length == 0) return BuyResult.NoAddress;

        var id = g.id;
        // The whole order is written first and saved; then the price is taken, once.
        ObscuredPrefs.SetInt(kStatus(id), (int)ShippingItemStatus.PayFreight);
        ObscuredPrefs.SetInt(kTierIndex(id), tierIndex);
        ObscuredPrefs.SetString(kTierName(id), tier.name);
        ObscuredPrefs.SetDouble(kPrice(id), tier.value);
        ObscuredPrefs.SetDouble(kBalance(id), balance);
        ObscuredPrefs.SetString(kRequest(id), Guid.NewGuid().ToString());
        ObscuredPrefs.SetInt(kAds(id), PellixMoreApi.GetShowAdNumber());
        ObscuredPrefs.SetBool(kPriceTaken(id), false);
        ObscuredPrefs.SetString(kFreight(id), "");
        ObscuredPrefs.SetInt(kFreightCoupon(id), 0);
        ObscuredPrefs.SetString(kOrder(id), "");
        ObscuredPrefs.SetString(kTracking(id), "");
        ObscuredPrefs.SetString(kReason(id), "");
        ObscuredPrefs.SetBool(kRefunded(id), false);
        ObscuredPrefs.SetInt(kCoupon(id), 0);
        ObscuredPrefs.SetBool(kRecorded(id), false);
        ObscuredPrefs.SetString(kBoughtOrder(id), "");
        ObscuredPrefs.SetInt(kServerFreightAds(id), 0);
        ObscuredPrefs.SetInt(kServerFreightRequired(id), 0);
        ObscuredPrefs.Save();
        takePrice(id);
        Log.d($"mall: bought good {id} at tier {tierIndex}");
        // The purchase is a record in the server's ledger from "Buy" on: the price is held there too.
        DvlMallSync.recordPurchase(id);
        return BuyResult.Bought;
    }

    /// <summary>Whether the server's ledger holds the purchase (its price taken there).</summary>
    public static bool isPurchaseRecorded(int id) => ObscuredPrefs.GetBool(kRecorded(id), false);

    /// <summary>A bought good whose purchase the server has not confirmed yet (sent again until it answers).</summary>
    public static bool waitsForRecord(int id) =>
        getStatus(id) == ShippingItemStatus.PayFreight && getOrderId(id).Length == 0 && !isPurchaseRecorded(id) && !ObscuredPrefs.GetBool(kRefunded(id), false);

    /// <summary>The server holds the purchase under <paramref name="answer"/>'s order id (its freight's figures kept to show).</summary>
    public static void onPurchaseRecorded(int id, DeliveryAnswer answer)
    {
        ObscuredPrefs.SetBool(kRecorded(id), true);
        ObscuredPrefs.SetString(kBoughtOrder(id), answer.orderId);
        storeFreightCounts(id, answer.freightAds, answer.freightRequired);
        ObscuredPrefs.Save();
    }

    /// <summary>The server's id of a purchase it recorded ("" before it has).</summary>
    public static string getBoughtOrderId(int id) => ObscuredPrefs.GetString(kBoughtOrder(id), "");

    /// <summary>
    /// The server did not take the freight (too few rewarded ads verified since the purchase, or no coupon held):
    /// the order stays bought with its freight unpaid, showing the server's figures, and the player is told why.
    /// </summary>
    public static void onFreightShort(int id, string reason, DeliveryAnswer answer)
    {
        if (!waitsForSubmit(id)) return;
        ObscuredPrefs.SetString(kFreight(id), "");
        ObscuredPrefs.SetInt(kFreightCoupon(id), 0);
        if (answer.orderId.Length > 0) ObscuredPrefs.SetString(kBoughtOrder(id), answer.orderId);
        ObscuredPrefs.SetBool(kRecorded(id), true);
        storeFreightCounts(id, answer.freightAds, answer.freightRequired);
        ObscuredPrefs.Save();
        InstanceStack<UIDirectorCoupon>.refreshAll();
        Log.i($"mall: the freight of good {id} is not paid yet: {reason}");
        freightRefused?.Invoke(reason);
    }

    private static readonly PerWorld<Action<string>?> _freightRefused = new((Action<string>?)(reason => CanvasGlobal.instance?.showToast("The freight is not paid yet: " + reason, ToastAgent.LIFE_TIME * 3)));

    /// <summary>Tells the player a freight was not taken, with the server's reason (a toast by default).</summary>
    public static Action<string>? freightRefused
    {
        get => _freightRefused.Value;
        set => _freightRefused.Value = value;
    }

    /// <summary>The server did not take the purchase (its balance does not cover the price): nothing is bought, the price comes back once.</summary>
    public static void onPurchaseDeclined(int id, string reason)
    {
        if (waitsForRecord(id)) giveBack(id, reason);
    }

    /// <summary>An order that will not be delivered: it ends with <paramref name="reason"/>, and the price comes back once.</summary>
    private static void giveBack(int id, string reason)
    {
        ObscuredPrefs.SetString(kReason(id), reason);
        ObscuredPrefs.SetInt(kStatus(id), (int)ShippingItemStatus.Failed);
        refundOnce(id);
        finish(id);
        orderGivenBack?.Invoke();
    }

    private static readonly PerWorld<Action?> _orderGivenBack = new((Action?)(() => PopupDvlOutlet.instance?.updateUI()));

    /// <summary>Called once a cancelled or refused order gave its price back and its good can be bought again (an open mall redraws).</summary>
    public static Action? orderGivenBack
    {
        get => _orderGivenBack.Value;
        set => _orderGivenBack.Value = value;
    }

    /// <summary>Whether the player may still cancel the order: bought, and not yet shipped.</summary>
    public static bool canCancel(int id) => getStatus(id) is ShippingItemStatus.PayFreight or ShippingItemStatus.Pending;

    /// <summary>The server cancelled the order: the price comes back once (and the freight's coupon, at the server), and the good can be bought again.</summary>
    public static void onCancelled(int id)
    {
        if (canCancel(id)) giveBack(id, CANCELLED);
    }

    /// <summary>The reason a cancelled order's row shows.</summary>
    public const string CANCELLED = "Cancelled";

    /// <summary>Takes the price of a bought good off the Amazon balance, once (the flag and the balance are saved together).</summary>
    private static void takePrice(int id)
    {
        if (isPriceTaken(id)) return;
        ObscuredPrefs.SetBool(kPriceTaken(id), true);
        PellixMoreApi.AddCashWithType(CoinRuleType.Fixed, CURRENCY, -getPrice(id));
        balanceChanged?.Invoke();
    }

    /// <summary>Finishes what a crash interrupted: a bought good whose price was not yet taken. Start-up calls it once the rules are up.</summary>
    public static void reconcile()
    {
        foreach (var g in listGoodAssets)
            if (getStatus(g.id) != ShippingItemStatus.NotPurchased && !isPriceTaken(g.id) && !ObscuredPrefs.GetBool(kRefunded(g.id), false))
                takePrice(g.id);
    }

    // ----- freight -----

    /// <summary>
    /// Pays the freight with one of the coupons the server holds (false without one, or when it is already
    /// paid); the server spends it when the order reaches it, and until then it is not shown.
    /// </summary>
    public static bool payFreightWithCoupon(int id)
    {
        if (getStatus(id) != ShippingItemStatus.PayFreight || getFreight(id).Length > 0) return false;
        if (CouponHelper.coupons < 1) return false;
        ObscuredPrefs.SetString(kFreight(id), FREIGHT_COUPON);
        ObscuredPrefs.SetInt(kFreightCoupon(id), 1);
        ObscuredPrefs.Save();
        InstanceStack<UIDirectorCoupon>.refreshAll();
        return true;
    }

    /// <summary>Marks the freight paid by ads once the server has verified enough rewarded ads since the purchase.</summary>
    public static bool payFreightWithAdsIfDue(int id)
    {
        if (getStatus(id) != ShippingItemStatus.PayFreight || getFreight(id).Length > 0) return false;
        if (adsSincePurchase(id) < requiredAds(id)) return false;
        ObscuredPrefs.SetString(kFreight(id), FREIGHT_ADS);
        ObscuredPrefs.Save();
        return true;
    }

    /// <summary>True when the freight is paid and the order still has to reach the shop.</summary>
    public static bool waitsForSubmit(int id) =>
        getStatus(id) == ShippingItemStatus.PayFreight && getFreight(id).Length > 0 && getOrderId(id).Length == 0;

    /// <summary>The delivery order of a paid good, as sent to the shop (the same request id on every try).</summary>
    public static DeliveryOrder orderOf(int id) => new(
        id, good(id)?.goodName ?? ("Good " + id), ObscuredPrefs.GetString(kTierName(id), ""), getPrice(id),
        ObscuredPrefs.GetDouble(kBalance(id), 0), getFreight(id), getRequestId(id), getAddressInfo());

    /// <summary>The shop took the order: it is now waiting to be shipped.</summary>
    public static void onSubmitted(int id, string orderId)
    {
        if (!waitsForSubmit(id)) return;
        ObscuredPrefs.SetString(kOrder(id), orderId);
        ObscuredPrefs.SetInt(kStatus(id), (int)ShippingItemStatus.Pending);
        ObscuredPrefs.SetString(kPendingStart(id), DateTimeHelper.formatLocalDate(DateTimeHelper.now()));
        ObscuredPrefs.Save();
        Log.i($"mall: order for good {id} received by the shop");
    }

    /// <summary>
    /// The shop declined to take the order (the mall closed, the price changed): nothing will be
    /// delivered, so the price comes back once.
    /// </summary>
    public static void onDeclined(int id, string reason)
    {
        if (waitsForSubmit(id)) giveBack(id, reason);
    }

    // ----- the shop's states -----

    /// <summary>Orders the shop may still move (bought with the freight to pay, received or shipped).</summary>
    public static List<(int goodId, string orderId)> openOrders() =>
        listGoodAssets.Select(g => (g.id, orderId: serverOrderId(g.id))).Where(o => o.orderId.Length > 0 &&
            getStatus(o.id) is ShippingItemStatus.PayFreight or ShippingItemStatus.Pending or ShippingItemStatus.Delivering).ToList();

    /// <summary>The server's id of a good's running order: once its freight reached the server, else its recorded purchase ("" when neither).</summary>
    private static string serverOrderId(int id) => getOrderId(id) is { Length: > 0 } paid ? paid : getBoughtOrderId(id);

    /// <summary>Applies what the shop says of the open orders; a refusal gives back the price once.</summary>
    public static void applyStates(IEnumerable<DeliveryState> states)
    {
        foreach (var s in states)
        {
            var g = listGoodAssets.Find(x => serverOrderId(x.id) == s.orderId && s.orderId.Length > 0 && isGoodSold(x.id));
            if (g == null) continue;
            var id = g.id;
            switch (s.state)
            {
                case "freight":
                    storeFreightCounts(id, s.freightAds, s.freightRequired);
                    ObscuredPrefs.Save();
                    break;
                case "pending":
                    break;
                case "cancelled":
                    onCancelled(id);
                    break;
                case "shipped":
                    if (getStatus(id) == ShippingItemStatus.Pending)
                    {
                        ObscuredPrefs.SetInt(kStatus(id), (int)ShippingItemStatus.Delivering);
                        ObscuredPrefs.SetString(kDeliveringStart(id), DateTimeHelper.formatLocalDate(DateTimeHelper.now()));
                    }
                    ObscuredPrefs.SetString(kTracking(id), s.tracking);
                    ObscuredPrefs.Save();
                    break;
                case "delivered":
                    ObscuredPrefs.SetString(kTracking(id), s.tracking);
                    ObscuredPrefs.SetInt(kStatus(id), (int)ShippingItemStatus.Delivered);
                    ObscuredPrefs.Save();
                    finish(id);
                    break;
                case "refused":
                    ObscuredPrefs.SetString(kReason(id), s.reason);
                    ObscuredPrefs.SetInt(kStatus(id), (int)ShippingItemStatus.Failed);
                    refundOnce(id);
                    finish(id);
                    break;
            }
        }
    }

    /// <summary>
    /// Gives back the price, exactly once. Coupons are the server's: one that paid the freight comes back
    /// with a cancel there, and the count shown is the one the server's answer gave.
    /// </summary>
    private static void refundOnce(int id)
    {
        if (!ObscuredPrefs.GetBool(kRefunded(id), false))
        {
            ObscuredPrefs.SetBool(kRefunded(id), true);
            if (isPriceTaken(id)) PellixMoreApi.AddCashWithType(CoinRuleType.Fixed, CURRENCY, getPrice(id));
            else ObscuredPrefs.Save();
            balanceChanged?.Invoke();
            Log.i($"mall: order for good {id} given back");
        }
        ObscuredPrefs.SetInt(kCoupon(id), 0);
        ObscuredPrefs.SetInt(kFreightCoupon(id), 0);
        InstanceStack<UIDirectorCoupon>.refreshAll();
    }

    /// <summary>A finished order (delivered or refused) becomes a finished row, and the good can be bought again.</summary>
    private static void finish(int id)
    {
        var list = finishedOrders();
        list.Insert(0, new FinishedOrder
        {
            goodsId = id,
            orderId = getOrderId(id),
            state = getStatus(id) == ShippingItemStatus.Delivered ? "delivered" : getReason(id) == CANCELLED ? "cancelled" : "refused",
            price = getPrice(id),
            tracking = getTracking(id),
            reason = getReason(id),
        });
        ObscuredPrefs.SetString(KEY_FINISHED, JsonSerializer.Serialize(list));
        ObscuredPrefs.SetInt(kCompleted(id), getCompletedOrderCount(id) + 1);
        ObscuredPrefs.SetInt(kStatus(id), (int)ShippingItemStatus.NotPurchased);
        ObscuredPrefs.SetInt(kTierIndex(id), 0);
        ObscuredPrefs.SetString(kOrder(id), "");
        ObscuredPrefs.SetString(kFreight(id), "");
        ObscuredPrefs.SetBool(kPriceTaken(id), false);
        ObscuredPrefs.SetBool(kRefunded(id), false);
        ObscuredPrefs.SetInt(kCoupon(id), 0);
        ObscuredPrefs.SetInt(kFreightCoupon(id), 0);
        ObscuredPrefs.SetString(kBoughtOrder(id), "");
        ObscuredPrefs.SetInt(kServerFreightAds(id), 0);
        ObscuredPrefs.SetInt(kServerFreightRequired(id), 0);
        ObscuredPrefs.Save();
    }

    /// <summary>Finished orders, newest first.</summary>
    public static List<FinishedOrder> finishedOrders()
    {
        var text = ObscuredPrefs.GetString(KEY_FINISHED, "");
        if (text.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize<List<FinishedOrder>>(text) ?? [];
        }
        catch (JsonException)
        {
            Log.w("mall: the finished orders could not be read");
            return [];
        }
    }

    /// <summary>True when the player has any order, running or finished.</summary>
    public static bool hasAnyOrder() => listGoodAssets.Any(g => isGoodSold(g.id)) || finishedOrders().Count > 0;

    public static string money(double v) => "$" + v.ToString("#,##0.00", CultureInfo.CurrentCulture);
}

/// <summary>A finished mall order as its row shows it.</summary>
public sealed class FinishedOrder
{
    public int goodsId { get; set; }
    public string orderId { get; set; } = "";
    public string state { get; set; } = "";
    public double price { get; set; }
    public string tracking { get; set; } = "";
    public string reason { get; set; } = "";
}
