using System.Globalization;
using System.Text;
using Fivefold.Engine.Text;

namespace Fivefold.Engine.Tests.Text;

public class RichTextTests
{
    /// <summary>Runs as "'text' s40 #RRGGBBAA b" joined by " + "; a line break is "/".</summary>
    private static string Describe(RichText rt)
    {
        var sb = new StringBuilder();
        foreach (var r in rt.Runs)
        {
            if (sb.Length > 0) sb.Append(" + ");
            if (r.IsLineBreak)
            {
                sb.Append('/');
                continue;
            }
            sb.Append('\'').Append(rt.TextOf(r)).Append('\'');
            if (r.Size is { } s) sb.Append(" s").Append(s.ToString(CultureInfo.InvariantCulture));
            if (r.Color is { } c) sb.Append($" #{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}");
            if (r.Bold) sb.Append(" b");
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("plain", "'plain'")]
    [InlineData("Today limit: <size=60>3/20</size>", "'Today limit: ' + '3/20' s60")]
    [InlineData("<b>bold</b> and not", "'bold' b + ' and not'")]
    [InlineData("a<color=#93FF42>green</color>b", "'a' + 'green' #93FF42FF + 'b'")]
    [InlineData("<color=#11223344>x</color>", "'x' #11223344")]
    [InlineData("<COLOR=#abcdef>x</Color>", "'x' #ABCDEFFF")]
    [InlineData("My cash <color=#FFD14A><size=56>12.50</size></color> USD", "'My cash ' + '12.50' s56 #FFD14AFF + ' USD'")]
    [InlineData("<size=40>a<size=20>b</size>c</size>", "'a' s40 + 'b' s20 + 'c' s40")]
    [InlineData("<color=#FF0000>r<color=#00FF00>g</color>r</color>", "'r' #FF0000FF + 'g' #00FF00FF + 'r' #FF0000FF")]
    [InlineData("<b><size=30>$</size>5</b>", "'$' s30 b + '5' b")]
    [InlineData("<size=12.5>x</size>", "'x' s12.5")]
    [InlineData("one\ntwo", "'one' + / + 'two'")]
    [InlineData("one\r\ntwo\n", "'one' + / + 'two' + /")]
    [InlineData("<size=40>a\nb</size>", "'a' s40 + / + 'b' s40")]
    [InlineData("<b></b>x", "'x'")]
    public void Parses_well_formed_tags(string input, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(input)));
    }

    [Theory]
    // Unknown tag or not a tag at all.
    [InlineData("a <i>b</i>", "'a <i>b</i>'")]
    [InlineData("3 < 4 > 2", "'3 < 4 > 2'")]
    [InlineData("x < y", "'x < y'")]
    [InlineData("a < b <b>c</b>", "'a < b ' + 'c' b")]
    [InlineData("<<b>c</b>>", "'<' + 'c' b + '>'")]
    // Bad values.
    [InlineData("<size=abc>x</size>", "'<size=abc>x</size>'")]
    [InlineData("<size=-5>x</size>", "'<size=-5>x</size>'")]
    [InlineData("<size=>x</size>", "'<size=>x</size>'")]
    [InlineData("<color=#12345>x</color>", "'<color=#12345>x</color>'")]
    [InlineData("<color=red>x</color>", "'<color=red>x</color>'")]
    [InlineData("<color=#GGGGGG>x</color>", "'<color=#GGGGGG>x</color>'")]
    // Unclosed and stray closes.
    [InlineData("<b>never closed", "'<b>never closed'")]
    [InlineData("closed </b> only", "'closed </b> only'")]
    [InlineData("<size=40>big", "'<size=40>big'")]
    // Mismatched: the close that does not match the innermost open stays literal, and so does the open left waiting.
    [InlineData("<b>x</size>", "'<b>x</size>'")]
    [InlineData("<b><size=30>x</b></size>", "'<b>' + 'x</b>' s30")]
    // A broken tag inside a good one.
    [InlineData("<b>a <size=x>b</b>", "'a <size=x>b' b")]
    [InlineData("<b>a<b</b>", "'a<b' b")]
    public void Shows_malformed_tags_as_written(string input, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(input)));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Empty_text_has_no_runs(string? input)
    {
        Assert.Empty(RichText.Parse(input).Runs);
    }

    [Fact]
    public void Plain_keeps_tags_literally_but_breaks_lines()
    {
        var rt = RichText.Plain("<b>x</b>\ny");
        Assert.Equal("'<b>x</b>' + / + 'y'", Describe(rt));
        Assert.Equal("<b>x</b>\ny", rt.ToPlainString());
    }

    [Fact]
    public void Plain_string_drops_tags_only()
    {
        var rt = RichText.Parse("+0<size=26> USD</size> <i>");
        Assert.Equal("+0 USD <i>", rt.ToPlainString());
    }

    [Fact]
    public void Runs_point_into_the_source_string()
    {
        const string text = "<b>abc</b>def";
        var rt = RichText.Parse(text);
        Assert.Same(text, rt.Source);
        Assert.Equal((3, 3), (rt.Runs[0].Start, rt.Runs[0].Length));
        Assert.Equal((10, 3), (rt.Runs[1].Start, rt.Runs[1].Length));
    }
}
