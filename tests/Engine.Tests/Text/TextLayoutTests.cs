using System.Text;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Text;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.Text;

/// <summary>Fixed-pitch metrics for exact numbers: at size 10 a character is 6 wide (6.4 bold), a line is 12 tall.</summary>
internal sealed class FixedMetrics : IFontMetrics
{
    public static readonly FixedMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
    {
        var n = 0;
        foreach (var c in text) if (!char.IsLowSurrogate(c)) n++;
        return n * size * (bold ? 0.64f : 0.6f);
    }

    public float LineHeight(float size) => size * 1.2f;
}

public class TextLayoutTests
{
    private static TextLayout Lay(string text, float width = 0, float height = 0, bool wrap = false, TextAlign align = TextAlign.TopLeft, bool ellipsis = false) =>
        TextLayout.Create(text, FixedMetrics.Instance, new TextLayoutSettings(10, width, height, align, wrap, ellipsis));

    private static string[] LineTexts(TextLayout layout)
    {
        var result = new List<string>();
        foreach (var line in layout.Lines)
        {
            var sb = new StringBuilder();
            for (var p = line.FirstPiece; p < line.FirstPiece + line.PieceCount; p++) sb.Append(layout.TextOf(layout.Pieces[p]));
            result.Add(sb.ToString());
        }
        return result.ToArray();
    }

    [Theory]
    [InlineData("hello world", 0f, false, new[] { "hello world" })]
    [InlineData("hello world", 30f, false, new[] { "hello world" })] // wrapping off: one line, even when too wide
    [InlineData("aaa bbb ccc", 45f, true, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 42f, true, new[] { "aaa bbb", "ccc" })] // exactly full
    [InlineData("aaa bbb ccc", 41f, true, new[] { "aaa", "bbb", "ccc" })]
    [InlineData("aaa    bbb", 30f, true, new[] { "aaa", "bbb" })] // spaces at a wrap vanish
    [InlineData("abcdefghij", 30f, true, new[] { "abcde", "fghij" })] // a word wider than the box is cut
    [InlineData("xy abcdefghij", 30f, true, new[] { "xy", "abcde", "fghij" })]
    [InlineData("one\n\nthree", 0f, false, new[] { "one", "", "three" })]
    [InlineData("  indented\nline", 0f, false, new[] { "  indented", "line" })] // leading spaces after a hard break stay
    [InlineData("ab<b>cd</b> ef", 30f, true, new[] { "abcd", "ef" })] // one word across two styles is never split at the style change
    public void Wraps_lines(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, LineTexts(Lay(text, width, wrap: wrap)));
    }

    [Fact]
    public void Line_widths_leave_out_trailing_spaces()
    {
        var layout = Lay("aaa bbb ccc", 45, wrap: true);
        Assert.Equal(42f, layout.Lines[0].Width, 3);
        Assert.Equal(18f, layout.Lines[1].Width, 3);
        Assert.Equal(42f, layout.ContentWidth, 3);
        Assert.Equal(24f, layout.ContentHeight, 3);
        Assert.Equal(12f, layout.Lines[1].Y, 3);
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0f, 0f)]
    [InlineData(TextAlign.Top, 41f, 0f)]
    [InlineData(TextAlign.TopRight, 82f, 0f)]
    [InlineData(TextAlign.Left, 0f, 19f)]
    [InlineData(TextAlign.Center, 41f, 19f)]
    [InlineData(TextAlign.BottomRight, 82f, 38f)]
    [InlineData(TextAlign.Bottom, 41f, 38f)]
    public void Aligns_inside_the_box(TextAlign align, float x, float y)
    {
        var layout = Lay("abc", 100, 50, align: align);
        var piece = Assert.Single(layout.Pieces.ToArray());
        Assert.Equal(x, piece.X, 3);
        Assert.Equal(y, piece.Y, 3);
    }

    [Fact]
    public void Centres_each_line_on_its_own()
    {
        var layout = Lay("aaaa\nbb", 100, align: TextAlign.Top);
        Assert.Equal(38f, layout.Lines[0].X, 3);
        Assert.Equal(44f, layout.Lines[1].X, 3);
    }

    [Fact]
    public void Mixed_sizes_share_the_line_bottom()
    {
        var layout = Lay("a<size=20>B</size>c");
        var pieces = layout.Pieces.ToArray();
        Assert.Equal(3, pieces.Length);
        Assert.Equal(24f, layout.Lines[0].Height, 3);
        Assert.Equal((0f, 12f), (pieces[0].X, pieces[0].Y));
        Assert.Equal((6f, 0f), (pieces[1].X, pieces[1].Y));
        Assert.Equal((18f, 12f), (pieces[2].X, pieces[2].Y));
        Assert.Equal(20f, pieces[1].Size);
    }

    [Fact]
    public void An_empty_line_keeps_the_size_it_was_written_in()
    {
        // The break that ends the empty line is inside the size tag.
        var layout = Lay("a\n<size=30>\n</size>b");
        Assert.Equal(new[] { 12f, 36f, 12f }, layout.Lines.ToArray().Select(l => l.Height).ToArray());
    }

    [Fact]
    public void Same_style_neighbours_become_one_piece()
    {
        var layout = Lay("one two three");
        var piece = Assert.Single(layout.Pieces.ToArray());
        Assert.Equal("one two three", layout.TextOf(piece).ToString());
    }

    [Fact]
    public void Ellipsis_cuts_a_single_line_to_the_width()
    {
        var layout = Lay("Not enough coins", 60, ellipsis: true);
        Assert.Equal(new[] { "Not enoug…" }, LineTexts(layout));
        Assert.True(layout.Truncated);
        Assert.True(layout.ContentWidth <= 60.001f);
        Assert.True(layout.Pieces[^1].IsEllipsis);
    }

    [Fact]
    public void Ellipsis_drops_spaces_before_the_dots()
    {
        // "Not enough" fits 60 exactly; the cut for the dots lands right after a space.
        Assert.Equal(new[] { "Not…" }, LineTexts(Lay("Not enough coins", 35, ellipsis: true)));
    }

    [Fact]
    public void Ellipsis_keeps_the_lines_that_fit_the_height()
    {
        var layout = Lay("aaa bbb ccc ddd eee", 45, 24, wrap: true, ellipsis: true);
        Assert.Equal(new[] { "aaa bbb", "ccc dd…" }, LineTexts(layout));
        Assert.True(layout.Truncated);
    }

    [Fact]
    public void Text_that_fits_is_not_cut()
    {
        var layout = Lay("short", 60, 12, ellipsis: true);
        Assert.Equal(new[] { "short" }, LineTexts(layout));
        Assert.False(layout.Truncated);
    }

    [Fact]
    public void Relaying_replaces_the_previous_result()
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse("aaa bbb ccc"), FixedMetrics.Instance, new TextLayoutSettings(10, 30, wrap: true));
        layout.Build(RichText.Parse("x"), FixedMetrics.Instance, new TextLayoutSettings(10));
        Assert.Equal(new[] { "x" }, LineTexts(layout));
        Assert.Equal(6f, layout.ContentWidth, 3);
    }
}
