using Fivefold.Engine;

namespace Zelvan;

/// <summary>Every draw the board's rules make goes through this, so a test can force the draws.</summary>
public interface IBoardRandom
{
    /// <summary>A uniform integer in minInclusive..maxInclusive.</summary>
    int range(int minInclusive, int maxInclusive);

    /// <summary>A uniform float in [0, 1).</summary>
    float value();
}

/// <summary>The board's draws taken from the world's seedable random source.</summary>
public sealed class WorldBoardRandom : IBoardRandom
{
    private readonly GameRandom _random;

    public WorldBoardRandom(GameRandom random) => _random = random;

    public int range(int minInclusive, int maxInclusive) => _random.Range(minInclusive, maxInclusive + 1);

    public float value() => (float)_random.NextDouble();
}
