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
    public static GameScreen? instance { get; private set; }

    /// <summary>A popup to open once the screen is up ("--popup PopupSetting"), or null.</summary>
    public static string? startupPopup { get; set; }

    public GameObject root = null!;
    public GameObject topBar = null!;
    public readonly Dictionary<string, GameObject> regions = new();

    /// <summary>The region object of that name ("BoardArea", "BoosterRow", ...), or null.</summary>
    public GameObject? region(string name) => regions.GetValueOrDefault(name);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(startupPopup)) StartRoutine(openStartupPopup(startupPopup));
    }

    protected override void Update() => Device.refreshFromSource();

    private System.Collections.IEnumerator openStartupPopup(string name)
    {
        yield return null;
        var canvas = CanvasGlobal.instance;
        if (canvas == null) Log.e($"no global canvas to open popup {name}");
        else canvas.openByName(name); // an unknown name logs its one error line there
    }

    /// <summary>Builds the game screen's frame in the current scene and returns it.</summary>
    public static GameScreen build()
    {
        var root = new GameObject("GameCanvas") { Size = new Vector2(Device.DESIGN_WIDTH, Device.DESIGN_HEIGHT) };
        var screen = root.AddComponent<GameScreen>();
        screen.root = root;

        var background = new GameObject("Background", root) { Size = new Vector2(Device.DESIGN_WIDTH, Device.DESIGN_HEIGHT) };
        var bg = background.AddComponent<Image>();
        bg.Shape = ImageShape.Gradient;
        bg.Color = GameScreenLayout.BackgroundTop;
        bg.GradientBottom = GameScreenLayout.BackgroundBottom;
        bg.RaycastTarget = false;

        foreach (var r in GameScreenLayout.ScreenRegions)
            screen.regions[r.Name] = place(root, r);
        frameBoard(screen.regions[GameScreenLayout.BoardArea.Name]);

        screen.topBar = place(root, GameScreenLayout.TopBar);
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
        var frame = new GameObject("BoardFrame", area) { Size = area.Size + new Vector2(GameScreenLayout.BoardFramePadding * 2, GameScreenLayout.BoardFramePadding * 2) };
        var f = frame.AddComponent<Image>();
        f.Shape = ImageShape.RoundedRect;
        f.CornerRadius = GameScreenLayout.BoardCorner + GameScreenLayout.BoardFramePadding;
        f.Color = GameScreenLayout.BoardFrame;
        f.RaycastTarget = false;
        var fill = new GameObject("BoardFill", frame) { Size = area.Size };
        var i = fill.AddComponent<Image>();
        i.Shape = ImageShape.RoundedRect;
        i.CornerRadius = GameScreenLayout.BoardCorner;
        i.Color = GameScreenLayout.BoardFill;
        i.RaycastTarget = false;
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
        {
            var tooth = new GameObject("Tooth" + k, gear) { Size = new Vector2(18, 84), LocalRotation = k * 45f };
            var t = tooth.AddComponent<Image>();
            t.Shape = ImageShape.RoundedRect;
            t.CornerRadius = 5;
            t.Color = GameScreenLayout.SettingsIcon;
            t.RaycastTarget = false;
        }
        var ring = new GameObject("Ring", gear) { Size = new Vector2(64, 64) };
        var ri = ring.AddComponent<Image>();
        ri.Shape = ImageShape.Circle;
        ri.Color = GameScreenLayout.SettingsIcon;
        ri.RaycastTarget = false;
        var hole = new GameObject("Hole", gear) { Size = new Vector2(28, 28) };
        var hi = hole.AddComponent<Image>();
        hi.Shape = ImageShape.Circle;
        hi.Color = GameScreenLayout.SettingsButtonFill;
        hi.RaycastTarget = false;
    }
}
