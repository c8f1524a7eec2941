namespace Zelvan;

/// <summary>
/// One ad service as the ad manager sees it. The base does nothing and reports nothing is
/// ready; a service's adapter overrides what it supports and reports through the callbacks
/// (on the main thread).
/// </summary>
public class AdAdapter
{
    public Action<AdStatus, string>? interstitialCallback;
    public Action<AdStatus, string>? rewardedCallback;
    public Action<AdStatus, string>? bannerCallback;
    public Action<AdStatus, string>? appOpenCallback;

    /// <summary>Lets the service go: forgets the four callbacks.</summary>
    public virtual void destroy()
    {
        interstitialCallback = null;
        rewardedCallback = null;
        bannerCallback = null;
        appOpenCallback = null;
    }

    public virtual void initInterstitial(Action<AdStatus, string> callback) => interstitialCallback = callback;
    public virtual bool isInterstitialReady() => false;
    public virtual void loadInterstitial() { }
    public virtual void showInterstitial() { }

    public virtual void initRewarded(Action<AdStatus, string> callback) => rewardedCallback = callback;
    public virtual bool isRewardedReady() => false;
    public virtual void loadRewarded() { }
    public virtual void showRewarded() { }

    public virtual void displayBanner() { }
    public virtual void hideBanner() { }
    public virtual void initBanner(Action<AdStatus, string> callback) => bannerCallback = callback;
    public virtual void loadAndShowBanner() { }

    public virtual void initAppOpen(Action<AdStatus, string> callback) => appOpenCallback = callback;
    public virtual bool isAppOpenReady() => false;
    public virtual void loadAppOpen() { }
    public virtual void showAppOpen() { }
    public virtual void showAppOpen(float timeout) { }
}
