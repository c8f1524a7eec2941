using System.Data.Common;

namespace Fivefold.Server;

/// <summary>
/// A mall order's freight as the server proves it: the rewarded ads the server verified since the order was
/// bought (each counted toward one order at most), or one mall coupon the server holds for the device; and
/// the coupons themselves, a count per device that only its history of entries changes.
/// </summary>
public abstract partial class RelationalStore : ICouponLedger
{
    /// <summary>The schema step of proven freight and server-held coupons; <paramref name="autoId"/> is the dialect's self-numbering key column.</summary>
    protected static string[] FreightSchemaStep(string autoId) =>
    [
        // The order a verified ad paid freight for (null: none yet), and the ad's place among the device's
        // verified ads (ads verified before this step take their second as their place).
        "ALTER TABLE rewarded_impressions ADD COLUMN freight_order TEXT",
        "ALTER TABLE rewarded_impressions ADD COLUMN verified_seq BIGINT",
        "UPDATE rewarded_impressions SET verified_seq = verified_at WHERE verified_at IS NOT NULL",
        "CREATE INDEX rewarded_impressions_freight ON rewarded_impressions (device_id, freight_order, verified_seq)",
        // The place of the device's last verified ad when the order was bought: only ads after it pay its freight.
        "ALTER TABLE deliveries ADD COLUMN ads_seq BIGINT NOT NULL DEFAULT 0",
        "UPDATE deliveries SET ads_seq = COALESCE((SELECT MAX(r.verified_seq) FROM rewarded_impressions r WHERE r.device_id = deliveries.device_id " +
            "AND r.verified_at < deliveries.created_at), 0)",
        $"""
        CREATE TABLE coupon_entries (seq {autoId}, device_id TEXT NOT NULL, kind TEXT NOT NULL, ref_id TEXT NOT NULL,
          delta BIGINT NOT NULL, count_after BIGINT NOT NULL, at BIGINT NOT NULL, by_whom TEXT NOT NULL, note TEXT, CHECK (count_after >= 0))
        """,
        // One entry of a kind per reference: an order's freight coupon is spent once and given back once.
        "CREATE UNIQUE INDEX coupon_entries_once ON coupon_entries (device_id, kind, ref_id)",
        "CREATE INDEX coupon_entries_device ON coupon_entries (device_id, seq)",
    ];

    public async Task<long> CouponsAsync(string deviceId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await CouponCount(c, null, deviceId, ct);
    }

    private static async Task<long> CouponCount(DbConnection c, DbTransaction? tx, string deviceId, CancellationToken ct) =>
        Convert.ToInt64(await Scalar(c, tx, "SELECT count_after FROM coupon_entries WHERE device_id = @d ORDER BY seq DESC LIMIT 1", ct, ("d", deviceId)) ?? 0L);

    /// <summary>Adds <paramref name="delta"/> coupons with its entry; the count after it, or -1 (nothing written) below zero or when the (kind, reference) was written before.</summary>
    private static async Task<long> ChangeCoupons(DbConnection c, DbTransaction tx, string deviceId, long delta, string kind, string refId, long at, string by, string? note,
        CancellationToken ct)
    {
        if (Convert.ToInt64(await Scalar(c, tx, "SELECT COUNT(*) FROM coupon_entries WHERE device_id = @d AND kind = @k AND ref_id = @r", ct,
                ("d", deviceId), ("k", kind), ("r", refId))) > 0) return -1;
        var after = await CouponCount(c, tx, deviceId, ct) + delta;
        if (after < 0) return -1;
        await Exec(c, tx, "INSERT INTO coupon_entries (device_id, kind, ref_id, delta, count_after, at, by_whom, note) VALUES (@d, @k, @r, @n, @after, @t, @b, @note)", ct,
            ("d", deviceId), ("k", kind), ("r", refId), ("n", delta), ("after", after), ("t", at), ("b", by), ("note", note));
        return after;
    }

    public Task<long> AdjustCouponsAsync(string deviceId, long delta, string refId, string by, string note, long at, CancellationToken ct = default) =>
        WriteGroupedAsync(deviceId, (c, tx, wct) => ChangeCoupons(c, tx, deviceId, delta, CouponKind.Adjustment, refId, at, by, note, wct), ct);

    /// <summary>The next place among a device's verified ads (@d), taken inside the write that verifies one (serialised per device).</summary>
    private const string NextVerifiedSeq = "(SELECT COALESCE(MAX(v.verified_seq), 0) + 1 FROM rewarded_impressions v WHERE v.device_id = @d)";

    /// <summary>The place of the device's (@d) last verified ad, stored with an order when it is bought.</summary>
    private const string LastVerifiedSeq = "(SELECT COALESCE(MAX(v.verified_seq), 0) FROM rewarded_impressions v WHERE v.device_id = @d)";

