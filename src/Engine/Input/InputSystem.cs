using System.Numerics;
namespace Fivefold.Engine.Input;

/// <summary>
/// The mouse as one finger. Each frame it hit-tests the pointer against the scene in draw order
/// (topmost first) and sends press, release, click, drag and enter/exit events to the first
/// handler on the hit object or its ancestors. Escape is the device's back key.
/// </summary>
public sealed class InputSystem
{
    /// <summary>Design units per world unit (drag thresholds are in world units).</summary>
    public const float PixelsPerWorldUnit = 100f;

    /// <summary>Movement (design units) after which a press counts as a drag and no longer as a click.</summary>
    public float DragThreshold { get; set; } = 10f;

    private readonly World _world;
    private readonly PointerEventData _data = new();
    private readonly List<(GameObject go, bool target)> _hitScratch = new();
    private bool _wasDown;
    private Vector2 _lastPos;
    private GameObject? _hovered;
    private GameObject? _pressTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;
    private bool _dragBegun;
    private bool _simulated;
    private bool _backSimulated;

    internal InputSystem(World world) => _world = world;

    /// <summary>State written by the backend (or by simulation) before each frame.</summary>
    public RawInput Raw { get; } = new();

    public Vector2 Position => _data.Position;
    public Vector2 WorldPosition => _data.WorldPosition;
    public bool IsDown { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>True in the frame the back key (Escape) was pressed.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Text typed this frame (for input fields).</summary>
    public IReadOnlyList<char> TypedChars => _typed;
    private readonly List<char> _typed = new();
    private readonly HashSet<Key> _keys = new();

    /// <summary>Text pasted this frame, if any.</summary>
    public string? PastedText { get; private set; }

    public bool KeyPressed(Key key) => _keys.Contains(key);

    /// <summary>The object holding keyboard focus (an input field), if any.</summary>
    public object? KeyboardFocus { get; set; }

    /// <summary>Object currently under the pointer (topmost raycast target).</summary>
    public GameObject? Hovered => _hovered;

    // ---- simulation (headless tests and bots) ----

    /// <summary>Sets the pointer for the next frames (design units, y-up). Simulation overrides the device.</summary>
    public void Simulate(Vector2 position, bool down)
    {
        _simulated = true;
        Raw.Pointer = position;
        Raw.ButtonDown = down;
    }

    /// <summary>Presses the back key in the next frame.</summary>
    public void SimulateBack()
    {
        _simulated = true;
        _backSimulated = true;
    }

    /// <summary>Types text in the next frame.</summary>
    public void SimulateTyping(string text)
    {
        _simulated = true;
        _pendingTyped.AddRange(text);
    }

    /// <summary>Presses a key in the next frame.</summary>
    public void SimulateKey(Key key)
    {
        _simulated = true;
        _pendingKeys.Add(key);
    }

    private readonly List<char> _pendingTyped = new();
    private readonly List<Key> _pendingKeys = new();

    /// <summary>True once a simulation call was made: the backend then leaves the raw state alone.</summary>
    public bool IsSimulated => _simulated;

    internal void Process()
    {
        _typed.Clear();
        _typed.AddRange(Raw.TypedChars);
        _typed.AddRange(_pendingTyped);
        _pendingTyped.Clear();
        _keys.Clear();
        foreach (var k in Raw.KeysPressed) _keys.Add(k);
        foreach (var k in _pendingKeys) _keys.Add(k);
        _pendingKeys.Clear();
        PastedText = Raw.PastedText;
        BackPressed = Raw.BackPressed || _backSimulated;
        _backSimulated = false;
        if (!_simulated) Raw.ClearFrameEvents();
        else { Raw.TypedChars.Clear(); Raw.KeysPressed.Clear(); Raw.PastedText = null; Raw.BackPressed = false; }

        var pos = Raw.Pointer ?? _lastPos;
        var down = Raw.ButtonDown && (Raw.Pointer.HasValue || _wasDown);
        PressedThisFrame = down && !_wasDown;
        ReleasedThisFrame = !down && _wasDown;
        IsDown = down;
        _data.Delta = pos - _lastPos;
        _data.Position = pos;
        _data.IsDown = down;

        var hit = Raw.Pointer.HasValue ? HitTest(pos) : null;
        UpdateHover(hit);

        if (PressedThisFrame)
        {
            _data.PressPosition = pos;
            _data.Dragging = false;
            _dragBegun = false;
            _pressTarget = FindHandler<IPointerDownHandler>(hit);
            _clickTarget = FindHandler<IPointerClickHandler>(hit);
            _dragTarget = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
            _data.PointerPress = _pressTarget ?? _clickTarget ?? hit;
            if (_pressTarget != null)
                Send<IPointerDownHandler>(_pressTarget, h => h.OnPointerDown(_data));
        }
        else if (down)
        {
            if (!_data.Dragging && Vector2.Distance(pos, _data.PressPosition) > DragThreshold)
            {
                _data.Dragging = true;
                if (_dragTarget != null && !_dragBegun)
                {
                    _dragBegun = true;
                    Send<IBeginDragHandler>(_dragTarget, h => h.OnBeginDrag(_data));
                }
            }
            if (_data.Dragging && _dragTarget != null && _data.Delta != Vector2.Zero)
                Send<IDragHandler>(_dragTarget, h => h.OnDrag(_data));
        }

        if (ReleasedThisFrame)
        {
            if (_pressTarget != null)
                Send<IPointerUpHandler>(_pressTarget, h => h.OnPointerUp(_data));
            var releaseClick = FindHandler<IPointerClickHandler>(hit);
            if (!_data.Dragging && _clickTarget != null && releaseClick == _clickTarget)
                Send<IPointerClickHandler>(_clickTarget, h => h.OnPointerClick(_data));
            if (_dragBegun && _dragTarget != null)
                Send<IEndDragHandler>(_dragTarget, h => h.OnEndDrag(_data));
            _pressTarget = _clickTarget = _dragTarget = null;
            _dragBegun = false;
            _data.Dragging = false;
        }

        _wasDown = down;
        _lastPos = pos;
    }

    private void UpdateHover(GameObject? hit)
    {
        var target = FindHandler<IPointerEnterHandler>(hit) ?? FindHandler<IPointerExitHandler>(hit);
        if (target == _hovered) return;
        if (_hovered != null && GameObject.Alive(_hovered))
            Send<IPointerExitHandler>(_hovered, h => h.OnPointerExit(_data));
        _hovered = target;
        if (target != null)
            Send<IPointerEnterHandler>(target, h => h.OnPointerEnter(_data));
    }

    private static void Send<T>(GameObject go, Action<T> call) where T : class
    {
        if (!GameObject.Alive(go) || !go.ActiveInHierarchy) return;
        foreach (var c in go.Components.ToArray())
        {
            if (c is T h && c.IsActiveAndEnabled)
            {
                try { call(h); }
                catch (Exception e) { Log.e($"{c.GetType().Name} pointer handler failed: {e}"); }
            }
        }
    }

    private static GameObject? FindHandler<T>(GameObject? from) where T : class
    {
        for (var p = from; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return p;
        }
        return null;
    }

    /// <summary>Topmost raycast target under a design-space point, or null.</summary>
    public GameObject? HitTest(Vector2 point)
    {
        GameObject? best = null;
        var roots = _world.Roots;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], point, ref best);
        return best;
    }

    private static void Visit(GameObject go, Vector2 point, ref GameObject? best)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IRaycastFilter { BlocksRaycasts: false } f && ((Component)f).Enabled) return;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IRaycastTarget { IsRaycastTarget: true } && comps[i].Enabled && go.ContainsWorldPoint(point))
            {
                best = go;
                break;
            }
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], point, ref best);
    }
}
