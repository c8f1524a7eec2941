using Fivefold.Platform.AdNetwork;

namespace PellixNS;

/// <summary>
/// Which mediation network the ad layer talks to. The game puts its configured desktop network
/// here before the SDK starts; tests put a scripted one.
/// </summary>
public static class MediationNetwork
{
    // The current world's network.
    private sealed class Slot
    {
        public IMediationSdk? Network;
    }

    /// <summary>The current world's network; a desktop network with default settings and no screen when none was set.</summary>
    public static IMediationSdk current
    {
        get
        {
            var slot = SdkServices.Of(static () => new Slot());
            lock (slot) return slot.Network ??= new DesktopAdNetwork(new AdNetworkSettings(), new ThreadAdWorker(), () => null);
        }
        set
        {
            var slot = SdkServices.Of(static () => new Slot());
            lock (slot) slot.Network = value;
        }
    }
}
