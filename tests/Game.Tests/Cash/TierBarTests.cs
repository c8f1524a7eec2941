using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>A cash-out tier's bar counts every condition: full only when the tier can be cashed out.</summary>
public sealed class TierBarTests
{
    [Theory]
    // balance, tier amount, rewarded ads have / need, days have / need, expected fill
    [InlineData(6.0, 5.0, 10, 15, 1, 1, 0.6667f)] // the balance is there, the ads are not: not full
    [InlineData(2.5, 5.0, 15, 15, 3, 1, 0.5f)] // counters met, half the money
    [InlineData(5.0, 5.0, 15, 15, 0, 2, 0f)] // a day still missing
    [InlineData(9.0, 5.0, 20, 15, 2, 1, 1f)] // everything met, over-met counts as met
    [InlineData(0.0, 0.0, 0, 0, 0, 0, 1f)] // a tier without needs
    public void The_fill_is_the_least_met_condition(double balance, double amount, int ads, int adsNeed, int days, int daysNeed, float expected)
    {
        var fill = CotHelper.tierProgress(balance, amount, [("Rewarded ads watched", ads, adsNeed), ("Days played", days, daysNeed)]);
        Assert.Equal(expected, fill, 3);
    }
}
