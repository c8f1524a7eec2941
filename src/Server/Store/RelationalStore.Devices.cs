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

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> deviceKeys = new();
    private long noncesTaken;

    public async Task<RegisterOutcome> RegisterDeviceAsync(string deviceId, byte[] publicKey, string addressHash, int perHour, long now, CancellationToken ct = default)
    {
        var key = Convert.ToBase64String(publicKey);
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, "register:" + addressHash, ct);
        try
        {
            var bound = await Scalar(c, tx, "SELECT public_key FROM devices WHERE device_id = @d", ct, ("d", deviceId)) as string;
            if (bound != null) return bound == key ? RegisterOutcome.AlreadyRegistered : RegisterOutcome.TakenByAnotherKey;
            var hour = now / 3600;
            var used = Convert.ToInt64(await Scalar(c, tx, "SELECT COALESCE(MAX(n), 0) FROM device_registrations WHERE address = @a AND hour = @h", ct,
                ("a", addressHash), ("h", hour)) ?? 0L);
            if (used >= perHour) return RegisterOutcome.TooMany;
            // Two instances may race for one new id: the primary key lets one of them win, the other reads the winner.
            var inserted = await Exec(c, tx, "INSERT INTO devices (device_id, public_key, created_at) VALUES (@d, @k, @t) ON CONFLICT (device_id) DO NOTHING", ct,
                ("d", deviceId), ("k", key), ("t", now));
            if (inserted == 0)
            {
                var winner = await Scalar(c, tx, "SELECT public_key FROM devices WHERE device_id = @d", ct, ("d", deviceId)) as string;
                return winner == key ? RegisterOutcome.AlreadyRegistered : RegisterOutcome.TakenByAnotherKey;
            }
            await Exec(c, tx, "INSERT INTO device_registrations (address, hour, n) VALUES (@a, @h, 1) " +
                              "ON CONFLICT (address, hour) DO UPDATE SET n = device_registrations.n + 1", ct, ("a", addressHash), ("h", hour));
            await Exec(c, tx, "DELETE FROM device_registrations WHERE hour < @old", ct, ("old", hour - 24));
            await tx.CommitAsync(ct);
            return RegisterOutcome.Registered;
        }
        finally
        {
            EndWrite();
        }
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
