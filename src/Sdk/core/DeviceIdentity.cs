using System.Security.Cryptography;
using Fivefold.Engine;

namespace PellixNS;

/// <summary>
/// The install's device identifier: a random identifier made once per install and kept in the data
/// folder ("sdk_device_id"). It is never derived from the hardware or the machine's own ids.
/// </summary>
public static class DeviceIdentity
{
    /// <summary>File of the identifier inside the data folder.</summary>
    public const string FILE_NAME = "sdk_device_id";

    /// <summary>File of the identifiers the install gave up, oldest first, one a line (support finds their cash by them).</summary>
    public const string EARLIER_FILE_NAME = "sdk_device_id_earlier";

    // The identifier read last in the current world, with the folder it was read from.
    private sealed class Cache
    {
        public string? Folder;
        public string? Id;
    }

    private static Cache Cached => SdkServices.Of(static () => new Cache());

    /// <summary>The identifier of the install whose data folder <paramref name="world"/> uses (or <see cref="PellixSettings.DataFolder"/>).</summary>
    public static string Get(World? world) => Get(PellixSettings.DataFolder ?? world?.DataDir ?? Path.GetTempPath());

    /// <summary>The identifier kept in <paramref name="folder"/>, made there on first use.</summary>
    public static string Get(string folder)
    {
        var cache = Cached;
        lock (cache)
        {
            if (cache.Id != null && cache.Folder == folder) return cache.Id;
            var id = LoadOrCreate(folder);
            cache.Folder = folder;
            cache.Id = id;
            return id;
        }
    }

    /// <summary>
    /// Gives up <paramref name="old"/> for a fresh identifier, as a new install would make, and keeps the
    /// fresh one in the data folder in place of the old (when <paramref name="old"/> is the one kept there).
    /// Asked when the server holds <paramref name="old"/> under a key this install no longer has.
    /// </summary>
    public static string Replace(string old)
    {
        var cache = Cached;
        lock (cache)
        {
            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            if (cache.Id == old && cache.Folder != null)
            {
                // The old one is kept first, so a quit between the two writes never loses it.
                KeepEarlier(cache.Folder, old);
                Save(cache.Folder, id);
                cache.Id = id;
            }
            return id;
        }
    }

    /// <summary>The identifiers this install gave up for a fresh one, oldest first (empty when none).</summary>
    public static IReadOnlyList<string> Earlier(World? world) => Earlier(PellixSettings.DataFolder ?? world?.DataDir ?? Path.GetTempPath());

    /// <summary>The identifiers given up in <paramref name="folder"/>, oldest first.</summary>
    public static IReadOnlyList<string> Earlier(string folder)
    {
        try
        {
            var path = Path.Combine(folder, EARLIER_FILE_NAME);
            return File.Exists(path) ? File.ReadAllLines(path).Select(l => l.Trim()).Where(IsWellFormed).Distinct().ToList() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.w($"dd: the earlier device identifiers could not be read ({e.Message})");
            return [];
        }
    }

    private static void KeepEarlier(string folder, string old)
    {
        if (!IsWellFormed(old) || Earlier(folder).Contains(old)) return;
        try
        {
            Directory.CreateDirectory(folder);
            using var f = new FileStream(Path.Combine(folder, EARLIER_FILE_NAME), FileMode.Append, FileAccess.Write, FileShare.None);
            using var w = new StreamWriter(f);
            w.Write(old + "\n");
            w.Flush();
            f.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.w($"dd: the earlier device identifier {old} could not be kept ({e.Message})");
        }
    }

    private static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FILE_NAME);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsWellFormed(text)) return text;
                Log.w("dd: the saved device identifier is not readable; a new one is made");
            }
        }
        catch (IOException e)
        {
            Log.w($"dd: the saved device identifier could not be read ({e.Message}); a new one is made");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.w($"dd: the saved device identifier could not be read ({e.Message}); a new one is made");
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Save(folder, id);
        return id;
    }

    private static void Save(string folder, string id)
    {
        var path = Path.Combine(folder, FILE_NAME);
        try
        {
            Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(f))
            {
                w.Write(id);
                w.Flush();
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The identifier then lasts for this run only.
            Log.w($"dd: the device identifier could not be saved ({e.Message})");
        }
    }

    private static bool IsWellFormed(string text) => text.Length == 32 && text.All(Uri.IsHexDigit);
}
