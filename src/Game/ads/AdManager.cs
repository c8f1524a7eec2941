using System.Collections;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The game's single entry for advertisements. Each format (interstitial, rewarded, banner,
/// app-open) has an adapter chosen from its priority digits; formats served by the same service
/// share one adapter object. Every adapter report is turned into the caller's callback one frame
/// later, gameplay is marked paused by an ad while one is on screen, and the event bus hears
/// when an ad shows and hides. Main thread only.
/// </summary>
public sealed class AdManager : Component
{
    public const int DEFAULT_INTERSTITIAL_PRIORITY = 3;
    public const int DEFAULT_REWARDED_PRIORITY = 3;
    public const int DEFAULT_BANNER_PRIORITY = 3;
    public const int DEFAULT_APP_OPEN_PRIORITY = 3;

    /// <summary>Seconds from start-up to the initialisation of the adapters.</summary>
    public const float INIT_DELAY = 0.1f;

    /// <summary>Seconds before an interstitial is loaded again on its own.</summary>
    public const float INTERSTITIAL_AUTO_LOAD_DELAY = 30f;

    /// <summary>Time-out of the app-open ad shown on return to the foreground.</summary>
    public const float APP_OPEN_RESUME_TIMEOUT = 10f;

    /// <summary>Time-out of <see cref="showAppOpenAd(Action?)"/>.</summary>
    public const float APP_OPEN_DEFAULT_TIMEOUT = 2f;

    public const string NO_ADS_MESSAGE = "No more ads are available, please try again later!";
    public const float TOAST_SECONDS = 1.5f;

    /// <summary>
    /// Makes the adapter of a service, or none: the in-house SDK (service 3) has
    /// <see cref="PellixAdAdapter"/>; no other service has an adapter. Tests put a scripted adapter here.
    /// </summary>
    public static Func<AdService, AdAdapter?> adapterFactory
    {
        get => _ads.Value.adapterFactory;
        set => _ads.Value.adapterFactory = value;
    }

    /// <summary>True only inside the engine's editor, where rewarded ads succeed at once; never in this build.</summary>
    internal static bool isEditor
    {
        get => _ads.Value.isEditor;
        set => _ads.Value.isEditor = value;
    }

    /// <summary>The ad manager of one world and how it makes its adapters.</summary>
    private sealed class Ads
    {
        public AdManager? instance;
        public Func<AdService, AdAdapter?> adapterFactory = defaultAdapterFactory;
        public bool isEditor;
    }

    private static readonly PerWorld<Ads> _ads = new(() => new Ads());

    public bool initialized;

    public AdAdapter? interstitialAdapter;
    public AdAdapter? rewardedAdapter;
    public AdAdapter? bannerAdapter;
    public AdAdapter? appOpenAdapter;

    public string interstitalServiceName = "";
    public string rewardedServiceName = "";
    public string bannerServiceName = "";
    public string appOpenServiceName = "";

    public int interstitialPriority;
    public int rewardedPriority;
    public int bannerPriority;
    public int appOpenPriority;

    public int interstitialFactor = 1;
    public int rewardedFactor = 1;
    public int bannerFactor = 1;
    public int appOpenFactor = 1;

    public bool isLoadingInterstitial;
    public bool isLoadingBanner;
    public bool isLoadedBanner;

    public Action? interstitialAdFinishCallback;
    public Action? appOpenFinishCallback;
    public Action<bool>? rewardedAdFinishCallback;
    public Action? bannerAdPresentCallback;

    /// <summary>The manager; made on first use on a kept object named "AdManager", which starts it up.</summary>
    public static AdManager instance
    {
        get
        {
            var ads = _ads.Value;
            if (isLive(ads.instance)) return ads.instance!;
            var go = new GameObject("AdManager", world: World.Current);
            go.DontDestroyOnLoad();
            var manager = go.AddComponent<AdManager>();
            ads.instance = manager;
            manager.startupInit();
            return manager;
        }
    }

