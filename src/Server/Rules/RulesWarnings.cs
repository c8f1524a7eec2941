using System.Globalization;

namespace Fivefold.Server;

/// <summary>
/// Rules the server accepts but that can never work as an operator would expect, named so the operator
/// can mend them; nothing is changed. Today: a fixed amount under whole-balance brackets is granted only
/// while it is below the bracket's maximum, so one at or above every maximum refuses its event forever.
/// </summary>
public static class RulesWarnings
{
    public static List<string> Of(CashRules rules)
    {
        var lines = new List<string>();
        for (var i = 0; i < rules.Currencies.Count; i++)
        {
            var c = rules.Currencies[i];
            if (c.CashRule.Name != "cost_total" || c.CashRule.Brackets.Count == 0) continue;
            var highest = c.CashRule.Brackets.Max(b => b.Max);
            for (var j = 0; j < c.PopRules.Count; j++)
            {
                var p = c.PopRules[j];
                if (p.CoinRuleName != "fixed_coin") continue;
                if (!double.TryParse(p.CoinNum, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < highest) continue;
                lines.Add(string.Format(CultureInfo.InvariantCulture,
                    "rules: currencies[{0}].pop_rules[{1}] ({2}) grants a fixed {3}, which is never below the maximum of any of {4}'s brackets (at most {5}); this event is always refused",
                    i, j, p.Event, v, c.Currency, highest));
            }
        }
        return lines;
    }
}
