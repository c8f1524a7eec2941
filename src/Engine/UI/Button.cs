using System.Numerics;
using Fivefold.Engine.Input;

namespace Fivefold.Engine.UI;

/// <summary>
/// A pressable control: shrinks a little while held, springs back on release and raises
/// <see cref="OnClick"/> on a click. Inert when not <see cref="Interactable"/> or inside a
/// non-interactable canvas group. Needs a raycast target on its object (an image or a hitbox).
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Vector2 _restScale = Vector2.One;
    private bool _held;

    public event Action? OnClick;

    public bool Interactable { get; set; } = true;

    /// <summary>Scale factor while held (1: no feedback).</summary>
    public float PressedScale { get; set; } = 0.94f;

    /// <summary>Played on every click (the game plugs its click sound here).</summary>
    public static Action? ClickFeedback { get; set; }

    public bool CanClick => Interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(GameObject);

    public void OnPointerDown(PointerEventData e)
    {
        if (!CanClick || _held) return;
        _held = true;
        _restScale = GameObject.LocalScale;
        GameObject.LocalScale = _restScale * PressedScale;
    }

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnPointerClick(PointerEventData e)
    {
        if (!CanClick) return;
        Click();
    }

    /// <summary>Clicks the button from code (tests, keyboard).</summary>
    public void Click()
    {
        if (!CanClick) return;
        ClickFeedback?.Invoke();
        try { OnClick?.Invoke(); }
        catch (Exception ex) { Log.e($"button '{GameObject.Name}' failed: {ex}"); }
    }

    /// <summary>Removes every click listener.</summary>
    public void ClearListeners() => OnClick = null;

    protected internal override void OnDisable() => Release();

    private void Release()
    {
        if (!_held) return;
        _held = false;
        GameObject.LocalScale = _restScale;
    }
}