    /// <summary>Whether a manager exists in the current world (without making one).</summary>
    public static bool exists => isLive(_ads.Value.instance);

    private static bool isLive(AdManager? m) =>
        m != null && !m.GameObject.IsDestroyed && !m.GameObject.IsDestroying && m.World == World.Current;

    private static AdAdapter? defaultAdapterFactory(AdService service) => service == AdService.Pellix ? new PellixAdAdapter() : null;

    protected override void Awake() => World.ApplicationPause += OnApplicationPause;

    protected override void OnDestroy()
    {
        World.ApplicationPause -= OnApplicationPause;
        var ads = _ads.BoxIn(World).Value!;
        if (ReferenceEquals(ads.instance, this)) ads.instance = null;
    }

    /// <summary>Starts the adapters' initialisation and the delayed interstitial load, once.</summary>
    public void startupInit()
    {
        if (initialized) return;
        initialized = true;
        StartRoutine(initRoutine());
        StartRoutine(autoLoadInterstitialRoutine());
    }

    private IEnumerator initRoutine()
    {
        yield return new WaitSeconds(INIT_DELAY);
        interstitialPriority = DEFAULT_INTERSTITIAL_PRIORITY;
        rewardedPriority = DEFAULT_REWARDED_PRIORITY;
        bannerPriority = DEFAULT_BANNER_PRIORITY;
        appOpenPriority = DEFAULT_APP_OPEN_PRIORITY;
        initAdapter(AdFormat.Interstitial);
        initAdapter(AdFormat.Rewarded);
        initAdapter(AdFormat.Banner);
        initAdapter(AdFormat.AppOpen);
        loadRewardedAd();
    }

    private IEnumerator autoLoadInterstitialRoutine()
    {
        yield return new WaitSeconds(INTERSTITIAL_AUTO_LOAD_DELAY);
        if (!isLoadingInterstitial && !isInterstitialAdReady()) loadInterstitialAd();
    }

    // ----- adapters -----

    /// <summary>
    /// Sets up the adapter of one format from the current digit of its priority: the digit names
    /// the service; a service already serving another format lends that format's adapter.
    /// </summary>
    internal void initAdapter(AdFormat format)
    {
        var factor = getFactor(format);
        var digit = factor <= 0 ? 0 : getPriority(format) / factor % 10;
        if (digit <= 0)
        {
            setAdapter(format, null);
            return;
        }
        var service = (AdService)digit;
        var adapter = adapterFactory(service);
        if (adapter == null)
        {
            setAdapter(format, null);
            return;
        }
        var name = service.ToString();
        setServiceName(format, name);
        foreach (var other in sharingOrder(format))
        {
            var candidate = getAdapter(other);
            if (candidate != null && getServiceName(other) == name)
            {
                adapter = candidate;
                break;
            }
        }
        setAdapter(format, adapter);
        switch (format)
        {
            case AdFormat.Interstitial:
                adapter.initInterstitial(interstitialCallback);
                Log.d("\tinter service = " + name);
                break;
            case AdFormat.Rewarded:
                adapter.initRewarded(rewardedCallback);
                Log.d("\trewarded service = " + name);
                break;
            case AdFormat.Banner:
                adapter.initBanner(bannerCallback);
                Log.d("\tbanner service = " + name);
                break;
            default:
                adapter.initAppOpen(appOpenCallback);
                Log.d("\tapp open service = " + name);
                break;
        }
    }

    private static readonly AdFormat[] ShareInterstitial = [AdFormat.Rewarded, AdFormat.Banner];
    private static readonly AdFormat[] ShareRewarded = [AdFormat.Interstitial, AdFormat.Banner];
    private static readonly AdFormat[] ShareBanner = [AdFormat.Interstitial, AdFormat.Rewarded];
    private static readonly AdFormat[] ShareAppOpen = [AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.Banner];

    private static AdFormat[] sharingOrder(AdFormat format) => format switch
    {
        AdFormat.Interstitial => ShareInterstitial,
        AdFormat.Rewarded => ShareRewarded,
        AdFormat.Banner => ShareBanner,
        _ => ShareAppOpen,
    };

