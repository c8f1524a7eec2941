using System.Collections.Concurrent;

namespace Fivefold.Server;

/// <summary>
/// A token bucket per device: up to <c>perMinute</c> requests at once, refilled evenly over a minute,
/// held in memory. Instances that share a store count in it instead (<see cref="IRateCounter"/>): a
/// device then has <c>perMinute</c> requests per clock minute across every instance behind the balancer.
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
    public DeviceRateLimiter(int perMinute, TimeProvider time, IRateCounter? shared = null, string scope = "")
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
    public bool TryTake(string deviceId)
    {
        var now = time.GetTimestamp();
        if (buckets.Count > MaxTracked) Sweep(now);
        var bucket = buckets.GetOrAdd(deviceId, _ => new Bucket { Tokens = capacity, Stamp = now });
        lock (bucket)
        {
            var elapsed = time.GetElapsedTime(bucket.Stamp, now).TotalSeconds;
            bucket.Tokens = Math.Min(capacity, bucket.Tokens + elapsed * perSecond);
            bucket.Stamp = now;
            if (bucket.Tokens < 1) return false;
            bucket.Tokens -= 1;
            return true;
        }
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
