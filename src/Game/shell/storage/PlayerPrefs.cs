using Fivefold.Engine;
using Fivefold.Engine.Storage;

namespace Zelvan;

/// <summary>
/// The plain view of the game's preference store: sound, music and vibration settings, the
/// support code, tutorial and intro flags. Each world has its store: start-up opens the one of the
/// data folder; a world made after another in the same flow of work reads the same one; a world
/// given none keeps its values in an in-memory store of its own (a test's world never sees another's).
/// </summary>
public static class PlayerPrefs
{
    /// <summary>The store one world runs with (null until it is opened or after it was closed).</summary>
    private sealed class Holder
    {
        public PrefStore? store;
    }

    // A relaunch in the same process (a new world made where one ran) reads the same store, as a
    // new launch reads the same data folder.
    private static readonly PerRun<Holder> _holder = new(() => new Holder(), before => new Holder { store = before.store });

    /// <summary>Makes <paramref name="store"/> the store behind both <see cref="PlayerPrefs"/> and <see cref="ObscuredPrefs"/> in the current world.</summary>
    public static void Init(PrefStore store)
    {
        var holder = _holder.ForWriting;
        lock (holder) holder.store = store;
    }

    /// <summary>Opens the store of the data folder ("prefs.db" and its key file) and makes it current; start-up calls this first.</summary>
    public static PrefStore Open(string dataFolder)
    {
        var store = PrefStore.Open(dataFolder);
        Init(store);
        return store;
    }

    /// <summary>Saves and closes the current store (on quit); later calls use an in-memory store.</summary>
    public static void Close()
    {
        var holder = _holder.Value;
        PrefStore? store;
        lock (holder)
        {
            store = holder.store;
            holder.store = null;
        }
        store?.Dispose();
    }

    /// <summary>The store behind the static preference classes (an in-memory one before <see cref="Init"/>).</summary>
    public static PrefStore Store
    {
        get
        {
            var holder = _holder.Value;
            var s = holder.store;
            if (s != null) return s;
            lock (holder)
            {
                if (holder.store == null)
                {
                    Log.w("Preferences used before the store was opened; they are kept in memory only");
                    holder.store = PrefStore.InMemory();
                }
                return holder.store;
            }
        }
    }

    private static PrefView View => Store.Plain;

    public static int GetInt(string key, int defaultValue = 0) => View.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => View.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => View.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => View.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => View.GetString(key, defaultValue);
    public static void SetString(string key, string value) => View.SetString(key, value);
    public static bool HasKey(string key) => View.HasKey(key);
    public static void DeleteKey(string key) => View.DeleteKey(key);

    /// <summary>Removes every plain key (protected keys stay).</summary>
    public static void DeleteAll() => View.DeleteAll();

    /// <summary>Writes pending changes of the whole store to disk; durable when it returns true.</summary>
    public static bool Save() => Store.Save();
}

/// <summary>
/// The protected view of the same store (the anti-cheat facility's obscured store): wallets,
/// rewards, missions, lottery and cash keys. Names and values are unreadable in the file and a
/// value that was tampered with reads as missing. A key is always used through one view.
/// </summary>
public static class ObscuredPrefs
{
    private static PrefView View => PlayerPrefs.Store.Protected;

    public static int GetInt(string key, int defaultValue = 0) => View.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => View.SetInt(key, value);
    public static long GetLong(string key, long defaultValue = 0) => View.GetLong(key, defaultValue);
    public static void SetLong(string key, long value) => View.SetLong(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => View.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => View.SetFloat(key, value);
    public static double GetDouble(string key, double defaultValue = 0d) => View.GetDouble(key, defaultValue);
    public static void SetDouble(string key, double value) => View.SetDouble(key, value);
    public static bool GetBool(string key, bool defaultValue = false) => View.GetBool(key, defaultValue);
    public static void SetBool(string key, bool value) => View.SetBool(key, value);
    public static string GetString(string key, string defaultValue = "") => View.GetString(key, defaultValue);
    public static void SetString(string key, string value) => View.SetString(key, value);
    public static bool HasKey(string key) => View.HasKey(key);
    public static void DeleteKey(string key) => View.DeleteKey(key);

    /// <summary>Removes every protected key (plain keys stay).</summary>
    public static void DeleteAll() => View.DeleteAll();

    /// <summary>Writes pending changes of the whole store to disk; durable when it returns true.</summary>
    public static bool Save() => PlayerPrefs.Store.Save();
}
