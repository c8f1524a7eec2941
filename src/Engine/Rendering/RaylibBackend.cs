using System.Numerics;
using Fivefold.Engine.Input;
using Raylib_cs;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// The desktop window: a resizable Raylib window paced at 60 frames per second, showing the
/// 1080 x 1920 design area letterboxed. The mouse is the finger and Escape is the back key; F11 and
/// Alt+Enter switch full screen (borderless at the monitor's size). With a placement file the
/// window opens where it was last closed, as large, maximised or full screen as it was.
/// </summary>
public sealed class RaylibBackend : IBackend, IWindowControl
{
    /// <summary>The smallest window: a sixth of the design size, where every text still shows.</summary>
    public const int MIN_WIDTH = 180;
    public const int MIN_HEIGHT = 320;

    /// <summary>Frames between two looks at whether the window moved (a changed placement is saved).</summary>
    private const int PLACEMENT_CHECK_FRAMES = 120;

    private readonly WindowHabits _habits;
    private readonly string? _placementFile;
    private WindowPlacement? _savedPlacement;
    private int _framesSinceCheck;

    private readonly RaylibRenderer _renderer;
    private bool _firstFrame = true;
    private bool _closed;
    private readonly HashSet<KeyboardKey> _queuedKeys = new();

    /// <summary>Colour of the bars beside the design area.</summary>
    public ColorF LetterboxColor { get; set; } = ColorF.FromRgba(10, 8, 24);

    /// <summary>Colour the design area is cleared to.</summary>
    public ColorF ClearColor { get; set; } = ColorF.FromRgba(30, 22, 62);

    /// <param name="multisample">
    /// Asks for 4x multisampling. Off, the renderer gives curved and turned shapes a soft edge of
    /// its own: the same smooth look, while multisampling costs several times the drawing work on
    /// a machine that draws in software.
    /// </param>
    /// <param name="iconPath">PNG shown as the window's icon (none when null or missing).</param>
    /// <param name="placementFile">
    /// Where the window's placement is kept between runs (<see cref="WindowPlacementFile"/>); the
    /// window opens as the file says and writes it when it moves and when it closes. Null: the
    /// window opens at <paramref name="width"/> x <paramref name="height"/> and keeps nothing.
    /// </param>
    public RaylibBackend(int width = 540, int height = 960, string title = "Fivefold", bool multisample = false,
        string? iconPath = null, string? placementFile = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        // A Retina display draws at its full resolution on macOS (Windows and X11 windows already
        // work in the monitor's own pixels).
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
        Raylib.SetWindowMinSize(MIN_WIDTH, MIN_HEIGHT);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        _renderer = new RaylibRenderer { Feather = !multisample };
        if (OperatingSystem.IsMacOS()) _renderer.DpiScale = MathF.Max(1f, Raylib.GetWindowScaleDPI().X);
        if (iconPath != null) SetIcon(iconPath);
        _habits = new WindowHabits(new RaylibDesktopWindow(), MIN_WIDTH, MIN_HEIGHT);
        _placementFile = placementFile;
        if (placementFile != null && WindowPlacementFile.Load(placementFile) is { } kept)
        {
            _habits.Apply(kept);
            _savedPlacement = kept;
        }
        else if (placementFile != null)
        {
            // macOS measures windows in points already; elsewhere a high-DPI monitor gets a window
            // of the same size to the eye.
            _habits.PlaceFirst(width, height, OperatingSystem.IsMacOS() ? 1f : Raylib.GetWindowScaleDPI().Y);
        }
        _habits.FullScreenChanged += _ => SavePlacement();
    }

