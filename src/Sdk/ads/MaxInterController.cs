using Fivefold.Platform.AdNetwork;
using PellixMoreNS;

namespace PellixNS;

/// <summary>The interstitial format: one always-loaded ad; the web pages are refreshed when one shows.</summary>
public sealed class MaxInterController(IMediationSdk sdk) : MaxFullScreenController(sdk, MediationFormat.Interstitial)
{
    public readonly BaseIntersitialListener listener = new();

    protected override string LoadLine => "[inter]try to load inter ";

    public bool HasInterstitial() => HasAd();

    public void ShowInterstitial()
    {
        if (hasInit) Show();
    }

    protected override void OnAdLoaded(string unit, MediationAdInfo info)
    {
        listener.onLoaded(unit);
        base.OnAdLoaded(unit, info);
    }

    protected override void OnAdLoadFailed(string unit, MediationError error)
    {
        listener.onLoadFailed(unit, error.Message, "");
        base.OnAdLoadFailed(unit, error);
    }

    protected override void OnAdDisplayed(string unit, MediationAdInfo info)
    {
        listener.onDisplayed(unit, new MaxCallback(info));
        try
        {
            PellixMoreH5WebViewManager.plugin.CallStatic(PellixMoreH5WebViewManager.className, "refresh_from_inter");
        }
        catch (Exception e)
        {
            Fivefold.Engine.Log.w(string.Format("inter refresh h5 error: {0};", e.Message));
        }
    }

    protected override void OnAdDisplayFailed(string unit, MediationError error, MediationAdInfo info)
    {
        listener.onDisplayFailed(unit, error.Message, "", new MaxCallback(info));
        base.OnAdDisplayFailed(unit, error, info);
    }

    protected override void OnAdHidden(string unit, MediationAdInfo info)
    {
        listener.onClosed(unit, new MaxCallback(info));
        base.OnAdHidden(unit, info);
    }
}
