using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Input;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// A scratch-off cover: a grid of small patches over a card. Pressing and dragging clears the patches
/// under a round brush; every change reports the share of the surface cleared (0 to 1). From the
/// keyboard, a framed cover is cleared whole with Enter or Space.
/// </summary>
public sealed class ScratchSurface : Graphic, IPointerDownHandler, IDragHandler, IKeyPressable
{
    public const int COLUMNS = 16;
    public const int ROWS = 12;

    private readonly bool[] _cleared = new bool[COLUMNS * ROWS];
    private int _clearedCount;
    private Vector2? _last;

    /// <summary>Radius of the brush in design units.</summary>
    public float BrushRadius { get; set; } = 34f;

    /// <summary>While false the surface takes no scratches (no ticket).</summary>
    public bool Interactable { get; set; } = true;

    public ColorF CoverColor { get; set; } = ColorF.FromHex("#B9B4C9");
    public ColorF CoverShade { get; set; } = ColorF.FromHex("#A29CB6");

    /// <summary>The share of the surface cleared.</summary>
    public float progress => _clearedCount / (float)_cleared.Length;

    /// <summary>Called with <see cref="progress"/> after every scratch that cleared something.</summary>
    public event Action<float>? OnEraseProgress;

    /// <summary>Is a rejected touch to be told about (no ticket)?</summary>
    public event Action? OnRejectedTouch;

    /// <summary>Clears the whole cover at once (the card is revealed).</summary>
    public void clearAll()
    {
        Array.Fill(_cleared, true);
        _clearedCount = _cleared.Length;
    }

    /// <summary>The keyboard frames a cover that can still be scratched.</summary>
    public bool keyPressable => Interactable && _clearedCount < _cleared.Length;

    /// <summary>Enter on the framed cover: all of it comes off at once, reported as a scratch would be.</summary>
    public void keyPress()
    {
        if (!keyPressable) return;
        clearAll();
        OnEraseProgress?.Invoke(progress);
    }

    /// <summary>Puts the whole cover back.</summary>
    public void reset()
    {
        Array.Fill(_cleared, false);
        _clearedCount = 0;
        _last = null;
    }

    public void OnPointerDown(PointerEventData e)
    {
        // A new stroke: no card joins it to where the last one ended.
        if (strokeGroup != null && !strokeGroup.IsDestroyed)
            foreach (var other in strokeGroup.GetComponentsInChildren<ScratchSurface>()) other._last = null;
        _last = null;
        scratchAt(e.Position);
    }

    /// <summary>
    /// The surfaces one stroke scratches together (the ticket's cards): a drag that starts on one card
    /// goes on clearing every card it passes over. Null: this surface alone.
    /// </summary>
    public GameObject? strokeGroup { get; set; }

    public void OnDrag(PointerEventData e)
    {
        scratchAt(e.Position);
        if (strokeGroup == null || strokeGroup.IsDestroyed) return;
        foreach (var other in strokeGroup.GetComponentsInChildren<ScratchSurface>())
            if (other != this) other.strokeOver(e.Position);
    }

    /// <summary>A stroke begun on another card passes here: it scratches while it is over this one.</summary>
    private void strokeOver(Vector2 world)
    {
        var local = GameObject.WorldToLocal(world);
        var (x, y, w, h) = GameObject.LocalRect;
        var over = local.X >= x && local.X <= x + w && local.Y >= y && local.Y <= y + h;
        if (!over || !Interactable || !GameObject.ActiveInHierarchy)
        {
            // Left (or never entered): the next entry starts a new line instead of joining the old one.
            _last = null;
            return;
        }
        scratchAt(world);
    }

    /// <summary>Scratches along the stroke from the last point to <paramref name="world"/> (design units).</summary>
    public void scratchAt(Vector2 world)
    {
        if (!Interactable)
        {
            OnRejectedTouch?.Invoke();
            return;
        }
        var local = GameObject.WorldToLocal(world);
        var from = _last ?? local;
        _last = local;
        var steps = Math.Max(1, (int)(Vector2.Distance(from, local) / (BrushRadius * 0.5f)));
        var before = _clearedCount;
        for (var s = 0; s <= steps; s++) clearAround(Vector2.Lerp(from, local, s / (float)steps));
        if (_clearedCount != before) OnEraseProgress?.Invoke(progress);
    }

    private void clearAround(Vector2 p)
    {
        var (x, y, w, h) = GameObject.LocalRect;
        var cw = w / COLUMNS;
        var ch = h / ROWS;
        for (var j = 0; j < ROWS; j++)
            for (var i = 0; i < COLUMNS; i++)
            {
                var k = j * COLUMNS + i;
                if (_cleared[k]) continue;
                var c = new Vector2(x + (i + 0.5f) * cw, y + (j + 0.5f) * ch);
                if (Vector2.Distance(c, p) <= BrushRadius)
                {
                    _cleared[k] = true;
                    _clearedCount++;
                }
            }
    }

    protected override void DrawGraphic(IRenderer r, float alpha)
    {
        if (_clearedCount == _cleared.Length) return;
        var (x, y, w, h) = GameObject.LocalRect;
        var cw = w / COLUMNS;
        var ch = h / ROWS;
        var a = alpha * Color.A;
        for (var j = 0; j < ROWS; j++)
            for (var i = 0; i < COLUMNS; i++)
                if (!_cleared[j * COLUMNS + i])
                    r.FillRect(x + i * cw - 0.5f, y + j * ch - 0.5f, cw + 1f, ch + 1f, ((i + j) % 2 == 0 ? CoverColor : CoverShade).WithAlpha(a));
    }
}
