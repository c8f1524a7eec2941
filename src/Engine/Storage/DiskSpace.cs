using System.Collections.Concurrent;
using System.Diagnostics;

namespace Fivefold.Engine.Storage;

/// <summary>
/// How much room the disk under a folder has left. When it runs low, the files that only record
/// what happened (the log, the analytics events) stop growing, so the room left goes to the
/// player's progress: the preference store comes first. Readings are kept for a second (the log
/// asks on every line). Safe from any thread.
/// </summary>
public static class DiskSpace
{
    /// <summary>Below this many free bytes the disk counts as low.</summary>
    public const long LOW_BYTES = 8L * 1024 * 1024;

    private static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);
    private static readonly ConcurrentDictionary<string, (long at, long? free)> Readings = new(StringComparer.Ordinal);

    /// <summary>Free bytes for this process on the disk that holds <paramref name="folder"/>, or null when it cannot be told.</summary>
    public static long? FreeBytes(string folder)
    {
        var now = Stopwatch.GetTimestamp();
        if (Readings.TryGetValue(folder, out var r) && Stopwatch.GetElapsedTime(r.at, now) < MaxAge) return r.free;
        long? free;
        try
        {
            free = new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            free = null;
        }
        Readings[folder] = (now, free);
        return free;
    }

    /// <summary>Whether the disk under <paramref name="folder"/> has less than <see cref="LOW_BYTES"/> free (false when it cannot be told).</summary>
    public static bool IsLow(string folder) => FreeBytes(folder) is { } free && free < LOW_BYTES;

    /// <summary>Forgets the readings, so the next question reads the disk again (after a file was freed).</summary>
    public static void Forget() => Readings.Clear();
}
