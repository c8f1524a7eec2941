using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The frame of the game screen: background, top bar with the settings button, the board's place,
/// the booster row and the side columns, plus the screen-wide services (scene canvas with its tap
/// blocker, popup queue, pausing tracker, background music).
/// </summary>
public sealed class GameScreen : Component
{
    private static readonly WorldInstance<GameScreen> _instance = new();

    /// <summary>The current world's live GameScreen, or null.</summary>
    public static GameScreen? instance => _instance.Value;

    /// <summary>
    /// A popup to open once the first game screen is up ("--popup PopupSetting"), or null. It is taken
    /// when it opens, so the new board after a game over does not bring it back.
    /// </summary>
    public static string? startupPopup
    {
        get => _startupPopup.Value;
        set => _startupPopup.Value = value;
    }

    private static readonly PerWorld<string?> _startupPopup = new((string?)null);

    public GameObject root = null!;
    public GameObject topBar = null!;
    public readonly Dictionary<string, GameObject> regions = new();

    /// <summary>The region object of that name ("BoardArea", "BoosterRow", ...), or null.</summary>
    public GameObject? region(string name) => regions.GetValueOrDefault(name);

    protected override void Awake() => _instance.Claim(this);

    protected override void OnDestroy()
    {
        _instance.Release(this);
    }

    protected override void OnEnable() => BackPressHandler.whenNoListener = onBackWithoutPopup;

    protected override void OnDisable()
    {
        if (BackPressHandler.whenNoListener == onBackWithoutPopup) BackPressHandler.whenNoListener = null;
    }

    /// <summary>
    /// The back key with no popup open: the settings open as a pause, and the board waits under them
    /// (the scene's tap blocker holds it). While a tutorial covers the screen the key does nothing.
    /// </summary>
    private void onBackWithoutPopup()
    {
        if (root.GetComponentInChildren<TutorialDirector>() != null) return;
        CanvasGlobal.instance?.showPopupSetting();
    }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(startupPopup)) return;
        var name = startupPopup;
        startupPopup = null;
        StartRoutine(openStartupPopup(name));
    }

    protected override void Update() => Device.refreshFromSource();

    private System.Collections.IEnumerator openStartupPopup(string name)
    {
        yield return null;
        var canvas = CanvasGlobal.instance;
        if (canvas == null) Log.e($"no global canvas to open popup {name}");
        else canvas.openByName(name); // an unknown name logs its one error line there
    }

    /// <summary>A faint pattern drifting slowly over the background.</summary>
    private static void addDriftingPattern(GameObject background)
    {
        var pattern = new GameObject("BackgroundPattern", background) { Size = background.Size };
        var tiles = pattern.AddComponent<TilingPattern>();
        tiles.Color = GameScreenLayout.BackgroundPattern;
        var drift = pattern.AddComponent<AnimatedTilingTexture>();
        drift.material = tiles;
        drift.speed = GameScreenLayout.BackgroundPatternSpeed;
        drift.delay = 0.5f;
    }

    /// <summary>Builds the game screen's frame in the current scene and returns it.</summary>
    public static GameScreen build()
    {
        var root = new GameObject("GameCanvas") { Size = new Vector2(Device.DESIGN_WIDTH, Device.DESIGN_HEIGHT) };
        var screen = root.AddComponent<GameScreen>();
        screen.root = root;

        var background = ShapeKit.Gradient(root, "Background", GameScreenLayout.BackgroundTop, GameScreenLayout.BackgroundBottom,
            new Vector2(Device.DESIGN_WIDTH, Device.DESIGN_HEIGHT), Vector2.Zero, 0);
        addDriftingPattern(background.GameObject);

        // Each region (the board, the bars of buttons and counters) rests most of the time: the
        // window keeps a picture of it while its drawing stays the same.
        foreach (var r in GameScreenLayout.ScreenRegions)
        {
            screen.regions[r.Name] = place(root, r);
            screen.regions[r.Name].AddComponent<DrawCache>();
        }
        frameBoard(screen.regions[GameScreenLayout.BoardArea.Name]);

        screen.topBar = place(root, GameScreenLayout.TopBar);
        screen.topBar.AddComponent<DrawCache>();
        var bar = screen.topBar.AddComponent<Image>();
        bar.Color = GameScreenLayout.TopBarFill;
        bar.RaycastTarget = false;
        screen.regions[GameScreenLayout.TopBar.Name] = screen.topBar;
        screen.regions[GameScreenLayout.CounterRow.Name] = place(screen.topBar, GameScreenLayout.CounterRow);
        settingsButton(screen.topBar);

        root.AddComponent<IngamePopupQueueMeta>();
        root.AddComponent<IngamePausingTracker>();
        root.AddComponent<BgmMeta>();
        CanvasLocal.create(root);
        return screen;
    }

    private static GameObject place(GameObject parent, GameScreenLayout.Region r) =>
        new(r.Name, parent) { LocalPosition = r.Center, Size = r.Size };

    // A rounded frame behind the board; the board draws its cells on top.
    private static void frameBoard(GameObject area)
    {
        var frame = ShapeKit.Shape(area, "BoardFrame", ImageShape.RoundedRect, GameScreenLayout.BoardFrame,
            area.Size + new Vector2(GameScreenLayout.BoardFramePadding * 2, GameScreenLayout.BoardFramePadding * 2), Vector2.Zero,
            GameScreenLayout.BoardCorner + GameScreenLayout.BoardFramePadding).GameObject;
        var fill = ShapeKit.Shape(frame, "BoardFill", ImageShape.RoundedRect, GameScreenLayout.BoardFill, area.Size, Vector2.Zero, GameScreenLayout.BoardCorner);
        // Only the rim of the frame shows around the fill.
        frame.GetComponent<Image>()!.CoveredBy = fill;
    }

    // The round settings button with a gear drawn from a ring and eight teeth.
    private static void settingsButton(GameObject topBar)
    {
        var r = GameScreenLayout.SettingsButton;
        var go = place(topBar, r);
        var image = go.AddComponent<Image>();
        image.Shape = ImageShape.Circle;
        image.Color = GameScreenLayout.SettingsButtonFill;
        var director = go.AddComponent<UIDirectorSetting>();
        PopupKit.tappable(go, director.onClickButtonSetting);

        var gear = new GameObject("Gear", go) { Size = new Vector2(70, 70) };
        for (var k = 0; k < 4; k++)
            ShapeKit.Rect(gear, "Tooth" + k, GameScreenLayout.SettingsIcon, new Vector2(18, 84), Vector2.Zero, 5, k * 45f);
        ShapeKit.Circle(gear, "Ring", GameScreenLayout.SettingsIcon, 64, Vector2.Zero);
        ShapeKit.Circle(gear, "Hole", GameScreenLayout.SettingsButtonFill, 28, Vector2.Zero);
    }
}
