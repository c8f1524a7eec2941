using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Sizes the board frame around the 5 x 5 grid when the screen starts.</summary>
public sealed class BoardFrameDirector : Component
{
    public float boardBgEdgePadding = 36f;
    public float boardBgTopPadding = 36f;
    public GameObject boardBg = null!;
    public GameObject boardBgInner = null!;
    public GameObject cellBgContainer = null!;

    protected override void Start() => layout();

    public void layout()
    {
        float e = boardBgEdgePadding, t = boardBgTopPadding;
        boardBg.Size = new Vector2(1020 + e, 1020 + t + e);
        boardBg.LocalPosition = new Vector2(0, t / 2);
        boardBgInner.Size = new Vector2(1020 + e - 16, 1020 + t + e - 16);
        cellBgContainer.Pivot = new Vector2(0, 1);
        cellBgContainer.Size = new Vector2(1020, 1020);
        cellBgContainer.LocalPosition = new Vector2(-510, 510);
        for (var i = 0; i < cellBgContainer.Children.Count; i++)
        {
            int row = i / GameController.BOARD_SIZE_X, col = i % GameController.BOARD_SIZE_X;
            cellBgContainer.Children[i].LocalPosition = new Vector2(102 + col * Cell.CELL_SIZE, -102 - row * Cell.CELL_SIZE);
        }
    }
}

/// <summary>
/// Lets each cell background leave itself out while a tile sits exactly over it (idle board): the
/// background under a moving, shaking or fading tile is drawn as usual.
/// </summary>
public sealed class CellBackdropCover : Component
{
    public GameController? board;
    public GameObject? container;

    private Image?[]? _slots;

    protected override void LateUpdate()
    {
        // Only drawing gains from it: nothing to do without a window.
        if (board == null || container == null || World.Backend.IsHeadless) return;
        var slots = container.Children;
        if (_slots == null || _slots.Length != slots.Count)
        {
            _slots = new Image?[slots.Count];
            for (var i = 0; i < slots.Count; i++) _slots[i] = slots[i].GetComponent<Image>();
        }
        for (var i = 0; i < _slots.Length; i++)
        {
            var image = _slots[i];
            if (image == null) continue;
            int row = i / GameController.BOARD_SIZE_X, col = i % GameController.BOARD_SIZE_X;
            image.CoveredBy = row < GameController.BOARD_SIZE_Y ? board.cellMatrix[row, col]?.imgIcon : null;
        }
    }
}

/// <summary>
/// Builds the board of the game screen: frame, cell backgrounds, cell container, pools, blasters,
/// lives and the controller. The caller places the returned board root where the screen wants it.
/// </summary>
public static class BoardView
{
    public static readonly ColorF FrameOuter = ColorF.FromHex("#5B4BB0");
    public static readonly ColorF FrameInner = ColorF.FromHex("#241C52");
    public static readonly ColorF CellBackground = ColorF.FromHex("#342A6E");
    public static readonly ColorF ScreenBackgroundTop = ColorF.FromHex("#2A1F5C");
    public static readonly ColorF ScreenBackgroundBottom = ColorF.FromHex("#110D29");

    // The inner frame around the grid (see BoardFrameDirector: 36 units of padding, 8 of border).
    private const float CELL_CLIP_WIDTH = 1040f;
    private const float CELL_CLIP_HEIGHT = 1076f;
    private const float CELL_CLIP_BELOW = 520f;

    /// <summary>Name of the stand-alone board scene (a plain screen with just the board).</summary>
    public const string BOARD_SCENE = "Board";

