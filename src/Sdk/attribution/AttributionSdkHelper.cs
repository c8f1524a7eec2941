using Fivefold.Engine;
using Fivefold.Platform;

namespace PellixNS;

/// <summary>
/// Attribution over the attribution service: starts it, takes its answer on the main thread, saves
/// the answer for the next runs under "SDK_ATTRINFO" and hands it over.
/// </summary>
public sealed class AttributionSdkHelper : AttributionHelper
{
    private string? _pendingJson;

    public override string getAttrName() => AttributionService.ProviderName;
    public override string getAttrVersion() => AttributionService.ProviderName;
    public override string GetAttributionDeviceId() => AttributionService.GetDeviceId();

    protected override void InnerInit(Component mono, PellixConfig config, Action<int> attCallback)
    {
        if (string.IsNullOrEmpty(config.attributionAppKey)) Log.e("error! no key");
        var dispatcher = MainThreadDispatcher.Instance();
        AttributionService.Start(new AttributionStartOptions
        {
            appToken = config.attributionAppKey,
            sandbox = config.debug,
            verbose = config.debug,
            externalDeviceId = DeviceIdentity.Get(mono.World),
            attributionChanged = result => dispatcher.Enqueue(() => OnAttributionChanged(result)),
        });
        // The desktop asks for no tracking consent: go on at once.
        attCallback(0);
    }

    /// <summary>The service's answer, on the main thread.</summary>
    internal void OnAttributionChanged(AttributionResult result)
    {
        info = new AttributionInfo
        {
            network = result.network ?? "",
            campaign = result.campaign ?? "",
            adgroup = result.adgroup ?? "",
            createive = result.creative ?? "",
            fbInstallReferrer = result.fbInstallReferrer ?? "",
        };
        _pendingJson = info.toJson();
        HandOver();
    }

    public override void update()
    {
        if (_pendingJson == null) return;
        var prefs = PellixSettings.Preferences();
        prefs.SetString(PREF_KEY, _pendingJson);
        prefs.Save();
        _pendingJson = null;
    }

    public override void ReadOldInfo()
    {
        var saved = PellixSettings.Preferences().GetString(PREF_KEY, "");
        if (string.IsNullOrEmpty(saved)) return;
        var old = AttributionInfo.fromJson(saved);
        if (old == null)
        {
            Log.w("dd: saved attribution info is not readable; treated as none");
            return;
        }
        info = old;
        HandOver();
    }
}
