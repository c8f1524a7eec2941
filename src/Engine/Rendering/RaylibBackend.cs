using System.Numerics;
using Fivefold.Engine.Input;
using Raylib_cs;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// The desktop window: a resizable Raylib window paced at 60 frames per second, showing the
/// 1080 x 1920 design area letterboxed. The mouse is the finger and Escape is the back key.
/// </summary>
public sealed class RaylibBackend : IBackend
{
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
    public RaylibBackend(int width = 540, int height = 960, string title = "Fivefold", bool multisample = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        _renderer = new RaylibRenderer { Feather = !multisample };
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
        raw.TypedChars.Clear();
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) raw.TypedChars.Add((char)c);
        raw.KeysPressed.Clear();
        if (Pressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) raw.KeysPressed.Add(Key.Backspace);
        if (Pressed(KeyboardKey.Delete) || Raylib.IsKeyPressedRepeat(KeyboardKey.Delete)) raw.KeysPressed.Add(Key.Delete);
        if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter)) raw.KeysPressed.Add(Key.Enter);
        if (Pressed(KeyboardKey.Left) || Raylib.IsKeyPressedRepeat(KeyboardKey.Left)) raw.KeysPressed.Add(Key.Left);
        if (Pressed(KeyboardKey.Right) || Raylib.IsKeyPressedRepeat(KeyboardKey.Right)) raw.KeysPressed.Add(Key.Right);
        if (Pressed(KeyboardKey.Home)) raw.KeysPressed.Add(Key.Home);
        if (Pressed(KeyboardKey.End)) raw.KeysPressed.Add(Key.End);
        if (Pressed(KeyboardKey.Tab)) raw.KeysPressed.Add(Key.Tab);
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
        Raylib.BeginDrawing();
        DrawFrame(world);
        Raylib.EndDrawing();
        if (Raylib.WindowShouldClose()) _closeRequested = true;
    }

    private void DrawFrame(World world)
    {
        Raylib.ClearBackground(RaylibRenderer.ToColor(ClearColor));
        _renderer.DrawLetterbox(LetterboxColor);
        _renderer.BeginFrame();
        SceneDrawer.Draw(world, _renderer);
        _renderer.EndFrame();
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
        _closed = true;
        _renderer.Unload();
        Raylib.CloseWindow();
    }
}
