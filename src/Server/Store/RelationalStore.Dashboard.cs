namespace Fivefold.Server;

/// <summary>One UTC day of play: devices seen, game starts, and rewarded and interstitial ads shown.</summary>
public sealed record DayActivity(long Day, long ActiveDevices, long Sessions, long RewardedAds, long InterstitialAds);

/// <summary>Devices first seen on one UTC day, and how many of them came back one and seven days later.</summary>
public sealed record DayCohort(long Day, long Devices, long BackDay1, long BackDay7);

/// <summary>Cash credited (grants) or cash-outs requested on one UTC day in one currency (count and amount).</summary>
public sealed record DayAmount(long Day, string Currency, long Count, double Amount);

/// <summary>Where the cash-outs of one currency stand: requested, ever approved, paid, refused (counts and amounts).</summary>
public sealed record CashFunnel(string Currency, long Requested, double RequestedAmount, long Approved, double ApprovedAmount,
    long Paid, double PaidAmount, long Refused, double RefusedAmount);

/// <summary>The grants of one collection event in one currency: credited (count and amount) and refused by the server's checks.</summary>
public sealed record EventGrants(string Currency, string Event, long Credited, double CreditedAmount, long Refused);

/// <summary>
/// The operator's dashboard figures, each one SQL statement over the event log or the ledger. Days are
/// UTC days of the time a record reached the server (a device's own clock is not trusted). The event log
/// keeps the newest records of each device only, so a long-lived device's first day may be later than
/// its real one.
/// </summary>
public abstract partial class RelationalStore
{
    private const long DAY = 86400;

