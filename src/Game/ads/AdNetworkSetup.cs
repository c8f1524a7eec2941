using System.Collections;
using System.Globalization;
using Fivefold.Engine;
using Fivefold.Platform.AdNetwork;
using PellixMoreNS;
using PellixNS;

namespace Zelvan;

/// <summary>
/// Connects the in-house SDK's ad layer to the desktop ad network: the network's timings and fill
/// rate come from the build settings, its house ads are drawn in this world's window, a click on
/// one opens the "More Games" page with the settings screen's opener, and the back key goes to
/// the ad first while one is up.
/// </summary>
public static class AdNetworkSetup
{
    // Each world has its network, timed by its own frames or answering on a thread of its own.
    private static readonly PerWorld<DesktopAdNetwork?> _network = new((DesktopAdNetwork?)null);

    /// <summary>The network made by <see cref="install"/> in the current world (null before).</summary>
    public static DesktopAdNetwork? network
    {
        get => _network.Value;
        private set => _network.Value = value;
    }

    /// <summary>The network's settings as the build settings give them.</summary>
    public static AdNetworkSettings settingsFromAppSettings()
    {
        var s = new AdNetworkSettings
        {
            FinishAtOnce = isOn(AppSettings.get(AppSettings.AD_FINISH_AT_ONCE)),
            MoreGamesAddress = AppSettings.get(AppSettings.STORE_DEVELOPER_PAGE),
            OpenAddress = address => StorePageHelper.opener(address),
        };
        if (readSeconds(AppSettings.AD_LOAD_LATENCY) is { } latency) s.LoadLatencySeconds = latency;
        if (AdNetworkSettings.ParseFillRate(AppSettings.get(AppSettings.AD_FILL_RATE)) is { } fill) s.FillRate = fill;
        else Log.w($"setting {AppSettings.AD_FILL_RATE} is not a share between 0 and 1; keeping {s.FillRate}");
        if (readSeconds(AppSettings.AD_REWARDED_SECONDS) is { } rewarded && rewarded > 0) s.RewardedSeconds = (float)rewarded;
        return s;
    }

    /// <summary>Makes the network for <paramref name="world"/> and hands the SDK its ad layer. Once per world.</summary>
    public static void install(World world)
    {
        var slot = _network.BoxIn(world);
        if (slot.Value == null)
        {
            // A run that replays (headless) times its loads by the run's own clock, on the frame loop;
            // otherwise the network answers on a thread of its own, like a vendor SDK.
            IAdWorker worker = world.LockstepFrames ? new FrameAdWorker(world) : new ThreadAdWorker();
            var network = new DesktopAdNetwork(settingsFromAppSettings(), worker, () => World.Current is { } w ? HouseAdStage.For(w) : null,
                new Random(world.Random.Range(0, int.MaxValue)));
            slot.Value = network;
            MediationNetwork.current = network;
            if (network.Settings.FinishAtOnce) Log.i("ad network: ads finish at once");
        }
        // The SDK start gives its configuration to this layer.
        Pellix.adLayer = PellixAd.instance;
        BackPressHandler.interceptor = HouseAdStage.HandleBackKey;
        // The other user of the native plugin bridge: a server configuration with a web-view start
        // text starts the H5 web-view manager, whose plugin events become records of the SDK's event log.
        if (isOn(AppSettings.get(AppSettings.AD_BANNER))) AdManager.instance.StartRoutine(showBannerWhenReady());
        PellixMoreSdk.webViewStarter ??= (config, channel) => PellixMoreH5WebViewManager.StartFromConfig(config, channel,
            (eventName, map) => Pellix.Log(eventName, map.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value))));
    }

    /// <summary>The developer option's banner: asked for once the SDK has set the banner up.</summary>
    private static IEnumerator showBannerWhenReady()
    {
        yield return new WaitUntil(() => PellixAd.instance is MaxAdapter { bannerCon.hasInit: true } && AdManager.instance.bannerAdapter != null);
        AdManager.loadAndShowBannerAd(null);
    }

    internal static bool isOn(string value) => value.Trim().ToLowerInvariant() is "on" or "true" or "1" or "yes";

    internal static double? readSeconds(string key)
    {
        var text = AppSettings.get(key);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v < 3600) return v;
        Log.w($"setting {key} is not a number of seconds: \"{text}\"");
        return null;
    }
}
