using System.Diagnostics;
using System.Net.NetworkInformation;
using Fivefold.Engine;

namespace PellixNS;

/// <summary>
/// The operating system's network state, asked on a worker thread and kept: the question costs
/// about a millisecond (tens on its first call), too much for a frame. Until the first answer the
/// network counts as down, so nothing is taken from the log queue on a guess. One per world
/// (<see cref="SdkTransport.Network"/>): its question is waited for by that world's frames.
/// </summary>
internal sealed class NetworkState
{
    /// <summary>How old the kept answer may be before a fresh one is asked for.</summary>
    private static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(2);

    private volatile int _state = -1; // -1 not known yet, 0 down, 1 up
    private long _askedAt = long.MinValue;
    private int _asking;

    /// <summary>The last answer (false while none came yet); asks again in the background when it is old.</summary>
    public bool IsUp()
    {
        Refresh();
        return _state == 1;
    }

    /// <summary>Asks in the background unless an answer is fresh or a question is open.</summary>
    public void Refresh()
    {
        var now = Stopwatch.GetTimestamp();
        var last = Interlocked.Read(ref _askedAt);
        if (last != long.MinValue && Stopwatch.GetElapsedTime(last, now) < MaxAge) return;
        if (Interlocked.CompareExchange(ref _asking, 1, 0) != 0) return;
        Interlocked.Exchange(ref _askedAt, now);
        Lockstep.Track(Task.Run(() =>
        {
            try
            {
                _state = NetworkInterface.GetIsNetworkAvailable() ? 1 : 0;
            }
            catch (NetworkInformationException)
            {
                _state = 0;
            }
            finally
            {
                Volatile.Write(ref _asking, 0);
            }
        }));
    }
}
