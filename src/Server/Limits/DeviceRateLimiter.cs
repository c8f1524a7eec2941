using System.Collections.Concurrent;

namespace Fivefold.Server;

/// <summary>
/// A token bucket per device: up to <c>perMinute</c> requests at once, refilled evenly over a minute.
/// Held in memory by each server instance (behind a load balancer each instance limits on its own).
/// </summary>
public sealed class DeviceRateLimiter
{
    private const int MaxTracked = 200_000;

    private readonly double capacity;
    private readonly double perSecond;
    private readonly TimeProvider time;
    private readonly ConcurrentDictionary<string, Bucket> buckets = new();

    public DeviceRateLimiter(int perMinute, TimeProvider time)
    {
        capacity = Math.Max(1, perMinute);
        perSecond = capacity / 60.0;
        this.time = time;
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
