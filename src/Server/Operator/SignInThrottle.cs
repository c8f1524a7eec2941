namespace Fivefold.Server;

/// <summary>
/// Wrong operator tokens per address (typed at sign-in or sent as the API's bearer token): five
/// within a minute block that address for a while, so the token cannot be guessed by trying.
/// </summary>
internal sealed class SignInThrottle
{
    public const int MAX_FAILURES = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan Block = TimeSpan.FromMinutes(10);

    private readonly TimeProvider time;
    private readonly Dictionary<string, (Queue<DateTimeOffset> failures, DateTimeOffset blockedUntil)> byAddress = new();

    public SignInThrottle(TimeProvider time) => this.time = time;

    /// <summary>When the address is blocked, the time the block ends; else null.</summary>
    public DateTimeOffset? BlockedUntil(string address)
    {
        lock (byAddress)
        {
            if (!byAddress.TryGetValue(address, out var entry)) return null;
            return entry.blockedUntil > time.GetUtcNow() ? entry.blockedUntil : null;
        }
    }

    /// <summary>Counts one wrong token; true when this one starts a block.</summary>
    public bool Failed(string address)
    {
        lock (byAddress)
        {
            var now = time.GetUtcNow();
            if (!byAddress.TryGetValue(address, out var entry)) entry = (new Queue<DateTimeOffset>(), DateTimeOffset.MinValue);
            while (entry.failures.Count > 0 && now - entry.failures.Peek() > Window) entry.failures.Dequeue();
            entry.failures.Enqueue(now);
            var blocks = entry.failures.Count >= MAX_FAILURES;
            if (blocks)
            {
                entry.blockedUntil = now + Block;
                entry.failures.Clear();
            }
            byAddress[address] = entry;
            // Forget addresses long quiet, so the table cannot grow without end.
            if (byAddress.Count > 10_000)
                foreach (var k in byAddress.Where(kv => kv.Value.blockedUntil < now && kv.Value.failures.All(f => now - f > Window)).Select(kv => kv.Key).ToList())
                    byAddress.Remove(k);
            return blocks;
        }
    }

    /// <summary>A right token clears the address's count.</summary>
    public void Succeeded(string address)
    {
        lock (byAddress) byAddress.Remove(address);
    }
}
