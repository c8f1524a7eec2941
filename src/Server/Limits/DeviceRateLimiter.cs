using System.Collections.Concurrent;

namespace Fivefold.Server;

/// <summary>
/// A token bucket per key (a device id, an address, or one key for the whole server): up to
/// <c>perMinute</c> units at once, refilled evenly over a minute. A request takes one unit, or as
/// many as it weighs (the records or bytes of a batch). Held in memory by each server instance
/// (behind a load balancer each instance limits on its own).
/// </summary>
public sealed class DeviceRateLimiter
{
    private const int MaxTracked = 200_000;

    private readonly double capacity;
    private readonly double perSecond;
    private readonly TimeProvider time;
    private readonly ConcurrentDictionary<string, Bucket> buckets = new();

    public DeviceRateLimiter(long perMinute, TimeProvider time)
    {
        capacity = Math.Max(1, perMinute);
        perSecond = capacity / 60.0;
        this.time = time;
    }

    /// <summary>Takes one request from the key's bucket; false when the key is over its rate.</summary>
    public bool TryTake(string key) => TryTake(key, 1, out _);

    /// <summary>
    /// Takes <paramref name="units"/> from the key's bucket; false (nothing taken) when the key is over
    /// its rate, with <paramref name="retryAfter"/> the time until that many units are back.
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

    /// <summary>Gives back units taken for a request that a later check refused.</summary>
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
