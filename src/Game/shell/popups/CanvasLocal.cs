using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The canvas of one scene. Its tap blocker, a full-screen invisible object in front of the
/// scene's own widgets, swallows taps while any popup of the global canvas is open.
/// </summary>
public sealed class CanvasLocal : InstanceStack<CanvasLocal>
{
    public GameObject canvas = null!;
    public GameObject raycastBlocker = null!;

    /// <summary>The root of the most recent active scene canvas, or null.</summary>
    public static GameObject? instanceTransform => instance?.canvas;

    /// <summary>Makes the scene canvas and its blocker (switched off) under <paramref name="root"/>.</summary>
    public static CanvasLocal create(GameObject root)
    {
        var local = root.AddComponent<CanvasLocal>();
        local.canvas = root;
        var blocker = new GameObject("RaycastBlocker", root);
        blocker.Size = root.Size;
        blocker.AddComponent<TapBlocker>();
        blocker.SetActive(false);
        local.raycastBlocker = blocker;
        return local;
    }

    public void setBlocker(bool on)
    {
        if (raycastBlocker == null || raycastBlocker.IsDestroyed) return;
        if (on) raycastBlocker.SetAsLastSibling();
        raycastBlocker.SetActive(on);
    }
}
