using System.Collections;
using Fivefold.Engine;
using Fivefold.Engine.UI;
using Fivefold.Platform.AdNetwork;

namespace Zelvan;

/// <summary>
/// The script of the loading scene: switches the service objects on one by one, 0.1 s apart,
/// keeps the splash up for at least <see cref="MIN_LOADING_SECONDS"/>, then loads "Game" and
/// lets the splash fade out over it.
/// </summary>
public sealed class LoadingScene : Component
{
    /// <summary>Name of the loading scene, the first scene the game opens.</summary>
    public const string SCENE_NAME = "Loading";

    /// <summary>The splash stays up at least this long.</summary>
    public const float MIN_LOADING_SECONDS = 8f;

    /// <summary>The splash's minimum time with the developer's fast start.</summary>
    public const float FAST_START_LOADING_SECONDS = 0.5f;

    /// <summary>Time between switching on two objects.</summary>
    public const float OBJECT_LOAD_INTERVAL = 0.1f;

    /// <summary>How long the splash takes to fade out over "Game".</summary>
    public const float SPLASH_FADE_SECONDS = 0.3f;

    /// <summary>The splash's canvas group; it outlives the loading scene so it can fade over "Game".</summary>
    public CanvasGroup? rootCanvas;

    /// <summary>The objects switched on one by one, in this order.</summary>
    public readonly List<GameObject> objectsToLoad = [];

    /// <summary>The splash's progress bar, if it has one.</summary>
    public Slider? progressBar;

    /// <summary>Seconds the splash stays up at least (the fast start shortens it).</summary>
    public float minLoadingSeconds = MIN_LOADING_SECONDS;

    private int _loaded;
    private float _elapsed;
    private bool _loading;

    /// <summary>How far loading has gone, 0..1: the share of objects switched on, paced over the minimum wait.</summary>
    public float progress
    {
        get
        {
            var byObjects = objectsToLoad.Count == 0 ? 1f : (float)_loaded / objectsToLoad.Count;
            var byTime = minLoadingSeconds <= 0 ? 1f : Math.Clamp(_elapsed / minLoadingSeconds, 0f, 1f);
            return Math.Min(byObjects, byTime);
        }
    }

    /// <summary>Whether the loading routine has asked for "Game".</summary>
    public bool finished { get; private set; }

    protected override void Awake()
    {
        rootCanvas?.GameObject.DontDestroyOnLoad();
        // Ad-network attribution is registered on the first launch of the iOS build only.
    }

    protected override void Start()
    {
        // The desktop build asks for no tracking authorisation (and never writes "consent_agreed"):
        // loading starts at once.
        StartRoutine(loadingRoutine());
    }

    protected override void Update()
    {
        if (!_loading) return;
        _elapsed += World.Clock.DeltaTime;
        if (progressBar != null) progressBar.Value = progress;
    }

    private IEnumerator loadingRoutine()
    {
        _loading = true;
        var t = 0f;
        foreach (var go in objectsToLoad)
        {
            if (GameObject.Alive(go)) go.SetActive(true);
            _loaded++;
            t += OBJECT_LOAD_INTERVAL;
            yield return new WaitSeconds(OBJECT_LOAD_INTERVAL);
        }
        if (t < minLoadingSeconds) yield return new WaitSeconds(minLoadingSeconds - t);
        _elapsed = minLoadingSeconds;
        if (progressBar != null) progressBar.Value = 1f;
        finished = true;
        // Loaded at the start of the next frame: the loading scene's objects go, the kept splash stays.
        World.Scenes.LoadNextFrame(SceneHelper.SN_GAME);
    }

    protected override void OnDestroy()
    {
        // The loading scene has given way to "Game". An app-open advertisement that is ready
        // (AdManager, with a 2 s time-out) shows here first, and the splash fades when it ends;
        // with none ready the splash fades at once.
        if (rootCanvas == null || !GameObject.Alive(rootCanvas.GameObject)) return;
        var fader = rootCanvas.GameObject.AddComponent<SplashFader>();
        // A developer's fast start (screenshots of a screen, the bot) goes straight to the game.
        if (!InitScript.FastStart && AdManager.exists && AdManager.isAppOpenAdReady())
            AdManager.showAppOpenAd(() => { if (GameObject.Alive(fader.GameObject)) fader.fadeOut(SPLASH_FADE_SECONDS); });
        else fader.fadeOut(SPLASH_FADE_SECONDS);
    }

    /// <summary>Builds the loading scene: the splash and, switched off, the service objects in their start-up order.</summary>
    public static void build(World world)
    {
        var splash = SplashView.build(world);
        var script = new GameObject("LoadingScene", world: world).AddComponent(new LoadingScene
        {
            rootCanvas = splash.canvas,
            progressBar = splash.progressBar,
            minLoadingSeconds = InitScript.FastStart ? FAST_START_LOADING_SECONDS : MIN_LOADING_SECONDS,
        });

        // The service objects, in the order they come up. InitScript comes before anything that
        // reads InitScript.instance.
        script.objectsToLoad.Add(serviceObject<MainThreadDispatcher>(world, "MainThreadDispatcher"));
        script.objectsToLoad.Add(serviceObject<InitScript>(world, "InitScript"));
        // The global canvas (CanvasGlobal) and the sound service (SoundManager) are made before the
        // loading scene, by ShellServices.install when the world is set up.
    }

    private static GameObject serviceObject<T>(World world, string name) where T : Component, new()
    {
        var go = new GameObject(name, world: world);
        go.SetActive(false);
        go.AddComponent<T>();
        return go;
    }
}

/// <summary>Keeps the splash in front of the new scene while it fades out, then removes it.</summary>
internal sealed class SplashFader : Component
{
    private CanvasGroup? _group;

    public void fadeOut(float seconds)
    {
        _group = GameObject.GetComponent<CanvasGroup>();
        GameObject.SetAsLastSibling();
        StartRoutine(fade(seconds));
    }

    // The splash covers the game until it has faded, but never an ad shown over it.
    protected override void LateUpdate()
    {
        if (HouseAdStage.Current?.IsShowing != true) GameObject.SetAsLastSibling();
    }

    private IEnumerator fade(float seconds)
    {
        var from = _group?.Alpha ?? 1f;
        var timer = 0f;
        while (timer < seconds)
        {
            yield return null;
            timer += World.Clock.DeltaTime;
            if (_group != null) _group.Alpha = from * Math.Max(0f, 1f - timer / seconds);
        }
        GameObject.Destroy();
    }
}
