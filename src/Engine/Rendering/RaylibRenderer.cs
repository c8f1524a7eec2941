using System.Numerics;
using Raylib_cs;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// Draws shapes, pictures and text through Raylib. Shapes are tessellated here and sent as
/// triangles, so every primitive honours the object's full matrix (position, rotation, scale).
/// </summary>
public sealed partial class RaylibRenderer : IRenderer, IFontMetrics
{
    private readonly Stack<Rectangle> _clips = new();
    private readonly Dictionary<string, Texture2D> _textures = new();
    private Matrix3x2 _designToScreen = Matrix3x2.Identity;
    private Matrix3x2 _full = Matrix3x2.Identity;
    private float _scale = 1f;
    private Vector2 _offset;
    private int _width, _height;

    /// <summary>Font source: picks the font for a size and weight (the text system installs a better one).</summary>
    public IRaylibFontSource Fonts { get; set; } = new Text.FontCache();

    /// <summary>
    /// Device pixels per window pixel (2 on a Retina display): text is drawn from the font atlas of
    /// its size in device pixels, so it stays sharp.
    /// </summary>
    public float DpiScale { get; set; } = 1f;

    public IFontMetrics Metrics => this;
    public float PixelScale => _scale;

    internal void SetViewport(int width, int height)
    {
        _width = width;
        _height = height;
        _scale = MathF.Min(width / DesignSize.Width, height / DesignSize.Height);
        _offset = new Vector2((width - DesignSize.Width * _scale) / 2f, (height - DesignSize.Height * _scale) / 2f);
        // Design space is y-up with the origin at the centre; the screen is y-down from the top-left.
        _designToScreen = Matrix3x2.CreateScale(_scale, -_scale) *
                          Matrix3x2.CreateTranslation(_offset.X + DesignSize.Width / 2f * _scale, _offset.Y + DesignSize.Height / 2f * _scale);
    }

    /// <summary>Window pixel to design point (y-up, origin at the centre).</summary>
    public Vector2 ScreenToDesign(Vector2 screen) =>
        new((screen.X - _offset.X) / _scale - DesignSize.Width / 2f, DesignSize.Height / 2f - (screen.Y - _offset.Y) / _scale);

    internal void BeginFrame()
    {
        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
        var w = (int)MathF.Round(DesignSize.Width * _scale);
        var h = (int)MathF.Round(DesignSize.Height * _scale);
        var area = new Rectangle(MathF.Round(_offset.X), MathF.Round(_offset.Y), w, h);
        _designArea = area;
        _clips.Push(area);
        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
    }

    internal void EndFrame()
    {
        Straight();
        Raylib.EndScissorMode();
        _clips.Clear();
        ReleaseUnusedLayers();
    }

    /// <summary>Fills the bars beside the design area (nothing when the window has the design's shape).</summary>
    internal void DrawLetterbox(ColorF color)
    {
        var c = ToColor(color);
        if (_offset.X >= 1f)
        {
            Raylib.DrawRectangle(0, 0, (int)MathF.Ceiling(_offset.X), _height, c);
            Raylib.DrawRectangle(_width - (int)MathF.Ceiling(_offset.X), 0, (int)MathF.Ceiling(_offset.X), _height, c);
        }
        if (_offset.Y >= 1f)
        {
            Raylib.DrawRectangle(0, 0, _width, (int)MathF.Ceiling(_offset.Y), c);
            Raylib.DrawRectangle(0, _height - (int)MathF.Ceiling(_offset.Y), _width, (int)MathF.Ceiling(_offset.Y), c);
        }
    }

    public void SetTransform(in Matrix3x2 localToWorld)
    {
        _full = localToWorld * _designToScreen;
        if (_shift != Vector2.Zero) _full *= Matrix3x2.CreateTranslation(_shift);
        _pixelsPerUnit = MathF.Sqrt(MathF.Abs(_full.GetDeterminant()));
    }

