using Fivefold.Engine.Input;
using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>A full-screen invisible target that swallows every touch beneath it while active.</summary>
public sealed class TapBlocker : Component, IRaycastTarget, IPointerClickHandler, IPointerDownHandler
{
    /// <summary>Raised when the blocker swallows a click.</summary>
    public event Action? Tapped;

    public bool IsRaycastTarget => Enabled;

    protected internal override void Awake()
    {
        // Far larger than any screen so it covers the window whatever its parent's position.
        GameObject.Size = new System.Numerics.Vector2(DesignSize.Width * 4, DesignSize.Height * 4);
    }

    public void OnPointerClick(PointerEventData e) => Tapped?.Invoke();

    public void OnPointerDown(PointerEventData e) { }
}
