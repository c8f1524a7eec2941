using System.Globalization;
using Fivefold.Engine.Storage;

namespace PellixMoreNS;

/// <summary>
/// The server rules' own key-value store. It holds the cash balances and the counters that gate
/// cash-outs, so it lives in the protected view of the preference store. Every key carries the
/// prefix "DATAUPLOADMore_", and every key ever written is recorded with its type in
/// "DATAUPLOADMore_all_keys" so a review can report all of them.
/// </summary>
public static class PellixMoreStore
{
    public const string PREFIX = "DATAUPLOADMore_";
    public const string ALL_KEYS = PREFIX + "all_keys";

    public const int TYPE_INT = 1;
    public const int TYPE_STRING = 2;
    public const int TYPE_FLOAT = 3;
    public const int TYPE_DOUBLE = 4;

    private static ref PrefView? _view => ref PellixMoreState.Current.StoreView;

    /// <summary>Makes <paramref name="view"/> (the protected view of the game's store) the place of these values.</summary>
    public static void Use(PrefView view) => _view = view;

    /// <summary>The view in use; an in-memory one until start-up hands over the game's store.</summary>
    public static PrefView View => _view ??= PrefStore.InMemory().Protected;

    public static int GetInt(string name, int defaultValue = 0) => View.GetInt(PREFIX + name, defaultValue);

    public static void SetInt(string name, int value)
    {
        View.SetInt(PREFIX + name, value);
        Record(PREFIX + name, TYPE_INT);
    }

    public static void AddInt(string name, int delta) => SetInt(name, GetInt(name) + delta);

    public static string GetString(string name, string defaultValue = "")
    {
        var v = View.GetString(PREFIX + name, "");
        return string.IsNullOrEmpty(v) ? defaultValue : v;
    }

    public static void SetString(string name, string value)
    {
        View.SetString(PREFIX + name, value);
        Record(PREFIX + name, TYPE_STRING);
    }

    public static float GetFloat(string name, float defaultValue = 0f) => View.GetFloat(PREFIX + name, defaultValue);

    public static void SetFloat(string name, float value)
    {
        View.SetFloat(PREFIX + name, value);
        Record(PREFIX + name, TYPE_FLOAT);
    }

    /// <summary>A double kept as invariant text; a missing, empty or unreadable text reads as the default.</summary>
    public static double GetDouble(string name, double defaultValue = 0d)
    {
        var text = View.GetString(PREFIX + name, "");
        if (string.IsNullOrEmpty(text)) return defaultValue;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public static void SetDouble(string name, double value)
    {
        View.SetString(PREFIX + name, value.ToString(CultureInfo.InvariantCulture));
        Record(PREFIX + name, TYPE_DOUBLE);
    }

    public static void AddDouble(string name, double delta) => SetDouble(name, GetDouble(name) + delta);

    /// <summary>Writes pending changes to disk; true once they are durable.</summary>
    public static bool Save() => View.Save();

    /// <summary>Every recorded key (with its prefix) and its current value as text.</summary>
    public static Dictionary<string, string> GetAll()
    {
        var all = new Dictionary<string, string>();
        foreach (var entry in View.GetString(ALL_KEYS, "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var hash = entry.LastIndexOf('#');
            if (hash <= 0 || !int.TryParse(entry.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var type)) continue;
            var key = entry[..hash];
            if (!View.HasKey(key))
            {
                all[key] = "0";
                continue;
            }
            all[key] = type switch
            {
                TYPE_INT => View.GetInt(key).ToString(CultureInfo.InvariantCulture),
                TYPE_FLOAT => View.GetFloat(key).ToString("R", CultureInfo.InvariantCulture),
                TYPE_STRING or TYPE_DOUBLE => View.GetString(key, ""),
                _ => "0",
            };
        }
        return all;
    }

    private static void Record(string key, int type)
    {
        var entry = key + "#" + type.ToString(CultureInfo.InvariantCulture) + ",";
        var all = View.GetString(ALL_KEYS, "");
        // Entries are matched whole: "a#1," must not be taken for a part of "xa#1,".
        if (all.StartsWith(entry, StringComparison.Ordinal) || all.Contains("," + entry, StringComparison.Ordinal)) return;
        View.SetString(ALL_KEYS, all + entry);
    }
}
