using System.Collections;
using Fivefold.Engine;
using Fivefold.Platform;
using PellixNS;

namespace Zelvan;

/// <summary>
/// The start-up object: brings the world's services up once, in a fixed order, and hosts
/// the timed routines of every static service class (<see cref="instance"/>). It survives scene
/// loads; a second copy destroys itself, so a reloaded "Game" never runs start-up again.
/// Its start-up runs when its object is first switched on (the loading scene does that).
/// </summary>
public sealed class InitScript : Component
{
    /// <summary>What the start-up object keeps for its world (a test's world, or a relaunch, starts afresh).</summary>
    private sealed class Startup
    {
        public InitScript? instance;
        public bool analyticsAvailable;
        public bool fastStart;
        public int runs;
    }

    private static readonly PerWorld<Startup> _startup = new(() => new Startup());

    /// <summary>The live start-up object of the current world, host of the static services' routines.</summary>
    public static InitScript? instance
    {
        get => _startup.Value.instance;
        private set => _startup.Value.instance = value;
    }

    /// <summary>True once the analytics SDK reported its dependencies usable; analytics calls are skipped until then.</summary>
    public static bool analyticsAvailable
    {
        get => _startup.Value.analyticsAvailable;
        internal set => _startup.Value.analyticsAvailable = value;
    }

    /// <summary>
    /// Developer option: shortens the splash's minimum wait so the game is playable at once.
    /// Set from the command line ("--fast-start"); off by default.
    /// </summary>
    public static bool FastStart
    {
        get => _startup.Value.fastStart;
        set => _startup.Value.fastStart = value;
    }

    /// <summary>How many times the start-up order has run in this world (once, in the game).</summary>
    internal static int startupRuns => _startup.Value.runs;

    /// <summary>Forces the cash mode off.</summary>
    public bool disableRdm;

    /// <summary>Allows the debug-mode switch and lets the stored debug flag take effect.</summary>
    public bool isDebugSettingEnabled;

    /// <summary>Debug aid of the cash features: show made-up cash amounts.</summary>
    public bool fakeRdmAmount;

    // The lists a start-up object holds on a phone live with the features that use them: the
    // store page with the settings screen's StorePageHelper, the mall goods with
    // DvlMallHelper.listGoodAssets and the puzzle pieces with PuzzleChallengeHelper.listPieceAsset.

    /// <summary>Tween capacity set up at start-up.</summary>
    public const int TWEEN_CAPACITY = 500;

    /// <summary>Sequence capacity set up at start-up.</summary>
    public const int SEQUENCE_CAPACITY = 100;

    /// <summary>Delay before the analytics SDK is asked to check its dependencies.</summary>
    public const float ANALYTICS_CHECK_DELAY = 0.1f;

    private bool _created;
    private bool _isInstance;

    protected override void OnEnable()
    {
        if (_created) return;
        _created = true;
        created();
    }

    /// <summary>What happens once, when the object first comes to life.</summary>
    private void created()
    {
        if (isLive(instance) && !ReferenceEquals(instance, this) && ReferenceEquals(instance!.World, World))
        {
            GameObject.Destroy();
            return;
        }
        _startup.BoxIn(World).Value!.instance = this;
        _isInstance = true;
        analyticsAvailable = false;
        GameObject.DontDestroyOnLoad();
        // Callbacks from other threads must find the dispatcher ready.
        MainThreadDispatcher.Instance();
        // The server rules' object exists before anything asks them (it counts this app open).
        if (RulesSetup.cashModeForcedOff) disableRdm = true;
        RulesSetup.apply(World);
        RulesSetup.createSdkObject(World);
        World.Quitting += onApplicationQuit;
        startupOrder();
    }

    protected override void Start()
    {
        if (!_isInstance) return;
        // The in-house SDK: its attribution listener first, then its start.
        SdkSetup.apply();
        Pellix.CreateSdkObject(World);
        Pellix.SetAttributionInfoListener(AttationInfoCallback);
        Pellix.Init(SdkSetup.buildConfig());
        ServerTimeHelper.getServerTime();
        // The three-day challenge's clock (it starts on the first launch); the server rules'
        // start computes it again when they report (RmHelper.reInit raises RdmStatusEvaluatedEvent).
        MissionHelper.init();
    }

