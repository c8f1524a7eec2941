namespace PellixNS;

/// <summary>The SDK's ad layer as the game and the SDK start see it; one implementation per mediation SDK.</summary>
public abstract class AdapterInterface : IPellixAdLayer
{
    public abstract string GetMediationType();
    public abstract string GetMediationVersion();
    public abstract void Init(PellixConfig config);
    public abstract void Update();
    public abstract void OnApplicationPause(bool isPaused);
    public abstract void SetPellixRewardedVideoListener(PellixRewardedVideoListener? listener);
    public abstract void SetPellixInterstitialAdListener(PellixInterstitialAdListener? listener);
    public abstract void SetPellixBannerAdListener(PellixBannerAdListener? listener);
    public abstract void SetPellixAppOpenAdListener(PellixAppOpenAdListener? listener);
    public abstract bool HasReward();
    public abstract void ShowReward(string adEntry);
    public abstract bool HasInterstitial();
    public abstract void ShowInterstitial(string adEntry);
    public abstract void ShowOrReShowBanner();
    public abstract void HideBanner();
    public abstract void RemoveBanner();
    public abstract void ShowAppOpenWithTimeout(float timeout);
    public abstract Dictionary<string, string> GetLoadingStatusSummary();

    /// <summary>
    /// True when the layer will never serve an ad in this process (no mediation key). The game's
    /// adapter then offers no app-open ad instead of waiting for one that cannot come.
    /// </summary>
    public virtual bool IsDisabled => false;
}

/// <summary>The SDK's ad layer, made on first use.</summary>
public static class PellixAd
{
    private static AdapterInterface? _instance;
    private static readonly object Gate = new();

    public static AdapterInterface instance
    {
        get
        {
            lock (Gate)
            {
                if (_instance != null) return _instance;
                _instance = AdapterFactory.GetAdapter();
            }
            // The SDK start hands its configuration to the ad layer.
            Pellix.adLayer ??= _instance;
            return _instance;
        }
    }

    /// <summary>Drops the ad layer (tests; the next use makes a new one over <see cref="MediationNetwork.current"/>).</summary>
    public static void ResetForTests()
    {
        lock (Gate)
        {
            if (ReferenceEquals(Pellix.adLayer, _instance)) Pellix.adLayer = null;
            _instance = null;
        }
    }
}

/// <summary>Makes the ad layer: always one over the mediation network.</summary>
public static class AdapterFactory
{
    public static AdapterInterface GetAdapter() => new MaxAdapter();
}
