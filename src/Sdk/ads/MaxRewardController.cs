using Fivefold.Platform;
using Fivefold.Platform.AdNetwork;
using PellixMoreNS;

namespace PellixNS;

/// <summary>The rewarded format: one always-loaded ad, its revenue reported, the web pages refreshed after a reward.</summary>
public sealed class MaxRewardController(IMediationSdk sdk) : MaxFullScreenController(sdk, MediationFormat.Rewarded)
{
    /// <summary>The attribution SDK's name for revenue that comes from this mediation SDK.</summary>
    public const string ATTRIBUTION_REVENUE_SOURCE = "max_sdk";

    public readonly BaseRewardListener listener = new();
    public bool isReward;

    protected override string LoadLine => "[reward]try to load reward ";

    public bool HasReward() => HasAd();

    public void ShowReward()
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
        isReward = false;
        // The server issues the impression of every rewarded ad shown, and verifies it when it ran to its end.
        CashSync.AdStarted(unit);
    }

    protected override void OnAdDisplayFailed(string unit, MediationError error, MediationAdInfo info)
    {
        listener.onDisplayFailed(unit, error.Message, "");
        base.OnAdDisplayFailed(unit, error, info);
    }

    protected override void OnAdClicked(string unit, MediationAdInfo info) => listener.onClicked(unit, new MaxCallback(info));

    protected override void OnAdRevenuePaid(string unit, MediationAdInfo info) =>
        AttributionService.TrackAdRevenue(ATTRIBUTION_REVENUE_SOURCE, info.Revenue, "USD", info.NetworkName, info.AdUnitIdentifier, info.Placement);

    protected override void OnAdReceivedReward(string unit, MediationReward reward, MediationAdInfo info)
    {
        isReward = true;
        CashSync.AdRewarded();
        listener.onReward(unit, new MaxCallback(info));
        try
        {
            PellixMoreH5WebViewManager.plugin.CallStatic(PellixMoreH5WebViewManager.className, "refresh_from_reward");
        }
        catch (Exception e)
        {
            Fivefold.Engine.Log.w(string.Format("rewarded refresh h5 error: {0};", e.Message));
        }
    }

    protected override void OnAdHidden(string unit, MediationAdInfo info)
    {
        listener.onClosed(unit, new MaxCallback(info));
        base.OnAdHidden(unit, info);
    }
}
