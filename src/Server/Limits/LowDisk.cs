using System.Diagnostics;

namespace Fivefold.Server;

/// <summary>
/// Room left on the disk of the server's data folder. While it is low (below <see cref="LOW_BYTES"/>),
/// the event-log intake stores nothing more: on a player's machine the embedded server shares the
/// disk with the game, whose saved progress comes first, and an operator's server keeps its ledger
/// writable. The reading is kept for a second; a refusal is logged at most once a minute.
/// </summary>
internal sealed class LowDisk(string folder)
{
    public const long LOW_BYTES = 8L * 1024 * 1024;
    private static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LogEvery = TimeSpan.FromMinutes(1);
    private readonly object _gate = new();
    private long _readAt = long.MinValue;
    private bool _low;
    private long _loggedAt = long.MinValue;
    private int _refusedSinceLog;

    /// <summary>Whether the disk is low now (false when its free space cannot be told).</summary>
    public bool IsLow
    {
        get
        {
            lock (_gate)
            {
                var now = Stopwatch.GetTimestamp();
                if (_readAt != long.MinValue && Stopwatch.GetElapsedTime(_readAt, now) < MaxAge) return _low;
                _readAt = now;
                try
                {
                    _low = new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace < LOW_BYTES;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    _low = false;
                }
                return _low;
            }
        }
    }

    /// <summary>Counts a refusal; true when it is time for a log line, with how many it stands for.</summary>
    public bool Refused(out int count)
    {
        lock (_gate)
        {
            _refusedSinceLog++;
            var now = Stopwatch.GetTimestamp();
            if (_loggedAt != long.MinValue && Stopwatch.GetElapsedTime(_loggedAt, now) < LogEvery)
            {
                count = 0;
                return false;
            }
            _loggedAt = now;
            count = _refusedSinceLog;
            _refusedSinceLog = 0;
            return true;
        }
    }
}
