using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>Places the wallet counters in the top bar's counter row, from its left end.</summary>
public static class TopBarCounters
{
    public const float GAP = 24f;

    /// <summary>Builds the coin and the diamond counter side by side at the left of <paramref name="counterRow"/>.</summary>
    public static (UIDirectorCoin coin, UIDirectorDiamond diamond) build(GameObject counterRow)
    {
        var size = RewardLayout.CounterSize;
        var left = -counterRow.Size.X / 2f + size.X / 2f;
        var coin = UIDirectorCoin.build(counterRow, new Vector2(left, 0), size);
        var diamond = UIDirectorDiamond.build(counterRow, new Vector2(left + size.X + GAP, 0), size);
        return (coin, diamond);
    }
}
