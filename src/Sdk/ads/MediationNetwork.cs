using Fivefold.Platform.AdNetwork;

namespace PellixNS;

/// <summary>
/// Which mediation network the ad layer talks to. The game puts its configured desktop network
/// here before the SDK starts; tests put a scripted one.
/// </summary>
public static class MediationNetwork
{
    private static IMediationSdk? _current;
    private static readonly object Gate = new();

    /// <summary>The network; a desktop network with default settings and no screen when none was set.</summary>
    public static IMediationSdk current
    {
        get
        {
            lock (Gate) return _current ??= new DesktopAdNetwork(new AdNetworkSettings(), new ThreadAdWorker(), () => null);
        }
        set
        {
            lock (Gate) _current = value;
        }
    }
}