    /// <summary>
    /// The SDK knows where the install came from (once per process). The server rules start here
    /// (PellixMoreSdk.Init with the SDK's identity and the network as channel); their success or
    /// failure sets RmHelper.pellixMoreStatus and calls RmHelper.reInit().
    /// </summary>
    internal static void AttationInfoCallback(AttributionInfo attributionInfo)
    {
        Log.i($"attribution: {attributionInfo.network}");
        RulesSetup.start(new PellixMoreNS.InitInfo(Pellix.GetStaticInfo() ?? new StaticInfo(), attributionInfo.network));
    }

    protected override void OnDestroy()
    {
        if (!_isInstance) return;
        World.Quitting -= onApplicationQuit;
        OnlineTimeHelper.stopKeeping(World);
        var own = _startup.BoxIn(World).Value!;
        if (ReferenceEquals(own.instance, this)) own.instance = null;
    }

    /// <summary>
    /// The one place that fixes the order in which the services come up. Services that are not
    /// part of the game yet have their line here, where they join.
    /// </summary>
    private void startupOrder()
    {
        _startup.Value.runs++;

        // 1. The frame rate is the window's 60 frames a second; the mouse is a single finger;
        //    the screen keeps the design's portrait orientation.
        Device.setScreenOrientation(Device.designOrientation);

        // 2. Ad manager, over the in-house SDK's ad layer and the desktop ad network.
        AdNetworkSetup.install(World);
        AdManager.instance.startupInit();

        // 3. Wallets and counters, in this order.
        CoinHelper.initCoins();
        DiamondHelper.initDiamonds();
        CouponHelper.init();
        BoosterHelper.init();
        LevelHelper.initLevel();
        ScoreHelper.init();
        // The debug switch is a developer option: the screen's flag or the "debug_setting" build setting.
        if (string.Equals(AppSettings.get(AppSettings.DEBUG_SETTING).Trim(), "on", StringComparison.OrdinalIgnoreCase)) isDebugSettingEnabled = true;
        GameSetting.isDebugSettingEnabled = () => instance?.isDebugSettingEnabled == true;
        GameSetting.init();
        Log.i($"session {GameSetting.sessionCount}, support code {GameSetting.supportUUID}");
        // The companion server keeps the code with the device, so support finds the player's earlier ids by it.
        PellixMoreNS.DeviceKey.SupportCode = GameSetting.supportUUID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        RatingHelper.init();
        LotteryHelper.init();
        //    Today's playing time is stored every few seconds and on focus loss, not only at quit.
        OnlineTimeHelper.startKeeping(this);

        // 4. Tweening capacity.
        World.Tweens.SetCapacity(TWEEN_CAPACITY, SEQUENCE_CAPACITY);

        // 5. The screen never sleeps: nothing to do on the desktop.

        // 6. Analytics.
        StartRoutine(analyticsStartup());
    }

    private IEnumerator analyticsStartup()
    {
        yield return new WaitSeconds(ANALYTICS_CHECK_DELAY);
        var dispatcher = MainThreadDispatcher.Instance();
        // The SDK answers on a worker thread; the answer is handled on the main thread.
        AnalyticsDependencies.CheckAndFixDependencies(status => dispatcher.Enqueue(() => onAnalyticsDependencies(status)));
    }

    internal static void onAnalyticsDependencies(AnalyticsDependencyStatus status)
    {
        if (status == AnalyticsDependencyStatus.Available)
        {
            analyticsAvailable = true;
            LocationHelper.detectCountry();
            return;
        }
        Log.e($"Could not resolve all analytics dependencies: {status}");
    }

    private void onApplicationQuit()
    {
        OnlineTimeHelper.storeOnlineTime();
        PlayerPrefs.Save();
    }

    private static bool isLive(InitScript? s) => s != null && !s.GameObject.IsDestroyed && !s.GameObject.IsDestroying;
}
