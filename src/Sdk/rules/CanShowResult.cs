namespace PellixMoreNS;

/// <summary>The server rules' answer to "may this event pop, and for how much?"; a refusal carries its reason.</summary>
public sealed class CanShowResult
{
    public string? currency;
    public bool isFloat;
    public bool canShow;
    public string reason = "";
    public string pickCondition = PickCondition.direct;
    public string coinRuleType = CoinRuleType.Unknow;

    /// <summary>The collection event that was asked about: the server checks a grant against that event's rule.</summary>
    public string eventName = "";

    /// <summary>The amount to grant; a whole number when the currency does not keep decimals.</summary>
    public double value;

    /// <summary>
    /// The grant the first collection of this result was sent as. A "doubleRule" result collected a
    /// second time (after its rewarded ad) is sent as the doubling of that grant.
    /// </summary>
    public string? grantId;

    public static CanShowResult Success(string currency, bool isFloat, string pickCondition, string coinRuleType, double value) => new()
    {
        currency = currency,
        isFloat = isFloat,
        canShow = true,
        reason = "",
        pickCondition = pickCondition,
        coinRuleType = coinRuleType,
        value = isFloat ? value : Math.Floor(value),
    };

    public static CanShowResult Fail(string reason) => new() { reason = reason };

    public override string ToString() => canShow
        ? $"CanShowResult(show {currency} {value} by {pickCondition}, {coinRuleType})"
        : $"CanShowResult(refused: {reason})";
}

/// <summary>The amount range of the bracket a cash rule picked, and which rule picked it.</summary>
public readonly record struct ValueLimit(string cashRuleManagerType, double minLimit, double maxLimit);
