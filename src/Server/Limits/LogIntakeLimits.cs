namespace Fivefold.Server;

/// <summary>
/// What the event-log intake lets in: batches per device, and records and bytes per minute per
/// address and for the whole server. Device ids are free text, so the address and the overall bounds
/// are what keep the store from growing without end. Counts what it let in and refused, and logs
/// refusals at most once every few seconds (with the count since the last line), so a flood of
/// refused requests does not flood the log as well.
/// </summary>
public sealed class LogIntakeLimits
{
    /// <summary>The one key of the overall buckets.</summary>
    private const string ALL = "";

    private readonly DeviceRateLimiter batchesPerDevice;
    private readonly int batchesPerMinute;
    private readonly DeviceRateLimiter rowsPerAddress;
    private readonly DeviceRateLimiter bytesPerAddress;
    private readonly DeviceRateLimiter rowsOverall;
    private readonly DeviceRateLimiter bytesOverall;
    private readonly RefusalLines lines;
    private long storedBatches, storedRecords, refused;

    public LogIntakeLimits(ServerSettings s, DeviceRateLimiter batchesPerDevice)
    {
        this.batchesPerDevice = batchesPerDevice;
        batchesPerMinute = s.LogBatchesPerMinute;
        lines = new RefusalLines(s.Time);
        rowsPerAddress = new DeviceRateLimiter(s.LogRecordsPerAddressPerMinute, s.Time);
        bytesPerAddress = new DeviceRateLimiter(s.LogBytesPerAddressPerMinute, s.Time);
        rowsOverall = new DeviceRateLimiter(s.LogRecordsPerMinute, s.Time);
        bytesOverall = new DeviceRateLimiter(s.LogBytesPerMinute, s.Time);
    }

    /// <summary>Batches and records stored, and batches refused over a rate, since the server started.</summary>
    public (long batches, long records, long refused) Totals => (Interlocked.Read(ref storedBatches), Interlocked.Read(ref storedRecords), Interlocked.Read(ref refused));

    /// <summary>
    /// Takes the batch's share of every bound, or none of them: a null reason when it may be stored,
    /// else the reason and how long the sender should wait. The address and overall bounds are kept by
    /// each instance; the per-device count is shared by instances over one PostgreSQL store.
    /// </summary>
    public async Task<(string? reason, TimeSpan retryAfter)> RefusalAsync(IReadOnlyCollection<string> devices, string address, int records, long bytes,
        CancellationToken ct = default)
    {
        var taken = new List<(DeviceRateLimiter limiter, string key, double units)>();
        var wait = TimeSpan.Zero;
        string? Take(DeviceRateLimiter limiter, string key, double units, string reason)
        {
            if (!limiter.TryTake(key, units, out wait)) return reason;
            taken.Add((limiter, key, units));
            return null;
        }
        var reason = Take(rowsPerAddress, address, records, "too many log records from this address")
            ?? Take(bytesPerAddress, address, bytes, "too many log bytes from this address")
            ?? Take(rowsOverall, ALL, records, "too many log records for this server")
            ?? Take(bytesOverall, ALL, bytes, "too many log bytes for this server");
        if (reason == null)
        {
            foreach (var device in devices)
            {
                if (await batchesPerDevice.TryTakeAsync(device, ct)) continue;
                reason = $"too many log batches from {Redact.Device(device)}";
                wait = TimeSpan.FromSeconds(60.0 / Math.Max(1, batchesPerMinute));
                break;
            }
        }
        if (reason == null) return (null, TimeSpan.Zero);
        foreach (var (limiter, key, units) in taken) limiter.GiveBack(key, units);
        return (reason, wait);
    }

    /// <summary>Counts a stored batch.</summary>
    public void Stored(int records)
    {
        Interlocked.Increment(ref storedBatches);
        Interlocked.Add(ref storedRecords, records);
    }

    /// <summary>Counts a refused batch; true when this refusal is to be logged, <paramref name="since"/> being the refusals the line stands for.</summary>
    public bool Refused(out long since)
    {
        Interlocked.Increment(ref refused);
        return lines.Take(out since);
    }
}
