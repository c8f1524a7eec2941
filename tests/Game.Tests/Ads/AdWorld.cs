using Fivefold.Engine;
using Fivefold.Game.Tests.Rewards;
using Fivefold.Platform;
using Zelvan;

namespace Fivefold.Game.Tests.Ads;

/// <summary>An ad adapter whose readiness the test sets and whose reports the test sends.</summary>
public sealed class ScriptedAdAdapter : AdAdapter
{
    public readonly AdService service;
    public bool interstitialReady, rewardedReady, appOpenReady;
    public int destroyed, loadInterstitials, loadRewardeds, showInterstitials, showRewardeds, showAppOpens, hideBanners, bannerLoads;
    public float lastAppOpenTimeout;

    public ScriptedAdAdapter(AdService service) => this.service = service;

    public override void destroy()
    {
        destroyed++;
        base.destroy();
    }

    public override bool isInterstitialReady() => interstitialReady;
    public override void loadInterstitial() => loadInterstitials++;
    public override void showInterstitial() => showInterstitials++;
    public override bool isRewardedReady() => rewardedReady;
    public override void loadRewarded() => loadRewardeds++;
    public override void showRewarded() => showRewardeds++;
    public override void hideBanner() => hideBanners++;
    public override void loadAndShowBanner() => bannerLoads++;
    public override bool isAppOpenReady() => appOpenReady;

    public override void showAppOpen(float timeout)
    {
        showAppOpens++;
        lastAppOpenTimeout = timeout;
    }

    /// <summary>Sends a report of <paramref name="format"/> as the service would.</summary>
    public void report(AdFormat format, AdStatus status, string message = "")
    {
        var callback = format switch
        {
            AdFormat.Interstitial => interstitialCallback,
            AdFormat.Rewarded => rewardedCallback,
            AdFormat.Banner => bannerCallback,
            _ => appOpenCallback,
        };
        callback?.Invoke(status, message);
    }
}

/// <summary>
/// A world with the shell's global canvas, a pausing tracker and an ad manager whose services
/// are scripted adapters (by default only the in-house service has one).
/// </summary>
public abstract class AdWorld : EconomyWorld, EventListener<AdActionEvent>, EventListener<RdmStatusChangedEvent>
{
    protected readonly List<ScriptedAdAdapter> made = [];
    protected readonly List<string> adEvents = [];
    protected int rdmChanges;
    protected readonly HashSet<AdService> servicesWithAdapter = [AdService.Pellix];

    protected AdWorld()
    {
        Log.ToStandardError = false;
        ShellServices.install(World);
        // The server rules keep the watched-ad counter; they run here without a server.
        PellixMoreNS.PellixMoreStore.Use(Fivefold.Engine.Storage.PrefStore.InMemory().Protected);
        PellixMoreNS.PellixMoreSdk.activationInstantMs = 0;
        new GameObject("PellixMoreSdk", world: World).AddComponent<PellixMoreNS.PellixMoreSdk>();
        Tracker = new GameObject("Tracker", world: World).AddComponent<IngamePausingTracker>();
        AdManager.adapterFactory = service =>
        {
            if (!servicesWithAdapter.Contains(service)) return null;
            var adapter = new ScriptedAdAdapter(service);
            made.Add(adapter);
            return adapter;
        };
        EventManager.AddListener<AdActionEvent>(this);
        EventManager.AddListener<RdmStatusChangedEvent>(this);
        MissionHelper.init();
    }

    protected IngamePausingTracker Tracker { get; }

    protected AdManager Manager => AdManager.instance;

    public void OnEvent(AdActionEvent e)
    {
        adEvents.Add($"{e.adAction} {e.adFormat}");
        if (e.completed) completedHides++;
    }

    /// <summary>Hide events that said the ad was watched to the end.</summary>
    protected int completedHides;

    public void OnEvent(RdmStatusChangedEvent e) => rdmChanges++;

    /// <summary>Makes the manager and lets its 0.1 s initialisation run.</summary>
    protected AdManager StartAds()
    {
        var m = AdManager.instance;
        Step(0.15f);
        return m;
    }

    protected ScriptedAdAdapter Adapter(AdFormat format) => (ScriptedAdAdapter)Manager.getAdapter(format)!;

    protected string? ToastText =>
        CanvasGlobal.instance!.toast.isShowing ? CanvasGlobal.instance.toast.textMessage.Text : null;

    /// <summary>Watched ads counted by the three-day mission of today (it starts with the world).</summary>
    protected int MissionWatchAds => MissionHelper.getTaskProgress(MissionType.WatchAd, MissionHelper.currentDayIndex);

    protected IEnumerable<string> AnalyticsEvents =>
        AnalyticsService.Recent.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("event", out _))
            .Select(e => e.GetProperty("event").GetString()!);

    public override void Dispose()
    {
        EventManager.RemoveListener<AdActionEvent>(this);
        EventManager.RemoveListener<RdmStatusChangedEvent>(this);
        base.Dispose();
    }
}