    internal AdAdapter? getAdapter(AdFormat f) => f switch
    {
        AdFormat.Interstitial => interstitialAdapter,
        AdFormat.Rewarded => rewardedAdapter,
        AdFormat.Banner => bannerAdapter,
        _ => appOpenAdapter,
    };

    private void setAdapter(AdFormat f, AdAdapter? a)
    {
        switch (f)
        {
            case AdFormat.Interstitial: interstitialAdapter = a; break;
            case AdFormat.Rewarded: rewardedAdapter = a; break;
            case AdFormat.Banner: bannerAdapter = a; break;
            default: appOpenAdapter = a; break;
        }
    }

    internal string getServiceName(AdFormat f) => f switch
    {
        AdFormat.Interstitial => interstitalServiceName,
        AdFormat.Rewarded => rewardedServiceName,
        AdFormat.Banner => bannerServiceName,
        _ => appOpenServiceName,
    };

    private void setServiceName(AdFormat f, string name)
    {
        switch (f)
        {
            case AdFormat.Interstitial: interstitalServiceName = name; break;
            case AdFormat.Rewarded: rewardedServiceName = name; break;
            case AdFormat.Banner: bannerServiceName = name; break;
            default: appOpenServiceName = name; break;
        }
    }

    private int getPriority(AdFormat f) => f switch
    {
        AdFormat.Interstitial => interstitialPriority,
        AdFormat.Rewarded => rewardedPriority,
        AdFormat.Banner => bannerPriority,
        _ => appOpenPriority,
    };

    private int getFactor(AdFormat f) => f switch
    {
        AdFormat.Interstitial => interstitialFactor,
        AdFormat.Rewarded => rewardedFactor,
        AdFormat.Banner => bannerFactor,
        _ => appOpenFactor,
    };

    // The factor walks the priority's digits; past the last digit an int would overflow, so it
    // stops at a value that reads every further digit as 0 (no service).
    private static int nextFactor(int factor) => factor > int.MaxValue / 10 ? int.MaxValue : factor * 10;

    private void advanceFactor(AdFormat f)
    {
        switch (f)
        {
            case AdFormat.Interstitial: interstitialFactor = nextFactor(interstitialFactor); break;
            case AdFormat.Rewarded: rewardedFactor = nextFactor(rewardedFactor); break;
            case AdFormat.Banner: bannerFactor = nextFactor(bannerFactor); break;
            default: appOpenFactor = nextFactor(appOpenFactor); break;
        }
    }

    /// <summary>
    /// After a load failure: report it, let the adapter go unless another format still uses it,
    /// and move the format to the next service of its priority.
    /// </summary>
    private IEnumerator loadFailedRoutine(AdFormat format, AdAdapter? reporter, string error)
    {
        yield return null;
        AnalyticHelper.logEventLoadAdFailed(getServiceName(format), format.ToString(), error ?? "");
        var adapter = getAdapter(format);
        // A second failure report of an adapter already replaced must not skip a further service.
        if (adapter == null || (reporter != null && !ReferenceEquals(adapter, reporter))) yield break;
        var uses = 0;
        if (ReferenceEquals(interstitialAdapter, adapter)) uses++;
        if (ReferenceEquals(rewardedAdapter, adapter)) uses++;
        if (ReferenceEquals(bannerAdapter, adapter)) uses++;
        if (uses <= 1) adapter.destroy();
        if (format == AdFormat.Interstitial) isLoadingInterstitial = false;
        if (format == AdFormat.Banner)
        {
            isLoadingBanner = false;
            isLoadedBanner = false;
        }
        setAdapter(format, null);
        advanceFactor(format);
        initAdapter(format);
        switch (format)
        {
            case AdFormat.Interstitial: loadInterstitialAd(); break;
            case AdFormat.Rewarded: loadRewardedAd(); break;
            case AdFormat.Banner: bannerAdPresentCallback = null; break;
        }
    }

