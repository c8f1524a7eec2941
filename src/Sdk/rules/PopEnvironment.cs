using Fivefold.Engine;

namespace PellixMoreNS;

/// <summary>What the pop rules read from outside: the balances, the clock and the random source.</summary>
public sealed class PopEnvironment
{
    /// <summary>A currency's cash balance.</summary>
    public required Func<string, double> cashOf { get; init; }

    /// <summary>The part of a currency's balance that came from random amounts.</summary>
    public required Func<string, double> randCashOf { get; init; }

    /// <summary>Current Unix time in seconds (cool-downs).</summary>
    public Func<long> nowSeconds { get; init; } = () => PellixMoreSdk.nowMs() / 1000;

    /// <summary>
    /// Where the interval counters and cool-down times are kept across launches (none: in memory only).
    /// The server holds a device to its rules, so a restart must not start them from zero.
    /// </summary>
    public PopMemory? memory { get; init; }

    /// <summary>The source of every draw the rules make.</summary>
    public Func<GameRandom> random { get; init; } = () => World.Current?.Random ?? Fallback;

    private static readonly GameRandom Fallback = new();
}

/// <summary>The pop rules' counters kept by name: read once when a rule is built, written on each change.</summary>
public sealed class PopMemory(Func<string, long?> read, Action<string, long> write)
{
    public long? Read(string key) => read(key);
    public void Write(string key, long value) => write(key, value);

    /// <summary>The counters in the server rules' own store (saved with its next save).</summary>
    public static PopMemory InStore() => new(
        key => long.TryParse(PellixMoreStore.GetString(key), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null,
        (key, value) => PellixMoreStore.SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
}
