/*
 * Turns rules text into a CashRules object, or into one reason for refusing it. TryParse opens the
 * JSON and hands its root to Parse, which walks the sections in a fixed order; the typed readers
 * at the end of the class fetch one property each and check its kind. The first broken rule throws
 * RulesError, which unwinds to TryParse, so a caller gets complete rules or null, never a part.
 * Currencies are read before mall goods, whose tiers are looked up in them. Calls share only
 * constant sets, so RulesFile can parse from its timer and from a save at once.
 */
using System.Text.Json;

namespace Fivefold.Server;

/// <summary>
/// Reads and checks the operator's rules file. A file that breaks a rule is refused with one reason
/// that names the field ("currencies[0].cash_rule.brackets[1]: ...").
/// </summary>
public static class RulesParser
{
    /// <summary>
    /// Matched by exact case, and joined into the refusal so the operator sees the choices.
    /// ParseCurrency also compares against event_with_rate by name to cap its param, so a rename
    /// has to be made in both places.
    /// </summary>
    public static readonly IReadOnlySet<string> PopRuleNames =
        new HashSet<string> { "event_with_rate", "event_with_interval", "event_with_cooldown" };
    public static readonly IReadOnlySet<string> PickConditions = new HashSet<string> { "ad", "direct", "double", "nopop" };
    public static readonly IReadOnlySet<string> CoinRuleNames = new HashSet<string> { "", "rand_coin", "fixed_coin" };
    /// <summary>
    /// RulesWarnings looks for cost_total by name, so renaming it here alone would silence the
    /// warning about fixed amounts.
    /// </summary>
    public static readonly IReadOnlySet<string> CashRuleNames = new HashSet<string> { "cost_total", "rand_cost_total" };

    /// <summary>The name of the whole-balance item that the 24-hour redemption sends; no tier may take it.</summary>
    public const string ALL_AMOUNT_ITEM = "AllAmount";

    /// <summary>Longest name players may be shown for a currency.</summary>
    public const int MAX_DISPLAY_NAME = 32;

    /// <summary>Longest review time, in days, the operator may announce.</summary>
    public const int MAX_REVIEW_DAYS = 365;

    /// <summary>Parses rules text; null with a field-naming reason when it is refused.</summary>
    public static CashRules? TryParse(string text, out string error)
    {
        error = "";
        try
        {
            // RulesUpgrade reads the same text with these same two allowances; keep them alike, or
            // a file accepted here could fail to be upgraded. The document is disposed when this
            // method returns, so Parse must copy out strings and numbers: a JsonElement kept in
            // the rules would throw when read later.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Parse(doc.RootElement);
        }
        catch (JsonException e)
        {
            // Malformed text ends here before any field is looked at, so the reason gives the JSON
            // reader's message instead of a field.
            error = $"not JSON ({e.Message})";
        }
        catch (RulesError e)
        {
            // The message already starts with the field's path and goes to the operator as it
            // stands. Exceptions other than these two kinds pass through to the caller.
            error = e.Message;
        }
        return null;
    }

