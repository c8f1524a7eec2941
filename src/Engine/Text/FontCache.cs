using Fivefold.Engine.Rendering;
using Raylib_cs;

namespace Fivefold.Engine.Text;

/// <summary>
/// The bundled fonts (regular and bold) rasterised by Raylib at a few pixel sizes. Text is drawn from
/// the smallest atlas at least as large as its on-screen pixel size, so it is scaled down a little at
/// most and stays crisp at every window size. Atlases load on first use; Raylib needs an open window.
/// </summary>
public sealed class FontCache : IRaylibFontSource, IDisposable
{
    /// <summary>
    /// Pixel sizes the atlases are rasterised at: neighbours differ by at most 1.5 times, so text is
    /// never drawn from an atlas more than 1.5 times its size (sharper than one mipmapped atlas).
    /// </summary>
    public static readonly int[] AtlasSizes = [16, 24, 32, 48, 64, 96, 128, 160];

    /// <summary>Extra space between characters, the same for measuring and drawing.</summary>
    public const float CharacterSpacing = 0f;

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly string _folder;
    private readonly Font?[] _regular = new Font?[AtlasSizes.Length];
    private readonly Font?[] _bold = new Font?[AtlasSizes.Length];
    private readonly HashSet<string> _reported = new();
    private int[]? _glyphs;
    private bool _disposed;

    /// <param name="folder">Folder holding the font files; by default "Assets/Fonts" beside the program.</param>
    public FontCache(string? folder = null)
    {
        _folder = folder ?? Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
    }

    /// <summary>Spacing between characters for text <paramref name="pixelSize"/> tall.</summary>
    public float Spacing(float pixelSize) => CharacterSpacing;

    /// <summary>Index into <paramref name="sizes"/> (ascending) of the smallest size at least <paramref name="pixelSize"/>, or the largest.</summary>
    public static int SelectAtlasIndex(ReadOnlySpan<int> sizes, float pixelSize)
    {
        for (var i = 0; i < sizes.Length; i++)
        {
            if (sizes[i] >= pixelSize) return i;
        }
        return sizes.Length - 1;
    }

    /// <summary>Atlas size used for text drawn <paramref name="pixelSize"/> pixels tall.</summary>
    public static int SelectAtlasSize(float pixelSize) => AtlasSizes[SelectAtlasIndex(AtlasSizes, pixelSize)];

    /// <summary>
    /// Characters rasterised into every atlas: printable ASCII, Latin-1 and the few symbols game texts
    /// use (multiplication sign, ellipsis, bullet, currency signs, typographic quotes and dashes, arrows, stars).
    /// </summary>
    public static int[] GlyphSet()
    {
        var list = new List<int>(256);
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        int[] extra =
        [
            0x2026, // …
            0x2022, // •
            0x20AC, // €
            0x20B9, // ₹
            0x2018, 0x2019, 0x201C, 0x201D, // quotes
            0x2013, 0x2014, // dashes
            0x2190, 0x2191, 0x2192, 0x2193, // arrows
            0x2605, 0x2606, // stars
            0x2713, // check mark
            0x2665, // heart
        ];
        list.AddRange(extra);
        return list.ToArray();
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> on-screen pixels with.</summary>
    public Font Get(float pixelSize, bool bold)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var index = SelectAtlasIndex(AtlasSizes, pixelSize);
        var slots = bold ? _bold : _regular;
        if (slots[index] is { } font) return font;
        font = Load(bold ? BoldFile : RegularFile, AtlasSizes[index]);
        slots[index] = font;
        return font;
    }

    private Font Load(string file, int size)
    {
        var path = Path.Combine(_folder, file);
        if (!File.Exists(path))
        {
            if (_reported.Add(file)) Log.w($"font file not found: {path}; using the built-in font");
            return Raylib.GetFontDefault();
        }
        _glyphs ??= GlyphSet();
        var font = Raylib.LoadFontEx(path, size, _glyphs, _glyphs.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            if (_reported.Add(file)) Log.w($"font file could not be loaded: {path}; using the built-in font");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Unloads every atlas (call before closing the window); later calls load them again.</summary>
    public void Unload()
    {
        if (Array.TrueForAll(_regular, f => f == null) && Array.TrueForAll(_bold, f => f == null)) return;
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var slots in new[] { _regular, _bold })
        {
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i] is { } f && f.Texture.Id != defaultId) Raylib.UnloadFont(f);
                slots[i] = null;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Unload();
        _disposed = true;
    }
}