    private static void SetIcon(string path)
    {
        if (!File.Exists(path))
        {
            Log.w($"window icon not found: {path}");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0) return;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Full screen and the kept placement.</summary>
    public WindowHabits Habits => _habits;

    public bool IsFullScreen => _habits.IsFullScreen;

    public void SetFullScreen(bool on) => _habits.SetFullScreen(on);

    private void SavePlacement()
    {
        // A minimised window reports no place worth keeping.
        if (_placementFile == null || _closed || Raylib.IsWindowMinimized()) return;
        var now = _habits.Capture();
        if (now == _savedPlacement) return;
        if (WindowPlacementFile.Save(_placementFile, now)) _savedPlacement = now;
    }

    private int _targetFps = 60;

    /// <summary>
    /// Frames per second the window is paced at (60 by default); 0 draws as fast as the machine
    /// can, without waiting for the display either (to measure how long a frame really takes).
    /// </summary>
    public int TargetFps
    {
        get => _targetFps;
        set
        {
            _targetFps = Math.Max(0, value);
            Raylib.SetTargetFPS(_targetFps);
            if (_targetFps == 0) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            else Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>
    /// How long the last frame took to draw, up to handing it to the window (the rest of
    /// <see cref="Draw"/> is the window's pacing and the copy to the screen).
    /// </summary>
    public double LastDrawMs { get; private set; }

    /// <summary>Pictures painted while drawing the last frame.</summary>
    public int LastPainted { get; private set; }

    /// <summary>Of <see cref="LastPainted"/>: looks painted into the atlas, and pictures of the whole screen or its still part.</summary>
    public (int looks, int screen) LastPaintedKinds { get; private set; }

    public bool IsHeadless => false;
    // The window's close request reads true for one frame only (the next poll of events clears it),
    // so it is kept here: loops that step frames and look at it later still see it.
    private bool _closeRequested;

    public bool ShouldClose => _closed || (_closeRequested |= Raylib.WindowShouldClose());
    public Vector2 WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    public IRenderer Renderer => _renderer;

    /// <summary>Font measurement and drawing (the text system replaces its font source).</summary>
    public RaylibRenderer RaylibRenderer => _renderer;

    public float NextFrameTime()
    {
        if (_firstFrame)
        {
            _firstFrame = false;
            return 1f / 60f;
        }
        return Raylib.GetFrameTime();
    }

    public void ReadInput(RawInput raw)
    {
        if (raw is null) return;
        UpdateViewport();
        var mouse = Raylib.GetMousePosition();
        var design = _renderer.ScreenToDesign(mouse);
        var inside = Raylib.IsWindowFocused() || Raylib.IsCursorOnScreen();
        raw.Pointer = inside ? design : null;
        raw.ButtonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        raw.Foreground = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        // A key tapped and let go between two frames reads as not pressed; the window's queue of
        // pressed keys still holds it.
        _queuedKeys.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queuedKeys.Add((KeyboardKey)k);
        raw.BackPressed = Pressed(KeyboardKey.Escape);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var enter = Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter);
        var fullScreenKey = Pressed(KeyboardKey.F11) || (alt && enter);
        if (fullScreenKey) _habits.ToggleFullScreen();
        raw.TypedChars.Clear();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) raw.TypedChars.Add((char)c);
        raw.KeysPressed.Clear();
        if (Pressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) raw.KeysPressed.Add(Key.Backspace);
        if (Pressed(KeyboardKey.Delete) || Raylib.IsKeyPressedRepeat(KeyboardKey.Delete)) raw.KeysPressed.Add(Key.Delete);
        // Alt+Enter is the full-screen key, not an Enter for the game.
        if (enter && !alt) raw.KeysPressed.Add(Key.Enter);
        if (Pressed(KeyboardKey.Left) || Raylib.IsKeyPressedRepeat(KeyboardKey.Left)) raw.KeysPressed.Add(Key.Left);
        if (Pressed(KeyboardKey.Right) || Raylib.IsKeyPressedRepeat(KeyboardKey.Right)) raw.KeysPressed.Add(Key.Right);
        if (Pressed(KeyboardKey.Up) || Raylib.IsKeyPressedRepeat(KeyboardKey.Up)) raw.KeysPressed.Add(Key.Up);
        if (Pressed(KeyboardKey.Down) || Raylib.IsKeyPressedRepeat(KeyboardKey.Down)) raw.KeysPressed.Add(Key.Down);
        if (Pressed(KeyboardKey.Space)) raw.KeysPressed.Add(Key.Space);
        if (Pressed(KeyboardKey.Home)) raw.KeysPressed.Add(Key.Home);
        if (Pressed(KeyboardKey.End)) raw.KeysPressed.Add(Key.End);
        if (Pressed(KeyboardKey.Tab))
            raw.KeysPressed.Add(Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? Key.BackTab : Key.Tab);
        raw.PastedText = null;
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            try { raw.PastedText = Raylib.GetClipboardText_(); }
            catch (Exception e) { Log.w($"clipboard not readable: {e.Message}"); }
        }
    }

