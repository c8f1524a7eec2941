namespace PellixMoreNS;

/// <summary>How a granted amount must be collected.</summary>
public static class PickCondition
{
    public const string ad = "ad";
    public const string direct = "direct";
    public const string doubleRule = "doubleRule";
    public const string nopop = "nopop";

    /// <summary>The configuration's "pick_condition" text as the game knows it; anything unknown asks for an ad.</summary>
    public static string Normalise(string text) => text switch
    {
        "direct" => direct,
        "double" => doubleRule,
        "nopop" => nopop,
        _ => ad,
    };
}

/// <summary>How the amount inside a bracket's range was chosen.</summary>
public static class CoinRuleType
{
    public const string Rand = "Rand";
    public const string Fixed = "Fixed";
    public const string Unknow = "Unknow";
}

/// <summary>Which running total a cash rule measures.</summary>
public static class CashRuleManagerType
{
    public const string CostTotalCashRule = "CostTotalCashRule";
    public const string RandCostTotalCashRule = "RandCostTotalCashRule";
    public const string Unknow = "Unknow";
}
