using System.Numerics;
using Fivefold.Engine.Input;

namespace Fivefold.Engine.Rendering;

/// <summary>Where frames come from and go to: the desktop window or nothing (headless).</summary>
public interface IBackend
{
    bool IsHeadless { get; }

    /// <summary>True when the user closed the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Window size in pixels (design size headless).</summary>
    Vector2 WindowSize { get; }

    IRenderer Renderer { get; }

    /// <summary>Real seconds the next frame covers (fixed headless; measured, paced at 60 fps, in the window).</summary>
    float NextFrameTime();

    /// <summary>Writes the device's pointer, keys and typed text into <paramref name="raw"/>.</summary>
    void ReadInput(RawInput raw);

    /// <summary>Draws the world's tree.</summary>
    void Draw(World world);

    /// <summary>Writes a PNG of the last drawn frame; false when it could not.</summary>
    bool SaveScreenshot(string path);

    void Shutdown();
}

/// <summary>A backend whose window can go full screen (the desktop window; headless has none).</summary>
public interface IWindowControl
{
    bool IsFullScreen { get; }

    void SetFullScreen(bool on);
}

/// <summary>Design resolution shared by the backends.</summary>
public static class DesignSize
{
    public const float Width = 1080f;
    public const float Height = 1920f;
}

/// <summary>No window: fixed frame time, never sleeps, draws nothing.</summary>
public sealed class HeadlessBackend : IBackend, IWindowControl
{
    private readonly NullRenderer _renderer = new();

    public HeadlessBackend(float frameTime = 1f / 60f) => FrameTime = frameTime;

    /// <summary>Seconds every frame covers.</summary>
    public float FrameTime { get; set; }

    public bool IsHeadless => true;
    public bool ShouldClose => false;
    public Vector2 WindowSize => new(DesignSize.Width, DesignSize.Height);
    public IRenderer Renderer => _renderer;

    public float NextFrameTime() => FrameTime;

    public void ReadInput(RawInput raw) { }

    public void Draw(World world) => SceneDrawer.Draw(world, _renderer, skipGraphics: true);

    public bool SaveScreenshot(string path)
    {
        Log.w("screenshot skipped: there is no window in headless mode");
        return false;
    }

    public void Shutdown() { }

    /// <summary>There is no window: full screen is only remembered (the settings' switch follows it).</summary>
    public bool IsFullScreen { get; private set; }

    public void SetFullScreen(bool on) => IsFullScreen = on;
}