    private IEnumerator pausingResetRoutine(float delay)
    {
        yield return null;
        IngamePausingTracker.instance?.resetPausingSourceDelayed(delay);
    }

    private static void pauseForAd() => IngamePausingTracker.instance?.setPausingSource(IngamePausingSource.Ad, 0f);

    // ----- interstitial -----

    public static bool isInterstitialAdReady() => instance.interstitialAdapter is { } a && a.isInterstitialReady();

    public static void loadInterstitialAd()
    {
        var m = instance;
        if (m.interstitialAdapter == null || m.isLoadingInterstitial) return;
        m.isLoadingInterstitial = true;
        m.interstitialAdapter.loadInterstitial();
    }

    /// <summary>
    /// Shows an interstitial when one is ready; <paramref name="finishCallback"/> runs the frame after
    /// it closes or fails, or at once when none is ready or when the last interstitial was shown less
    /// than the rules' wait ago (whatever asked for it: a declined popup, a gift).
    /// </summary>
    public static void showInterstitialAd(Action? finishCallback, AdShowingExtension? extension = null)
    {
        var m = instance;
        if (extension == null && !PopupRhythm.mayShowInterstitial())
        {
            finishCallback?.Invoke();
            return;
        }
        if (extension != null)
        {
            m.interstitialAdFinishCallback = finishCallback;
            AdActionEvent.trigger(AdActionEvent.AdAction.Show, AdFormat.Interstitial);
            m.interstitialCallback(extension.fakeStatus, "");
            return;
        }
        // One interstitial at a time: a request while one is still on screen (its finish not yet
        // run) gets no second ad on top, and its callback runs at once, as with no ad ready; the
        // one on screen keeps its own callback (taking its place lost it: a popup waiting for it never closed).
        if (isInterstitialAdReady() && !m._interstitialShowing)
        {
            m._interstitialShowing = true;
            m.interstitialAdFinishCallback = finishCallback;
            PopupRhythm.interstitialShown();
            AdActionEvent.trigger(AdActionEvent.AdAction.Show, AdFormat.Interstitial);
            pauseForAd();
            m.interstitialAdapter!.showInterstitial();
            AnalyticHelper.logEventShowAd(m.interstitalServiceName, nameof(AdFormat.Interstitial));
            return;
        }
        finishCallback?.Invoke();
    }

    /// <summary>What the interstitial adapter reports.</summary>
    public void interstitialCallback(AdStatus adStatus, string message)
    {
        switch (adStatus)
        {
            case AdStatus.LoadFailed:
                StartRoutine(loadFailedRoutine(AdFormat.Interstitial, interstitialAdapter, message));
                break;
            case AdStatus.LoadSucceeded:
                isLoadingInterstitial = false;
                break;
            case AdStatus.ShowFailed:
                StartRoutine(interstitialFinishRoutine());
                StartRoutine(pausingResetRoutine(0f));
                break;
            case AdStatus.Closed:
                StartRoutine(interstitialFinishRoutine());
                StartRoutine(autoLoadInterstitialRoutine());
                StartRoutine(pausingResetRoutine(0.5f));
                break;
        }
    }

    /// <summary>True from an interstitial's show until its finish routine runs.</summary>
    private bool _interstitialShowing;

    private IEnumerator interstitialFinishRoutine()
    {
        yield return null;
        _interstitialShowing = false;
        var callback = interstitialAdFinishCallback;
        interstitialAdFinishCallback = null;
        callback?.Invoke();
        AdActionEvent.trigger(AdActionEvent.AdAction.Hide, AdFormat.Interstitial);
    }

    // ----- rewarded -----

    public static bool isRewardedAdReady() => isEditor || (instance.rewardedAdapter is { } a && a.isRewardedReady());

    public static void loadRewardedAd() => instance.rewardedAdapter?.loadRewarded();

