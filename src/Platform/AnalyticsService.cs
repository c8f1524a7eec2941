using System.Globalization;
using System.Text;
using System.Text.Json;
using Fivefold.Engine;

namespace Fivefold.Platform;

/// <summary>One parameter of an analytics event: a name and a text, integer or decimal value.</summary>
public readonly struct AnalyticsParameter
{
    public string Name { get; }
    public object Value { get; }

    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Value = value ?? "";
    }

    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Value = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Value = value;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name}={Value}");
}

/// <summary>
/// The desktop stand-in for the analytics SDK: each event and user property becomes one JSON
/// line appended to "analytics.jsonl" in the data folder, so an operator can read what the game
/// reported. The file is rolled over to "analytics.1.jsonl" once it passes <see cref="MaxFileBytes"/>.
/// Until <see cref="Open"/> is called, lines are only kept in <see cref="Recent"/>.
/// Safe to call from any thread.
/// </summary>
public static class AnalyticsService
{
    public const string FileName = "analytics.jsonl";

    public const string RolledFileName = "analytics.1.jsonl";

    /// <summary>Where one world's events go (the game has one world; tests side by side each have their own).</summary>
    private sealed class Sink
    {
        public bool stoppedForLowDisk;
        public long maxFileBytes = 4 * 1024 * 1024;
        public readonly Queue<string> recent = new();
        public string? path;
        public bool warnedUnopened;
    }

    private static readonly Fivefold.Engine.PerWorld<Sink> _sink = new(() => new Sink());

    /// <summary>Size after which the file is rolled over.</summary>
    public static long MaxFileBytes
    {
        get { var k = _sink.Value; lock (k) return k.maxFileBytes; }
        set { var k = _sink.Value; lock (k) k.maxFileBytes = value; }
    }

    private const int RecentCapacity = 200;

    /// <summary>The file events are written to, or null before <see cref="Open"/>.</summary>
    public static string? FilePath
    {
        get { var k = _sink.Value; lock (k) return k.path; }
    }

    /// <summary>Whether events go to a file.</summary>
    public static bool IsOpen => FilePath != null;

    /// <summary>The last lines reported (newest last), also while no file is open.</summary>
    public static IReadOnlyList<string> Recent
    {
        get { var k = _sink.Value; lock (k) return k.recent.ToArray(); }
    }

    /// <summary>Starts writing to the data folder's analytics file.</summary>
    public static void Open(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var k = _sink.Value;
        lock (k)
        {
            Directory.CreateDirectory(dataFolder);
            k.path = Path.Combine(dataFolder, FileName);
        }
    }

    /// <summary>Stops writing to a file (lines are then only kept in memory) and forgets the recent lines.</summary>
    public static void Close()
    {
        var k = _sink.Value;
        lock (k)
        {
            k.path = null;
            k.recent.Clear();
            k.warnedUnopened = false;
        }
    }

    /// <summary>Reports an event with its parameters (none is fine).</summary>
    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Append(Line(w =>
        {
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in parameters ?? [])
            {
                switch (p.Value)
                {
                    case long l: w.WriteNumber(p.Name, l); break;
                    case double d when double.IsFinite(d): w.WriteNumber(p.Name, d); break;
                    case double d: w.WriteString(p.Name, d.ToString(CultureInfo.InvariantCulture)); break;
                    default: w.WriteString(p.Name, p.Value?.ToString() ?? ""); break;
                }
            }
            w.WriteEndObject();
        }));
    }

    /// <summary>Sets a property of the player that later events carry.</summary>
    public static void SetUserProperty(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Append(Line(w =>
        {
            w.WriteString("user_property", name);
            if (value == null) w.WriteNull("value");
            else w.WriteString("value", value);
        }));
    }

    private static string Line(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Append(string line)
    {
        var k = _sink.Value;
        lock (k)
        {
            k.recent.Enqueue(line);
            while (k.recent.Count > RecentCapacity) k.recent.Dequeue();
            if (k.path is not { } path)
            {
                if (!k.warnedUnopened)
                {
                    k.warnedUnopened = true;
                    Log.w("analytics file not open yet; events are kept in memory only");
                }
                return;
            }
            // The player's progress comes first on a nearly full disk: the file stops growing (said once).
            if (Fivefold.Engine.Storage.DiskSpace.IsLow(Path.GetDirectoryName(path) ?? "."))
            {
                if (!k.stoppedForLowDisk) Log.w("the disk is nearly full: analytics events are kept in memory only until there is room again");
                k.stoppedForLowDisk = true;
                return;
            }
            k.stoppedForLowDisk = false;
            try
            {
                var info = new FileInfo(path);
                if (info.Exists && info.Length >= k.maxFileBytes)
                {
                    var rolled = Path.Combine(info.DirectoryName ?? ".", RolledFileName);
                    File.Move(path, rolled, overwrite: true);
                }
                File.AppendAllText(path, line + "\n", Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.w($"analytics line not written: {e.Message}");
            }
        }
    }
}
