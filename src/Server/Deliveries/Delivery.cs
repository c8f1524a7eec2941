namespace Fivefold.Server;

/// <summary>One mall delivery order in the ledger, as stored. The address is JSON of the nine address fields. Times are Unix seconds.</summary>
public sealed record Delivery(
    string Id,
    string DeviceId,
    string? RequestId,
    string GameId,
    string PackageName,
    int GoodsId,
    string GoodsName,
    string TierName,
    double Price,
    string Freight,
    string AddressJson,
    string State,
    string? Tracking,
    string? Reason,
    long CreatedAt,
    long UpdatedAt);

/// <summary>What the operator asks the delivery ledger for: orders by state and device, newest first.</summary>
public sealed record DeliveryQuery(string? State = null, string? DeviceId = null, int Limit = 100);

/// <summary>
/// Where a delivery stands. It only moves forward: freight (bought at "Buy", the price held in the
/// ledger, the freight not yet paid) → pending (freight paid, waiting to be shipped) → shipped (with a
/// tracking reference) → delivered; freight/pending/shipped → refused by the operator, and
/// freight/pending → cancelled by the player. Delivered, refused and cancelled are final; a refused or
/// cancelled order gives its price back once.
/// </summary>
public static class DeliveryState
{
    public const string Freight = "freight";
    public const string Pending = "pending";
    public const string Shipped = "shipped";
    public const string Delivered = "delivered";
    public const string Refused = "refused";
    public const string Cancelled = "cancelled";

    public static readonly IReadOnlyList<string> All = [Freight, Pending, Shipped, Delivered, Refused, Cancelled];

    public static bool CanMove(string from, string to) => (from, to) switch
    {
        (Freight, Pending) => true,
        (Pending, Shipped) => true,
        (Shipped, Delivered) => true,
        (Freight or Pending or Shipped, Refused) => true,
        (Freight or Pending, Cancelled) => true,
        _ => false,
    };

    /// <summary>States in which the order's price comes back.</summary>
    public static bool GivesPriceBack(string state) => state is Refused or Cancelled;
}

/// <summary>The delivery ledger: every mall order, with each state change kept with its time and author.</summary>
public interface IDeliveryLedger
{
    /// <summary>
    /// Stores a new order in its state and takes its price off the device's balance in one transaction; a
    /// repeated (device, request id) returns the first order. The order is null when the balance does not cover the price (nothing stored).
    /// </summary>
    Task<(Delivery? order, bool repeated)> SubmitDeliveryAsync(Delivery order, CancellationToken ct = default);

    /// <summary>
    /// Pays the freight of an order bought with it unpaid, and the order waits to be shipped: by "ads" when the
    /// device has at least <paramref name="requiredAds"/> rewarded ads verified after the order was bought that paid
    /// no other order's freight (the first of them are then this order's), by "coupon" with one of the device's
    /// server-held coupons. Refused with nothing changed otherwise; an order already paid is returned as it is.
    /// </summary>
    Task<FreightResult> PayFreightAsync(Delivery order, string freight, long requiredAds, long at, CancellationToken ct = default);

    /// <summary>The device's rewarded ads verified after it bought <paramref name="orderId"/> that paid no order's freight yet.</summary>
    Task<long> FreightAdsAsync(string deviceId, string orderId, CancellationToken ct = default);

    Task<Delivery?> GetDeliveryAsync(string id, CancellationToken ct = default);

    /// <summary>The order a device stored earlier under <paramref name="requestId"/>, or null.</summary>
    Task<Delivery?> FindDeliveryByRequestAsync(string deviceId, string requestId, CancellationToken ct = default);

    /// <summary>The orders of one device among <paramref name="ids"/>; others are left out.</summary>
    Task<IReadOnlyList<Delivery>> GetDeliveriesForDeviceAsync(string deviceId, IReadOnlyCollection<string> ids, CancellationToken ct = default);

    Task<IReadOnlyList<Delivery>> ListDeliveriesAsync(DeliveryQuery query, CancellationToken ct = default);

    /// <summary>Every recorded change of one order, oldest first.</summary>
    Task<IReadOnlyList<ReviewChange>> DeliveryHistoryAsync(string id, CancellationToken ct = default);

    /// <summary>Moves an order forward (see <see cref="DeliveryState.CanMove"/>) and records it; nothing changes when refused.</summary>
    Task<(MoveOutcome outcome, Delivery? order)> MoveDeliveryAsync(string id, string to, string? note, string by, long at, CancellationToken ct = default);
}

/// <summary>How paying a freight ended.</summary>
public enum FreightOutcome { Paid, NotEnoughAds, NoCoupon }

/// <summary>
/// A freight payment's outcome with the order as it stands, the verified ads it counted (those it took when paid
/// by ads, those there are when too few) and the device's coupons after it.
/// </summary>
public sealed record FreightResult(FreightOutcome Outcome, Delivery Order, long Ads, long Coupons);

/// <summary>The kinds of <see cref="CouponEntry"/>.</summary>
public static class CouponKind
{
    public const string Freight = "freight";
    public const string FreightRefund = "freight_refund";
    public const string Adjustment = "adjustment";
    /// <summary>Coupons moved by support off an earlier device id with its balance, and onto the new id (the move id links the two).</summary>
    public const string MoveOut = "move_out";
    public const string MoveIn = "move_in";
}

/// <summary>One change of a device's mall coupons with its reason and the count after it.</summary>
public sealed record CouponEntry(string Kind, string RefId, long Delta, long CountAfter, long At, string By, string? Note);

/// <summary>
/// The mall coupons the server holds per device. A coupon is spent on an order's freight and given back when that
/// order is cancelled; an operator may give or take some with a note. The count never goes below zero.
/// </summary>
public interface ICouponLedger
{
    Task<long> CouponsAsync(string deviceId, CancellationToken ct = default);

    /// <summary>An operator's correction (refId names it once); the count after it, or -1 when it would go below zero (nothing changed).</summary>
    Task<long> AdjustCouponsAsync(string deviceId, long delta, string refId, string by, string note, long at, CancellationToken ct = default);

    /// <summary>A device's coupon entries, newest first.</summary>
    Task<IReadOnlyList<CouponEntry>> CouponEntriesAsync(string deviceId, int limit, CancellationToken ct = default);
}
