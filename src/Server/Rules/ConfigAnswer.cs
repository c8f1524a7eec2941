/*
 * Joins two JSON parts into one answer text: a small "time" array computed afresh on each call,
 * and a larger "data" object serialized from the rules and kept for reuse. Build is the entry
 * point; it calls BuildData only when the given rules object has no stored text yet. BuildData
 * walks the currencies, web views and pacing rules, and passes fractional values through Text. The
 * stored text is shared by all callers, so nothing that varies by time or by player may go into
 * BuildData.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Fivefold.Server;

/// <summary>
/// Builds the configuration answer of "/getUTCTime" from the rules in force: the six "time" values
/// (three on/off switches, each on when its first value is below its second), and "data" with the
/// currencies, their tiers, pop rules and cash rule, and the web views. Numbers inside "data" travel
/// as decimal texts, as the game's SDK reads them.
/// </summary>
public static class ConfigAnswer
{
    // The "data" part depends on the rules alone: built once per rules object in force.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<CashRules, string> DataText = new();

    public static string Build(CashRules rules, long nowMs)
    {
        // The table compares keys by reference, not by record equality, and lets an entry go once
        // its rules object is collected. New rules therefore need a new CashRules object: changing
        // a list inside one already served would not alter the stored text. Concurrent first calls
        // may run BuildData more than once, but they all get the one text that was stored.
        var data = DataText.GetValue(rules, r => BuildData(r).ToJsonString());
        // Switch values are server times: on = (earlier, later), off = (later, earlier).
        long a = nowMs - 1, b = nowMs;
        var on = rules.CashMode;
        // The middle switch is the inverse of the outer two. With nowMs 1000, cash mode on gives
        // [999,1000,1000,999,999,1000], read as on, off, on; cash mode off gives off, on, off.
        var time = new JsonArray(on ? a : b, on ? b : a, on ? b : a, on ? a : b, on ? a : b, on ? b : a);
        return "{\"time\":" + time.ToJsonString() + ",\"data\":" + data + "}";
    }

    private static JsonObject BuildData(CashRules rules)
    {
        var currencies = new JsonArray();
        foreach (var c in rules.Currencies)
        {
            var items = new JsonArray();
            foreach (var it in c.Items)
            {
                var conds = new JsonArray();
                foreach (var cd in it.Conditions)
                    conds.Add(new JsonObject { ["name"] = cd.Name, ["param"] = cd.Value.ToString(CultureInfo.InvariantCulture), ["op"] = cd.Op });
                items.Add(new JsonObject { ["item_name"] = it.Name, ["value"] = Text(it.Value), ["item_conditions"] = conds });
            }
            var pops = new JsonArray();
            foreach (var p in c.PopRules)
            {
                var o = new JsonObject { ["name"] = p.Name, ["pick_condition"] = p.PickCondition, ["param"] = p.Param, ["event"] = p.Event };
                // The two coin keys are left out when empty, not sent as empty texts.
                if (p.CoinRuleName.Length > 0) o["coin_rule_name"] = p.CoinRuleName;
                if (p.CoinNum.Length > 0) o["coin_num"] = p.CoinNum;
                pops.Add(o);
            }
            var brackets = new JsonArray();
            // Each bracket is one comma-joined text: start 10, minimum 0.1, maximum 0.2 becomes
            // "10,0.1,0.2". A culture with decimal commas would make the parts inseparable.
            foreach (var br in c.CashRule.Brackets)
                brackets.Add(new JsonObject { ["param"] = $"{Text(br.Start)},{Text(br.Min)},{Text(br.Max)}" });
            var currency = new JsonObject
            {
                ["currency"] = c.Currency,
                ["is_float"] = c.IsFloat ? "1" : "0",
                ["item_configs"] = items,
                ["pop_rules"] = pops,
                ["cash_rule"] = new JsonObject { ["name"] = c.CashRule.Name, ["params"] = brackets },
            };
            if (c.DisplayName.Length > 0) currency["display_name"] = c.DisplayName;
            // Only null drops the key; a value of 0 would still be sent.
            if (c.ReviewDays is { } days) currency["review_days"] = days.ToString(CultureInfo.InvariantCulture);
            currencies.Add(currency);
        }
        var views = new JsonArray();
        foreach (var w in rules.WebViews)
            views.Add(new JsonObject
            {
                ["network"] = w.Network,
                ["url"] = w.Url,
                ["name"] = w.Name,
                ["weight"] = w.Weight.ToString(CultureInfo.InvariantCulture),
                ["seconds"] = w.Seconds.ToString(CultureInfo.InvariantCulture),
            });
        var data = new JsonObject
        {
            ["returnType"] = rules.ReturnType,
            ["web_view_jump_array"] = views,
        };
        if (rules.ShowMore is { } m)
            data["web_view_show_more"] = new JsonObject
            {
                ["open"] = m.Open ? "1" : "0",
                ["click_rate"] = m.ClickRate.ToString(CultureInfo.InvariantCulture),
                ["click_rate2"] = Text(m.ClickRate2),
                ["time_cooldown"] = m.TimeCooldown.ToString(CultureInfo.InvariantCulture),
            };
        if (rules.H5ConfigBase64.Length > 0) data["h5configbase64V2"] = rules.H5ConfigBase64;
        // PopRhythm falls back to its defaults, so this block is present even when the rules set
        // no rhythm.
        var r = rules.PopRhythm;
        data["pop_rhythm"] = new JsonObject
        {
            ["cash_popup_seconds"] = r.CashPopupSeconds.ToString(CultureInfo.InvariantCulture),
            ["fly_direct"] = r.FlyDirect ? "1" : "0",
            ["interstitial_seconds"] = r.InterstitialSeconds.ToString(CultureInfo.InvariantCulture),
            ["app_open_seconds"] = r.AppOpenSeconds.ToString(CultureInfo.InvariantCulture),
        };
        // The key's spelling is part of the answer's format; keep it exactly.
        data["mulit_currency"] = currencies;
        return data;
    }

    /// <summary>
    /// Gives a text that parses back to the same double, without padding: 1.0 becomes "1" and 0.5
    /// stays "0.5".
    /// </summary>
    private static string Text(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
