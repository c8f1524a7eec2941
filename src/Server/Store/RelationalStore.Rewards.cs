/*
 * Keeps a device's rewarded ad impressions from issue through verification to the one grant that
 * uses each. A row starts with verified_at and used_by null when issued through
 * IssueImpressionAsync, or already verified through RecordVerifiedAsync. MarkVerifiedAsync fills
 * the first and UseImpression, called inside a grant's own transaction, fills the second. Both are
 * conditional updates whose changed-row count tells whether the step happened, so neither can
 * happen twice to a row. Verification also writes verified_seq, the place among the device's
 * verified ads that puzzle weeks and deliveries compare with.
 */
using System.Data.Common;

namespace Fivefold.Server;

/// <summary>The rewarded impressions (<see cref="IRewardStore"/>), in the same database.</summary>
public abstract partial class RelationalStore : IRewardStore
{
    /// <summary>
    /// An applied step is not run again on a database that recorded it, so a change to these
    /// columns needs a new step instead of an edit here.
    /// </summary>
    protected static readonly string[] RewardsSchemaStep =
    [
        """
        CREATE TABLE rewarded_impressions (id TEXT PRIMARY KEY, device_id TEXT NOT NULL, unit TEXT NOT NULL, source TEXT NOT NULL,
          started_at BIGINT NOT NULL, seconds BIGINT NOT NULL, verified_at BIGINT, used_by TEXT)
        """,
        "CREATE INDEX rewarded_impressions_device ON rewarded_impressions (device_id, verified_at)",
    ];

    /// <summary>
    /// ReadImpression reads these by position and both inserts list their values in this order, so
    /// a column added or moved here must be changed there too.
    /// </summary>
    private const string ImpressionColumns = "id, device_id, unit, source, started_at, seconds, verified_at, used_by";

    /// <summary>
    /// The row starts unverified and unused. The insert has no conflict clause, so an id already
    /// stored fails on the primary key.
    /// </summary>
    public Task IssueImpressionAsync(RewardedImpression i, CancellationToken ct = default) =>
        WriteGroupedAsync(i.DeviceId, async (c, tx, wct) => await Exec(c, tx,
            $"INSERT INTO rewarded_impressions ({ImpressionColumns}) VALUES (@id, @d, @u, @s, @t, @n, NULL, NULL)", wct,
            ("id", i.Id), ("d", i.DeviceId), ("u", i.Unit), ("s", i.Source), ("t", i.StartedAt), ("n", i.Seconds)), ct);

    /// <summary>
    /// Looks up by id alone, with no device condition; the caller compares DeviceId where ownership
    /// matters.
    /// </summary>
    public async Task<RewardedImpression?> ImpressionAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ReadImpression(c, null, id, ct);
    }

    /// <summary>
    /// Null when the id is unknown. Only verified_at and used_by are checked for null, as the table
    /// declares the others NOT NULL.
    /// </summary>
    private static async Task<RewardedImpression?> ReadImpression(DbConnection c, DbTransaction? tx, string id, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, $"SELECT {ImpressionColumns} FROM rewarded_impressions WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new RewardedImpression(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5),
            r.IsDBNull(6) ? null : r.GetInt64(6), r.IsDBNull(7) ? null : r.GetString(7));
    }

    // Serialised per device, so two completions at once cannot both pass the check of the other.
    public Task<bool> MarkVerifiedAsync(string id, string deviceId, long at, long aloneSince, CancellationToken ct = default) =>
        WriteGroupedAsync(deviceId, async (c, tx, wct) =>
            await Exec(c, tx, "UPDATE rewarded_impressions SET verified_at = @t, verified_seq = " + NextVerifiedSeq + " WHERE id = @id AND device_id = @d AND verified_at IS NULL AND NOT EXISTS " +
                "(SELECT 1 FROM rewarded_impressions o WHERE o.device_id = @d AND o.id <> @id AND o.source = 'house' AND o.verified_at > @alone)", wct,
                ("t", at), ("id", id), ("d", deviceId), ("alone", aloneSince)) == 1, ct);

    /// <summary>
    /// Stores an ad that was not issued beforehand: one statement inserts it already verified, with
    /// the same time as start and verification and 0 seconds. A second report with the same id hits
    /// the conflict clause, changes 0 rows and returns false, so one ad is counted once.
    /// </summary>
    public Task<bool> RecordVerifiedAsync(string id, string deviceId, string unit, string source, long at, CancellationToken ct = default) =>
        WriteGroupedAsync(deviceId, async (c, tx, wct) => await Exec(c, tx,
            $"INSERT INTO rewarded_impressions ({ImpressionColumns}, verified_seq) VALUES (@id, @d, @u, @s, @t, 0, @t, NULL, {NextVerifiedSeq}) ON CONFLICT (id) DO NOTHING", wct,
            ("id", id), ("d", deviceId), ("u", unit), ("s", source), ("t", at)) == 1, ct);

    /// <summary>
    /// Impressions a grant has already used still count here, as used_by is not looked at.
    /// </summary>
    public async Task<long> VerifiedCountAsync(string deviceId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return Convert.ToInt64(await Scalar(c, null, "SELECT COUNT(*) FROM rewarded_impressions WHERE device_id = @d AND verified_at IS NOT NULL", ct, ("d", deviceId)));
    }

    /// <summary>
    /// Inside a grant's transaction: takes the device's verified, unused impression for the grant; false
    /// (nothing changed) when there is none such.
    /// </summary>
    private static async Task<bool> UseImpression(DbConnection c, DbTransaction tx, string deviceId, string impressionId, string grantId, CancellationToken ct) =>
        await Exec(c, tx, "UPDATE rewarded_impressions SET used_by = @g WHERE id = @id AND device_id = @d AND verified_at IS NOT NULL AND used_by IS NULL", ct,
            ("g", grantId), ("id", impressionId), ("d", deviceId)) == 1;
}
