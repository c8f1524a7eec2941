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
/// </summary>
public static class AttributionService
{
    /// <summary>Fixed lower-case name of the provider.</summary>
    public const string ProviderName = "desktop";

    /// <summary>Version of the provider.</summary>
    public const string ProviderVersion = "desktop";

    private static readonly object Gate = new();
    private static string? _deviceId;

    /// <summary>The network the next answers report.</summary>
    public static string Network { get; set; } = "Organic";

    /// <summary>How long after the start the answer comes.</summary>
    public static TimeSpan Delay { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>How many times the service was started in this process.</summary>
    public static int Starts { get; private set; }

    /// <summary>Starts the service; the attribution callback runs once, on a worker thread, after <see cref="Delay"/>.</summary>
    public static void Start(AttributionStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string network;
        TimeSpan delay;
        lock (Gate)
        {
            Starts++;
            network = Network;
            delay = Delay;
            if (options.externalDeviceId.Length > 0) _deviceId = options.externalDeviceId;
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
        lock (Gate) return _deviceId ?? "";
    }

    /// <summary>Reports the revenue of one ad impression (a log line on the desktop).</summary>
    public static void TrackAdRevenue(string source, double revenue, string currency, string network = "", string unitId = "", string placement = "")
    {
        Log.i(string.Create(CultureInfo.InvariantCulture,
            $"attribution: ad revenue {revenue:0.######} {currency} from {source} (network {network}, unit {unitId}, placement {placement})"));
    }
}
