using System.Data.Common;

namespace Fivefold.Server;

/// <summary>The registered devices and the nonces they used (<see cref="IDeviceRegistry"/>), in the same database.</summary>
public abstract partial class RelationalStore : IDeviceRegistry
{
    /// <summary>
    /// The schema step of the device registry, written so both dialects take it as it is: device ids
    /// bound to their public key, the nonces of the last minutes, and new registrations per address and hour.
    /// </summary>
    protected static readonly string[] DeviceSchemaStep =
    [
        "CREATE TABLE devices (device_id TEXT PRIMARY KEY, public_key TEXT NOT NULL, created_at BIGINT NOT NULL)",
        "CREATE TABLE device_nonces (device_id TEXT NOT NULL, nonce TEXT NOT NULL, seen_at BIGINT NOT NULL, PRIMARY KEY (device_id, nonce))",
        "CREATE INDEX device_nonces_seen ON device_nonces (seen_at)",
        "CREATE TABLE device_registrations (address TEXT NOT NULL, hour BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (address, hour))",
    ];

    /// <summary>The schema step that keeps the support code each device named, so support finds a player's earlier ids.</summary>
    protected static readonly string[] SupportCodeSchemaStep =
    [
        "ALTER TABLE devices ADD COLUMN support_code TEXT",
        "CREATE INDEX devices_support_code ON devices (support_code)",
    ];

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> deviceKeys = new();
    private long noncesTaken;

    public async Task<RegisterOutcome> RegisterDeviceAsync(string deviceId, byte[] publicKey, string addressHash, int perHour, long now, string? supportCode = null,
        CancellationToken ct = default)
    {
        var key = Convert.ToBase64String(publicKey);
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, "register:" + addressHash, ct);
        try
        {
            var bound = await Scalar(c, tx, "SELECT public_key FROM devices WHERE device_id = @d", ct, ("d", deviceId)) as string;
            if (bound == key) return await KeepSupportCode(c, tx, deviceId, supportCode, ct);
            var hour = now / 3600;
            var used = Convert.ToInt64(await Scalar(c, tx, "SELECT COALESCE(MAX(n), 0) FROM device_registrations WHERE address = @a AND hour = @h", ct,
                ("a", addressHash), ("h", hour)) ?? 0L);
            // An attempt at a taken id counts like a new device: one address learns which ids are taken at the same slow pace.
            if (used >= perHour) return RegisterOutcome.TooMany;
            var outcome = RegisterOutcome.TakenByAnotherKey;
            if (bound == null)
            {
                // Two instances may race for one new id: the primary key lets one of them win, the other reads the winner.
                var inserted = await Exec(c, tx, "INSERT INTO devices (device_id, public_key, created_at, support_code) VALUES (@d, @k, @t, @s) ON CONFLICT (device_id) DO NOTHING", ct,
                    ("d", deviceId), ("k", key), ("t", now), ("s", supportCode));
                if (inserted == 1) outcome = RegisterOutcome.Registered;
                else if (await Scalar(c, tx, "SELECT public_key FROM devices WHERE device_id = @d", ct, ("d", deviceId)) as string == key)
                    return RegisterOutcome.AlreadyRegistered;
            }
            await Exec(c, tx, "INSERT INTO device_registrations (address, hour, n) VALUES (@a, @h, 1) " +
                              "ON CONFLICT (address, hour) DO UPDATE SET n = device_registrations.n + 1", ct, ("a", addressHash), ("h", hour));
            await Exec(c, tx, "DELETE FROM device_registrations WHERE hour < @old", ct, ("old", hour - 24));
            await tx.CommitAsync(ct);
            return outcome;
        }
        finally
        {
            EndWrite();
        }
    }

    /// <summary>A known device registering again: the support code it names now is kept when it changed.</summary>
    private static async Task<RegisterOutcome> KeepSupportCode(DbConnection c, DbTransaction tx, string deviceId, string? supportCode, CancellationToken ct)
    {
        if (supportCode != null &&
            await Exec(c, tx, "UPDATE devices SET support_code = @s WHERE device_id = @d AND (support_code IS NULL OR support_code <> @s)", ct,
                ("s", supportCode), ("d", deviceId)) == 1)
            await tx.CommitAsync(ct);
        return RegisterOutcome.AlreadyRegistered;
    }

    public async Task<IReadOnlyList<KnownDevice>> FindDevicesAsync(string idOrSupportCode, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT device_id, support_code, created_at FROM devices WHERE device_id = @q OR support_code = @q ORDER BY created_at, device_id LIMIT 50",
            ("q", idOrSupportCode));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<KnownDevice>();
        while (await r.ReadAsync(ct)) list.Add(new KnownDevice(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2)));
        return list;
    }

    public async Task<byte[]?> DeviceKeyAsync(string deviceId, CancellationToken ct = default)
    {
        // A device's key never changes once bound, so each instance may keep what it read.
        if (deviceKeys.TryGetValue(deviceId, out var known)) return known;
        await using var c = await OpenAsync(ct);
        if (await Scalar(c, null, "SELECT public_key FROM devices WHERE device_id = @d", ct, ("d", deviceId)) is not string text) return null;
        var key = Convert.FromBase64String(text);
        if (deviceKeys.Count < 100_000) deviceKeys[deviceId] = key;
        return key;
    }

    // Committed with the writes that arrive together; a nonce counts as taken once it is durable.
    public Task<bool> TakeNonceAsync(string deviceId, string nonce, long now, long forgetBefore, CancellationToken ct = default) =>
        WriteGroupedAsync(null, (c, tx, wct) => TakeNonce(c, tx, deviceId, nonce, now, forgetBefore, wct), ct);

    /// <summary>Takes a signed request's nonce inside the caller's write transaction; false when it was taken before (a replay).</summary>
    private Task<bool> TakeNonce(DbConnection c, DbTransaction tx, SignedNonce n, CancellationToken ct) =>
        TakeNonce(c, tx, n.DeviceId, n.Nonce, n.Now, n.ForgetBefore, ct);

    private async Task<bool> TakeNonce(DbConnection c, DbTransaction tx, string deviceId, string nonce, long now, long forgetBefore, CancellationToken ct)
    {
        var taken = await Exec(c, tx, "INSERT INTO device_nonces (device_id, nonce, seen_at) VALUES (@d, @n, @t) ON CONFLICT (device_id, nonce) DO NOTHING", ct,
            ("d", deviceId), ("n", nonce), ("t", now));
        // Nonces older than the time window cannot come back (their requests are stale): forget them now and then.
        if (Interlocked.Increment(ref noncesTaken) % 512 == 1)
            await Exec(c, tx, "DELETE FROM device_nonces WHERE seen_at < @old", ct, ("old", forgetBefore));
        return taken == 1;
    }
}
