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

    public static ScreenOrientation screenOrientation { get; private set; } = ScreenOrientation.Portrait;
    public static float screenWidth { get; private set; } = DESIGN_WIDTH;
    public static float screenHeight { get; private set; } = DESIGN_HEIGHT;
    public static float screenAspect { get; private set; } = DESIGN_WIDTH / (float)DESIGN_HEIGHT;
    public static float orientedDesignWidth { get; private set; } = DESIGN_WIDTH;
    public static float orientedDesignHeight { get; private set; } = DESIGN_HEIGHT;
    public static float orientedDesignAspect { get; private set; } = DESIGN_WIDTH / (float)DESIGN_HEIGHT;
    public static float expandedWidth { get; private set; } = DESIGN_WIDTH;
    public static float expandedHeight { get; private set; } = DESIGN_HEIGHT;
    public static float matchedWidthWidth { get; private set; } = DESIGN_WIDTH;
    public static float matchedWidthHeight { get; private set; } = DESIGN_HEIGHT;
    public static float matchedHeightWidth { get; private set; } = DESIGN_WIDTH;
    public static float matchedHeightHeight { get; private set; } = DESIGN_HEIGHT;

    private static float _rawWidth = DESIGN_WIDTH, _rawHeight = DESIGN_HEIGHT;

    /// <summary>Where the real window size comes from; set by the game at start-up.</summary>
    public static Func<(int width, int height)>? screenSizeSource { get; set; }

    /// <summary>Applies an orientation and recomputes every size from the current screen.</summary>
    public static void setScreenOrientation(ScreenOrientation orientation)
    {
        screenOrientation = orientation;
        if (screenSizeSource != null)
        {
            var (w, h) = screenSizeSource();
            if (w > 0 && h > 0) { _rawWidth = w; _rawHeight = h; }
        }
        recompute();
    }

    /// <summary>Takes a new real screen size (window resized) and recomputes.</summary>
    public static void setScreenSize(float width, float height)
    {
        if (width <= 0 || height <= 0) return;
        _rawWidth = width;
        _rawHeight = height;
        recompute();
    }

    /// <summary>Re-reads the size source and recomputes when the window size changed; true when it did.</summary>
    public static bool refreshFromSource()
    {
        if (screenSizeSource == null) return false;
        var (w, h) = screenSizeSource();
        if (w <= 0 || h <= 0 || (w == _rawWidth && h == _rawHeight)) return false;
        setScreenSize(w, h);
        return true;
    }

    public static bool isOrientationPortrait() => screenOrientation == ScreenOrientation.Portrait;

    public static bool isCurrentOrientationSameWithDesignedOne() => screenOrientation == designOrientation;

    private static void recompute()
    {
        var shorter = MathF.Min(_rawWidth, _rawHeight);
        var longer = MathF.Max(_rawWidth, _rawHeight);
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
