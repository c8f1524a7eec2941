using Fivefold.Engine.Input;

namespace Fivefold.Engine.UI;

/// <summary>
/// Fades a whole subtree (its alpha multiplies down the tree) and can stop touches to it
/// (<see cref="BlocksRaycasts"/> false) or make its buttons inert (<see cref="Interactable"/> false).
/// </summary>
public sealed class CanvasGroup : Component, IRaycastFilter
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;

    /// <summary>False when this object or an ancestor carries a non-interactable group.</summary>
    public static bool IsInteractable(GameObject go)
    {
        for (var p = go; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g is { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }
}

/// <summary>Clips the children of its object to the object's rectangle.</summary>
public sealed class RectMask : Component, Rendering.IClipper
{
    public bool ClipsChildren => Enabled;
}
