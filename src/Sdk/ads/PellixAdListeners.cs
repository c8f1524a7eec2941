namespace PellixNS;

/// <summary>What the game hears of its rewarded ads.</summary>
public interface PellixRewardedVideoListener
{
    void onRewardedVideoAdPlayStart(string unitId, CallbackInfo callbackInfo);
    void onRewardedVideoAdPlayFail(string unitId, string code, string message);
    void onRewardedVideoAdPlayClosed(string unitId, CallbackInfo callbackInfo);
    void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo callbackInfo);
    void onRewarded(string unitId, CallbackInfo callbackInfo);
}

/// <summary>What the game hears of its interstitial ads.</summary>
public interface PellixInterstitialAdListener
{
    void onInterstitialAdShow(string unitId, CallbackInfo callbackInfo);
    void onInterstitialAdClose(string unitId, CallbackInfo callbackInfo);
    void onInterstitialAdClick(string unitId, CallbackInfo callbackInfo);
}

/// <summary>What the game hears of its banner.</summary>
public interface PellixBannerAdListener
{
    void onAdImpress(string unitId, CallbackInfo callbackInfo);
    void onAdClick(string unitId, CallbackInfo callbackInfo);
}

/// <summary>What the game hears of its app-open ads.</summary>
public interface PellixAppOpenAdListener
{
    void onAppOpenAdShow(string unitId, CallbackInfo callbackInfo);
    void onAppOpenAdClose(string unitId, CallbackInfo callbackInfo);
    void onAppOpenAdClick(string unitId, CallbackInfo callbackInfo);
    void onAppOpenAdTimeout(string unitId, CallbackInfo callbackInfo);
}