    private bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || _queuedKeys.Contains(key);

    private void UpdateViewport() => _renderer.SetViewport(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Draw(World world)
    {
        UpdateViewport();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var painted = _renderer.PicturesPainted;
        var looks = _renderer.LookCounts.painted;
        var screen = _renderer.ScreenPicturesPainted;
        Raylib.BeginDrawing();
        DrawFrame(world);
        if (_capture != null) Capture(world, _capture);
        var drawn = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastDrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(started, drawn).TotalMilliseconds;
        LastPainted = (int)(_renderer.PicturesPainted - painted);
        LastPaintedKinds = ((int)(_renderer.LookCounts.painted - looks), (int)(_renderer.ScreenPicturesPainted - screen));
        if (Raylib.WindowShouldClose()) _closeRequested = true;
        if (++_framesSinceCheck >= PLACEMENT_CHECK_FRAMES)
        {
            _framesSinceCheck = 0;
            SavePlacement();
        }
    }

    private void DrawFrame(World world)
    {
        _renderer.PaintWaiting(ClearColor);
        Raylib.ClearBackground(RaylibRenderer.ToColor(ClearColor));
        _renderer.DrawLetterbox(LetterboxColor);
        _renderer.BeginFrame();
        _renderer.DrawScene(world, ClearColor);
        _renderer.EndFrame();
    }

    private string? _capture;

    /// <summary>
    /// Writes the next frame to <paramref name="path"/> as PNG as it goes on screen, and the same
    /// frame drawn once more without the kept picture of the whole screen beside it ("-direct" before
    /// the extension), to compare the two pixel by pixel.
    /// </summary>
    public void CaptureNextFrame(string path) => _capture = path;

    private void Capture(World world, string path)
    {
        _capture = null;
        Export(path);
        _renderer.KeepsScreenPicture = false;
        DrawFrame(world);
        _renderer.KeepsScreenPicture = true;
        Export(Path.ChangeExtension(path, null) + "-direct" + Path.GetExtension(path));
    }

    private static void Export(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        if (!Raylib.ExportImage(image, Path.GetFullPath(path))) Log.e($"screenshot could not be written: {path}");
        Raylib.UnloadImage(image);
    }

    /// <summary>Draws the world once more and writes the picture to <paramref name="path"/> as PNG.</summary>
    public bool SaveScreenshot(string path) => SaveScreenshot(path, World.Current);

    public bool SaveScreenshot(string path, World? world)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            UpdateViewport();
            Raylib.BeginDrawing();
            if (world != null) DrawFrame(world);
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            var ok = Raylib.ExportImage(image, Path.GetFullPath(path));
            Raylib.UnloadImage(image);
            if (!ok) Log.e($"screenshot could not be written: {path}");
            return ok;
        }
        catch (Exception e)
        {
            Log.e($"screenshot failed: {e.Message}");
            return false;
        }
    }

    public void Shutdown()
    {
        if (_closed) return;
        SavePlacement();
        _closed = true;
        _renderer.Unload();
        Raylib.CloseWindow();
    }
}
