using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold.Server;

/// <summary>
/// The rules file as a form: every value of the JSON is one field named by its JSON pointer
/// ("/currencies/0/items/1/value"), and a changed form is written back into the same shape.
/// </summary>
internal static class RulesForm
{
    /// <summary>
    /// One value of the rules: where it is, its kind ("number", "bool", "text") and its text. An
    /// <paramref name="Absent"/> leaf is an optional setting the file does not have yet; left empty, it stays out.
    /// </summary>
    public sealed record Leaf(string Pointer, string Kind, string Value, bool Absent = false);

    /// <summary>Optional settings of every currency, offered on the form even when the file lacks them.</summary>
    private static readonly (string key, string kind)[] OptionalCurrencyKeys = [("display_name", "text"), ("review_days", "number")];

    /// <summary>The pacing of interruptions, offered on the form even when the file lacks it (the defaults then apply).</summary>
    private static readonly (string key, string kind)[] OptionalRhythmKeys =
        [("cash_popup_seconds", "number"), ("fly_direct", "bool"), ("interstitial_seconds", "number"), ("app_open_seconds", "number")];

    /// <summary>The leaves the form shows: every value of the file, plus the optional settings it lacks.</summary>
    public static List<Leaf> FormLeaves(JsonNode? root)
    {
        var list = Flatten(root);
        if (root is not JsonObject o) return list;
        var rhythm = o["rhythm"] as JsonObject;
        if (o["rhythm"] is null or JsonObject)
            list.AddRange(OptionalRhythmKeys.Where(k => rhythm?.ContainsKey(k.key) != true).Select(k => new Leaf("/rhythm/" + k.key, k.kind, "", true)));
        if (o["currencies"] is not JsonArray currencies) return list;
        for (var i = currencies.Count - 1; i >= 0; i--)
        {
            if (currencies[i] is not JsonObject c) continue;
            var prefix = "/currencies/" + i.ToString(CultureInfo.InvariantCulture);
            var at = list.FindIndex(l => l.Pointer == prefix + "/currency");
            var missing = OptionalCurrencyKeys.Where(k => !c.ContainsKey(k.key)).Select(k => new Leaf(prefix + "/" + k.key, k.kind, "", true));
            list.InsertRange(at < 0 ? list.Count : at + 1, missing);
        }
        return list;
    }

    public static List<Leaf> Flatten(JsonNode? node)
    {
        var list = new List<Leaf>();
        Walk(node, "", list);
        return list;
    }

    private static void Walk(JsonNode? node, string pointer, List<Leaf> list)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o) Walk(v, pointer + "/" + Escape(k), list);
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++) Walk(a[i], pointer + "/" + i.ToString(CultureInfo.InvariantCulture), list);
                break;
            case JsonValue v:
                var kind = v.GetValueKind() switch
                {
                    JsonValueKind.Number => "number",
                    JsonValueKind.True or JsonValueKind.False => "bool",
                    _ => "text",
                };
                list.Add(new Leaf(pointer, kind, kind == "text" ? v.GetValue<string>() : v.ToJsonString()));
                break;
            case null:
                list.Add(new Leaf(pointer, "text", ""));
                break;
        }
    }

    /// <summary>
    /// The rules JSON with the posted field values put into <paramref name="current"/>; a field whose value
    /// does not fit its kind, or that names no value of the file, makes it fail with the field named.
    /// </summary>
    public static string? Apply(string current, IEnumerable<KeyValuePair<string, string>> fields, out string error)
    {
        error = "";
        JsonNode root;
        try
        {
            root = JsonNode.Parse(current) ?? throw new JsonException();
        }
        catch (JsonException)
        {
            error = "the rules file on disk is not JSON; edit it as raw JSON";
            return null;
        }
        var leaves = FormLeaves(root).ToDictionary(l => l.Pointer);
        foreach (var (pointer, text) in fields)
        {
            if (!leaves.TryGetValue(pointer, out var leaf))
            {
                error = $"{pointer} is not a value of the rules file (it changed meanwhile?)";
                return null;
            }
            // An optional setting left empty stays out of the file (and a cleared one leaves it).
            if (text.Trim().Length == 0 && IsOptional(pointer))
            {
                if (!leaf.Absent) Remove(root, pointer);
                continue;
            }
            JsonNode? value;
            switch (leaf.Kind)
            {
                case "number":
                    if (!double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
                    {
                        error = $"{pointer} must be a number";
                        return null;
                    }
                    value = d == Math.Floor(d) && Math.Abs(d) < 1e15 ? JsonValue.Create((long)d) : JsonValue.Create(d);
                    break;
                case "bool":
                    if (text != "true" && text != "false")
                    {
                        error = $"{pointer} must be true or false";
                        return null;
                    }
                    value = JsonValue.Create(text == "true");
                    break;
                default:
                    value = JsonValue.Create(text);
                    break;
            }
            Set(root, pointer, value);
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>What changes between two rules texts, value by value: (pointer, old, new), old or new null when added or removed.</summary>
    public static List<(string pointer, string? before, string? after)> Diff(string before, string after)
    {
        Dictionary<string, string> Map(string text)
        {
            try
            {
                return Flatten(JsonNode.Parse(text)).ToDictionary(l => l.Pointer, l => l.Value);
            }
            catch (JsonException)
            {
                return new Dictionary<string, string>();
            }
        }
        var a = Map(before);
        var b = Map(after);
        var list = new List<(string, string?, string?)>();
        foreach (var (k, v) in a)
        {
            if (!b.TryGetValue(k, out var w)) list.Add((k, v, null));
            else if (v != w) list.Add((k, v, w));
        }
        foreach (var (k, w) in b)
            if (!a.ContainsKey(k)) list.Add((k, null, w));
        return list;
    }

    private static bool IsOptional(string pointer)
    {
        var parts = pointer.Split('/');
        return (parts.Length == 4 && parts[1] == "currencies" && OptionalCurrencyKeys.Any(k => k.key == parts[3]))
               || (parts.Length == 3 && parts[1] == "rhythm" && OptionalRhythmKeys.Any(k => k.key == parts[2]));
    }

    private static void Remove(JsonNode root, string pointer)
    {
        var parts = pointer.Split('/').Skip(1).Select(Unescape).ToArray();
        if (parts[0] == "rhythm" && root["rhythm"] is JsonObject rhythm) rhythm.Remove(parts[1]);
        else if (root[parts[0]] is JsonArray list && list[int.Parse(parts[1], CultureInfo.InvariantCulture)] is JsonObject currency) currency.Remove(parts[2]);
    }

    private static void Set(JsonNode root, string pointer, JsonNode? value)
    {
        var parts = pointer.Split('/').Skip(1).Select(Unescape).ToArray();
        var node = root;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            // An optional group the file lacks ("rhythm") is made when its first value is set.
            if (node is JsonObject obj && obj[parts[i]] is null) obj[parts[i]] = new JsonObject();
            node = node is JsonArray arr ? arr[int.Parse(parts[i], CultureInfo.InvariantCulture)]! : node[parts[i]]!;
        }
        var last = parts[^1];
        if (node is JsonArray array) array[int.Parse(last, CultureInfo.InvariantCulture)] = value;
        else node[last] = value;
    }

    private static string Escape(string key) => key.Replace("~", "~0").Replace("/", "~1");
    private static string Unescape(string part) => part.Replace("~1", "/").Replace("~0", "~");
}
