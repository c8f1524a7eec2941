using System.Collections.Concurrent;

namespace Fivefold.Server;

/// <summary>
/// A token bucket per key (a device, an address, or one key for the whole server): up to
/// <c>perMinute</c> units at once, refilled evenly over a minute, held in memory. A request takes one
/// unit, or as many as it weighs (the records or bytes of a batch). Instances that share a store count
/// single requests in it instead (<see cref="IRateCounter"/>): a device then has <c>perMinute</c>
/// requests per clock minute across every instance behind the balancer.
/// </summary>
public sealed class DeviceRateLimiter
{
    private const int MaxTracked = 200_000;

    private readonly double capacity;
    private readonly double perSecond;
    private readonly TimeProvider time;
    private readonly ConcurrentDictionary<string, Bucket> buckets = new();

    private readonly IRateCounter? shared;

    private readonly string scope;

    /// <param name="scope">Names this limiter's counts in a shared store, apart from another limiter's for the same device.</param>
    public DeviceRateLimiter(long perMinute, TimeProvider time, IRateCounter? shared = null, string scope = "")
    {
        this.scope = scope;
        capacity = Math.Max(1, perMinute);
        perSecond = capacity / 60.0;
        this.time = time;
        this.shared = shared;
    }

    /// <summary>Takes one request for the device: from the shared count when there is one, else from its bucket here.</summary>
    public async ValueTask<bool> TryTakeAsync(string deviceId, CancellationToken ct = default)
    {
        if (shared == null) return TryTake(deviceId);
        var minute = time.GetUtcNow().ToUnixTimeSeconds() / 60;
        return await shared.CountAsync(scope + ":" + deviceId, minute, ct) <= capacity;
    }

    /// <summary>Takes one request from the device's bucket; false when the device is over its rate.</summary>
    public bool TryTake(string deviceId) => TryTake(deviceId, 1, out _);

    /// <summary>
    /// Takes <paramref name="units"/> from the key's bucket here; false (nothing taken) when the key is
    /// over its rate, with <paramref name="retryAfter"/> the time until that many units are back. A
    /// request weighing more than a whole minute's units passes when the bucket is full.
    /// </summary>
    public bool TryTake(string key, double units, out TimeSpan retryAfter)
    {
        var now = time.GetTimestamp();
        if (buckets.Count > MaxTracked) Sweep(now);
        var bucket = buckets.GetOrAdd(key, _ => new Bucket { Tokens = capacity, Stamp = now });
        lock (bucket)
        {
            var elapsed = time.GetElapsedTime(bucket.Stamp, now).TotalSeconds;
            bucket.Tokens = Math.Min(capacity, bucket.Tokens + elapsed * perSecond);
            bucket.Stamp = now;
            var need = Math.Min(Math.Max(units, 1), capacity);
            if (bucket.Tokens < need)
            {
                retryAfter = TimeSpan.FromSeconds((need - bucket.Tokens) / perSecond);
                return false;
            }
            bucket.Tokens -= need;
            retryAfter = TimeSpan.Zero;
            return true;
        }
    }

    /// <summary>Gives back units taken here for a request that a later check refused.</summary>
    public void GiveBack(string key, double units)
    {
        if (!buckets.TryGetValue(key, out var bucket)) return;
        lock (bucket) bucket.Tokens = Math.Min(capacity, bucket.Tokens + Math.Min(Math.Max(units, 1), capacity));
    }

    private void Sweep(long now)
    {
        foreach (var (key, b) in buckets)
            if (time.GetElapsedTime(b.Stamp, now).TotalSeconds * perSecond + b.Tokens >= capacity) buckets.TryRemove(key, out _);
    }

    private sealed class Bucket
    {
        public double Tokens;
        public long Stamp;
    }
}

/// <summary>Counts requests per key and clock minute in a store that several server instances share.</summary>
public interface IRateCounter
{
    /// <summary>Adds one to the count of <paramref name="key"/> in <paramref name="minute"/> (Unix minutes) and returns it.</summary>
    Task<long> CountAsync(string key, long minute, CancellationToken ct = default);
}
