using Fivefold.Engine;

namespace PellixNS;

/// <summary>
/// The SDK's side of attribution: keeps the known <see cref="info"/>, the game's listener, and hands
/// the info over to the listener at most once per process.
/// </summary>
public abstract class AttributionHelper
{
    /// <summary>Preference key of the saved attribution text.</summary>
    public const string PREF_KEY = "SDK_ATTRINFO";

    /// <summary>The helper of the current world, made on first use.</summary>
    public static AttributionHelper instance => SdkServices.Of(AttributionFactory.Build);

    /// <summary>The attribution known so far; null until the first answer or saved text.</summary>
    public AttributionInfo? info;

    /// <summary>The game's listener.</summary>
    public Action<AttributionInfo>? attributionInfoDelegate;

    /// <summary>Whether the hand-over has happened.</summary>
    public bool hasCall;

    public abstract string getAttrName();
    public abstract string getAttrVersion();

    /// <summary>Per-frame work.</summary>
    public abstract void update();

    /// <summary>Reads the attribution saved by an earlier run and hands it over.</summary>
    public abstract void ReadOldInfo();

    protected abstract void InnerInit(Component mono, PellixConfig config, Action<int> attCallback);

    public abstract string GetAttributionDeviceId();

    /// <summary>Starts the attribution service; <paramref name="attCallback"/> runs once the consent status is known.</summary>
    public void Init(Component mono, PellixConfig config, Action<int> attCallback) => InnerInit(mono, config, attCallback);

    /// <summary>Sets the listener; with attribution already known, hands over at once.</summary>
    public void SetListener(Action<AttributionInfo>? listener)
    {
        attributionInfoDelegate = listener;
        if (info != null) HandOver();
    }

    /// <summary>Gives the info to the listener and logs "attr_on", once per process.</summary>
    public void HandOver()
    {
        var listener = attributionInfoDelegate;
        var i = info;
        if (listener == null || hasCall || i == null) return;
        // Marked before the listener runs, so a listener that fails is not called again.
        hasCall = true;
        try
        {
            listener(i);
        }
        catch (Exception e)
        {
            Log.e($"dd: attribution listener failed: {e}");
        }
        Pellix.Log(PellixEvent.ATTR_ON, new Dictionary<string, string?>
        {
            ["attr_name"] = getAttrName(),
            ["attr_version"] = getAttrVersion(),
            ["attr_id"] = GetAttributionDeviceId(),
            ["network"] = i.network,
            ["campaign"] = i.campaign,
            ["adgroup"] = i.adgroup,
            ["createive"] = i.createive,
            ["fbInstallReferrer"] = string.IsNullOrEmpty(i.fbInstallReferrer) ? "" : i.fbInstallReferrer,
        });
    }
}
