using System.Collections;
using Fivefold.Engine;
using Fivefold.Platform.AdNetwork;

namespace PellixNS;

/// <summary>
/// What the rewarded, interstitial and app-open controllers share: one ad unit that always tries to
/// hold a loaded ad, reloading after a failure with a back-off of 2^min(6, failures) seconds.
/// The network's callbacks come in on its worker thread and are handed to the main thread before
/// anything else happens, so the controller's state is only ever touched there.
/// </summary>
public abstract class MaxFullScreenController
{
    /// <summary>Highest power of two of the reload back-off (64 s).</summary>
    public const int MAX_BACKOFF_POWER = 6;

    public bool hasInit;
    public string placementId = "";
    public int retryAttempt;

    protected readonly IMediationSdk sdk;
    protected readonly MediationFormat format;
    private MainThreadDispatcher? _dispatcher;

    protected MaxFullScreenController(IMediationSdk sdk, MediationFormat format)
    {
        this.sdk = sdk;
        this.format = format;
        var e = sdk.Events(format);
        e.Loaded += (unit, info) => OnMain(unit, () => OnAdLoaded(unit, info));
        e.LoadFailed += (unit, error) => OnMain(unit, () => OnAdLoadFailed(unit, error));
        e.Displayed += (unit, info) => OnMain(unit, () => OnAdDisplayed(unit, info));
        e.DisplayFailed += (unit, error, info) => OnMain(unit, () => OnAdDisplayFailed(unit, error, info));
        e.Clicked += (unit, info) => OnMain(unit, () => OnAdClicked(unit, info));
        e.Hidden += (unit, info) => OnMain(unit, () => OnAdHidden(unit, info));
        e.RevenuePaid += (unit, info) => OnMain(unit, () => OnAdRevenuePaid(unit, info));
        e.ReceivedReward += (unit, reward, info) => OnMain(unit, () => OnAdReceivedReward(unit, reward, info));
    }

    /// <summary>Seconds before the next reload after <paramref name="failures"/> failures in a row.</summary>
    public static float BackoffSeconds(int failures) => MathF.Pow(2, Math.Min(MAX_BACKOFF_POWER, failures));

    /// <summary>The debug line a load starts with ("[reward]try to load reward ").</summary>
    protected abstract string LoadLine { get; }

    /// <summary>Takes the ad unit id and starts the first load; ids shorter than 4 characters leave the format off.</summary>
    public void Init(string id)
    {
        if (id == null || id.Length < 4) return;
        _dispatcher = MainThreadDispatcher.Instance();
        placementId = id;
        hasInit = true;
        Load();
    }

    public bool HasAd() => hasInit && sdk.IsAdReady(format, placementId);

    /// <summary>"SUCCESS" when an ad is ready, else "FAILED".</summary>
    public string Status() => HasAd() ? LoadingStatus.SUCCESS : LoadingStatus.FAILED;

    protected void Load()
    {
        PellixBase.Log(LoadLine + placementId);
        sdk.LoadAd(format, placementId);
    }

    protected void Show() => sdk.ShowAd(format, placementId);

    /// <summary>Runs <paramref name="action"/> on the main thread (only for this controller's own ad unit).</summary>
    private void OnMain(string unit, Action action)
    {
        if (!hasInit || unit != placementId) return;
        _dispatcher?.Enqueue(action);
    }

    /// <summary>Runs a routine on the main thread's dispatcher.</summary>
    protected void Post(IEnumerator routine) => _dispatcher?.Enqueue(routine);

    protected virtual void OnAdLoaded(string unit, MediationAdInfo info) => retryAttempt = 0;

    protected virtual void OnAdLoadFailed(string unit, MediationError error)
    {
        retryAttempt++;
        Post(ReloadAfter(BackoffSeconds(retryAttempt)));
    }

    private IEnumerator ReloadAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        Load();
    }

    protected virtual void OnAdDisplayed(string unit, MediationAdInfo info) { }

    protected virtual void OnAdDisplayFailed(string unit, MediationError error, MediationAdInfo info) => Load();

    protected virtual void OnAdClicked(string unit, MediationAdInfo info) { }

    protected virtual void OnAdHidden(string unit, MediationAdInfo info) => Load();

    protected virtual void OnAdRevenuePaid(string unit, MediationAdInfo info) { }

    protected virtual void OnAdReceivedReward(string unit, MediationReward reward, MediationAdInfo info) { }
}