    private Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), _full);

    internal static Color ToColor(ColorF c) => new(c.R8, c.G8, c.B8, c.A8);

    public void FillRect(float x, float y, float w, float h, ColorF color)
    {
        Straight();
        if (color.A <= 0f) return;
        // A rectangle square to the screen keeps its hard edges (two abutting ones leave no seam);
        // a turned one gets the soft edge the rounded shapes have.
        if (Feather && (MathF.Abs(_full.M12) > 1e-4f || MathF.Abs(_full.M21) > 1e-4f))
        {
            FillRoundedRect(x, y, w, h, 0f, color);
            return;
        }
        var c = ToColor(color);
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Quad(P(x, y), P(x + w, y), P(x + w, y + h), P(x, y + h));
        Rlgl.End();
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(b.X, b.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(c.X, c.Y); Rlgl.Vertex2f(d.X, d.Y);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, ColorF color)
    {
        Straight();
        if (color.A <= 0f) return;
        var col = ToColor(color);
        Rlgl.CheckRenderBatchLimit(3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var pa = P(a.X, a.Y); var pb = P(b.X, b.Y); var pc = P(c.X, c.Y);
        Rlgl.Vertex2f(pa.X, pa.Y); Rlgl.Vertex2f(pb.X, pb.Y); Rlgl.Vertex2f(pc.X, pc.Y);
        Rlgl.End();
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, ColorF color)
    {
        Straight();
        if (color.A <= 0f) return;
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2f);
        var col = ToColor(color);
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Quad(P(a.X + n.X, a.Y + n.Y), P(b.X + n.X, b.Y + n.Y), P(b.X - n.X, b.Y - n.Y), P(a.X - n.X, a.Y - n.Y));
        Rlgl.End();
    }

    public void DrawTexture(TextureHandle texture, float x, float y, float w, float h, ColorF tint)
    {
        Straight();
        if (texture.LoadFailed) return;
        if (!_textures.TryGetValue(texture.Path, out var tex))
        {
            tex = File.Exists(texture.Path) ? Raylib.LoadTexture(texture.Path) : default;
            if (!Raylib.IsTextureValid(tex))
            {
                texture.LoadFailed = true;
                Log.w($"picture could not be loaded: {texture.Path}");
                return;
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            _textures[texture.Path] = tex;
            texture.Width = tex.Width;
            texture.Height = tex.Height;
        }
        var c = ToColor(tint);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var p0 = P(x, y + h); var p1 = P(x, y); var p2 = P(x + w, y); var p3 = P(x + w, y + h);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, float x, float top, float size, bool bold, ColorF color)
    {
        Straight();
        if (string.IsNullOrEmpty(text) || color.A <= 0f) return;
        var origin = P(x, top);
        var unitX = Vector2.TransformNormal(Vector2.UnitX, _full);
        var pixelSize = size * unitX.Length();
        if (pixelSize < 1f) return;
        var rotation = MathF.Atan2(unitX.Y, unitX.X) * 180f / MathF.PI;
        var font = Fonts.Get(pixelSize * DpiScale, bold);
        Raylib.DrawTextPro(font, text, origin, Vector2.Zero, rotation, pixelSize, Fonts.Spacing(pixelSize), ToColor(color));
    }

    public unsafe float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
    {
        if (text.IsEmpty) return 0;
        // Measured with the atlas the text is drawn from, glyph advances summed as Raylib does,
        // without making a string.
        var pixelSize = size * _scale;
        var font = Fonts.Get(pixelSize * DpiScale, bold);
        if (font.BaseSize <= 0 || font.Glyphs == null) return text.Length * size * 0.6f;
        var factor = size / font.BaseSize;
        var spacing = Fonts.Spacing(pixelSize) / MathF.Max(_scale, 1e-3f);
        float width = 0, widest = 0;
        var count = 0;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0;
                count = 0;
                continue;
            }
            var index = Raylib.GetGlyphIndex(font, ch);
            var advance = font.Glyphs[index].AdvanceX;
            width += (advance != 0 ? advance : font.Recs[index].Width) * factor;
            if (count++ > 0) width += spacing;
        }
        return MathF.Max(widest, width);
    }

    public float LineHeight(float size) => size * 1.2f;

    public void PushClip(float x, float y, float w, float h)
    {
        var a = P(x, y); var b = P(x + w, y + h);
        var rect = new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        if (_clips.Count > 0) rect = Intersect(rect, _clips.Peek());
        _clips.Push(rect);
        Apply(rect);
    }

    public void PopClip()
    {
        if (_clips.Count > 1) _clips.Pop();
        Apply(_clips.Peek());
    }

    private static void Apply(Rectangle r)
    {
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Max(0, r.Width), (int)MathF.Max(0, r.Height));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.X + a.Width, b.X + b.Width);
        var btm = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }

    internal void Unload()
    {
        UnloadLayers();
        UnloadFrame();
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        Fonts.Unload();
    }
}

/// <summary>Supplies Raylib fonts by pixel size and weight.</summary>
public interface IRaylibFontSource
{
    Font Get(float pixelSize, bool bold);
    float Spacing(float pixelSize);
    void Unload();
}

