using Fivefold.Engine.Input;
using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>
/// A horizontal bar with a value in 0..1: a background track, a fill and an optional handle.
/// When <see cref="Draggable"/> the pointer sets the value.
/// </summary>
public sealed class Slider : Graphic, IPointerDownHandler, IDragHandler
{
    private float _value;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public ColorF TrackColor { get; set; } = ColorF.FromRgba(40, 30, 80);
    public ColorF FillColor { get; set; } = ColorF.FromRgba(255, 200, 60);
    public ColorF? FillBottomColor { get; set; }
    public ColorF? HandleColor { get; set; }
    public float CornerRadius { get; set; } = -1f;
    public float FillInset { get; set; } = 4f;
    public bool Draggable { get; set; }

    public event Action<float>? OnValueChanged;

    protected internal override void DrawGraphic(IRenderer r, float alpha)
    {
        var (x, y, w, h) = GameObject.LocalRect;
        var radius = CornerRadius < 0 ? h / 2f : CornerRadius;
        r.FillRoundedRect(x, y, w, h, radius, Tinted(TrackColor, alpha * Color.A));
        var inner = h - FillInset * 2;
        var fw = (w - FillInset * 2) * Normalized;
        if (fw > 0.5f)
        {
            var fr = Math.Min(Math.Max(radius - FillInset, 0), Math.Min(fw, inner) / 2f);
            if (FillBottomColor is { } bottom)
                r.FillGradient(x + FillInset, y + FillInset, fw, inner, fr, Tinted(FillColor, alpha * Color.A), Tinted(bottom, alpha * Color.A));
            else
                r.FillRoundedRect(x + FillInset, y + FillInset, fw, inner, fr, Tinted(FillColor, alpha * Color.A));
        }
        if (HandleColor is { } hc)
            r.FillEllipse(x + FillInset + fw, y + h / 2f, h * 0.6f, h * 0.6f, Tinted(hc, alpha * Color.A));
    }

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e);

    public void OnDrag(PointerEventData e) => SetFromPointer(e);

    private void SetFromPointer(PointerEventData e)
    {
        if (!Draggable) return;
        var local = GameObject.WorldToLocal(e.Position);
        var (x, _, w, _) = GameObject.LocalRect;
        if (w <= 0) return;
        Value = MinValue + Math.Clamp((local.X - x) / w, 0f, 1f) * (MaxValue - MinValue);
    }
}
