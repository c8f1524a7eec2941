using System.Numerics;
using Fivefold.Engine.UI;
using Raylib_cs;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// Kept pictures of resting groups (<see cref="DrawCache"/>). A group's drawing is recorded each
/// frame; when it matches the last frame's, the group is drawn once into a picture of its own
/// area and from then on that picture is put on screen in one piece, until the drawing changes.
/// The picture holds colours already multiplied by their coverage, and is laid over the screen
/// with the matching blend, so a soft edge over the screen gives the pixel it would have given
/// drawn directly (to within one step of rounding).
/// </summary>
public sealed partial class RaylibRenderer
{
    private sealed class Layer
    {
        public DrawingRecord Current = null!;
        public DrawingRecord Previous = null!;
        public bool HasPrevious;
        public RenderTexture2D Picture;
        public bool PictureValid;
        public int X, Y, W, H;
        public Matrix3x2 DrawnWith;
        public long LastFrame;
    }

    private readonly List<Layer> _layers = new();
    private Layer? _recording;
    private long _frame;
    private Vector2 _shift;
    private Rectangle[] _screenClips = new Rectangle[8];

    // Blend factors and equation of OpenGL for pictures with coverage-multiplied colours.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Frames a picture is kept after its group stopped being drawn.</summary>
    private const int KeepUnusedFrames = 120;

    /// <summary>
    /// Starts recording the group of <paramref name="cache"/>: the renderer to draw it on, or null
    /// to draw it directly (multisampled windows, or while another group records).
    /// </summary>
    internal IRenderer? BeginLayer(DrawCache cache)
    {
        if (!Feather || _recording != null) return null;
        if (cache.RendererState is not Layer layer)
        {
            layer = new Layer { Current = new DrawingRecord(this), Previous = new DrawingRecord(this) };
            cache.RendererState = layer;
            _layers.Add(layer);
        }
        layer.LastFrame = _frame;
        var clip = _clips.Peek();
        layer.Current.Begin(_designToScreen, _scale, clip.X, clip.Y, clip.X + clip.Width, clip.Y + clip.Height);
        _recording = layer;
        return layer.Current;
    }

    /// <summary>Ends the group's recording and puts it on screen: its kept picture, a new picture, or the calls themselves.</summary>
    internal void EndLayer(DrawCache cache)
    {
        var layer = _recording;
        _recording = null;
        if (layer == null || !ReferenceEquals(cache.RendererState, layer)) return;
        var rec = layer.Current;
        var same = layer.HasPrevious && layer.DrawnWith == _designToScreen && rec.SameAs(layer.Previous);
        layer.DrawnWith = _designToScreen;
        if (rec.IsEmpty)
        {
            // Nothing of it falls inside the area drawn on (a panel waiting below the screen).
            layer.PictureValid = false;
        }
        else if (!same)
        {
            // Changing (or empty): drawn as usual, and the picture no longer matches.
            layer.PictureValid = false;
            rec.Replay(this);
        }
        else if (!layer.PictureValid)
        {
            // At rest: drawn as usual this once, and painted before the next frame draws anything
            // (a picture painted halfway through a frame waits for all drawn before it).
            rec.Replay(this);
            if (!_paintingFrame && !_layersToPaint.Contains(layer)) _layersToPaint.Add(layer);
        }
        else
        {
            Show(layer);
        }
        (layer.Current, layer.Previous) = (layer.Previous, layer.Current);
        layer.HasPrevious = true;
    }

    /// <summary>Draws the recording into the layer's picture, sized to the area it touches.</summary>
    private void Paint(Layer layer, DrawingRecord rec)
    {
        var x = (int)rec.MinX;
        var y = (int)rec.MinY;
        var w = Math.Max(1, (int)(rec.MaxX - rec.MinX));
        var h = Math.Max(1, (int)(rec.MaxY - rec.MinY));
        // A picture a little larger than needed is kept when the area changes size (a text that
        // changes its width every second draws into the same picture).
        if (layer.Picture.Id == 0 || layer.Picture.Texture.Width < w || layer.Picture.Texture.Height < h)
        {
            if (layer.Picture.Id != 0) Raylib.UnloadRenderTexture(layer.Picture);
            layer.Picture = LoadPicture(RoundUp(w), RoundUp(h));
        }
        (layer.X, layer.Y, layer.W, layer.H) = (x, y, w, h);

        // Whole pixels only: the shapes land on the same pixels they would on screen.
        PaintInto(layer.Picture, new Rectangle(0, 0, w, h), new Vector2(-x, -y), rec);
        layer.PictureValid = true;
    }

    /// <summary>One recording to paint into an area of a picture, moved by whole pixels.</summary>
    private readonly record struct PaintJob(Rectangle Area, Vector2 Shift, DrawingRecord Record);

    private readonly List<PaintJob> _oneJob = new(1);

