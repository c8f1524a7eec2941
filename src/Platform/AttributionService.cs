using System.Globalization;
using Fivefold.Engine;

namespace Fivefold.Platform;

/// <summary>What the attribution service found out about where this install came from.</summary>
public sealed record AttributionResult(string network, string campaign, string adgroup, string creative, string fbInstallReferrer);

/// <summary>How the app starts the attribution service.</summary>
public sealed class AttributionStartOptions
{
    public string appToken = "";
    public bool sandbox;
    public bool verbose;
    public string externalDeviceId = "";

    /// <summary>Called once the attribution is known, on a worker thread.</summary>
    public Action<AttributionResult>? attributionChanged;
}

/// <summary>
/// The desktop stand-in for the attribution SDK. Like the real one it answers on a worker thread,
/// a short while after it was started, with the network the install is credited to (a setting;
/// a desktop install with no campaign behind it is "Organic"). Ad revenue reports become log lines.
/// Each world has its own service (its settings, its starts, its device id).
/// </summary>
public static class AttributionService
{
    /// <summary>Fixed lower-case name of the provider.</summary>
    public const string ProviderName = "desktop";

    /// <summary>Version of the provider.</summary>
    public const string ProviderVersion = "desktop";

    private sealed class State
    {
        public string? DeviceId;
        public string Network = "Organic";
        public TimeSpan Delay = TimeSpan.FromSeconds(1.5);
        public int Starts;
    }

    private static readonly PerWorld<State> Current = new(static () => new State());

    /// <summary>The network the next answers report.</summary>
    public static string Network
    {
        get => Current.Value.Network;
        set => Current.Value.Network = value;
    }

    /// <summary>How long after the start the answer comes.</summary>
    public static TimeSpan Delay
    {
        get => Current.Value.Delay;
        set => Current.Value.Delay = value;
    }

    /// <summary>How many times the service was started in this world.</summary>
    public static int Starts => Current.Value.Starts;

    /// <summary>Starts the service; the attribution callback runs once, on a worker thread, after <see cref="Delay"/>.</summary>
    public static void Start(AttributionStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string network;
        TimeSpan delay;
        var state = Current.Value;
        lock (state)
        {
            state.Starts++;
            network = state.Network;
            delay = state.Delay;
            if (options.externalDeviceId.Length > 0) state.DeviceId = options.externalDeviceId;
        }
        var callback = options.attributionChanged;
        if (callback == null) return;
        // A run that replays waits for the answer before its next frame (see Lockstep).
        Lockstep.Track(Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            try
            {
                callback(new AttributionResult(network, "", "", "", ""));
            }
            catch (Exception e)
            {
                Log.e($"attribution callback failed: {e.Message}");
            }
        }));
    }

    /// <summary>The service's own id of this device: the external id it was started with, empty before.</summary>
    public static string GetDeviceId()
    {
        var state = Current.Value;
        lock (state) return state.DeviceId ?? "";
    }

    /// <summary>Reports the revenue of one ad impression (a log line on the desktop).</summary>
    public static void TrackAdRevenue(string source, double revenue, string currency, string network = "", string unitId = "", string placement = "")
    {
        Log.i(string.Create(CultureInfo.InvariantCulture,
            $"attribution: ad revenue {revenue:0.######} {currency} from {source} (network {network}, unit {unitId}, placement {placement})"));
    }
}
