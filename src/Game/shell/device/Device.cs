namespace Zelvan;

/// <summary>Screen orientations the game knows.</summary>
public enum ScreenOrientation { Portrait, Landscape }

/// <summary>
/// Screen facts of the device: its real size and the design canvas fitted to it.
/// The game is designed for 1080 x 1920 in portrait; the expanded size grows the design size
/// along whichever side the screen has more room for, so nothing of the design is cut.
/// </summary>
public static class Device
{
    public const int DESIGN_WIDTH = 1080;
    public const int DESIGN_HEIGHT = 1920;
    public static readonly ScreenOrientation designOrientation = ScreenOrientation.Portrait;

    /// <summary>The screen facts of one world (its window, or a test's made-up size).</summary>
    private sealed class Screen
    {
        public ScreenOrientation screenOrientation = ScreenOrientation.Portrait;
        public float screenWidth = DESIGN_WIDTH;
        public float screenHeight = DESIGN_HEIGHT;
        public float screenAspect = DESIGN_WIDTH / (float)DESIGN_HEIGHT;
        public float orientedDesignWidth = DESIGN_WIDTH;
        public float orientedDesignHeight = DESIGN_HEIGHT;
        public float orientedDesignAspect = DESIGN_WIDTH / (float)DESIGN_HEIGHT;
        public float expandedWidth = DESIGN_WIDTH;
        public float expandedHeight = DESIGN_HEIGHT;
        public float matchedWidthWidth = DESIGN_WIDTH;
        public float matchedWidthHeight = DESIGN_HEIGHT;
        public float matchedHeightWidth = DESIGN_WIDTH;
        public float matchedHeightHeight = DESIGN_HEIGHT;
        public float rawWidth = DESIGN_WIDTH, rawHeight = DESIGN_HEIGHT;
        public Func<(int width, int height)>? screenSizeSource;
    }

    private static readonly Fivefold.Engine.PerWorld<Screen> _screen = new(() => new Screen());

    public static ScreenOrientation screenOrientation { get => _screen.Value.screenOrientation; private set => _screen.Value.screenOrientation = value; }
    public static float screenWidth { get => _screen.Value.screenWidth; private set => _screen.Value.screenWidth = value; }
    public static float screenHeight { get => _screen.Value.screenHeight; private set => _screen.Value.screenHeight = value; }
    public static float screenAspect { get => _screen.Value.screenAspect; private set => _screen.Value.screenAspect = value; }
    public static float orientedDesignWidth { get => _screen.Value.orientedDesignWidth; private set => _screen.Value.orientedDesignWidth = value; }
    public static float orientedDesignHeight { get => _screen.Value.orientedDesignHeight; private set => _screen.Value.orientedDesignHeight = value; }
    public static float orientedDesignAspect { get => _screen.Value.orientedDesignAspect; private set => _screen.Value.orientedDesignAspect = value; }
    public static float expandedWidth { get => _screen.Value.expandedWidth; private set => _screen.Value.expandedWidth = value; }
    public static float expandedHeight { get => _screen.Value.expandedHeight; private set => _screen.Value.expandedHeight = value; }
    public static float matchedWidthWidth { get => _screen.Value.matchedWidthWidth; private set => _screen.Value.matchedWidthWidth = value; }
    public static float matchedWidthHeight { get => _screen.Value.matchedWidthHeight; private set => _screen.Value.matchedWidthHeight = value; }
    public static float matchedHeightWidth { get => _screen.Value.matchedHeightWidth; private set => _screen.Value.matchedHeightWidth = value; }
    public static float matchedHeightHeight { get => _screen.Value.matchedHeightHeight; private set => _screen.Value.matchedHeightHeight = value; }


    /// <summary>Where the real window size comes from; set by the game at start-up.</summary>
    public static Func<(int width, int height)>? screenSizeSource { get => _screen.Value.screenSizeSource; set => _screen.Value.screenSizeSource = value; }

    /// <summary>Applies an orientation and recomputes every size from the current screen.</summary>
    public static void setScreenOrientation(ScreenOrientation orientation)
    {
        screenOrientation = orientation;
        if (screenSizeSource != null)
        {
            var (w, h) = screenSizeSource();
            if (w > 0 && h > 0) { _screen.Value.rawWidth = w; _screen.Value.rawHeight = h; }
        }
        recompute();
    }

    /// <summary>Takes a new real screen size (window resized) and recomputes.</summary>
    public static void setScreenSize(float width, float height)
    {
        if (width <= 0 || height <= 0) return;
        _screen.Value.rawWidth = width;
        _screen.Value.rawHeight = height;
        recompute();
    }

    /// <summary>Re-reads the size source and recomputes when the window size changed; true when it did.</summary>
    public static bool refreshFromSource()
    {
        if (screenSizeSource == null) return false;
        var (w, h) = screenSizeSource();
        if (w <= 0 || h <= 0 || (w == _screen.Value.rawWidth && h == _screen.Value.rawHeight)) return false;
        setScreenSize(w, h);
        return true;
    }

    public static bool isOrientationPortrait() => screenOrientation == ScreenOrientation.Portrait;

    public static bool isCurrentOrientationSameWithDesignedOne() => screenOrientation == designOrientation;

    private static void recompute()
    {
        var shorter = MathF.Min(_screen.Value.rawWidth, _screen.Value.rawHeight);
        var longer = MathF.Max(_screen.Value.rawWidth, _screen.Value.rawHeight);
        var portrait = screenOrientation == ScreenOrientation.Portrait;
        screenWidth = portrait ? shorter : longer;
        screenHeight = portrait ? longer : shorter;
        screenAspect = screenWidth / screenHeight;

        orientedDesignWidth = portrait ? DESIGN_WIDTH : DESIGN_HEIGHT;
        orientedDesignHeight = portrait ? DESIGN_HEIGHT : DESIGN_WIDTH;
        orientedDesignAspect = orientedDesignWidth / orientedDesignHeight;

        if (screenAspect < orientedDesignAspect)
        {
            expandedWidth = orientedDesignWidth;
            expandedHeight = expandedWidth / screenAspect;
        }
        else
        {
            expandedHeight = orientedDesignHeight;
            expandedWidth = expandedHeight * screenAspect;
        }
        matchedWidthWidth = orientedDesignWidth;
        matchedWidthHeight = matchedWidthWidth / screenAspect;
        matchedHeightHeight = orientedDesignHeight;
        matchedHeightWidth = matchedHeightHeight * screenAspect;
    }
}
