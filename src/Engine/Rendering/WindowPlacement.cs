using System.Text.Json;

namespace Fivefold.Engine.Rendering;

/// <summary>A rectangle of the desktop in screen pixels (top-left corner and size).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>The area both rectangles cover (empty when they do not meet).</summary>
    public int OverlapArea(ScreenRect other)
    {
        var w = Math.Min(Right, other.Right) - Math.Max(X, other.X);
        var h = Math.Min(Bottom, other.Bottom) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window was and how: its windowed rectangle (kept while it is maximised or full screen,
/// so leaving either returns to it) and whether it was maximised or full screen.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Maximized, bool FullScreen)
{
    [System.Text.Json.Serialization.JsonIgnore]
    public ScreenRect Bounds => new(X, Y, Width, Height);

    /// <summary>
    /// The placement moved onto a monitor that is there now: a window that would show less than a
    /// strip of <see cref="MinVisible"/> pixels on every monitor (a monitor unplugged, a resolution
    /// lowered) goes to the middle of the first monitor; one whose top shows stays where it is (also
    /// across two monitors); a window larger than its monitor shrinks to fit it; nothing gets smaller than <paramref name="minWidth"/> x <paramref name="minHeight"/>.
    /// With no monitor known the placement is kept as it is.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<ScreenRect> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return this;
        var width = Math.Max(minWidth, Width);
        var height = Math.Max(minHeight, Height);
        var rect = new ScreenRect(X, Y, width, height);
        var best = -1;
        var bestArea = 0;
        for (var i = 0; i < monitors.Count; i++)
        {
            var area = rect.OverlapArea(monitors[i]);
            if (area > bestArea) { bestArea = area; best = i; }
        }
        // The title bar is what the player grabs: enough of the window's top must show.
        var visible = best >= 0 && VisibleTop(rect, monitors[best]);
        var monitor = monitors[visible ? best : 0];
        // Never larger than the monitor (on a monitor below the minimum, its own size).
        width = Math.Min(width, monitor.Width);
        height = Math.Min(height, monitor.Height);
        int x = X, y = Y;
        if (!visible)
        {
            x = monitor.X + (monitor.Width - width) / 2;
            y = monitor.Y + (monitor.Height - height) / 2;
        }
        else if (width != Width || height != Height)
        {
            // Resized to fit: kept on the monitor it showed on most.
            x = Math.Clamp(X, monitor.X, monitor.Right - width);
            y = Math.Clamp(Y, monitor.Y, monitor.Bottom - height);
        }
        return this with { X = x, Y = y, Width = width, Height = height };
    }

    /// <summary>Pixels of the window's top edge that must lie on a monitor for it to count as visible.</summary>
    public const int MinVisible = 64;

    private static bool VisibleTop(ScreenRect window, ScreenRect monitor)
    {
        var across = Math.Min(window.Right, monitor.Right) - Math.Max(window.X, monitor.X);
        return across >= Math.Min(MinVisible, window.Width) && window.Y >= monitor.Y - MinVisible / 2 && window.Y < monitor.Bottom - MinVisible / 2;
    }
}

/// <summary>
/// The window's placement kept between runs in a small JSON file of the data folder. A file that
/// is missing or damaged reads as none (the window then opens at its default size); writes go
/// through a temporary file, so a crash never leaves half a file.
/// </summary>
public static class WindowPlacementFile
{
    public const string FILE_NAME = "window.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public static WindowPlacement? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var placement = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path), Json);
            if (placement is null || placement.Width <= 0 || placement.Height <= 0 || placement.Width > 100_000 || placement.Height > 100_000)
            {
                Log.w($"window placement in {FILE_NAME} ignored: its size is not a window's");
                return null;
            }
            return placement;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.w($"window placement in {FILE_NAME} ignored: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the placement; false (and a log line) when it could not.</summary>
    public static bool Save(string path, WindowPlacement placement)
    {
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(placement, Json));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.w($"window placement not saved: {e.Message}");
            return false;
        }
    }
}
