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
    // The current world's ad layer.
    private sealed class Slot
    {
        public AdapterInterface? Layer;
    }

    private static Slot Current => SdkServices.Of(static () => new Slot());

    /// <summary>The current world's ad layer, made on first use.</summary>
    public static AdapterInterface instance
    {
        get
        {
            var slot = Current;
            AdapterInterface layer;
            lock (slot)
            {
                if (slot.Layer != null) return slot.Layer;
                layer = slot.Layer = AdapterFactory.GetAdapter();
            }
            // The SDK start hands its configuration to the ad layer.
            Pellix.adLayer ??= layer;
            return layer;
        }
    }

    /// <summary>Drops the current world's ad layer (the next use makes a new one over <see cref="MediationNetwork.current"/>).</summary>
    public static void ResetForTests()
    {
        var slot = Current;
        lock (slot)
        {
            if (ReferenceEquals(Pellix.adLayer, slot.Layer)) Pellix.adLayer = null;
            slot.Layer = null;
        }
    }
}

/// <summary>Makes the ad layer: always one over the mediation network.</summary>
public static class AdapterFactory
{
    public static AdapterInterface GetAdapter() => new MaxAdapter();
}
