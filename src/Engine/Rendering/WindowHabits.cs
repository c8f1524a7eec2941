namespace Fivefold.Engine.Rendering;

/// <summary>What <see cref="WindowHabits"/> needs of a desktop window (the Raylib window, or a stand-in in tests).</summary>
public interface IDesktopWindow
{
    /// <summary>The window's rectangle on the desktop now.</summary>
    ScreenRect Bounds { get; }

    bool IsMaximized { get; }

    /// <summary>True while the window is borderless at its monitor's size.</summary>
    bool IsBorderless { get; }

    /// <summary>The monitors' rectangles on the desktop, the primary one first.</summary>
    IReadOnlyList<ScreenRect> Monitors { get; }

    /// <summary>The monitor the window is on (an index into <see cref="Monitors"/>).</summary>
    int CurrentMonitor { get; }

    void Place(ScreenRect bounds);
    void Maximize();
    void Restore();

    /// <summary>Makes the window borderless over its whole monitor, or gives its frame back.</summary>
    void SetBorderless(bool on);
}

/// <summary>
/// The desktop habits of the game's window: full screen (borderless at the monitor's size) toggled
/// on and off returns to the very window the player had, maximised or not; the placement to keep
/// between runs; a kept placement put back on a monitor that is there now.
/// </summary>
public sealed class WindowHabits
{
    private readonly IDesktopWindow _window;
    private readonly int _minWidth, _minHeight;

    // The windowed rectangle and maximised state from before full screen.
    private ScreenRect _windowed;
    private bool _wasMaximized;
    private ScreenRect? _lastWindowed;

    public WindowHabits(IDesktopWindow window, int minWidth, int minHeight)
    {
        _window = window;
        _minWidth = minWidth;
        _minHeight = minHeight;
        _windowed = window.Bounds;
    }

    public bool IsFullScreen => _window.IsBorderless;

    /// <summary>Raised after the window went full screen (true) or back to a window (false).</summary>
    public event Action<bool>? FullScreenChanged;

    public void ToggleFullScreen() => SetFullScreen(!IsFullScreen);

    public void SetFullScreen(bool on)
    {
        if (on == IsFullScreen) return;
        if (on)
        {
            _wasMaximized = _window.IsMaximized;
            // A maximised window is first given its own size back, so the frame it returns to is
            // the one it had before it was maximised.
            if (_wasMaximized) _window.Restore();
            _windowed = _window.Bounds;
            _lastWindowed = _windowed;
            _window.SetBorderless(true);
        }
        else
        {
            _window.SetBorderless(false);
            _window.Place(_windowed);
            if (_wasMaximized) _window.Maximize();
        }
        FullScreenChanged?.Invoke(on);
    }

    /// <summary>The placement to keep: the windowed rectangle, and whether the window is maximised or full screen.</summary>
    public WindowPlacement Capture()
    {
        if (IsFullScreen) return new WindowPlacement(_windowed.X, _windowed.Y, _windowed.Width, _windowed.Height, _wasMaximized, true);
        var maximized = _window.IsMaximized;
        // While maximised the window's own rectangle is the monitor's; the one to come back to is
        // the last one seen before.
        var bounds = maximized && _lastWindowed is { } seen ? seen : _window.Bounds;
        if (!maximized) _lastWindowed = bounds;
        return new WindowPlacement(bounds.X, bounds.Y, bounds.Width, bounds.Height, maximized, false);
    }

    /// <summary>
    /// The window of a first start: the default size times the monitor's content scale (a 4K
    /// monitor at 200 % doubles it), in the monitor's middle; one that would take more than
    /// nineteen twentieths of the monitor's width or height is made nine tenths of it (the shape
    /// kept), so its frame and the task bar fit beside it.
    /// </summary>
    public static ScreenRect FirstWindow(ScreenRect monitor, float contentScale, int width, int height, int minWidth, int minHeight)
    {
        var scale = contentScale is > 0 and < 8 ? contentScale : 1f;
        var w = width * scale;
        var h = height * scale;
        var fit = w > monitor.Width * 0.95f || h > monitor.Height * 0.95f
            ? MathF.Min(monitor.Width * 0.9f / w, monitor.Height * 0.9f / h)
            : 1f;
        var ww = Math.Max(minWidth, (int)MathF.Round(w * fit));
        var hh = Math.Max(minHeight, (int)MathF.Round(h * fit));
        return new ScreenRect(monitor.X + (monitor.Width - ww) / 2, monitor.Y + (monitor.Height - hh) / 2, ww, hh);
    }

    /// <summary>Puts the window where a kept placement says, moved onto a monitor that is there now.</summary>
    /// <summary>Puts the window of a first start (nothing kept yet) as <see cref="FirstWindow"/> says.</summary>
    public void PlaceFirst(int width, int height, float contentScale)
    {
        var monitors = _window.Monitors;
        if (monitors.Count == 0) return;
        var monitor = monitors[Math.Clamp(_window.CurrentMonitor, 0, monitors.Count - 1)];
        var first = FirstWindow(monitor, contentScale, width, height, _minWidth, _minHeight);
        _window.Place(first);
        _windowed = first;
        _lastWindowed = first;
    }

    public void Apply(WindowPlacement kept)
    {
        var placement = kept.ClampTo(_window.Monitors, _minWidth, _minHeight);
        _window.Place(placement.Bounds);
        _windowed = placement.Bounds;
        _lastWindowed = placement.Bounds;
        if (placement.Maximized) _window.Maximize();
        if (placement.FullScreen)
        {
            _wasMaximized = placement.Maximized;
            if (_wasMaximized) _window.Restore();
            _window.SetBorderless(true);
        }
    }
}
