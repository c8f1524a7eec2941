using System.Globalization;

namespace PellixMoreNS;

/// <summary>Splits a running cash total into brackets and tells the amount range of the current one.</summary>
public interface CashRuleManager
{
    ValueLimit GetNextValueLimit();
}

/// <summary>One bracket: from which total it applies and the range of amounts it grants.</summary>
public readonly record struct CostTotalParam(double minAmount, double randMin, double randMax);

/// <summary>
/// Brackets over a running total, in configuration order (expected ascending). The bracket in
/// force is the last one whose start is not above the total, or the first when the total is
/// below every start.
/// </summary>
public abstract class BaseCostTotalCashRule(string currency, IReadOnlyList<CostTotalParam> param) : CashRuleManager
{
    public string currency { get; } = currency;
    public IReadOnlyList<CostTotalParam> param { get; } = param;

    /// <summary>The total the brackets are measured against.</summary>
    protected abstract double JudgeValue();

    /// <summary>The rule's type text.</summary>
    public abstract string TypeName { get; }

    public ValueLimit GetNextValueLimit()
    {
        var k = Fivefold.Shared.BracketWalk.Pick(param.Count, i => param[i].minAmount, JudgeValue());
        return new ValueLimit(TypeName, param[k].randMin, param[k].randMax);
    }

    /// <summary>
    /// The brackets of the configuration's texts "start,min,max" (invariant numbers). Null with the
    /// reason when there is none or one cannot be read.
    /// </summary>
    public static List<CostTotalParam>? ParseBrackets(IReadOnlyList<string> texts, out string reason)
    {
        reason = "";
        if (texts.Count == 0)
        {
            reason = "no brackets";
            return null;
        }
        var list = new List<CostTotalParam>(texts.Count);
        foreach (var text in texts)
        {
            var parts = text.Split(',');
            var nums = new double[3];
            if (parts.Length < 3)
            {
                reason = $"bracket \"{text}\" has fewer than three numbers";
                return null;
            }
            for (var i = 0; i < 3; i++)
            {
                if (!double.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out nums[i]) || !double.IsFinite(nums[i]))
                {
                    reason = $"bracket \"{text}\" holds a value that is not a number";
                    return null;
                }
            }
            list.Add(new CostTotalParam(nums[0], nums[1], nums[2]));
        }
        return list;
    }

    /// <summary>The cash rule a currency's configuration names, or null with the reason when it cannot be built.</summary>
    public static CashRuleManager? Create(string currency, CashRule rule, PopEnvironment env, out string reason)
    {
        if (rule.name != "cost_total" && rule.name != "rand_cost_total")
        {
            reason = $"unknown cash rule \"{rule.name}\"";
            return null;
        }
        var brackets = ParseBrackets(rule.rules, out reason);
        if (brackets == null) return null;
        return rule.name == "cost_total"
            ? new CostTotalCashRule(currency, brackets, env)
            : new RandCostTotalCashRule(currency, brackets, env);
    }
}

/// <summary>Brackets over the currency's whole balance.</summary>
public sealed class CostTotalCashRule(string currency, IReadOnlyList<CostTotalParam> param, PopEnvironment env)
    : BaseCostTotalCashRule(currency, param)
{
    public override string TypeName => CashRuleManagerType.CostTotalCashRule;
    protected override double JudgeValue() => env.cashOf(currency);
}

/// <summary>Brackets over the part of the balance that came from random amounts.</summary>
public sealed class RandCostTotalCashRule(string currency, IReadOnlyList<CostTotalParam> param, PopEnvironment env)
    : BaseCostTotalCashRule(currency, param)
{
    public override string TypeName => CashRuleManagerType.RandCostTotalCashRule;
    protected override double JudgeValue() => env.randCashOf(currency);
}
