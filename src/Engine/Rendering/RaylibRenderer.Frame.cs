using System.Numerics;
using Raylib_cs;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// The kept picture of the whole screen. Each frame's drawing is written down first; once the
/// screen has drawn exactly the same for a few frames (a popup open over a resting board, the
/// board waiting for the player), it is painted once into a picture of the window, background,
/// dims and popups together, and from then on that picture is copied to the screen in one piece
/// until anything changes: one quad of pixels instead of every layer over every other. While the
/// screen keeps changing, only one frame in a few is written down to see whether it came to rest.
/// When only what is drawn first changes (the drifting pattern of the background), everything
/// drawn over it that stays the same is kept as one picture the same way and laid over it.
/// </summary>
public sealed partial class RaylibRenderer
{
    private DrawingRecord? _frameNow, _frameLast;
    private bool _frameLastValid;
    private Matrix3x2 _frameLastMatrix;
    private int _sameFrames, _changedFrames, _unwatchedFrames;
    private int _stillFrom, _stillFrames;
    private readonly Layer _stillPicture = new();
    private DrawingRecord? _stillRecord;
    private RenderTexture2D _framePicture;
    private bool _framePictureValid;
    private bool _paintingFrame;
    private bool _frameFromPicture;
    private Rectangle _designArea;

    /// <summary>Frames in a row drawn alike before the screen's picture is painted (and used from the next one).</summary>
    private const int RestingFrames = 2;

    /// <summary>Calls of a still part below which drawing them costs less than laying their picture.</summary>
    private const int StillCallsWorthAPicture = 32;

    /// <summary>Frames drawn as usual, without being written down, after two changing ones in a row.</summary>
    private const int UnwatchedFrames = 8;

    /// <summary>False draws every frame as its groups and looks come (to compare the pixels with the kept picture's).</summary>
    public bool KeepsScreenPicture { get; set; } = true;

    /// <summary>Pictures of the whole screen, or of its still part, painted since the start (diagnostics).</summary>
    public long ScreenPicturesPainted { get; private set; }

    /// <summary>Frames put on screen from the whole screen's picture since the start (tests, diagnostics).</summary>
    public long FramesFromPicture { get; private set; }

    /// <summary>
    /// Draws the world's tree for this frame, from the screen's kept picture when it rests.
    /// <paramref name="background"/> is the colour the design area was cleared to.
    /// </summary>
    internal void DrawScene(World world, ColorF background)
    {
        _frameFromPicture = false;
        if (!Feather || !KeepsScreenPicture)
        {
            _frameLastValid = false;
            SceneDrawer.Draw(world, this);
            return;
        }
        if (_unwatchedFrames > 0)
        {
            _unwatchedFrames--;
            _frameLastValid = false;
            _framePictureValid = false;
            _stillPicture.PictureValid = false;
            _stillFrames = 0;
            SceneDrawer.Draw(world, this);
            return;
        }
        _frameNow ??= new DrawingRecord(this) { WholeFrame = true };
        _frameLast ??= new DrawingRecord(this) { WholeFrame = true };
        var now = _frameNow;
        now.Begin(_designToScreen, _scale, _designArea.X, _designArea.Y, _designArea.X + _designArea.Width, _designArea.Y + _designArea.Height);
        SceneDrawer.Draw(world, now);
        var still = _frameLastValid && _frameLastMatrix == _designToScreen ? now.StillFrom(_frameLast) : now.Count;
        if (still != 0 && now.Count - still < StillCallsWorthAPicture) still = now.Count;
        if (still == 0) _sameFrames++;
        else
        {
            _sameFrames = 0;
            _framePictureValid = false;
        }
        if (still > 0 && still < now.Count && still == _stillFrom) _stillFrames++;
        else
        {
            _stillFrames = still > 0 && still < now.Count ? 1 : 0;
            _stillPicture.PictureValid = false;
        }
        _stillFrom = still;
        _changedFrames = still == now.Count ? _changedFrames + 1 : 0;

        if (still == 0 && _sameFrames >= RestingFrames && _framePictureValid)
        {
            ShowFrame();
            _frameFromPicture = true;
            FramesFromPicture++;
        }
        else if (still > 0 && _stillFrames >= RestingFrames && _stillPicture.PictureValid)
        {
            // What changes is drawn first, the rest over it from its picture.
            now.Replay(this, 0, still);
            Show(_stillPicture);
            _frameFromPicture = true;
            FramesFromPicture++;
        }
        else
        {
            // Drawn as usual; a picture found at rest is painted before the next frame draws.
            now.Replay(this);
            _paintScreen = still == 0 && _sameFrames >= RestingFrames;
            _paintStill = still > 0 && _stillFrames >= RestingFrames;
        }
        if (_changedFrames >= 2)
        {
            // All of it moving: look again in a while whether some of it stopped.
            _unwatchedFrames = UnwatchedFrames;
            _changedFrames = 0;
        }
        (_frameNow, _frameLast) = (_frameLast, _frameNow);
        _frameLastValid = true;
        _frameLastMatrix = _designToScreen;
    }