    /// <summary>Builds the board under <paramref name="parent"/>; the board's origin is the centre cell.</summary>
    public static GameController Build(GameObject parent)
    {
        var root = new GameObject("Board", parent) { Size = new Vector2(1020, 1020) };

        var frame = root.AddComponent<BoardFrameDirector>();
        frame.boardBg = rounded(root, "boardBg", FrameOuter, 56);
        frame.boardBgInner = rounded(frame.boardBg, "boardBgInner", FrameInner, 48);
        // The outer frame shows only as the rim around the inner one.
        frame.boardBg.GetComponent<Image>()!.CoveredBy = frame.boardBgInner.GetComponent<Image>();
        frame.cellBgContainer = new GameObject("cellBgContainer", root);
        for (var i = 0; i < 25; i++)
        {
            var bg = rounded(frame.cellBgContainer, "cellBg", CellBackground, 30);
            bg.Size = new Vector2(CellLooks.TILE_SIZE, CellLooks.TILE_SIZE);
        }
        frame.layout();

        // Cells are drawn only inside the frame: new cells fall in from above the top row and must
        // not show over the score band and the top bar on their way down. The clip covers the inner
        // frame and is centred on the board's origin, so the cell container keeps its own position.
        var cellClip = new GameObject("cellClip", root) { Size = new Vector2(CELL_CLIP_WIDTH, CELL_CLIP_HEIGHT) };
        cellClip.Pivot = new Vector2(0.5f, CELL_CLIP_BELOW / CELL_CLIP_HEIGHT);
        cellClip.AddComponent<RectMask>();
        var cellContainer = new GameObject("cellContainer", cellClip);
        cellContainer.LocalPosition = new Vector2(-408, 408);

        var dimGo = new GameObject("blastDim", root) { Size = new Vector2(1100, 1140) };
        var dimImg = dimGo.AddComponent<Image>();
        dimImg.Shape = ImageShape.RoundedRect;
        dimImg.CornerRadius = 56;
        dimImg.Color = ColorF.Black;
        dimImg.RaycastTarget = false;
        var dim = dimGo.AddComponent<CanvasGroup>();
        dim.Alpha = 0;
        dim.BlocksRaycasts = false;
        dimGo.SetActive(false);

        var markers = new GameObject("crossBlasters", root);
        var projectiles = new GameObject("projectiles", root);
        var scores = new GameObject("floatingScores", root);

        var controllerGo = new GameObject("GameController", root);
        var pools = new GameObject("pools", root);

        var cellPool = addPool<ObjectPooler>(pools, "cellPooler", buildCell, 30);
        var fxPool = addPool<ObjectPooler>(projectiles, "fxBlastPooler", BlasterFx.buildLowestBlastProjectile, 5);
        var scorePool = addPool<ObjectPoolerInactive>(scores, "floatingScorePooler", buildFloatingScore, 10);
        scorePool.resetOnEnabled = true;

        var lives = controllerGo.AddComponent<LifeController>();

        var blasters = controllerGo.AddComponent<CrossBlasterMeta>();
        blasters.cellCrossBlasterPooler = addPool<ObjectPooler>(markers, "cellCrossBlasterPooler", BlasterFx.buildCrossMarker, 2);
        // The cross beams are drawn only inside the frame, like the cells.
        var beamClip = new GameObject("crossBeamClip", root) { Size = cellClip.Size, Pivot = cellClip.Pivot };
        beamClip.AddComponent<RectMask>();
        blasters.fxCrossBlastPooler = addPool<ObjectPooler>(beamClip, "fxCrossBlastPooler", BlasterFx.buildCrossBlastFx, 2);
        blasters.blastDim = dim;
        blasters.projectileLayer = projectiles;

        var controller = controllerGo.AddComponent<GameController>();
        controllerGo.AddComponent<BoardKeyboard>().board = controller;
        controller.lifeController = lives;
        controller.cellPooler = cellPool;
        controller.fxBlastPooler = fxPool;
        controller.floatingScorePooler = scorePool;
        controller.cellContainer = cellContainer;
        controller.boardTransform = root;
        controller.listSuitData = CellLooks.buildNumberLooks();
        controller.suitDataRainbow = CellLooks.buildRainbowLook();
        blasters.board = controller;
        controller.crossBlasterMeta = blasters;
        controller.swapAxisHint = SwapAxisHint.build(root);
        var backdrops = root.AddComponent<CellBackdropCover>();
        backdrops.board = controller;
        backdrops.container = frame.cellBgContainer;
        return controller;
    }

    /// <summary>
    /// The game screen's own frame around the board (<paramref name="area"/>'s "BoardFrame" and its
    /// "BoardFill") shows only as the rims around the board's inner frame, so it leaves that out.
    /// </summary>
    public static void rimScreenFrame(GameObject area, GameController board)
    {
        var inner = innerFrame(board);
        var fill = area.Find("BoardFrame/BoardFill")?.GetComponent<Image>();
        if (fill != null && inner != null) fill.CoveredBy = inner;
        // The screen's background shows only around the board, too.
        var background = area.Parent?.Find("Background")?.GetComponent<Image>();
        if (background != null && inner != null) background.CoveredBy = inner;
    }

    private static Image? innerFrame(GameController board) => board.boardTransform.Find("boardBg/boardBgInner")?.GetComponent<Image>();

    /// <summary>A plain screen with the dark background and the board a little below the centre.</summary>
    public static GameController BuildScreen(World world, GameObject? parent = null)
    {
        var screen = new GameObject("BoardScreen", parent, world) { Size = new Vector2(1080, 1920) };
        var bg = screen.AddComponent<Image>();
        bg.Shape = ImageShape.Gradient;
        bg.Color = ScreenBackgroundTop;
        bg.GradientBottom = ScreenBackgroundBottom;
        bg.RaycastTarget = false;
        var board = Build(screen);
        board.boardTransform.LocalPosition = new Vector2(0, -120);
        bg.CoveredBy = innerFrame(board);
        return board;
    }

    /// <summary>Registers the stand-alone board scene under <see cref="BOARD_SCENE"/>.</summary>
    public static void registerScene(World world) => world.Scenes.Register(BOARD_SCENE, w => BuildScreen(w));

    private static T addPool<T>(GameObject parent, string name, Func<GameObject, GameObject> prefab, int size) where T : ObjectPooler, new()
    {
        var go = new GameObject(name, parent);
        var pool = go.AddComponent<T>();
        pool.prefab = prefab;
        pool.initSize = size;
        pool.fill();
        return pool;
    }

