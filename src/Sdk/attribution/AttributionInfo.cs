using System.Text;
using System.Text.Json;

namespace PellixNS;

/// <summary>Where the install came from, as the attribution service reported it.</summary>
public sealed class AttributionInfo
{
    /// <summary>Value read for a key the saved text does not have.</summary>
    public const string UNKNOWN = "unknow";

    public string network = "";
    public string campaign = "";
    public string adgroup = "";
    public string createive = "";
    public string fbInstallReferrer = "";

    /// <summary>The five keys as a JSON object; a missing value is written as empty text.</summary>
    public string toJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, SdkJson.Options))
        {
            w.WriteStartObject();
            w.WriteString("network", network ?? "");
            w.WriteString("campaign", campaign ?? "");
            w.WriteString("adgroup", adgroup ?? "");
            w.WriteString("createive", createive ?? "");
            w.WriteString("fbInstallReferrer", fbInstallReferrer ?? "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Reads a saved text: each key if present (a text value), else "unknow". Null when the text is
    /// not a JSON object.
    /// </summary>
    public static AttributionInfo? fromJson(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var root = doc.RootElement;
            return new AttributionInfo
            {
                network = Read(root, "network"),
                campaign = Read(root, "campaign"),
                adgroup = Read(root, "adgroup"),
                createive = Read(root, "createive"),
                fbInstallReferrer = Read(root, "fbInstallReferrer"),
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Read(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v)) return UNKNOWN;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Null => UNKNOWN,
            _ => v.GetRawText(),
        };
    }
}
