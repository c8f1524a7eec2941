using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>Horizontal and vertical placement of text inside its rectangle.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Text in the object's rectangle (plain lines; the rich-text version replaces this).</summary>
public class Label : Graphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public bool Bold { get; set; } = true;
    public TextAlign Alignment { get; set; } = TextAlign.Center;

    protected internal override void DrawGraphic(IRenderer r, float alpha)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var (x, y, w, h) = GameObject.LocalRect;
        var width = r.Metrics.MeasureWidth(Text, FontSize, Bold);
        var lh = r.Metrics.LineHeight(FontSize);
        var col = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var left = col switch { 0 => x, 1 => x + (w - width) / 2f, _ => x + w - width };
        var top = row switch { 0 => y + h, 1 => y + h / 2f + lh / 2f, _ => y + lh };
        r.DrawText(Text, left, top, FontSize, Bold, Tinted(Color, alpha));
    }
}
