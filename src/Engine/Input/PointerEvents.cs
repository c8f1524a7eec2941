using System.Numerics;

namespace Fivefold.Engine.Input;

/// <summary>What a pointer handler is told: positions in design units (y-up) and in world units.</summary>
public sealed class PointerEventData
{
    /// <summary>Current pointer position in design units.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current press started, in design units.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Pointer movement since the last frame, in design units.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>True once the press has moved past the drag threshold.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The object that received the press.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>True while the button is held.</summary>
    public bool IsDown { get; internal set; }

    public Vector2 WorldPosition => Position / InputSystem.PixelsPerWorldUnit;
    public Vector2 PressWorldPosition => PressPosition / InputSystem.PixelsPerWorldUnit;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>Something that can be hit by the pointer (a graphic with raycast on, or a bare hitbox).</summary>
public interface IRaycastTarget
{
    bool IsRaycastTarget { get; }
}

/// <summary>Lets a subtree refuse pointer hits (a canvas group that does not block raycasts).</summary>
public interface IRaycastFilter
{
    bool BlocksRaycasts { get; }
}

/// <summary>An invisible rectangle (the object's size) that receives pointer hits.</summary>
public sealed class Hitbox : Component, IRaycastTarget
{
    public bool IsRaycastTarget => Enabled;
}

/// <summary>Raw device state the backend writes each frame (design units, y-up, origin at the centre).</summary>
public sealed class RawInput
{
    /// <summary>Pointer position, or null when it is outside the design area.</summary>
    public Vector2? Pointer;
    public bool ButtonDown;
    public bool BackPressed;

    /// <summary>Whether the window is in the foreground (focused and not minimised).</summary>
    public bool Foreground = true;
    public readonly List<char> TypedChars = new();
    public readonly HashSet<Key> KeysPressed = new();
    public string? PastedText;

    /// <summary>Clears the one-frame parts (typed text, keys, back).</summary>
    public void ClearFrameEvents()
    {
        BackPressed = false;
        TypedChars.Clear();
        KeysPressed.Clear();
        PastedText = null;
    }
}

/// <summary>Keys the widgets care about.</summary>
public enum Key { Backspace, Delete, Enter, Left, Right, Home, End, Escape, Tab, Up, Down, Space, BackTab }
