using System.Globalization;
using System.Text.Json;
using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// The mall's stored values and its order machine. A good is bought with Amazon dollars priced by a
/// Devil cash-out tier; once its freight is paid (a coupon, or the tier's number of rewarded ads) it
/// is sent to the shop's server as a delivery order, and from then on the row shows what the shop
/// says: received, shipped with its tracking, delivered, or refused (the price given back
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

    /// <summary>Called when the mall changed the Amazon balance (the cash counters redraw).</summary>
    public static Action? balanceChanged = UIDirectorCash.refreshAll;

    /// <summary>The goods of the outlet, in order (good i is priced by tier 4 + i).</summary>
    public static List<DvlGoodAssetData> listGoodAssets =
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

    /// <summary>Ads watched since the good was bought (-1 stored counts as now).</summary>
    public static int adsSincePurchase(int id)
    {
        var now = PellixMoreApi.GetShowAdNumber();
        var at = ObscuredPrefs.GetInt(kAds(id), -1);
        return at < 0 ? 0 : Math.Max(0, now - at);
    }

    public static int requiredAds(int id) => freightAds(PellixMoreApi.GetPellixMoreItemByIndex(CURRENCY, getTierIndex(id)));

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

    /// <summary>The server holds the purchase.</summary>
    public static void onPurchaseRecorded(int id)
    {
        ObscuredPrefs.SetBool(kRecorded(id), true);
        ObscuredPrefs.Save();
    }

    /// <summary>The server did not take the purchase (its balance does not cover the price): nothing is bought, the price and coupons come back once.</summary>
    public static void onPurchaseDeclined(int id, string reason)
    {
        if (waitsForRecord(id)) giveBack(id, reason);
    }

    /// <summary>An order that will not be delivered: it ends with <paramref name="reason"/>, and the price and both coupons come back once.</summary>
    private static void giveBack(int id, string reason)
    {
        ObscuredPrefs.SetString(kReason(id), reason);
        ObscuredPrefs.SetInt(kStatus(id), (int)ShippingItemStatus.Failed);
        refundOnce(id, freightCouponToo: true);
        finish(id);
    }

    /// <summary>Whether the player may still cancel the order: bought, and not yet shipped.</summary>
    public static bool canCancel(int id) => getStatus(id) is ShippingItemStatus.PayFreight or ShippingItemStatus.Pending;

    /// <summary>The server cancelled the order: the price and the coupons come back once, and the good can be bought again.</summary>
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

    /// <summary>Pays the freight with one coupon (false without a coupon or when it is already paid).</summary>
    public static bool payFreightWithCoupon(int id)
    {
        if (getStatus(id) != ShippingItemStatus.PayFreight || getFreight(id).Length > 0) return false;
        if (CouponHelper.coupons < 1) return false;
        ObscuredPrefs.SetString(kFreight(id), FREIGHT_COUPON);
        ObscuredPrefs.SetInt(kFreightCoupon(id), 1);
        CouponHelper.update(-1);
        InstanceStack<UIDirectorCoupon>.refreshAll();
        return true;
    }

    /// <summary>Marks the freight paid by ads once enough rewarded ads were watched since the purchase.</summary>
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
    /// delivered, so the price and both coupons come back once.
    /// </summary>
    public static void onDeclined(int id, string reason)
    {
        if (waitsForSubmit(id)) giveBack(id, reason);
    }

    // ----- the shop's states -----

    /// <summary>Orders the shop may still move (received or shipped).</summary>
    public static List<(int goodId, string orderId)> openOrders() =>
        listGoodAssets.Where(g => getStatus(g.id) is ShippingItemStatus.Pending or ShippingItemStatus.Delivering && getOrderId(g.id).Length > 0)
            .Select(g => (g.id, getOrderId(g.id))).ToList();

    /// <summary>Applies what the shop says of the open orders; a refusal gives back the price and the purchase coupon once.</summary>
    public static void applyStates(IEnumerable<DeliveryState> states)
    {
        foreach (var s in states)
        {
            var g = listGoodAssets.Find(x => getOrderId(x.id) == s.orderId && s.orderId.Length > 0);
            if (g == null) continue;
            var id = g.id;
            switch (s.state)
            {
                case "freight":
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
                    refundOnce(id, freightCouponToo: false);
                    finish(id);
                    break;
            }
        }
    }

    /// <summary>Gives back the price and the purchase coupon (and the freight coupon when asked), each exactly once.</summary>
    private static void refundOnce(int id, bool freightCouponToo)
    {
        if (!ObscuredPrefs.GetBool(kRefunded(id), false))
        {
            ObscuredPrefs.SetBool(kRefunded(id), true);
            if (isPriceTaken(id)) PellixMoreApi.AddCashWithType(CoinRuleType.Fixed, CURRENCY, getPrice(id));
            else ObscuredPrefs.Save();
            balanceChanged?.Invoke();
            Log.i($"mall: order for good {id} given back");
        }
        var coupons = ObscuredPrefs.GetInt(kCoupon(id), 0) + (freightCouponToo ? ObscuredPrefs.GetInt(kFreightCoupon(id), 0) : 0);
        if (coupons > 0)
        {
            ObscuredPrefs.SetInt(kCoupon(id), 0);
            if (freightCouponToo) ObscuredPrefs.SetInt(kFreightCoupon(id), 0);
            CouponHelper.update(coupons);
            InstanceStack<UIDirectorCoupon>.refreshAll();
        }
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
