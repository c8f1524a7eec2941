using Fivefold.Engine.Text;

namespace Fivefold.Engine.Tests.Text;

public class FontCacheTests
{
    [Theory]
    [InlineData(1f, 24)]
    [InlineData(24f, 24)]
    [InlineData(24.01f, 48)]
    [InlineData(40f, 48)]
    [InlineData(96f, 96)]
    [InlineData(100f, 160)]
    [InlineData(160f, 160)]
    [InlineData(400f, 160)] // larger than every atlas: the largest, scaled up
    public void Picks_the_smallest_atlas_at_least_the_pixel_size(float pixels, int atlas)
    {
        Assert.Equal(atlas, FontCache.SelectAtlasSize(pixels));
    }

    [Fact]
    public void Glyph_set_covers_latin_and_game_symbols_once()
    {
        var set = FontCache.GlyphSet();
        Assert.Equal(set.Length, set.Distinct().Count());
        foreach (var c in "Aa0$ ×…•€₹é")
        {
            Assert.Contains((int)c, set);
        }
    }

    [Fact]
    public void Bundled_fonts_are_copied_beside_the_program()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        Assert.True(File.Exists(Path.Combine(folder, FontCache.RegularFile)));
        Assert.True(File.Exists(Path.Combine(folder, FontCache.BoldFile)));
    }

    [Fact]
    public void Approximate_metrics_scale_with_size_and_weight()
    {
        var m = ApproximateFontMetrics.Instance;
        Assert.Equal(30f, m.MeasureWidth("abcde", 10, false), 3);
        Assert.True(m.MeasureWidth("abcde", 10, true) > 30f);
        Assert.Equal(60f, m.MeasureWidth("abcde", 20, false), 3);
        Assert.Equal(6f, m.MeasureWidth("😀", 10, false), 3); // one character, two UTF-16 units
        Assert.Equal(24f, m.LineHeight(20), 3);
    }
}
