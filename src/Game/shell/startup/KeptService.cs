using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The rule the kept services of the shell (the global canvas, the sound manager) share: one live
/// copy per world survives scene loads, and a second copy destroys itself.
/// </summary>
internal static class KeptService
{
    /// <summary>Whether <paramref name="service"/> still serves: not destroyed and of the current world (tests build many).</summary>
    public static bool isLive(Component? service) =>
        service != null && !service.GameObject.IsDestroyed && service.World == World.Current;

    /// <summary>
    /// Called from a new copy's start: when another live copy holds the place, this one's object is
    /// destroyed and false comes back; otherwise the object is kept across scene loads and true comes back.
    /// </summary>
    public static bool claim(Component self, Component? current)
    {
        if (current != self && isLive(current))
        {
            self.GameObject.Destroy();
            return false;
        }
        self.GameObject.DontDestroyOnLoad();
        return true;
    }
}