    // A rounded shape whose size the caller sets (the frame's layout or the tile size).
    private static GameObject rounded(GameObject parent, string name, ColorF color, float radius) =>
        ShapeKit.Shape(parent, name, ImageShape.RoundedRect, color, Vector2.Zero, Vector2.Zero, radius).GameObject;

    /// <summary>Template of one board cell.</summary>
    public static GameObject buildCell(GameObject parent)
    {
        var go = new GameObject("Cell", parent) { Size = new Vector2(Cell.CELL_SIZE, Cell.CELL_SIZE) };
        var hit = go.AddComponent<Image>();
        hit.Color = ColorF.Clear;
        hit.RaycastTarget = true;
        var cell = go.AddComponent<Cell>();
        cell.cellRoot = go;
        // A tile looks the same wherever it slides: the window lays it from a picture of its look.
        go.AddComponent<LookCache>();

        var shaking = new GameObject("shakingGroup", go) { Size = go.Size };
        var fader = new GameObject("faderRoot", shaking) { Size = go.Size };
        cell.faderRoot = fader.AddComponent<CanvasGroup>();
        cell.faderRoot.BlocksRaycasts = false;
        var groupIcon = new GameObject("groupIcon", fader) { Size = go.Size };

        var shadow = new GameObject("imgShadow", groupIcon) { Size = new Vector2(CellLooks.TILE_SIZE, CellLooks.TILE_SIZE) };
        shadow.LocalPosition = new Vector2(0, -10);
        cell.imgShadow = shadow.AddComponent<Image>();
        cell.imgShadow.Shape = ImageShape.RoundedRect;
        cell.imgShadow.CornerRadius = CellLooks.TILE_RADIUS;
        cell.imgShadow.RaycastTarget = false;

        var icon = new GameObject("imgIcon", groupIcon) { Size = new Vector2(CellLooks.TILE_SIZE, CellLooks.TILE_SIZE) };
        cell.imgIcon = icon.AddComponent<Image>();
        cell.imgIcon.Shape = ImageShape.Gradient;
        cell.imgIcon.CornerRadius = CellLooks.TILE_RADIUS;
        cell.imgIcon.RaycastTarget = false;
        // Of the shadow only the strip below the tile shows while the tile sits over it.
        cell.imgShadow.CoveredBy = cell.imgIcon;

        var shine = new GameObject("shine", icon) { Size = new Vector2(CellLooks.TILE_SIZE - 36, 34) };
        shine.LocalPosition = new Vector2(0, CellLooks.TILE_SIZE / 2 - 30);
        var shineImg = shine.AddComponent<Image>();
        shineImg.Shape = ImageShape.RoundedRect;
        shineImg.CornerRadius = 17;
        shineImg.Color = ColorF.White.WithAlpha(0.22f);
        shineImg.RaycastTarget = false;

        for (var i = 0; i < 6; i++)
        {
            var layer = new GameObject("pictureLayer", icon);
            var img = layer.AddComponent<Image>();
            img.RaycastTarget = false;
            cell.pictureLayers.Add(img);
            layer.SetActive(false);
        }

        var glow = new GameObject("effectGlow", groupIcon) { Size = new Vector2(CellLooks.TILE_SIZE + 24, CellLooks.TILE_SIZE + 24) };
        cell.effectGlow = glow.AddComponent<Image>();
        cell.effectGlow.Shape = ImageShape.RoundedRect;
        cell.effectGlow.CornerRadius = CellLooks.TILE_RADIUS + 10;
        cell.effectGlow.Color = ColorF.White.WithAlpha(0.5f);
        cell.effectGlow.Alpha = 0;
        cell.effectGlow.RaycastTarget = false;

        var groupNumber = new GameObject("groupNumber", fader) { Size = go.Size };
        var text = new GameObject("textNumber", groupNumber) { Size = new Vector2(CellLooks.TILE_SIZE, CellLooks.TILE_SIZE) };
        text.LocalPosition = new Vector2(0, 4);
        cell.textNumber = text.AddComponent<Label>();
        cell.textNumber.Bold = true;
        cell.textNumber.FontSize = CellLooks.NUMBER_FONT_SIZE;
        cell.textNumber.Alignment = TextAlign.Center;
        cell.textNumber.RaycastTarget = false;

        cell.shakingGroup = shaking;
        cell.groupIcon = groupIcon;
        cell.groupNumber = groupNumber;
        return go;
    }

    private static GameObject buildFloatingScore(GameObject parent)
    {
        var go = new GameObject("FloatingScore", parent) { Size = new Vector2(200, 90) };
        var score = go.AddComponent<FloatingScore>();
        score.group = go.AddComponent<CanvasGroup>();
        score.group.BlocksRaycasts = false;
        score.textScore = go.AddComponent<Label>();
        score.textScore.Bold = true;
        score.textScore.FontSize = 64;
        score.textScore.Color = ColorF.White;
        score.textScore.Alignment = TextAlign.Center;
        score.textScore.RaycastTarget = false;
        return go;
    }
}