    /// <summary>
    /// Shows a rewarded ad when one is ready; <paramref name="callback"/> hears true the frame after
    /// the reward, false the frame after a failed show. A close without reward and a request with
    /// no ready ad leave it uncalled.
    /// </summary>
    public static void showRewardedVideo(Action<bool>? callback, AdShowingExtension? extension = null)
    {
        var m = instance;
        if (extension != null)
        {
            m.rewardedAdFinishCallback = callback;
            m.raiseRewardedShow();
            m.rewardedCallback(extension.fakeStatus, "");
            return;
        }
        if (isEditor)
        {
            m.rewardedAdFinishCallback = callback;
            m.raiseRewardedShow();
            m.StartRoutine(m.rewardedFinishRoutine(true));
            return;
        }
        // One rewarded ad at a time: a request while one is still on screen is taken as no ad ready
        // (taking its place gave the reward of the ad on screen to the later request only).
        if (isRewardedAdReady() && !m._rewardedShown)
        {
            m.rewardedAdFinishCallback = callback;
            m.raiseRewardedShow();
            pauseForAd();
            m.rewardedAdapter!.showRewarded();
            AnalyticHelper.logEventShowAd(m.rewardedServiceName, nameof(AdFormat.Rewarded));
        }
    }

    /// <summary>
    /// A rewarded ad with separate success and failure callbacks; with no ad ready the player
    /// sees the no-ads toast and neither callback runs.
    /// </summary>
    public static void showRewardedVideoValidated(Action? onSuccess, Action? onFailed)
    {
        if (!isRewardedAdReady() || instance._rewardedShown)
        {
            CanvasGlobal.instance?.showToast(NO_ADS_MESSAGE, TOAST_SECONDS);
            return;
        }
        showRewardedVideo(ok =>
        {
            if (ok) onSuccess?.Invoke();
            else onFailed?.Invoke();
        });
    }

    /// <summary>What the rewarded adapter reports.</summary>
    public void rewardedCallback(AdStatus adStatus, string message)
    {
        switch (adStatus)
        {
            case AdStatus.LoadFailed:
                StartRoutine(loadFailedRoutine(AdFormat.Rewarded, rewardedAdapter, message));
                break;
            case AdStatus.LoadSucceeded:
                StartRoutine(oneFrame());
                break;
            case AdStatus.ShowFailed:
                StartRoutine(rewardedFinishRoutine(false));
                StartRoutine(pausingResetRoutine(0f));
                break;
            case AdStatus.Closed:
                // The caller's callback stays uninvoked without the reward, but the ad is gone:
                // whoever went quiet for it (the sound) is told it has been hidden.
                StartRoutine(rewardedClosedRoutine());
                StartRoutine(pausingResetRoutine(0.5f));
                break;
            case AdStatus.Rewarded:
                StartRoutine(rewardedFinishRoutine(true));
                break;
        }
    }

    private static IEnumerator oneFrame()
    {
        yield return null;
    }

    private IEnumerator rewardedFinishRoutine(bool isSuccess)
    {
        yield return null;
        var callback = rewardedAdFinishCallback;
        rewardedAdFinishCallback = null;
        callback?.Invoke(isSuccess);
        raiseRewardedHide(isSuccess);
        if (isSuccess) MissionHelper.increaseTaskProgress(MissionType.WatchAd, 1);
    }

    private IEnumerator rewardedClosedRoutine()
    {
        yield return null;
        raiseRewardedHide(completed: false);
    }

    /// <summary>True from a rewarded ad's Show event until its Hide event: each show is hidden exactly once.</summary>
    private bool _rewardedShown;

    private void raiseRewardedShow()
    {
        _rewardedShown = true;
        AdActionEvent.trigger(AdActionEvent.AdAction.Show, AdFormat.Rewarded);
    }

    private void raiseRewardedHide(bool completed)
    {
        if (!_rewardedShown) return;
        _rewardedShown = false;
        AdActionEvent.trigger(AdActionEvent.AdAction.Hide, AdFormat.Rewarded, completed);
    }

    // ----- banner -----

    public static void displayBanner()
    {
        var m = instance;
        if (m.isLoadedBanner) m.bannerAdapter?.displayBanner();
    }

