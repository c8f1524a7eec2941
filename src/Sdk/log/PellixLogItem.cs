using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PellixNS;

/// <summary>
/// One event-log record: an ordered map of texts. "value", "ev", "clientTs" and "logIndex" are
/// fixed when it is made; the device's identity is appended when it goes into an upload. A field
/// whose value is missing or empty is left out.
/// </summary>
public sealed class PellixLogItem
{
    /// <summary>The record's fields, in the order they were added.</summary>
    public readonly OrderedDictionary<string, string> data = new();

    /// <summary>A record of <paramref name="eventName"/> with its parameters (none = "{}").</summary>
    public PellixLogItem(string eventName, IEnumerable<KeyValuePair<string, string?>>? paramMap = null)
    {
        Put("value", ParamsToJson(paramMap));
        Put("ev", eventName);
        Put("clientTs", PellixBase.GetTimestamp().ToString(CultureInfo.InvariantCulture));
        Put("logIndex", NextIndex().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The event name.</summary>
    public string ev => data.TryGetValue("ev", out var v) ? v : "";

    /// <summary>Adds a field unless its value is missing or empty.</summary>
    public void Put(string key, string? value)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) return;
        data[key] = value;
    }

    /// <summary>Appends the identity fields from <paramref name="info"/> (empty ones are left out).</summary>
    public void AppendIdentity(StaticInfo? info)
    {
        if (info == null) return;
        Put("gameName", info.gameName);
        Put("deviceId", info.deviceid);
        Put("package", info.pn);
        Put("appVersion", info.appVersion);
        Put("platform", info.platform);
        Put("idfa", info.idfa);
        Put("uid", info.uid);
        Put("idfv", info.idfv);
        Put("androidId", info.android_id);
        Put("attrid", info.attrid);
        Put("sessionId", info.sessionId);
    }

    /// <summary>Writes the record as a JSON object of texts.</summary>
    public void WriteTo(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var (k, v) in data) writer.WriteString(k, v);
        writer.WriteEndObject();
    }

    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;
    [ThreadStatic] private static List<KeyValuePair<string, string>>? _entries;

    /// <summary>The parameters as a JSON object of texts; entries with a missing key or value are skipped.</summary>
    internal static string ParamsToJson(IEnumerable<KeyValuePair<string, string?>>? paramMap)
    {
        if (paramMap == null) return "{}";
        // A map: a key given twice keeps its first place and takes the later value.
        var entries = _entries ??= [];
        entries.Clear();
        foreach (var (k, v) in paramMap)
        {
            if (k == null || v == null) continue;
            var at = -1;
            for (var i = 0; i < entries.Count && at < 0; i++)
                if (entries[i].Key == k) at = i;
            if (at >= 0) entries[at] = new(k, v);
            else entries.Add(new(k, v));
        }
        if (entries.Count == 0) return "{}";
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var writer = _writer ??= new Utf8JsonWriter(buffer, SdkJson.Options);
        writer.Reset(buffer);
        writer.WriteStartObject();
        foreach (var (k, v) in entries) writer.WriteString(k, v);
        writer.WriteEndObject();
        writer.Flush();
        entries.Clear();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static int NextIndex() => SdkCore.Current.NextLogIndex();
}