    /// <summary>Per day from <paramref name="from"/> (Unix seconds): active devices, game starts, rewarded and interstitial ads shown.</summary>
    public async Task<IReadOnlyList<DayActivity>> DailyActivityAsync(long from, CancellationToken ct = default)
    {
        var adType = JsonTextField("record", "adtype");
        return await ReadRowsAsync(
            "SELECT received_at / 86400 AS day, COUNT(DISTINCT device_id), " +
            "SUM(CASE WHEN ev = 'game_start' THEN 1 ELSE 0 END), " +
            $"SUM(CASE WHEN ev = 'ad_show' AND {adType} = 'reward' THEN 1 ELSE 0 END), " +
            $"SUM(CASE WHEN ev = 'ad_show' AND {adType} = 'interstitial' THEN 1 ELSE 0 END) " +
            "FROM device_events WHERE received_at >= @f GROUP BY received_at / 86400 ORDER BY day",
            r => new DayActivity(Convert.ToInt64(r.GetValue(0)) * DAY, Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)),
                Convert.ToInt64(r.GetValue(3)), Convert.ToInt64(r.GetValue(4))), ct, ("f", from));
    }

    /// <summary>
    /// Day-1 and day-7 retention: for each day from <paramref name="from"/>, the devices whose first record
    /// arrived that day, and how many of them sent one on the next day and on the seventh day after.
    /// </summary>
    public async Task<IReadOnlyList<DayCohort>> RetentionAsync(long from, CancellationToken ct = default) =>
        await ReadRowsAsync(
            "WITH first_day AS (SELECT device_id, MIN(received_at / 86400) AS d0 FROM device_events GROUP BY device_id), " +
            "active AS (SELECT DISTINCT device_id, received_at / 86400 AS d FROM device_events) " +
            "SELECT f.d0, COUNT(*), COUNT(a1.device_id), COUNT(a7.device_id) FROM first_day f " +
            "LEFT JOIN active a1 ON a1.device_id = f.device_id AND a1.d = f.d0 + 1 " +
            "LEFT JOIN active a7 ON a7.device_id = f.device_id AND a7.d = f.d0 + 7 " +
            "WHERE f.d0 >= @fd GROUP BY f.d0 ORDER BY f.d0",
            r => new DayCohort(Convert.ToInt64(r.GetValue(0)) * DAY, Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)), Convert.ToInt64(r.GetValue(3))),
            ct, ("fd", from / DAY));

    /// <summary>Cash-outs requested per day and currency from <paramref name="from"/> (by the time they reached the ledger).</summary>
    public async Task<IReadOnlyList<DayAmount>> RequestedPerDayAsync(long from, CancellationToken ct = default) =>
        await ReadRowsAsync(
            "SELECT created_at / 86400 AS day, currency, COUNT(*), SUM(amount_cents) FROM reviews WHERE created_at >= @f " +
            "GROUP BY created_at / 86400, currency ORDER BY day, currency",
            r => new DayAmount(Convert.ToInt64(r.GetValue(0)) * DAY, r.GetString(1), Convert.ToInt64(r.GetValue(2)), Money.FromCents(Convert.ToInt64(r.GetValue(3)))),
            ct, ("f", from));

    /// <summary>
    /// The cash-out funnel per currency for the reviews made from <paramref name="from"/>: requested, ever
    /// approved (a review approved and then refused still counts as approved), paid and refused.
    /// </summary>
    public async Task<IReadOnlyList<CashFunnel>> CashFunnelAsync(long from, CancellationToken ct = default) =>
        await ReadRowsAsync(
            "SELECT r.currency, COUNT(*), SUM(r.amount_cents), COUNT(a.review_id), COALESCE(SUM(CASE WHEN a.review_id IS NOT NULL THEN r.amount_cents END), 0), " +
            "SUM(CASE WHEN r.state = @paid THEN 1 ELSE 0 END), COALESCE(SUM(CASE WHEN r.state = @paid THEN r.amount_cents END), 0), " +
            "SUM(CASE WHEN r.state = @refused THEN 1 ELSE 0 END), COALESCE(SUM(CASE WHEN r.state = @refused THEN r.amount_cents END), 0) " +
            "FROM reviews r LEFT JOIN (SELECT DISTINCT review_id FROM review_changes WHERE state = @approved) a ON a.review_id = r.id " +
            "WHERE r.created_at >= @f GROUP BY r.currency ORDER BY r.currency",
            r => new CashFunnel(r.GetString(0), Convert.ToInt64(r.GetValue(1)), Cents(r, 2), Convert.ToInt64(r.GetValue(3)),
                Cents(r, 4), Convert.ToInt64(r.GetValue(5)), Cents(r, 6), Convert.ToInt64(r.GetValue(7)), Cents(r, 8)),
            ct, ("f", from), ("paid", ReviewState.Paid), ("refused", ReviewState.Refused), ("approved", ReviewState.Approved));

    /// <summary>Cash the ledger credited per day and currency from <paramref name="from"/> (grants only; a given-up balance is not a grant).</summary>
    public async Task<IReadOnlyList<DayAmount>> GrantedPerDayAsync(long from, CancellationToken ct = default) =>
        await ReadRowsAsync(
            "SELECT at / 86400 AS day, currency, COUNT(*), SUM(cents) FROM grants WHERE credited = 1 AND cents > 0 AND at >= @f " +
            "GROUP BY at / 86400, currency ORDER BY day, currency",
            r => new DayAmount(Convert.ToInt64(r.GetValue(0)) * DAY, r.GetString(1), Convert.ToInt64(r.GetValue(2)), Cents(r, 3)), ct, ("f", from));

    /// <summary>Grants by collection event and currency from <paramref name="from"/>, the largest credited amount first.</summary>
    public async Task<IReadOnlyList<EventGrants>> GrantsByEventAsync(long from, CancellationToken ct = default) =>
        await ReadRowsAsync(
            "SELECT currency, event, SUM(CASE WHEN credited = 1 THEN 1 ELSE 0 END), COALESCE(SUM(CASE WHEN credited = 1 THEN cents ELSE 0 END), 0), " +
            "SUM(CASE WHEN credited = 0 THEN 1 ELSE 0 END) FROM grants WHERE cents > 0 AND at >= @f " +
            "GROUP BY currency, event ORDER BY currency, 4 DESC, event",
            r => new EventGrants(r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2)), Cents(r, 3), Convert.ToInt64(r.GetValue(4))), ct, ("f", from));

    /// <summary>A sum of whole cents (column <paramref name="i"/>) as an amount of the currency.</summary>
    private static double Cents(System.Data.Common.DbDataReader r, int i) => Money.FromCents(Convert.ToInt64(r.GetValue(i)));
}