    public static void hideBanner() => instance.bannerAdapter?.hideBanner();

    public static bool isBannerAdLoaded() => instance.isLoadedBanner;

    public static void loadAndShowBannerAd(Action? onShow)
    {
        var m = instance;
        if (m.bannerAdapter == null || m.isLoadingBanner) return;
        m.bannerAdPresentCallback = onShow;
        m.isLoadingBanner = true;
        m.bannerAdapter.loadAndShowBanner();
    }

    /// <summary>What the banner adapter reports.</summary>
    public void bannerCallback(AdStatus adStatus, string message)
    {
        switch (adStatus)
        {
            case AdStatus.ShowSucceeded:
                StartRoutine(bannerShownRoutine());
                break;
            case AdStatus.LoadFailed:
                StartRoutine(loadFailedRoutine(AdFormat.Banner, bannerAdapter, message));
                break;
        }
    }

    private IEnumerator bannerShownRoutine()
    {
        yield return null;
        isLoadingBanner = false;
        isLoadedBanner = true;
        var callback = bannerAdPresentCallback;
        bannerAdPresentCallback = null;
        callback?.Invoke();
        AnalyticHelper.logEventShowAd(bannerServiceName, nameof(AdFormat.Banner));
    }

    // ----- app-open -----

    public static bool isAppOpenAdReady() => instance.appOpenAdapter is { } a && a.isAppOpenReady();

    /// <summary>An app-open ad with a 2-second time-out.</summary>
    public static void showAppOpenAd(Action? finishCallback) => showAppOpenAd(APP_OPEN_DEFAULT_TIMEOUT, finishCallback);

    /// <summary>
    /// Shows an app-open ad when one is ready (no show event is raised for it);
    /// <paramref name="finishCallback"/> runs the frame after it closes or fails, or at once when none is
    /// ready or one was shown less than the rules' wait ago (this launch or an earlier one).
    /// </summary>
    public static void showAppOpenAd(float timeout, Action? finishCallback)
    {
        var m = instance;
        var now = PopupRhythm.unixNow();
        if (isAppOpenAdReady() && PopupRhythm.mayShowAppOpen(now))
        {
            PopupRhythm.appOpenShown(now);
            pauseForAd();
            m.appOpenFinishCallback = finishCallback;
            m.appOpenAdapter!.showAppOpen(timeout);
            AnalyticHelper.logEventShowAd(m.appOpenServiceName, nameof(AdFormat.AppOpen));
            return;
        }
        finishCallback?.Invoke();
    }

    /// <summary>What the app-open adapter reports.</summary>
    public void appOpenCallback(AdStatus adStatus, string message)
    {
        switch (adStatus)
        {
            case AdStatus.ShowFailed:
                StartRoutine(appOpenFinishRoutine());
                StartRoutine(pausingResetRoutine(0f));
                break;
            case AdStatus.Closed:
                StartRoutine(appOpenFinishRoutine());
                StartRoutine(pausingResetRoutine(0.5f));
                break;
        }
    }

    private IEnumerator appOpenFinishRoutine()
    {
        yield return null;
        var callback = appOpenFinishCallback;
        appOpenFinishCallback = null;
        callback?.Invoke();
        AdActionEvent.trigger(AdActionEvent.AdAction.Hide, AdFormat.AppOpen);
    }

    /// <summary>
    /// The application left (<paramref name="paused"/> true) or came back to the foreground. On
    /// return an app-open ad shows unless the game's own overlay (an ad, the store review) caused
    /// the absence.
    /// </summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused) return;
        var pausedByGame = IngamePausingTracker.instance?.isPausedByIngameSource() ?? false;
        if (isAppOpenAdReady() && !pausedByGame) showAppOpenAd(APP_OPEN_RESUME_TIMEOUT, null);
    }

    /// <summary>Clears the ad pausing source <paramref name="delay"/> seconds after the next frame.</summary>
    public static void resetPausingSource(float delay)
    {
        var m = instance;
        m.StartRoutine(m.pausingResetRoutine(delay));
    }
}
