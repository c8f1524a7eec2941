using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.Text;

public class LabelTests
{
    /// <summary>Keeps the text calls; everything else is dropped.</summary>
    private sealed class TextRecorder : NullRenderer
    {
        public readonly List<(string Text, float X, float Top, float Size, bool Bold, ColorF Color)> Texts = new();
        public override IFontMetrics Metrics => FixedMetrics.Instance;
        public override void DrawText(string text, float x, float top, float size, bool bold, ColorF color) => Texts.Add((text, x, top, size, bold, color));
    }

    private static Label Make(string text, float w = 200, float h = 100)
    {
        var world = new World();
        var go = new GameObject("label", world: world) { Size = new Vector2(w, h) };
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 10;
        label.Bold = false;
        return label;
    }

    [Fact]
    public void Draws_each_piece_in_its_place_and_colour()
    {
        var label = Make("ab<color=#FF0000>cd</color>\n<size=20>e</size>");
        label.Alignment = TextAlign.TopLeft;
        label.Color = new ColorF(1, 1, 1, 0.5f);
        var r = new TextRecorder();
        label.DrawGraphic(r, 0.5f);
        Assert.Equal(3, r.Texts.Count);
        // The rectangle is -100..100 by -50..50; the first line's glyphs start one unit below its top.
        Assert.Equal(("ab", -100f, 49f, 10f), (r.Texts[0].Text, r.Texts[0].X, r.Texts[0].Top, r.Texts[0].Size));
        Assert.Equal(0.25f, r.Texts[0].Color.A, 3);
        Assert.Equal(("cd", -88f), (r.Texts[1].Text, r.Texts[1].X));
        Assert.Equal(new ColorF(1, 0, 0, 0.25f), r.Texts[1].Color); // a colour tag fades with the label
        Assert.Equal(("e", 20f), (r.Texts[2].Text, r.Texts[2].Size));
        Assert.Equal(50f - 12f - 2f, r.Texts[2].Top, 3); // second line: 12 down, glyphs 2 inside its 24
    }

    [Fact]
    public void Centred_text_without_a_rectangle_sits_on_the_pivot()
    {
        var label = Make("abcd", 0, 0);
        var r = new TextRecorder();
        label.DrawGraphic(r, 1f);
        var t = Assert.Single(r.Texts);
        Assert.Equal(-12f, t.X, 3);
        Assert.Equal(5f, t.Top, 3);
    }

    [Fact]
    public void Shadow_and_outline_are_drawn_under_the_letters()
    {
        var label = Make("hi");
        label.ShadowOffset = new Vector2(3, -3);
        label.OutlineThickness = 2;
        label.OutlineColor = ColorF.FromHex("#0000FF");
        var r = new TextRecorder();
        label.DrawGraphic(r, 1f);
        Assert.Equal(1 + 8 + 1, r.Texts.Count);
        var main = r.Texts[^1];
        Assert.Equal(ColorF.White, main.Color);
        Assert.Equal((main.X + 3, main.Top - 3), (r.Texts[0].X, r.Texts[0].Top));
        Assert.All(r.Texts.Skip(1).Take(8), o => Assert.Equal(ColorF.FromHex("#0000FF"), o.Color));
        Assert.All(r.Texts.Skip(1).Take(8), o => Assert.InRange(Vector2.Distance(new(o.X, o.Top), new(main.X, main.Top)), 1.99f, 2.01f));
    }

    [Fact]
    public void Parse_is_kept_while_the_text_stays_the_same()
    {
        var label = Make("<b>x</b>");
        var first = label.Layout.Text;
        label.Text = new string("<b>x</b>".ToCharArray()); // equal text, another string
        Assert.Same(first, label.Layout.Text);
        label.FontSize = 20;
        Assert.Same(first, label.Layout.Text); // a new size lays out again but keeps the parse
        label.Text = "<b>y</b>";
        Assert.NotSame(first, label.Layout.Text);
    }

    [Fact]
    public void Rich_text_can_be_switched_off()
    {
        var label = Make("<b>5</b> coins");
        Assert.Equal("5 coins", label.VisibleText);
        label.RichText = false;
        Assert.Equal("<b>5</b> coins", label.VisibleText);
    }

    [Fact]
    public void Preferred_size_follows_text_wrap_and_the_rectangle()
    {
        // Headless metrics: 0.58 x size per character, 1.2 x size per line.
        var label = Make("aaaa bbbb", 40, 0);
        Assert.Equal(52.2f, label.PreferredWidth, 2);
        Assert.Equal(12f, label.PreferredHeight, 2);
        label.Wrap = true;
        Assert.Equal(23.2f, label.PreferredWidth, 2);
        Assert.Equal(24f, label.PreferredHeight, 2);
        label.GameObject.Size = new Vector2(100, 0);
        Assert.Equal(12f, label.PreferredHeight, 2);
    }

    [Fact]
    public void Ellipsis_cuts_toasts_to_the_rectangle()
    {
        var label = Make("Not enough coins", 60, 20);
        label.OverflowEllipsis = true;
        var r = new TextRecorder();
        label.DrawGraphic(r, 1f);
        Assert.Equal("Not enoug…", string.Concat(r.Texts.Select(t => t.Text)));
    }

    /// <summary>Keeps only the texts of the last draw, in a list that stops growing.</summary>
    private sealed class LastDraw : NullRenderer
    {
        public readonly List<string> Texts = new(8);
        public override IFontMetrics Metrics => FixedMetrics.Instance;
        public override void DrawText(string text, float x, float top, float size, bool bold, ColorF color) => Texts.Add(text);
        public List<string> Draw(Label label)
        {
            Texts.Clear();
            label.DrawGraphic(this, 1f);
            return Texts;
        }
    }

    [Fact]
    public void A_text_that_changes_every_second_is_drawn_right_without_allocating()
    {
        var label = Make("00:03");
        var r = new LastDraw();
        Assert.Equal(["00:03"], r.Draw(label));
        // A clock's texts, between others that need a real parse: each draw shows what was set.
        (string text, string[] drawn)[] steps =
        [
            ("00:02", ["00:02"]), ("<color=#FF0000>00:01</color> left", ["00:01", " left"]), ("00:00", ["00:00"]),
            ("a\nb", ["a", "b"]), ("<b>x", ["<b>x"]), ("12:59", ["12:59"]),
        ];
        foreach (var (text, drawn) in steps)
        {
            label.Text = text;
            Assert.Equal(drawn, r.Draw(label));
            Assert.Equal(text.Replace("<color=#FF0000>", "").Replace("</color>", ""), label.VisibleText);
        }

        // Texts made once (as a countdown makes them) are laid out again without any garbage.
        string[] clock = ["00:09", "00:08", "00:07", "00:06", "00:05"];
        foreach (var t in clock)
        {
            label.Text = t;
            r.Draw(label);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 20; round++)
            foreach (var t in clock)
            {
                label.Text = t;
                r.Draw(label);
            }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(["00:05"], r.Texts);
    }
}