    /// <summary>
    /// The order of the checks decides which reason is given when several fields are wrong.
    /// Property names nobody asks for are ignored, so a misspelt optional field counts as left out,
    /// while a misspelt required one is reported as missing.
    /// </summary>
    private static CashRules Parse(JsonElement root)
    {
        Expect(root, JsonValueKind.Object, "(top level)");
        var cashMode = Bool(root, "cash_mode", "cash_mode");
        // Left out or null, this becomes "pass"; a text that is present is taken as written, with
        // no list of allowed values.
        var returnType = OptText(root, "return_type", "return_type") ?? "pass";
        var currencies = new List<CurrencyRules>();
        var list = Arr(root, "currencies", "currencies");
        var i = 0;
        foreach (var c in list.EnumerateArray())
        {
            var cur = ParseCurrency(c, $"currencies[{i}]");
            // Compared by exact case after the entry has been read whole, so an entry's own broken
            // field is reported before its repeated name. With names A, B, A the refusal points at
            // currencies[2].
            if (currencies.Any(x => x.Currency == cur.Currency))
                throw new RulesError($"currencies[{i}].currency: \"{cur.Currency}\" appears twice");
            currencies.Add(cur);
            i++;
        }
        var webViews = new List<WebViewRule>();
        // Leaving the list out gives no web views, but an explicit null is refused as not being a
        // list, unlike the optional sections below, which take null as left out.
        if (root.TryGetProperty("web_views", out var wv))
        {
            Expect(wv, JsonValueKind.Array, "web_views");
            var j = 0;
            foreach (var w in wv.EnumerateArray())
            {
                // The index is raised while the path is built, so p has to be made once per entry
                // and reused for all of its fields.
                var p = $"web_views[{j++}]";
                Expect(w, JsonValueKind.Object, p);
                var url = Text(w, "url", p + ".url");
                if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "https" && u.Scheme != "http"))
                    throw new RulesError($"{p}.url: not an http(s) address");
                webViews.Add(new WebViewRule(Text(w, "network", p + ".network"), Text(w, "name", p + ".name"), url,
                    NonNegInt(w, "weight", p + ".weight"), NonNegInt(w, "seconds", p + ".seconds")));
            }
        }
        WebViewShowMore? more = null;
        // Once the section is there, all four of its fields are required. Of the three numbers
        // only click_rate2 may have a fraction.
        if (root.TryGetProperty("web_view_show_more", out var m) && m.ValueKind != JsonValueKind.Null)
        {
            Expect(m, JsonValueKind.Object, "web_view_show_more");
            more = new WebViewShowMore(Bool(m, "open", "web_view_show_more.open"),
                NonNegInt(m, "click_rate", "web_view_show_more.click_rate"),
                NonNegNumber(m, "click_rate2", "web_view_show_more.click_rate2"),
                NonNegInt(m, "time_cooldown", "web_view_show_more.time_cooldown"));
        }
        var h5 = OptText(root, "h5_config_base64", "h5_config_base64") ?? "";
        PuzzlePool? pool = null;
        if (root.TryGetProperty("puzzle_pool", out var pp) && pp.ValueKind != JsonValueKind.Null)
        {
            Expect(pp, JsonValueKind.Object, "puzzle_pool");
            var poolCurrency = Text(pp, "currency", "puzzle_pool.currency");
            if (poolCurrency.Length == 0) throw new RulesError("puzzle_pool.currency: empty");
            pool = new PuzzlePool(poolCurrency, NonNegNumber(pp, "amount", "puzzle_pool.amount"));
        }
        PopRhythm? rhythm = null;
        // A missing section leaves rhythm null, whereas a section that is present is filled field
        // by field from PopRhythm.Default.
        if (root.TryGetProperty("rhythm", out var rh) && rh.ValueKind != JsonValueKind.Null)
        {
            Expect(rh, JsonValueKind.Object, "rhythm");
            var d = PopRhythm.Default;
            // Falls back only when the key is missing or null; 0 is a real value.
            // {"cash_popup_seconds": 0} therefore gives 0 for that field and the defaults for the
            // other three.
            int Seconds(string key, int fallback) => rh.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null
                ? NonNegInt(rh, key, "rhythm." + key) : fallback;
            rhythm = new PopRhythm(Seconds("cash_popup_seconds", d.CashPopupSeconds),
                rh.TryGetProperty("fly_direct", out var f) && f.ValueKind != JsonValueKind.Null ? Bool(rh, "fly_direct", "rhythm.fly_direct") : d.FlyDirect,
                Seconds("interstitial_seconds", d.InterstitialSeconds), Seconds("app_open_seconds", d.AppOpenSeconds));
        }
        // Has to come after the currencies loop, because a good's tier is checked against the list
        // that loop filled.
        var goods = ParseGoods(root, currencies);
        return new CashRules(cashMode, returnType, currencies, webViews, more, h5, pool, rhythm, goods, ParseLottery(root));
    }

    /// <summary>
    /// The optional "lottery_prizes" list: the lottery's card kinds, each with the cash event that pays it, its
    /// weight on a card ("showing") and its winning percentage ("winning", 0 to 100). Null (the game's own
    /// kinds) when the file has none.
    /// </summary>
    private static List<LotteryKind>? ParseLottery(JsonElement root)
    {
        if (!root.TryGetProperty("lottery_prizes", out var lp) || lp.ValueKind == JsonValueKind.Null) return null;
        Expect(lp, JsonValueKind.Array, "lottery_prizes");
        var kinds = new List<LotteryKind>();
        var j = 0;
        foreach (var k in lp.EnumerateArray())
        {
            var p = $"lottery_prizes[{j++}]";
            Expect(k, JsonValueKind.Object, p);
            var ev = Text(k, "event", p + ".event");
            if (ev.Length == 0) throw new RulesError($"{p}.event: empty");
            var winning = NonNegNumber(k, "winning", p + ".winning");
            // NonNegNumber has set the lower bound, so the accepted range is 0 to 100 with both
            // ends included.
            if (winning > 100) throw new RulesError($"{p}.winning: more than 100 percent");
            kinds.Add(new LotteryKind(ev, NonNegNumber(k, "showing", p + ".showing"), winning));
        }
        // An empty list is not the same as a missing one: the missing list returned null above,
        // while an empty one is refused.
        if (kinds.Count == 0) throw new RulesError("lottery_prizes: empty");
        // A single kind may have weight 0 as long as another has more: weights 0, 0, 3 pass and 0,
        // 0 are refused.
        if (!(kinds.Sum(k => k.Showing) > 0)) throw new RulesError("lottery_prizes: every showing weight is 0");
        return kinds;
    }

    /// <summary>Longest name of a mall good.</summary>
    public const int MAX_GOOD_NAME = 128;

    /// <summary>
    /// The optional "mall_goods" list: each good's id, its name and the Amazon tier that prices it, which
    /// must be one of the tiers that price goods. Null (the game's own goods) when the file has none.
    /// </summary>
    private static List<MallGood>? ParseGoods(JsonElement root, List<CurrencyRules> currencies)
    {
        // Null and an empty list are different results here: "mall_goods": [] is accepted and
        // gives no goods at all.
        if (!root.TryGetProperty("mall_goods", out var mg) || mg.ValueKind == JsonValueKind.Null) return null;
        Expect(mg, JsonValueKind.Array, "mall_goods");
        // Null when the file has no such currency. That alone refuses nothing, but then no tier
        // can be found and the first good listed is refused.
        var devil = currencies.FirstOrDefault(c => c.Currency == DeliveryCheck.CURRENCY);
        var goods = new List<MallGood>();
        var j = 0;
        foreach (var g in mg.EnumerateArray())
        {
            var p = $"mall_goods[{j++}]";
            Expect(g, JsonValueKind.Object, p);
            var id = NonNegInt(g, "id", p + ".id");
            if (goods.Any(x => x.Id == id)) throw new RulesError($"{p}.id: {id} appears twice");
            // Trimmed before it is measured and stored, so a name of blanks counts as empty and
            // outer blanks do not use up the limit.
            var name = Text(g, "name", p + ".name").Trim();
            if (name.Length == 0 || name.Length > MAX_GOOD_NAME) throw new RulesError($"{p}.name: must be 1 to {MAX_GOOD_NAME} characters");
            var tier = Text(g, "tier", p + ".tier");
            var item = devil?.Items.FirstOrDefault(i => i.Name == tier);
            // The null test must come first: an item can only have been found in an existing
            // currency, which is what makes devil! hold in the second half.
            if (item == null || !DeliveryCheck.PricesAGood(devil!, item))
                throw new RulesError($"{p}.tier: \"{tier}\" is not one of the {DeliveryCheck.CURRENCY} tiers that price goods (those after its first {DeliveryCheck.FIRST_GOOD_TIER})");
            goods.Add(new MallGood(id, name, tier));
        }
        return goods;
    }

    /// <summary>
    /// The name, is_float, items, pop_rules and cash_rule are required; display_name and
    /// review_days may be left out. The items and pop_rules lists may be empty, the brackets may
    /// not. The path p is put in front of every field name in a refusal.
    /// </summary>
    private static CurrencyRules ParseCurrency(JsonElement c, string p)
    {
        Expect(c, JsonValueKind.Object, p);
        var name = Text(c, "currency", p + ".currency");
        if (name.Length == 0) throw new RulesError($"{p}.currency: empty");
        var isFloat = Bool(c, "is_float", p + ".is_float");
        var items = new List<CashOutTier>();
        var k = 0;
        foreach (var it in Arr(c, "items", p + ".items").EnumerateArray())
        {
            var ip = $"{p}.items[{k++}]";
            Expect(it, JsonValueKind.Object, ip);
            var itemName = Text(it, "name", ip + ".name");
            if (itemName.Length == 0) throw new RulesError($"{ip}.name: empty");
            if (itemName == ALL_AMOUNT_ITEM) throw new RulesError($"{ip}.name: \"{ALL_AMOUNT_ITEM}\" is kept for the whole-balance cash-out");
            // Unique within one currency only, since ParseGoods finds a tier by name and takes the
            // first match. Two currencies may use the same tier name.
            if (items.Any(x => x.Name == itemName)) throw new RulesError($"{ip}.name: \"{itemName}\" appears twice");
            var value = Number(it, "value", ip + ".value");
            if (value <= 0) throw new RulesError($"{ip}.value: must be above 0");
            var conditions = new List<TierCondition>();
            // Left out, the tier has no conditions; an explicit null is refused as not being a
            // list.
            if (it.TryGetProperty("conditions", out var conds))
            {
                Expect(conds, JsonValueKind.Array, ip + ".conditions");
                var q = 0;
                foreach (var cd in conds.EnumerateArray())
                {
                    var cp = $"{ip}.conditions[{q++}]";
                    Expect(cd, JsonValueKind.Object, cp);
                    var cn = Text(cd, "name", cp + ".name");
                    if (cn.Length == 0) throw new RulesError($"{cp}.name: empty");
                    // A condition without "op", or with null there, compares with ">=".
                    conditions.Add(new TierCondition(cn, NonNegInt(cd, "value", cp + ".value"), OptText(cd, "op", cp + ".op") ?? ">="));
                }
            }
            items.Add(new CashOutTier(itemName, value, conditions));
        }
        var pops = new List<PopRuleConfig>();
        // The counter is shared by the three lists of a currency and must restart before each, or
        // the refusals would name the wrong entry.
        k = 0;
        foreach (var pr in Arr(c, "pop_rules", p + ".pop_rules").EnumerateArray())
        {
            var pp = $"{p}.pop_rules[{k++}]";
            Expect(pr, JsonValueKind.Object, pp);
            var ev = Text(pr, "event", pp + ".event");
            if (ev.Length == 0) throw new RulesError($"{pp}.event: empty");
            var rn = Text(pr, "name", pp + ".name");
            if (!PopRuleNames.Contains(rn)) throw new RulesError($"{pp}.name: \"{rn}\" is not one of {string.Join(", ", PopRuleNames)}");
            var param = Text(pr, "param", pp + ".param");
            // The param is a JSON text, so "30" passes while a bare 30 was refused above.
            // NumberStyles.None takes digits alone: "+5", "1.5", " 5" and anything over 2147483647
            // are refused. The parsed number serves the checks only; the text itself is stored.
            if (!int.TryParse(param, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pv))
                throw new RulesError($"{pp}.param: \"{param}\" is not a whole number of 0 or more");
            if (rn == "event_with_rate" && pv > 100) throw new RulesError($"{pp}.param: a rate is a percentage, 0 to 100");
            var pick = Text(pr, "pick_condition", pp + ".pick_condition");
            if (!PickConditions.Contains(pick)) throw new RulesError($"{pp}.pick_condition: \"{pick}\" is not one of {string.Join(", ", PickConditions)}");
            var coinRule = OptText(pr, "coin_rule_name", pp + ".coin_rule_name") ?? "";
            if (!CoinRuleNames.Contains(coinRule)) throw new RulesError($"{pp}.coin_rule_name: \"{coinRule}\" is not rand_coin or fixed_coin");
            var coinNum = OptText(pr, "coin_num", pp + ".coin_num") ?? "";
            // The amount is checked only for fixed_coin; for other coin rules the text is stored
            // unchecked. "1.5" and "1e3" pass. Writing !(cv > 0) also catches NaN, which a plain
            // cv <= 0 would let through, and IsFinite stops infinity.
            if (coinRule == "fixed_coin" && (!double.TryParse(coinNum, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var cv) || !(cv > 0) || !double.IsFinite(cv)))
                throw new RulesError($"{pp}.coin_num: a fixed coin rule needs an amount above 0");
            pops.Add(new PopRuleConfig(ev, rn, param, pick, coinRule, coinNum));
        }
        var cr = Obj(c, "cash_rule", p + ".cash_rule");
        var crName = Text(cr, "name", p + ".cash_rule.name");
        if (!CashRuleNames.Contains(crName)) throw new RulesError($"{p}.cash_rule.name: \"{crName}\" is not cost_total or rand_cost_total");
        var brackets = new List<Bracket>();
        k = 0;
        foreach (var b in Arr(cr, "brackets", p + ".cash_rule.brackets").EnumerateArray())
        {
            var bp = $"{p}.cash_rule.brackets[{k++}]";
            // The kind is tested first because asking a value that is not a list for its length
            // throws an exception TryParse does not catch.
            if (b.ValueKind != JsonValueKind.Array || b.GetArrayLength() != 3 || b.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                throw new RulesError($"{bp}: needs three numbers [start, minimum, maximum]");
            var n = b.EnumerateArray().Select(x => x.GetDouble()).ToArray();
            if (n.Any(x => !double.IsFinite(x) || x < 0)) throw new RulesError($"{bp}: numbers must be 0 or more");
            if (n[1] > n[2]) throw new RulesError($"{bp}: the minimum is above the maximum");
            // Starts must rise strictly: 0, 10, 10 is refused at the third bracket. The first one
            // may start at any number of 0 or more, and nothing is sorted here, so the file's
            // order is the stored order.
            if (brackets.Count > 0 && n[0] <= brackets[^1].Start) throw new RulesError($"{bp}: brackets must start in ascending order");
            brackets.Add(new Bracket(n[0], n[1], n[2]));
        }
        if (brackets.Count == 0) throw new RulesError($"{p}.cash_rule.brackets: needs at least one bracket");
        // What players are shown: a short printable name, and how long a review usually takes.
        var displayName = (OptText(c, "display_name", p + ".display_name") ?? "").Trim();
        if (displayName.Length > MAX_DISPLAY_NAME) throw new RulesError($"{p}.display_name: at most {MAX_DISPLAY_NAME} characters");
        // Runs after the trim, so a tab or line break at either end has already gone and only one
        // inside the name is refused.
        if (displayName.Any(char.IsControl)) throw new RulesError($"{p}.display_name: has characters that cannot be printed");
        int? reviewDays = null;
        if (c.TryGetProperty("review_days", out var rd) && rd.ValueKind != JsonValueKind.Null)
        {
            reviewDays = NonNegInt(c, "review_days", p + ".review_days");
            // NonNegInt lets 0 through, so the lower limit of 1 is enforced here. Left out or
            // null, the value stays null instead of becoming a number.
            if (reviewDays is < 1 or > MAX_REVIEW_DAYS) throw new RulesError($"{p}.review_days: a number of days from 1 to {MAX_REVIEW_DAYS}");
        }
        return new CurrencyRules(name, isFloat, items, pops, new BracketRule(crName, brackets), displayName, reviewDays);
    }

    /// <summary>
    /// Private, so it can be caught by type only inside this class; TryParse is where that happens.
    /// </summary>
    private sealed class RulesError(string message) : Exception(message);

    private static void Expect(JsonElement e, JsonValueKind kind, string path)
    {
        if (e.ValueKind != kind) throw new RulesError($"{path}: must be {Kind(kind)}");
    }

    private static string Kind(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        _ => "true or false",
    };

    /// <summary>
    /// A property holding null is found, so it gets past this and is then refused for its kind, not
    /// as missing. The parent must already be known to be an object, since TryGetProperty throws on
    /// other kinds; that is why callers run Expect on each entry first.
    /// </summary>
    private static JsonElement Get(JsonElement parent, string name, string path) =>
        parent.TryGetProperty(name, out var e) ? e : throw new RulesError($"{path}: missing");

    private static JsonElement Obj(JsonElement parent, string name, string path)
    {
        var e = Get(parent, name, path);
        Expect(e, JsonValueKind.Object, path);
        return e;
    }

    private static JsonElement Arr(JsonElement parent, string name, string path)
    {
        var e = Get(parent, name, path);
        Expect(e, JsonValueKind.Array, path);
        return e;
    }

    private static string Text(JsonElement parent, string name, string path)
    {
        var e = Get(parent, name, path);
        Expect(e, JsonValueKind.String, path);
        return e.GetString()!;
    }

    /// <summary>
    /// Null means left out, so callers can add their default with ??. An empty text is returned as
    /// it is and does not trigger that default, and a value of another kind is still refused.
    /// </summary>
    private static string? OptText(JsonElement parent, string name, string path)
    {
        if (!parent.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return null;
        Expect(e, JsonValueKind.String, path);
        return e.GetString()!;
    }

    private static bool Bool(JsonElement parent, string name, string path)
    {
        var e = Get(parent, name, path);
        // JSON's true and false are two separate kinds, so Expect, which compares with one kind,
        // cannot do this check.
        if (e.ValueKind != JsonValueKind.True && e.ValueKind != JsonValueKind.False) throw new RulesError($"{path}: must be true or false");
        return e.GetBoolean();
    }

    private static double Number(JsonElement parent, string name, string path)
    {
        var e = Get(parent, name, path);
        Expect(e, JsonValueKind.Number, path);
        var v = e.GetDouble();
        // A literal too large for a double, such as 1e999, is read as infinity and stopped here,
        // so range checks further on work with finite numbers.
        if (!double.IsFinite(v)) throw new RulesError($"{path}: not a finite number");
        return v;
    }

    private static double NonNegNumber(JsonElement parent, string name, string path)
    {
        var v = Number(parent, name, path);
        if (v < 0) throw new RulesError($"{path}: must be 0 or more");
        return v;
    }

    private static int NonNegInt(JsonElement parent, string name, string path)
    {
        var e = Get(parent, name, path);
        // The kind comes first because TryGetInt32 throws on anything but a number. It returns
        // false for 2.5 and for 3000000000, so fractions and overflow get the same reason as a
        // negative number.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v) || v < 0)
            throw new RulesError($"{path}: must be a whole number of 0 or more");
        return v;
    }
}
