using System.Collections;
using Fivefold.Engine;
using PellixNS;

namespace Zelvan;

/// <summary>
/// The in-house SDK as the ad manager's ad service: turns the SDK's listener callbacks (on the main
/// thread) into ad statuses, and keeps one process-wide flag that tells whether a full-screen ad is
/// on screen. The SDK reloads ads by itself, so this adapter never reports a failed load.
/// </summary>
public sealed class PellixAdAdapter : AdAdapter, PellixRewardedVideoListener, PellixInterstitialAdListener, PellixBannerAdListener, PellixAppOpenAdListener
{
    /// <summary>Real seconds the flag stays set after an ad closed.</summary>
    public const float CLEAR_DELAY = 0.5f;

    /// <summary>True from a full-screen show request until the ad is gone (0.5 s after a close).</summary>
    public static bool isAdShowing
    {
        get => _isAdShowingPerWorld.Value;
        private set => _isAdShowingPerWorld.Value = value;
    }

    private static readonly Fivefold.Engine.PerWorld<bool> _isAdShowingPerWorld = new(false);

    // A delayed clear that started before a newer show must not clear that show's flag.
    private static int showGeneration
    {
        get => _showGenerationPerWorld.Value;
        set => _showGenerationPerWorld.Value = value;
    }

    private static readonly Fivefold.Engine.PerWorld<int> _showGenerationPerWorld = new(0);

    public bool isInited;

    private static AdapterInterface sdk => PellixAd.instance;

    public override void initInterstitial(Action<AdStatus, string> callback)
    {
        base.initInterstitial(callback);
        isInited = true;
        sdk.SetPellixInterstitialAdListener(this);
    }

    public override void initRewarded(Action<AdStatus, string> callback)
    {
        base.initRewarded(callback);
        isInited = true;
        sdk.SetPellixRewardedVideoListener(this);
    }

    public override void initBanner(Action<AdStatus, string> callback)
    {
        base.initBanner(callback);
        isInited = true;
        sdk.SetPellixBannerAdListener(this);
    }

    public override void initAppOpen(Action<AdStatus, string> callback)
    {
        base.initAppOpen(callback);
        isInited = true;
        sdk.SetPellixAppOpenAdListener(this);
    }

    public override bool isInterstitialReady() => sdk.HasInterstitial();

    public override bool isRewardedReady() => sdk.HasReward();

    public override void loadInterstitial()
    {
        if (isInterstitialReady()) interstitialCallback?.Invoke(AdStatus.LoadSucceeded, "");
    }

    public override void loadRewarded()
    {
        if (isRewardedReady()) rewardedCallback?.Invoke(AdStatus.LoadSucceeded, "");
    }

    public override void showInterstitial()
    {
        setIsAdShowing();
        sdk.ShowInterstitial("");
    }

    public override void showRewarded()
    {
        setIsAdShowing();
        sdk.ShowReward("");
    }

    /// <summary>
    /// An app-open ad can be asked for whenever no ad is on screen: the SDK waits for one itself.
    /// Without a mediation key the SDK will never have one, so none is offered.
    /// </summary>
    public override bool isAppOpenReady() => !AdManager.isEditor && !isAdShowing && !sdk.IsDisabled;

    public override void showAppOpen() => showAppOpen(1f);

    public override void showAppOpen(float timeout)
    {
        setIsAdShowing();
        sdk.ShowAppOpenWithTimeout(timeout);
    }

    public override void loadAndShowBanner() => sdk.ShowOrReShowBanner();

    public override void displayBanner() => sdk.ShowOrReShowBanner();

    public override void hideBanner() => sdk.HideBanner();

    public static void setIsAdShowing()
    {
        isAdShowing = true;
        showGeneration++;
    }

    public static void clearIsAdShowing() => isAdShowing = false;

    /// <summary>Clears the flag after 0.5 s of real time (on the ad manager's object).</summary>
    public static void clearIsAdShowingDelayed() => AdManager.instance.StartRoutine(clearLater(showGeneration));

    private static IEnumerator clearLater(int generation)
    {
        yield return new WaitRealSeconds(CLEAR_DELAY);
        if (generation == showGeneration) isAdShowing = false;
    }

    // ----- interstitial -----

    public void onInterstitialAdShow(string unitId, CallbackInfo callbackInfo) { }

    public void onInterstitialAdClick(string unitId, CallbackInfo callbackInfo) { }

    public void onInterstitialAdClose(string unitId, CallbackInfo callbackInfo)
    {
        interstitialCallback?.Invoke(AdStatus.Closed, "");
        clearIsAdShowingDelayed();
    }

    // ----- rewarded -----

    public void onRewardedVideoAdPlayStart(string unitId, CallbackInfo callbackInfo) { }

    public void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo callbackInfo) { }

    public void onRewardedVideoAdPlayFail(string unitId, string code, string message)
    {
        rewardedCallback?.Invoke(AdStatus.ShowFailed, message);
        clearIsAdShowing();
    }

    public void onRewardedVideoAdPlayClosed(string unitId, CallbackInfo callbackInfo)
    {
        rewardedCallback?.Invoke(AdStatus.Closed, "");
        clearIsAdShowingDelayed();
    }

    public void onRewarded(string unitId, CallbackInfo callbackInfo)
    {
        rewardedCallback?.Invoke(AdStatus.Rewarded, "");
        clearIsAdShowingDelayed();
    }

    // ----- banner -----

    public void onAdImpress(string unitId, CallbackInfo callbackInfo) => bannerCallback?.Invoke(AdStatus.ShowSucceeded, "");

    public void onAdClick(string unitId, CallbackInfo callbackInfo) { }

    // ----- app-open -----

    public void onAppOpenAdShow(string unitId, CallbackInfo callbackInfo) => appOpenCallback?.Invoke(AdStatus.ShowSucceeded, "");

    public void onAppOpenAdClose(string unitId, CallbackInfo callbackInfo)
    {
        appOpenCallback?.Invoke(AdStatus.Closed, "");
        clearIsAdShowingDelayed();
    }

    public void onAppOpenAdClick(string unitId, CallbackInfo callbackInfo) { }

    public void onAppOpenAdTimeout(string unitId, CallbackInfo callbackInfo)
    {
        appOpenCallback?.Invoke(AdStatus.ShowFailed, "");
        clearIsAdShowing();
    }
}