    private const string AdsAfterPurchase = "FROM rewarded_impressions WHERE device_id = @d AND verified_seq IS NOT NULL AND freight_order IS NULL " +
        "AND verified_seq > (SELECT o.ads_seq FROM deliveries o WHERE o.id = @o)";

    public async Task<long> FreightAdsAsync(string deviceId, string orderId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await UnclaimedAds(c, null, deviceId, orderId, ct);
    }

    private static async Task<long> UnclaimedAds(DbConnection c, DbTransaction? tx, string deviceId, string orderId, CancellationToken ct) =>
        Convert.ToInt64(await Scalar(c, tx, "SELECT COUNT(*) " + AdsAfterPurchase, ct, ("d", deviceId), ("o", orderId)));

    public async Task<FreightResult> PayFreightAsync(Delivery d, string freight, long requiredAds, long at, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, d.DeviceId, ct);
        try
        {
            var found = await ReadDeliveries(c, tx, $"SELECT {DeliveryColumns} FROM deliveries WHERE id = @id", ct, ("id", d.Id));
            var order = found.Count > 0 ? found[0] : d;
            // Paid before (a retry, or a race of two payments): answered with the order as it stands.
            if (order.State != DeliveryState.Freight) return new FreightResult(FreightOutcome.Paid, order, 0, await CouponCount(c, tx, d.DeviceId, ct));
            string note;
            if (freight == DeliveryCheck.FREIGHT_ADS)
            {
                var ads = await UnclaimedAds(c, tx, d.DeviceId, order.Id, ct);
                if (ads < requiredAds) return new FreightResult(FreightOutcome.NotEnoughAds, order, ads, await CouponCount(c, tx, d.DeviceId, ct));
                // The oldest of them pay this order's freight and count toward no other.
                await Exec(c, tx, "UPDATE rewarded_impressions SET freight_order = @o WHERE id IN (SELECT id " + AdsAfterPurchase + " ORDER BY verified_seq LIMIT @n)", ct,
                    ("o", order.Id), ("d", d.DeviceId), ("n", requiredAds));
                note = $"freight ads ({requiredAds} verified rewarded ads)";
            }
            else
            {
                if (await ChangeCoupons(c, tx, d.DeviceId, -1, CouponKind.Freight, order.Id, at, "device", order.GoodsName, ct) < 0)
                    return new FreightResult(FreightOutcome.NoCoupon, order, 0, await CouponCount(c, tx, d.DeviceId, ct));
                note = "freight coupon";
            }
            await Exec(c, tx, "UPDATE deliveries SET state = @to, freight = @fr, updated_at = @t WHERE id = @id AND state = @from", ct,
                ("to", DeliveryState.Pending), ("fr", freight), ("t", at), ("id", order.Id), ("from", DeliveryState.Freight));
            await Exec(c, tx, "INSERT INTO delivery_changes (delivery_id, state, at, by_whom, note) VALUES (@id, @s, @t, 'device', @n)", ct,
                ("id", order.Id), ("s", DeliveryState.Pending), ("t", at), ("n", note));
            var coupons = await CouponCount(c, tx, d.DeviceId, ct);
            await tx.CommitAsync(ct);
            return new FreightResult(FreightOutcome.Paid, order with { State = DeliveryState.Pending, Freight = freight, UpdatedAt = at }, requiredAds, coupons);
        }
        finally
        {
            EndWrite();
        }
    }

    /// <summary>Inside a cancellation's transaction: the coupon that paid the order's freight comes back, once.</summary>
    private static async Task GiveFreightCouponBack(DbConnection c, DbTransaction tx, Delivery d, long at, string by, CancellationToken ct)
    {
        if (Convert.ToInt64(await Scalar(c, tx, "SELECT COUNT(*) FROM coupon_entries WHERE device_id = @d AND kind = @k AND ref_id = @r", ct,
                ("d", d.DeviceId), ("k", CouponKind.Freight), ("r", d.Id))) == 0) return;
        await ChangeCoupons(c, tx, d.DeviceId, 1, CouponKind.FreightRefund, d.Id, at, by, "order cancelled", ct);
    }

    public async Task<IReadOnlyList<CouponEntry>> CouponEntriesAsync(string deviceId, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT kind, ref_id, delta, count_after, at, by_whom, note FROM coupon_entries WHERE device_id = @d ORDER BY seq DESC LIMIT @lim",
            ("d", deviceId), ("lim", (long)Math.Clamp(limit, 1, 1000)));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<CouponEntry>();
        while (await r.ReadAsync(ct))
            list.Add(new CouponEntry(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6)));
        return list;
    }
}
