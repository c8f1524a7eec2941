using Fivefold.Engine.Text;

namespace Fivefold.Engine.Tests.Text;

public class FontCacheTests
{
    [Theory]
    [InlineData(1f, 16)]
    [InlineData(16f, 16)]
    [InlineData(16.5f, 24)]
    [InlineData(24f, 24)]
    [InlineData(24.01f, 32)]
    [InlineData(40f, 48)]
    [InlineData(96f, 96)]
    [InlineData(100f, 128)]
    [InlineData(129f, 160)]
    [InlineData(160f, 160)]
    [InlineData(400f, 160)] // larger than every atlas: the largest, scaled up
    public void Picks_the_smallest_atlas_at_least_the_pixel_size(float pixels, int atlas)
    {
        Assert.Equal(atlas, FontCache.SelectAtlasSize(pixels));
    }

    [Fact]
    public void Atlases_are_at_most_one_and_a_half_times_apart()
    {
        var sizes = FontCache.AtlasSizes;
        for (var i = 1; i < sizes.Length; i++)
        {
            Assert.InRange(sizes[i] / (float)sizes[i - 1], 1.01f, 1.5f);
        }
        // Any text up to the largest atlas is drawn from an atlas at most 1.5 times its pixel size.
        for (float px = sizes[0]; px <= sizes[^1]; px += 0.25f)
        {
            Assert.InRange(FontCache.SelectAtlasSize(px) / px, 1f, 1.5f);
        }
    }

    [Fact]
    public void Index_selection_works_on_any_ascending_list()
    {
        Assert.Equal(0, FontCache.SelectAtlasIndex([10, 20], 0f));
        Assert.Equal(1, FontCache.SelectAtlasIndex([10, 20], 10.5f));
        Assert.Equal(1, FontCache.SelectAtlasIndex([10, 20], float.PositiveInfinity));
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
}
