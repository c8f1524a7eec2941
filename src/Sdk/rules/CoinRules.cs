using System.Globalization;
using Fivefold.Engine;

namespace PellixMoreNS;

/// <summary>Picks the amount to grant inside a bracket's range.</summary>
public interface CoinRule
{
    double GetValue(ValueLimit valueLimit);
    string GetCoinRuleType();
}

/// <summary>A uniform draw in the bracket's range.</summary>
public sealed class RandCoinRule(Func<GameRandom> random) : CoinRule
{
    public double GetValue(ValueLimit valueLimit) =>
        valueLimit.minLimit + random().NextDouble() * (valueLimit.maxLimit - valueLimit.minLimit);

    public string GetCoinRuleType() => CoinRuleType.Rand;
}

/// <summary>
/// A fixed amount. Under a bracket of the whole balance it must stay below the bracket's maximum;
/// otherwise (and under any unknown rule) it grants nothing, which refuses the event.
/// </summary>
public sealed class FixedCoinRule(double fixedValue) : CoinRule
{
    public double fixedValue { get; } = fixedValue;

    public double GetValue(ValueLimit valueLimit) => valueLimit.cashRuleManagerType switch
    {
        CashRuleManagerType.RandCostTotalCashRule => fixedValue,
        CashRuleManagerType.CostTotalCashRule => fixedValue < valueLimit.maxLimit ? fixedValue : -1,
        _ => -1,
    };

    public string GetCoinRuleType() => CoinRuleType.Fixed;

    /// <summary>The pop rule's "coin_num"; an unreadable one grants nothing.</summary>
    public static FixedCoinRule FromText(string coinNum) =>
        new(double.TryParse(coinNum, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0);
}
