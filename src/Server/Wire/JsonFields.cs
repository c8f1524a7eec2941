using System.Globalization;
using System.Text.Json;

namespace Fivefold.Server;

/// <summary>Strict readers of request fields: a missing field or one of the wrong JSON type is a <see cref="WireError"/>.</summary>
internal static class JsonFields
{
    public const int MAX_TEXT = 512;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    /// <summary>Parses a body that must be one JSON object.</summary>
    public static JsonDocument ParseObject(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException)
        {
            throw new WireError("body is not JSON");
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new WireError("body is not a JSON object");
        }
        try
        {
            // Such a text can only come as a \u escape (the parser refuses a raw NUL, and decoding never leaves half a pair).
            if (text.Contains("\\u", StringComparison.Ordinal)) CheckTexts(doc.RootElement);
        }
        catch (WireError)
        {
            doc.Dispose();
            throw;
        }
        return doc;
    }

    /// <summary>
    /// Refuses a body with a text (a value or a name) that is half of a surrogate pair or holds a NUL: no
    /// text of the protocol holds one, reading it would be a fault wherever it is read (now, or later from
    /// the store), and PostgreSQL can neither store nor parse it back.
    /// </summary>
    private static void CheckTexts(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    Checked(() => p.Name);
                    CheckTexts(p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) CheckTexts(item);
                break;
            case JsonValueKind.String:
                Checked(() => e.GetString()!);
                break;
        }
    }

    private static void Checked(Func<string> read)
    {
        string s;
        try
        {
            s = read();
        }
        catch (InvalidOperationException)
        {
            throw new WireError("body holds a text that is not valid Unicode");
        }
        if (s.Contains('\0')) throw new WireError("body holds a NUL character");
    }

    public static JsonElement Object(JsonElement parent, string name)
    {
        var e = Field(parent, name);
        if (e.ValueKind != JsonValueKind.Object) throw new WireError($"\"{name}\" is not an object");
        return e;
    }

    /// <summary>An object whose every field is a text (the device identity the SDK sends): at most <paramref name="maxFields"/> of them, each at most <see cref="MAX_TEXT"/> characters.</summary>
    public static JsonElement TextObject(JsonElement parent, string name, int maxFields)
    {
        var o = Object(parent, name);
        var count = 0;
        foreach (var p in o.EnumerateObject())
        {
            if (++count > maxFields) throw new WireError($"\"{name}\" has more than {maxFields} fields");
            if (p.Value.ValueKind != JsonValueKind.String) throw new WireError($"\"{name}.{Short(p.Name)}\" is not a text");
            if (p.Name.Length > 128 || p.Value.GetString()!.Length > MAX_TEXT) throw new WireError($"\"{name}.{Short(p.Name)}\" is too long");
        }
        return o;
    }

    private static string Short(string name) => name.Length > 32 ? name[..32] + "..." : name;

    public static JsonElement Array(JsonElement parent, string name)
    {
        var e = Field(parent, name);
        if (e.ValueKind != JsonValueKind.Array) throw new WireError($"\"{name}\" is not an array");
        return e;
    }

    public static string Text(JsonElement parent, string name, int max = MAX_TEXT)
    {
        var e = Field(parent, name);
        if (e.ValueKind != JsonValueKind.String) throw new WireError($"\"{name}\" is not a text");
        var s = e.GetString()!;
        if (s.Length > max) throw new WireError($"\"{name}\" is longer than {max} characters");
        return s;
    }

    public static string NonEmptyText(JsonElement parent, string name, int max = MAX_TEXT)
    {
        var s = Text(parent, name, max);
        if (s.Trim().Length == 0) throw new WireError($"\"{name}\" is empty");
        return s;
    }

    /// <summary>A JSON number that is finite (no exponent overflow into infinity).</summary>
    public static double Number(JsonElement parent, string name)
    {
        var e = Field(parent, name);
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || !double.IsFinite(v))
            throw new WireError($"\"{name}\" is not a number");
        return v;
    }

    public static long Integer(JsonElement parent, string name)
    {
        var e = Field(parent, name);
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var v))
            throw new WireError($"\"{name}\" is not an integer");
        return v;
    }

    /// <summary>A text that holds a decimal integer ("12"); a missing or unreadable one reads as 0.</summary>
    public static long IntegerText(string? text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static JsonElement Field(JsonElement parent, string name)
    {
        if (!parent.TryGetProperty(name, out var e)) throw new WireError($"\"{name}\" is missing");
        return e;
    }
}