    private bool _paintScreen, _paintStill;
    private readonly List<Layer> _layersToPaint = new();

    /// <summary>
    /// Paints the pictures the last frame found at rest (kept groups, looks, the screen's own), before
    /// anything of this frame is drawn: painted halfway through a frame, a picture waits for all that
    /// was drawn before it, which made the frame several times as long.
    /// <paramref name="background"/> is the colour the design area is cleared to.
    /// </summary>
    internal void PaintWaiting(ColorF background)
    {
        foreach (var layer in _layersToPaint)
            if (layer.HasPrevious && !layer.PictureValid && layer.DrawnWith == _designToScreen && !layer.Previous.IsEmpty)
                Paint(layer, layer.Previous);
        _layersToPaint.Clear();
        PaintWaitingLooks();
        var lastStillDrawn = _frameLastValid && _frameLastMatrix == _designToScreen;
        if (_paintScreen && lastStillDrawn && _frameLast != null) PaintFrame(_frameLast, background);
        if (_paintStill && lastStillDrawn && _frameLast != null) PaintStill(_frameLast, _stillFrom);
        _paintScreen = _paintStill = false;
    }

    /// <summary>
    /// Paints the calls of <paramref name="rec"/> from <paramref name="from"/> on into the picture of
    /// the still part, as a resting group's picture is painted (sized to the area they touch).
    /// </summary>
    private void PaintStill(DrawingRecord rec, int from)
    {
        _stillRecord ??= new DrawingRecord(this);
        _stillRecord.Begin(_designToScreen, _scale, _designArea.X, _designArea.Y, _designArea.X + _designArea.Width, _designArea.Y + _designArea.Height);
        // Written out whole: looks and kept groups in it are painted as their shapes.
        rec.Replay(_stillRecord, from, rec.Count);
        if (_stillRecord.IsEmpty) return;
        ScreenPicturesPainted++;
        Paint(_stillPicture, _stillRecord);
    }

    private void PaintFrame(DrawingRecord rec, ColorF background)
    {
        if (_framePicture.Id == 0 || _framePicture.Texture.Width != _width || _framePicture.Texture.Height != _height)
        {
            if (_framePicture.Id != 0) Raylib.UnloadRenderTexture(_framePicture);
            _framePicture = Raylib.LoadRenderTexture(Math.Max(1, _width), Math.Max(1, _height));
        }
        // The picture has the window's size: the shapes land on the very pixels they would on screen.
        ScreenPicturesPainted++;
        PaintInto(_framePicture, _designArea, Vector2.Zero, rec, background);
        _framePictureValid = true;
    }

    /// <summary>Copies the design area of the screen's picture to the screen, pixel for pixel (no blending: it is opaque).</summary>
    private void ShowFrame()
    {
        Straight();
        var a = _designArea;
        // The picture's rows are stored bottom up.
        var source = new Rectangle(a.X, _framePicture.Texture.Height - a.Y - a.Height, a.Width, -a.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(_framePicture.Texture, source, new Vector2(a.X, a.Y), Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void UnloadFrame()
    {
        if (_stillPicture.Picture.Id != 0) Raylib.UnloadRenderTexture(_stillPicture.Picture);
        _stillPicture.Picture = default;
        _stillPicture.PictureValid = false;
        if (_framePicture.Id != 0) Raylib.UnloadRenderTexture(_framePicture);
        _framePicture = default;
        _framePictureValid = false;
    }
}
