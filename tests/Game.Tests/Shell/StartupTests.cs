using Fivefold.Engine;
using Fivefold.Engine.UI;
using Fivefold.Platform;
using Zelvan;

namespace Fivefold.Game.Tests.Shell;

public class StartupTests : ShellWorld
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("off", false)]
    [InlineData("on", true)]
    public void The_debug_switch_is_allowed_only_when_the_debug_setting_is_on(string? setting, bool allowed)
    {
        if (setting != null) AppSettings.set(AppSettings.DEBUG_SETTING, setting);
        try
        {
            BootInitScript();
            Step(0.2f);
            Assert.Equal(allowed, DebugModeListener.isDebugSettingEnabled);
        }
        finally
        {
            AppSettings.resetOverrides();
        }
    }

    private sealed class Probe : Component
    {
        public double? EnabledAt;
        protected override void OnEnable() => EnabledAt ??= World.Clock.Time;
    }

    /// <summary>A loading scene with <paramref name="count"/> probe objects and a "Game" that only records its loads.</summary>
    private (LoadingScene script, List<Probe> probes, List<double> gameLoads) BuildLoading(int count)
    {
        var gameLoads = new List<double>();
        World.Scenes.Register(SceneHelper.SN_GAME, w => gameLoads.Add(w.Clock.Time));
        World.Scenes.Register("TestLoading", _ => { });
        World.Scenes.Load("TestLoading");
        var script = new GameObject("LoadingScene", world: World).AddComponent<LoadingScene>();
        var probes = new List<Probe>();
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject($"Service{i}", world: World);
            go.SetActive(false);
            probes.Add(go.AddComponent<Probe>());
            script.objectsToLoad.Add(go);
        }
        return (script, probes, gameLoads);
    }

    [Theory]
    [InlineData(0, 8.0)]
    [InlineData(3, 8.0)]
    [InlineData(85, 8.5)] // 80 objects or more: no extra wait
    public void LoadingTakesAtLeastEightSecondsAndSwitchesObjectsOnInOrder(int count, double expectedSeconds)
    {
        var (_, probes, gameLoads) = BuildLoading(count);
        Step((float)expectedSeconds - 0.1f);
        Assert.Empty(gameLoads);
        Step(0.2f);
        var loadedAt = Assert.Single(gameLoads);
        Assert.InRange(loadedAt, expectedSeconds, expectedSeconds + 0.1);

        for (var i = 0; i < probes.Count; i++)
        {
            Assert.NotNull(probes[i].EnabledAt);
            Assert.InRange(probes[i].EnabledAt!.Value, i * 0.1 - 0.001, i * 0.1 + 0.05);
        }
    }

    [Fact]
    public void FastStartShortensTheWait()
    {
        InitScript.FastStart = true;
        GameScenes.start(World);
        Step(0.7f);
        Assert.Equal(SceneHelper.SN_GAME, World.Scenes.ActiveScene);
    }

    [Fact]
    public void TheGameStartsThroughTheLoadingSceneAndTheSplashFadesOverGame()
    {
        // An app-open ad shown a moment ago holds the next one off: the splash fades at once.
        PopupRhythm.localRules = new PellixMoreNS.PopRhythmConfig { appOpenSeconds = 3600 };
        PopupRhythm.appOpenShown(PopupRhythm.unixNow());
        GameScenes.start(World);
        Assert.Equal(LoadingScene.SCENE_NAME, World.Scenes.ActiveScene);
        var splash = World.FindObject("Splash")!;
        var bar = splash.GetComponentInChildren<Slider>()!;

        Step(4f);
        Assert.InRange(bar.Value, 0.4f, 0.6f); // the bar follows the loading
        Assert.NotNull(InitScript.instance);
        Assert.True(MainThreadDispatcher.Exists);
        Assert.Equal(1, GameSetting.sessionCount);
        Assert.InRange(GameSetting.supportUUID, GameSetting.SUPPORT_UUID_MIN, GameSetting.SUPPORT_UUID_MAX);

        Step(4.05f);
        Assert.Equal(SceneHelper.SN_GAME, World.Scenes.ActiveScene);
        Assert.Equal(1f, bar.Value);
        Assert.Null(World.FindObject("LoadingScene"));
        Assert.NotNull(World.FindObject("Background")); // "Game" was built
        Assert.True(GameObject.Alive(splash));
        Assert.Same(splash, World.Roots[^1]); // in front of the new scene

        var group = splash.GetComponent<CanvasGroup>()!;
        Step(0.15f);
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        Step(0.25f);
        Assert.False(GameObject.Alive(splash));

        // The kept services live on in "Game".
        Assert.True(GameObject.Alive(InitScript.instance!.GameObject));
        Assert.True(MainThreadDispatcher.Exists);
        // The desktop asks for no tracking authorisation and never writes the consent flag.
        Assert.False(PlayerPrefs.HasKey("consent_agreed"));
        Assert.False(ObscuredPrefs.HasKey("consent_agreed"));
    }

    [Fact]
    public void ReloadingGameUnderTheTransitionDoesNotRunStartUpAgain()
    {
        GameScenes.start(World);
        Step(8.5f);
        var init = InitScript.instance!;
        var runs = InitScript.startupRuns;
        var session = GameSetting.sessionCount;
        var loads = 0;
        World.Scenes.SceneLoaded += name => { if (name == SceneHelper.SN_GAME) loads++; };
        var switchedAtAlpha = -1f;
        CanvasGroup? cover = null;
        SceneHelper.performSceneTransition(SceneHelper.SN_GAME, 0.5f, 0.5f, 0.3f, () =>
        {
            cover = World.FindObject("SceneTransition")!.GetComponent<CanvasGroup>();
            switchedAtAlpha = cover!.Alpha;
        });

        Step(0.25f);
        Assert.Equal(0, loads);
        Step(0.3f);
        Assert.Equal(1f, switchedAtAlpha); // the switch happens under the full cover
        Assert.Equal(1, loads);
        Step(0.5f);
        Assert.True(cover!.GameObject.ActiveSelf); // staying, then fading out
        Assert.InRange(cover.Alpha, 0.5f, 1f);
        Step(0.4f);
        Assert.False(cover.GameObject.ActiveSelf);

        // Another copy of the start-up object (as a reloaded scene might bring) removes itself.
        var copy = BootInitScript();
        Step(0.05f);
        Assert.False(GameObject.Alive(copy.GameObject));
        Assert.Same(init, InitScript.instance);
        Assert.Equal(runs, InitScript.startupRuns);
        Assert.Equal(session, GameSetting.sessionCount);
    }

    [Fact]
    public void TheStartupPopupOpensOnTheFirstGameScreenOnly()
    {
        try
        {
            Assert.Null(GameSetup.Install(World, new LaunchOptions { FastStart = true, Popup = "PopupSetting" }));
            Step(1.5f);
            Assert.Equal(SceneHelper.SN_GAME, World.Scenes.ActiveScene);
            Assert.True(CanvasGlobal.instance!.isAlreadyShown<PopupSetting>());
            World.Input.SimulateBack();
            Step(1f);
            Assert.False(CanvasGlobal.instance!.isAlreadyShown<PopupSetting>());

            // A new board (after a game over) reloads "Game": the popup stays closed.
            World.Scenes.Load(SceneHelper.SN_GAME);
            Step(1f);
            Assert.NotNull(GameScreen.instance);
            Assert.False(CanvasGlobal.instance!.isAlreadyShown<PopupSetting>());
        }
        finally
        {
            GameScreen.startupPopup = null;
        }
    }

    [Theory]
    [InlineData("Nope", false)]
    [InlineData("game", false)] // scene names are exact
    [InlineData("BoardDemo", true)]
    public void AnUnknownSceneOnTheCommandLineIsRefusedBeforeAnythingLoads(string scene, bool known)
    {
        var refused = GameSetup.Install(World, new LaunchOptions { Scene = scene });
        if (known)
        {
            Assert.Null(refused);
            Assert.Equal(scene, World.Scenes.ActiveScene);
        }
        else
        {
            Assert.Equal($"unknown scene '{scene}' for --scene", refused);
            Assert.Equal("", World.Scenes.ActiveScene);
        }
    }

    [Fact]
    public void ASecondLaunchCountsTheSessionAndKeepsTheSupportCode()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-shell-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            PlayerPrefs.Open(dir);
            GameScenes.start(World);
            Step(8.5f);
            Assert.Equal(1, GameSetting.sessionCount);
            var code = GameSetting.supportUUID;
            World.Quit();
            PlayerPrefs.Close();

            Relaunch();
            PlayerPrefs.Open(dir);
            GameScenes.start(World);
            Step(0.5f);
            Assert.Equal(2, GameSetting.sessionCount);
            Assert.Equal(code, GameSetting.supportUUID);
            PlayerPrefs.Close();
        }
        finally
        {
            PlayerPrefs.Init(Fivefold.Engine.Storage.PrefStore.InMemory());
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AnalyticsTurnsOnWhenItsDependenciesAreUsable()
    {
        BootInitScript();
        Assert.False(InitScript.analyticsAvailable);
        Assert.True(StepUntil(() => InitScript.analyticsAvailable));
    }

    [Theory]
    [InlineData(AnalyticsDependencyStatus.UnavailableMissing)]
    [InlineData(AnalyticsDependencyStatus.UnavailableUpdateRequired)]
    public void AnalyticsStaysOffAndTheStatusIsLoggedWhenDependenciesAreNotUsable(AnalyticsDependencyStatus status)
    {
        AnalyticsDependencies.Reported = status;
        BootInitScript();
        Assert.True(StepUntil(() => Lines.Any(l => l.level == LogLevel.Error && l.text.Contains(status.ToString()))));
        Step(0.2f);
        Assert.False(InitScript.analyticsAvailable);
    }
}
