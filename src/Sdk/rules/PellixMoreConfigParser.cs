using System.Globalization;
using System.Text.Json;

namespace PellixMoreNS;

/// <summary>
/// Reads a decrypted configuration answer. The reading is strict: a value of the wrong JSON type,
/// a missing required field or an unreadable number rejects the whole answer, so the game never
/// runs on half a configuration.
/// </summary>
public static class PellixMoreConfigParser
{
    /// <summary>The configuration in <paramref name="text"/>, or null (with the reason) when it is not a valid answer.</summary>
    public static PellixMoreConfig? Parse(string? text, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(text))
        {
            reason = "empty answer";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            return Read(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException
                                      or OverflowException or KeyNotFoundException or ArgumentException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>The configuration in <paramref name="text"/>, or null when it is not a valid answer.</summary>
    public static PellixMoreConfig? Parse(string? text) => Parse(text, out _);

    private static PellixMoreConfig Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("answer is not a JSON object");
        var config = new PellixMoreConfig();
        if (root.TryGetProperty("h5configbase64V2", out var topH5)) config.h5configbase64V2 = Text(topH5);

        foreach (var t in Array(Required(root, "time")).EnumerateArray())
        {
            if (t.ValueKind != JsonValueKind.Number || !t.TryGetInt64(out var v))
                throw new FormatException("\"time\" holds a value that is not an integer");
            config.lists.Add(v);
        }
        if (config.lists.Count == 0) return config;

        var data = Required(root, "data");
        if (data.ValueKind != JsonValueKind.Object) throw new FormatException("\"data\" is not an object");

        if (data.TryGetProperty("returnType", out var rt)) config.returnType = Text(rt);
        if (data.TryGetProperty("web_view_jump_array", out var jumps))
        {
            config.webViewConfigList = [];
            foreach (var j in Array(jumps).EnumerateArray())
            {
                Object(j);
                config.webViewConfigList.Add(new WebViewConfig
                {
                    network = Text(Required(j, "network")),
                    url = Text(Required(j, "url")),
                    name = Text(Required(j, "name")),
                    weight = IntText(Required(j, "weight")),
                    seconds = IntText(Required(j, "seconds")),
                });
            }
        }
        if (data.TryGetProperty("web_view_show_more", out var more))
        {
            Object(more);
            config.webViewConfigMore = new WebViewConfigMore
            {
                open = OptionalText(more, "open") == "1",
                clickRate = LenientInt(OptionalText(more, "click_rate")),
                clickRate2 = LenientFloat(OptionalText(more, "click_rate2")),
                timeCooldown = LenientInt(OptionalText(more, "time_cooldown")),
            };
        }
        // The pacing is read leniently: a value that cannot be read is left to the game's own default.
        if (data.TryGetProperty("pop_rhythm", out var rhythm) && rhythm.ValueKind == JsonValueKind.Object)
        {
            int Seconds(string key) => int.TryParse(rhythm.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null,
                NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
            var fly = rhythm.TryGetProperty("fly_direct", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
            config.popRhythm = new PopRhythmConfig
            {
                cashPopupSeconds = Seconds("cash_popup_seconds"),
                flyDirect = fly == "1" ? true : fly == "0" ? false : null,
                interstitialSeconds = Seconds("interstitial_seconds"),
                appOpenSeconds = Seconds("app_open_seconds"),
            };
        }
        // The web views start from the "data" value only; a top-level value alone is not enough.
        config.h5configbase64V2 = data.TryGetProperty("h5configbase64V2", out var h5) ? Text(h5) : null;

        foreach (var c in Array(Required(data, "mulit_currency")).EnumerateArray())
        {
            var currency = ReadCurrency(c);
            config.currencyMap[currency.currency] = currency;
        }
        return config;
    }

    private static CurrencyConfig ReadCurrency(JsonElement c)
    {
        Object(c);
        var currency = new CurrencyConfig
        {
            currency = Text(Required(c, "currency")),
            isFloat = Text(Required(c, "is_float")) == "1",
            // What players are told is optional and read leniently: a name or a review time that
            // cannot be shown is left out, and the game says its own neutral words instead.
            displayName = ShownName(c),
            reviewDays = ReviewDays(c),
        };
        foreach (var i in Array(Required(c, "item_configs")).EnumerateArray())
        {
            Object(i);
            var item = new PellixMoreItem
            {
                currency = currency.currency,
                name = Text(Required(i, "item_name")),
                value = DoubleText(Required(i, "value")),
            };
            foreach (var cond in Array(Required(i, "item_conditions")).EnumerateArray())
            {
                Object(cond);
                item.conditions.Add(new PellixMoreItemCondition
                {
                    name = Text(Required(cond, "name")),
                    value = IntText(Required(cond, "param")),
                    op = Text(Required(cond, "op")),
                });
            }
            currency.items.Add(item);
        }
        foreach (var p in Array(Required(c, "pop_rules")).EnumerateArray())
        {
            Object(p);
            currency.popRules.Add(new PopRule
            {
                name = Text(Required(p, "name")),
                pickCondition = PickCondition.Normalise(Text(Required(p, "pick_condition"))),
                param = Text(Required(p, "param")),
                eventName = OptionalText(p, "event"),
                coinRuleName = OptionalText(p, "coin_rule_name"),
                coinNum = OptionalText(p, "coin_num"),
            });
        }
        var cash = Required(c, "cash_rule");
        Object(cash);
        currency.cashRule.name = Text(Required(cash, "name"));
        foreach (var param in Array(Required(cash, "params")).EnumerateArray())
        {
            Object(param);
            currency.cashRule.rules.Add(Text(Required(param, "param")));
        }
        return currency;
    }

    /// <summary>Longest currency name the game shows.</summary>
    public const int MAX_DISPLAY_NAME = 32;

    /// <summary>Longest review time, in days, the game repeats.</summary>
    public const int MAX_REVIEW_DAYS = 365;

    private static string ShownName(JsonElement c)
    {
        if (!c.TryGetProperty("display_name", out var v) || v.ValueKind != JsonValueKind.String) return "";
        var name = v.GetString()!.Trim();
        return name.Length > MAX_DISPLAY_NAME || name.Any(char.IsControl) ? "" : name;
    }

    private static int ReviewDays(JsonElement c)
    {
        if (!c.TryGetProperty("review_days", out var v) || v.ValueKind != JsonValueKind.String) return 0;
        return int.TryParse(v.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var days) && days is >= 1 and <= MAX_REVIEW_DAYS ? days : 0;
    }

    private static JsonElement Required(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) ? v : throw new KeyNotFoundException($"\"{name}\" is missing");

    private static void Object(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object, found {e.ValueKind}");
    }

    private static JsonElement Array(JsonElement e) =>
        e.ValueKind == JsonValueKind.Array ? e : throw new FormatException($"expected an array, found {e.ValueKind}");

    /// <summary>A JSON text; any other kind (a number, a list) is a wrong-typed value.</summary>
    private static string Text(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"expected a text, found {e.ValueKind}");

    private static string OptionalText(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) ? Text(v) : "";

    private static int IntText(JsonElement e) => int.Parse(Text(e), NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static double DoubleText(JsonElement e)
    {
        var v = double.Parse(Text(e), NumberStyles.Float, CultureInfo.InvariantCulture);
        return double.IsFinite(v) ? v : throw new FormatException("amount is not a finite number");
    }

    private static int LenientInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static float LenientFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
}
