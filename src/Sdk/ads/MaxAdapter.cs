using Fivefold.Engine;
using Fivefold.Platform.AdNetwork;

namespace PellixNS;

/// <summary>
/// The ad layer over the mediation network: four format controllers, started once the network
/// reports it is ready. Without a mediation key nothing starts and every format stays empty.
/// </summary>
public sealed class MaxAdapter : AdapterInterface
{
    public readonly MaxRewardController rewardCon;
    public readonly MaxInterController interCon;
    public readonly MaxBannerController bannerCon;
    public readonly MaxAppOpenController appopenCon;

    private readonly IMediationSdk _sdk;
    private bool _started;
    private bool _skipped;

    public MaxAdapter() : this(MediationNetwork.current)
    {
    }

    public MaxAdapter(IMediationSdk sdk)
    {
        _sdk = sdk;
        rewardCon = new MaxRewardController(sdk);
        interCon = new MaxInterController(sdk);
        bannerCon = new MaxBannerController(sdk);
        appopenCon = new MaxAppOpenController(sdk);
    }

    public override string GetMediationType() => "max";

    public override string GetMediationVersion() => "max-pellix";

    /// <summary>True when the configuration had no mediation key: no format will ever have an ad.</summary>
    public override bool IsDisabled => _skipped;

    public override void Init(PellixConfig config)
    {
        if (_started) return;
        if (config == null || string.IsNullOrEmpty(config.maxKey))
        {
            _skipped = true;
            PellixBase.Log("skip init max");
            return;
        }
        _started = true;
        PellixEvent.mediationType = GetMediationType();
        var dispatcher = MainThreadDispatcher.Instance();
        _sdk.Initialize(config.maxKey, config.debug, () => dispatcher.Enqueue(() => SetUpAd(config)));
    }

    /// <summary>Sets the formats up once the network is ready: app-open, rewarded, interstitial, then the banner.</summary>
    private void SetUpAd(PellixConfig config)
    {
        PellixBase.Log("init the MAX sdk success");
        if (config.debug) _sdk.ShowMediationDebugger();
        if (!string.IsNullOrWhiteSpace(config.appopenPlacementId)) appopenCon.Init(config.appopenPlacementId);
        if (!string.IsNullOrWhiteSpace(config.rewardPlacementId)) rewardCon.Init(config.rewardPlacementId);
        if (!string.IsNullOrWhiteSpace(config.interstitialPlacementId)) interCon.Init(config.interstitialPlacementId);
        if (!string.IsNullOrWhiteSpace(config.bannePlacementId)) bannerCon.Init(config.bannePlacementId, config.pos);
        PellixBase.Log("init the max sdk and setup finish");
    }

    public override void Update()
    {
    }

    public override void OnApplicationPause(bool isPaused)
    {
    }

    public override void SetPellixRewardedVideoListener(PellixRewardedVideoListener? listener) => rewardCon.listener.gameListener = listener;

    public override void SetPellixInterstitialAdListener(PellixInterstitialAdListener? listener) => interCon.listener.gameListener = listener;

    public override void SetPellixBannerAdListener(PellixBannerAdListener? listener) => bannerCon.listener.gameListener = listener;

    public override void SetPellixAppOpenAdListener(PellixAppOpenAdListener? listener) => appopenCon.listener.gameListener = listener;

    public override bool HasReward() => rewardCon.HasReward();

    public override void ShowReward(string adEntry) => rewardCon.ShowReward();

    public override bool HasInterstitial() => interCon.HasInterstitial();

    public override void ShowInterstitial(string adEntry) => interCon.ShowInterstitial();

    public override void ShowOrReShowBanner() => bannerCon.ShowOrReShowBanner();

    public override void HideBanner() => bannerCon.HideBanner();

    public override void RemoveBanner() => bannerCon.RemoveBanner();

    public override void ShowAppOpenWithTimeout(float timeout) => appopenCon.ShowAppOpenWithTimeout(timeout);

    public override Dictionary<string, string> GetLoadingStatusSummary() => new()
    {
        ["reward"] = rewardCon.Status(),
        ["inter"] = interCon.Status(),
        ["banner"] = LoadingStatus.SUCCESS,
        ["appopen"] = appopenCon.Status(),
    };
}
