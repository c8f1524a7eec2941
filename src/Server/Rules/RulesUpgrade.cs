using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold.Server;

/// <summary>
/// Brings a rules file written by an older server up to the currencies this server offers by default
/// (the lottery's and the puzzle's cash-outs came later): each default currency the file lacks is
/// added once, after the file's own currencies, and nothing the operator wrote is changed (their text,
/// comments and order stay as they are). A data folder remembers which default currencies it has been
/// given, so a currency the operator removes afterwards is never added again.
/// </summary>
public static class RulesUpgrade
{
    /// <summary>The file beside the rules file that lists, one a line, the default currencies this folder has had.</summary>
    public const string OFFERED_FILE = "rules-currencies-offered.txt";

    /// <summary>The currencies of the default rules, in their order.</summary>
    public static IReadOnlyList<string> DefaultCurrencyNames() =>
        [.. DefaultCurrencies().Select(c => c!["currency"]!.GetValue<string>())];

    private static JsonArray DefaultCurrencies() => JsonNode.Parse(DefaultRules.Json)!["currencies"]!.AsArray();

    /// <summary>
    /// <paramref name="text"/> with every default currency it lacks and <paramref name="offered"/> does not
    /// name added at the end of its "currencies" list, or null when nothing is to be added or the text's
    /// list cannot be found. <paramref name="added"/> names what was added.
    /// </summary>
    public static string? AddMissingDefaultCurrencies(string text, IReadOnlySet<string> offered, out List<string> added)
    {
        added = [];
        var bytes = Encoding.UTF8.GetBytes(text);
        if (!FindCurrencies(bytes, out var present, out var insertAt, out var empty)) return null;
        var sb = new StringBuilder();
        foreach (var c in DefaultCurrencies())
        {
            var name = c!["currency"]!.GetValue<string>();
            if (present.Contains(name) || offered.Contains(name)) continue;
            if (sb.Length > 0 || !empty) sb.Append(',');
            sb.Append("\n    ").Append(c.ToJsonString());
            added.Add(name);
        }
        if (added.Count == 0) return null;
        var insert = Encoding.UTF8.GetBytes(sb.ToString());
        var result = new byte[bytes.Length + insert.Length];
        bytes.AsSpan(0, insertAt).CopyTo(result);
        insert.CopyTo(result.AsSpan(insertAt));
        bytes.AsSpan(insertAt).CopyTo(result.AsSpan(insertAt + insert.Length));
        return Encoding.UTF8.GetString(result);
    }

    /// <summary>
    /// Finds the top-level "currencies" list: the names it holds, the byte offset just after its last
    /// entry (or just after its "[" when it is empty).
    /// </summary>
    private static bool FindCurrencies(byte[] bytes, out HashSet<string> present, out int insertAt, out bool empty)
    {
        present = [];
        insertAt = -1;
        empty = true;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1 || !reader.ValueTextEquals("currencies")) continue;
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return false;
                insertAt = (int)reader.BytesConsumed;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    empty = false;
                    if (reader.TokenType == JsonTokenType.StartObject)
                    {
                        var entry = JsonElement.ParseValue(ref reader);
                        if (entry.TryGetProperty("currency", out var n) && n.ValueKind == JsonValueKind.String) present.Add(n.GetString()!);
                    }
                    else reader.Skip();
                    insertAt = (int)reader.BytesConsumed;
                }
                return reader.TokenType == JsonTokenType.EndArray;
            }
        }
        catch (JsonException)
        {
        }
        return false;
    }
}