    /// <summary>
    /// Replays <paramref name="rec"/> into <paramref name="area"/> of <paramref name="target"/>
    /// (cleared first; the scissor keeps the clear to it), moved by <paramref name="shift"/> pixels,
    /// with colours multiplied by their coverage; the screen's clips are restored afterwards. Looks
    /// inside are drawn as shapes (the atlas is not painted while another picture is).
    /// With <paramref name="background"/> the area is cleared to that opaque colour instead and
    /// drawn on as the screen is (the whole screen's picture, <see cref="DrawScene"/>): looks and
    /// kept groups come from their pictures as they do on screen, and none is painted meanwhile.
    /// </summary>
    private void PaintInto(RenderTexture2D target, Rectangle area, Vector2 shift, DrawingRecord rec, ColorF? background = null)
    {
        _oneJob.Clear();
        _oneJob.Add(new PaintJob(area, shift, rec));
        PaintInto(target, _oneJob, background);
    }

    /// <summary>
    /// Paints every job into its own area of <paramref name="target"/> in one pass over it (each
    /// area cleared and clipped as a picture of its own would be): switching to a picture and back
    /// waits for all drawn before, so a dozen pictures in a dozen passes cost a dozen waits.
    /// </summary>
    private void PaintInto(RenderTexture2D target, List<PaintJob> jobs, ColorF? background = null)
    {
        if (jobs.Count == 0) return;
        PicturesPainted += jobs.Count;
        Straight();
        var depth = _clips.Count;
        if (_screenClips.Length < depth) _screenClips = new Rectangle[depth * 2];
        _clips.CopyTo(_screenClips, 0);
        Raylib.BeginTextureMode(target);
        foreach (var job in jobs)
        {
            _clips.Clear();
            _clips.Push(job.Area);
            Apply(_clips.Peek());
            _shift = job.Shift;
            if (background is { } opaque)
            {
                Raylib.ClearBackground(ToColor(opaque));
                _paintingFrame = true;
                job.Record.Replay(this);
                _paintingFrame = false;
                Straight();
            }
            else
            {
                Raylib.ClearBackground(new Color(0, 0, 0, 0));
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                _painting = true;
                job.Record.Replay(this);
                _painting = false;
                Raylib.EndBlendMode();
            }
        }
        _shift = Vector2.Zero;
        Raylib.EndTextureMode();
        _clips.Clear();
        for (var i = depth - 1; i >= 0; i--) _clips.Push(_screenClips[i]);
        if (_clips.Count > 0) Apply(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    /// <summary>Pictures painted since the start: kept groups, looks of the atlas and the screen's own (diagnostics).</summary>
    public long PicturesPainted { get; private set; }

    private static int RoundUp(int pixels) => (pixels + 63) / 64 * 64;

    /// <summary>
    /// A picture to paint into: a colour texture behind a frame buffer, without the depth buffer a
    /// render texture usually gets (flat drawing never tests depth; it would hold as many bytes as
    /// the colour). Unloaded with Raylib.UnloadRenderTexture like any render texture.
    /// </summary>
    internal static unsafe RenderTexture2D LoadPicture(int width, int height)
    {
        var picture = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (picture.Id == 0) return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(picture.Id);
        picture.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Mipmaps = 1,
        };
        Rlgl.FramebufferAttach(picture.Id, picture.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(picture.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return picture;
        Raylib.UnloadRenderTexture(picture);
        return Raylib.LoadRenderTexture(width, height);
    }

    private void Show(Layer layer)
    {
        // The picture's rows are stored bottom up: its top-left w x h part is read upside down.
        var source = new Rectangle(0, layer.Picture.Texture.Height - layer.H, layer.W, -layer.H);
        Premultiplied();
        Raylib.DrawTextureRec(layer.Picture.Texture, source, new Vector2(layer.X, layer.Y), Color.White);
    }

    /// <summary>Once a frame: lets go of pictures whose groups were not drawn for a while.</summary>
    private void ReleaseUnusedLayers()
    {
        // Shown from the whole screen's picture, the groups were not drawn but are still on screen.
        if (_frameFromPicture) return;
        _frame++;
        for (var i = _layers.Count - 1; i >= 0; i--)
        {
            var layer = _layers[i];
            if (_frame - layer.LastFrame <= KeepUnusedFrames) continue;
            if (layer.Picture.Id != 0) Raylib.UnloadRenderTexture(layer.Picture);
            layer.Picture = default;
            layer.PictureValid = false;
            layer.HasPrevious = false;
            _layers.RemoveAt(i);
        }
    }

    private void UnloadLayers()
    {
        UnloadLooks();
        foreach (var layer in _layers)
            if (layer.Picture.Id != 0) Raylib.UnloadRenderTexture(layer.Picture);
        _layers.Clear();
    }
}
