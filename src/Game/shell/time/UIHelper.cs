namespace Zelvan;

/// <summary>Money, cash and coupon texts shown on counters and buttons.</summary>
public static class UIHelper
{
    /// <summary>Cash with two decimals below <paramref name="shorteningThreshold"/>, shortened (K, M, B) from it on.</summary>
    public static string cashToFormattedString(double cash, string prefix, double shorteningThreshold)
    {
        if (cash < shorteningThreshold) return RUtils.FormatString("{0}{1:#,##0.00}", prefix, cash);
        return RUtils.FormatString("{0}{1}", prefix, RUtils.shortenFloatAmount(cash, 0, "#,##0.##"));
    }

    /// <summary>Whole cash below <paramref name="shorteningThreshold"/>, shortened (K, M, B) from it on.</summary>
    public static string cashToFormattedStringLong(long cash, string prefix, long shorteningThreshold)
    {
        if (cash < shorteningThreshold) return RUtils.FormatString("{0}{1:#,##0}", prefix, cash);
        return RUtils.FormatString("{0}{1}", prefix, RUtils.shortenAmount(cash, 0, "#,##0"));
    }

    /// <summary>Dollars, shortened from 1,000 on: "$950", "$12K".</summary>
    public static string moneyToFormattedString(long amount) =>
        RUtils.FormatString("${0}", RUtils.shortenAmount(amount, 0, "#,##0"));

    /// <summary>A coupon count: "x1,250".</summary>
    public static string couponToFormattedString(long amount) => RUtils.FormatString("x{0:#,##0}", amount);
}
