/*
 * Passes reads and commands straight to Raylib's single global window and caches nothing here, so
 * the window must already be open when a member is used.
 */
using Raylib_cs;

namespace Fivefold.Engine.Rendering;

/// <summary>The Raylib window as <see cref="WindowHabits"/> sees it.</summary>
internal sealed class RaylibDesktopWindow : IDesktopWindow
{
    public ScreenRect Bounds
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    public bool IsMaximized => Raylib.IsWindowMaximized();

    public bool IsBorderless => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public IReadOnlyList<ScreenRect> Monitors
    {
        get
        {
            // Built anew on each read in Raylib's monitor order, so the number from CurrentMonitor
            // is an index into this list.
            var list = new List<ScreenRect>();
            for (var i = 0; i < Raylib.GetMonitorCount(); i++)
            {
                var p = Raylib.GetMonitorPosition(i);
                list.Add(new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
            }
            return list;
        }
    }

    public int CurrentMonitor => Raylib.GetCurrentMonitor();

    public void Place(ScreenRect bounds)
    {
        Raylib.SetWindowSize(bounds.Width, bounds.Height);
        Raylib.SetWindowPosition(bounds.X, bounds.Y);
    }

    public void Maximize() => Raylib.MaximizeWindow();

    public void Restore() => Raylib.RestoreWindow();

    public void SetBorderless(bool on)
    {
        // The Raylib call only flips the mode, so the wanted state is compared with the present
        // one first; without that, asking for borderless twice would turn it off again.
        if (on != IsBorderless) Raylib.ToggleBorderlessWindowed();
    }
}
