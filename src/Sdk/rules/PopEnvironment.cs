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

    /// <summary>The source of every draw the rules make.</summary>
    public Func<GameRandom> random { get; init; } = () => World.Current?.Random ?? Fallback;

    private static readonly GameRandom Fallback = new();
}
