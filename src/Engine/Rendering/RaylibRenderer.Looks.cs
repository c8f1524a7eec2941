using System.Numerics;
using Fivefold.Engine.UI;
using Raylib_cs;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// Pictures of looks (<see cref="LookCache"/>): a group's drawing is recorded relative to its own
/// matrix; the first time a look holds still for two frames it is painted into one shared atlas,
/// and every group of that look is then laid on screen as one textured quad from it. All quads of
/// the atlas go out in one batch, where each tile drawn from scratch was a few hundred triangles.
/// The atlas holds colours already multiplied by their coverage, laid over the screen with the
/// matching blend, as the kept pictures of resting groups are.
/// </summary>
public sealed partial class RaylibRenderer
{
    private sealed class LookEntry
    {
        public readonly DrawingRecord Record;
        public Matrix3x2 Root;
        public int Hash;
        public int X, Y, W, H;
        public long LastFrame;

        public LookEntry(IFontMetrics metrics) => Record = new DrawingRecord(metrics);
    }

    /// <summary>What a cached group kept of its last frame.</summary>
    private sealed class LookState
    {
        public DrawingRecord Previous = null!;
        public Matrix3x2 PreviousRoot;
        public bool HasPrevious;
    }

    private RenderTexture2D _atlas;
    private readonly List<LookEntry> _lookEntries = new();
    private int _shelfX, _shelfY, _shelfH;
    private DrawingRecord? _lookScratch;
    private bool _lookActive;
    private bool _painting;
    private bool _premultiplied;

    /// <summary>Pixels between two pictures of the atlas.</summary>
    private const int AtlasGap = 2;

    /// <summary>False draws every look as its shapes (to compare pixels of moving groups frame for frame).</summary>
    public bool LooksFromAtlas { get; set; } = true;

    /// <summary>Looks drawn from the atlas, painted into it and drawn as usual since the start (tests, diagnostics).</summary>
    public (long fromAtlas, long painted, long drawn) LookCounts => (_fromAtlas, _painted, _drawnDirectly);

    private long _fromAtlas, _painted, _drawnDirectly;

    /// <summary>
    /// Starts recording a look: the renderer its group draws on, or null to draw it directly
    /// (multisampled windows, inside another look, or while a picture is painted).
    /// </summary>
    internal IRenderer? BeginLook()
    {
        if (!Feather || !LooksFromAtlas || _lookActive || _painting || _recording != null) return null;
        _lookScratch ??= new DrawingRecord(this);
        // Recorded whole: the quad is clipped on screen as the shapes would be.
        _lookScratch.Begin(_designToScreen, _scale, -1e9f, -1e9f, 1e9f, 1e9f);
        _lookActive = true;
        return _lookScratch;
    }

    /// <summary>Ends a look's recording and puts it on screen: from the atlas, newly painted into it, or drawn as usual.</summary>
    internal void EndLook(object cache, in Matrix3x2 root)
    {
        _lookActive = false;
        var rec = _lookScratch!;
        if (rec.IsEmpty) return;
        var state = Remember(cache);
        var moving = !state.HasPrevious || !DrawingRecord.Near(state.PreviousRoot, root, 1e-4f);
        var entry = rec.HasClip ? null : Find(rec, root, moving);
        // A look is painted once its group holds still for two frames, in place and in size (a
        // tile popping in scales as a whole: each of its sizes on the way would take a picture of
        // its own that is never used again). A fading or turning one never is.
        // At rest: drawn as usual this once, and painted before the next frame draws anything.
        if (entry == null && !moving && !rec.HasClip && !_paintingFrame && rec.SameLookAs(state.Previous, root, state.PreviousRoot))
            WaitToPaint(rec, root);
        if (entry == null)
        {
            // Changing (scaled, fading, turning), clipped inside, or too big: drawn as usual.
            _drawnDirectly++;
            rec.Replay(this);
        }
        else
        {
            _fromAtlas++;
            ShowLook(entry, root);
        }
        // The scratch recording becomes the group's last frame; its old one is the next scratch.
        (state.Previous, _lookScratch) = (rec, state.Previous);
        state.PreviousRoot = root;
        state.HasPrevious = true;
    }

    private LookState Remember(object cache)
    {
        var holder = (LookCache)cache;
        if (holder.RendererState is LookState state) return state;
        state = new LookState { Previous = new DrawingRecord(this) };
        holder.RendererState = state;
        return state;
    }

    /// <summary>
    /// A picture of this look in the atlas: the same drawing relative to its group, the same scale
    /// and turn, and at rest also the same place within a pixel (so the quad's pixels are the
    /// shapes' own); a moving group takes any picture of its look.
    /// </summary>
    private LookEntry? Find(DrawingRecord rec, in Matrix3x2 root, bool moving)
    {
        var hash = rec.LookHash();
        var screen = root * _designToScreen;
        var phase = Phase(screen);
        foreach (var e in _lookEntries)
        {
            if (e.Hash != hash) continue;
            var painted = e.Root * _designToScreen;
            if (!SameLinear(screen, painted)) continue;
            if (!moving && Vector2.DistanceSquared(phase, Phase(painted)) > 1e-6f) continue;
            if (!rec.SameLookAs(e.Record, root, e.Root)) continue;
            e.LastFrame = _frame;
            return e;
        }
        return null;
    }

    private static Vector2 Phase(in Matrix3x2 m) => new(m.M31 - MathF.Floor(m.M31), m.M32 - MathF.Floor(m.M32));

    private static bool SameLinear(in Matrix3x2 a, in Matrix3x2 b) =>
        MathF.Abs(a.M11 - b.M11) <= 1e-4f && MathF.Abs(a.M12 - b.M12) <= 1e-4f &&
        MathF.Abs(a.M21 - b.M21) <= 1e-4f && MathF.Abs(a.M22 - b.M22) <= 1e-4f;

    private readonly List<(DrawingRecord rec, Matrix3x2 root)> _looksToPaint = new();
    private readonly Stack<DrawingRecord> _spareRecords = new();
    private readonly List<LookEntry> _newLooks = new();
    private readonly List<PaintJob> _lookJobs = new();

    private void WaitToPaint(DrawingRecord rec, in Matrix3x2 root)
    {
        var copy = _spareRecords.Count > 0 ? _spareRecords.Pop() : new DrawingRecord(this);
        copy.CopyFrom(rec);
        _looksToPaint.Add((copy, root));
    }

    /// <summary>
    /// Paints the looks the last frame found at rest (one picture for groups that look alike), all
    /// of them in one pass over the atlas: a new board brings a dozen looks or more at once, and
    /// each pass of its own waited for the one before it. A full atlas grows once to twice its
    /// side with the pictures it holds; only a full atlas of the largest side starts again.
    /// </summary>
    private void PaintWaitingLooks()
    {
        if (_looksToPaint.Count == 0) return;
        var side = Math.Max(AtlasSide(), _atlas.Id == 0 ? 0 : _atlas.Texture.Width);
        if (_atlas.Id == 0 || _atlas.Texture.Width != side) NewAtlas(side);
        _newLooks.Clear();
        var startedOver = false;
        for (var i = 0; i < _looksToPaint.Count; i++)
        {
            var (rec, root) = _looksToPaint[i];
            if (Find(rec, root, moving: false) != null) continue;
            var w = Math.Max(1, (int)(rec.MaxX - rec.MinX));
            var h = Math.Max(1, (int)(rec.MaxY - rec.MinY));
            // Too big for the atlas: such a group keeps being drawn as its shapes.
            if (w + AtlasGap > side / 2 || h + AtlasGap > side / 2) continue;
            if (!Place(w, h, side, out var x, out var y))
            {
                if (startedOver) continue;
                startedOver = true;
                if (side < MaxAtlasSide)
                {
                    // Grown: what it held is copied over as it is, and packing goes on beside it.
                    side *= 2;
                    GrowAtlas(side);
                    startedOver = false;
                    i--;
                    continue;
                }
                // Full: start again with the looks in use now (the others are painted again as they come).
                ClearAtlas();
                _newLooks.Clear();
                i = -1;
                continue;
            }
            var entry = new LookEntry(this) { Root = root, Hash = rec.LookHash(), X = x, Y = y, W = w, H = h, LastFrame = _frame };
            // Its calls, and where the picture sits on screen for the group it is painted from.
            entry.Record.CopyFrom(rec);
            _lookEntries.Add(entry);
            _newLooks.Add(entry);
        }
        _lookJobs.Clear();
        // Whole pixels only: the shapes land on the same pixels within a pixel as on screen.
        foreach (var e in _newLooks)
            _lookJobs.Add(new PaintJob(new Rectangle(e.X, e.Y, e.W, e.H), new Vector2(e.X - e.Record.MinX, e.Y - e.Record.MinY), e.Record));
        PaintInto(_atlas, _lookJobs);
        _painted += _newLooks.Count;
        foreach (var (rec, _) in _looksToPaint) _spareRecords.Push(rec);
        _looksToPaint.Clear();
        _newLooks.Clear();
    }

    /// <summary>A new, empty atlas of <paramref name="side"/> pixels.</summary>
    private void NewAtlas(int side)
    {
        if (_atlas.Id != 0) Raylib.UnloadRenderTexture(_atlas);
        _atlas = LoadPicture(side, side);
        Raylib.SetTextureFilter(_atlas.Texture, TextureFilter.Point);
        ClearAtlas();
    }

    /// <summary>
    /// Replaces the atlas with one of <paramref name="side"/> pixels holding the same pictures at the
    /// same places (copied pixel for pixel in one quad, not painted again); the shelf being filled
    /// goes on to the new width, the shelves after it use all of it.
    /// </summary>
    private void GrowAtlas(int side)
    {
        var old = _atlas;
        var grown = LoadPicture(side, side);
        Raylib.SetTextureFilter(grown.Texture, TextureFilter.Point);
        Straight();
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(grown);
        Raylib.EndScissorMode();
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.DisableColorBlend();
        // Stored bottom up, the old picture is read upside down to land the right way up.
        var w = old.Texture.Width;
        var h = old.Texture.Height;
        Raylib.DrawTextureRec(old.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        if (_clips.Count > 0) Apply(_clips.Peek());
        Raylib.UnloadRenderTexture(old);
        _atlas = grown;
    }

    /// <summary>
    /// The largest atlas: at a window scale where a tile's place falls on a fraction of a pixel, each
    /// look needs a picture for each of the board's 25 places (a picture laid elsewhere within a
    /// pixel would not give the shapes' own pixels), a few hundred pictures in all.
    /// </summary>
    private const int MaxAtlasSide = 2048;

    /// <summary>Atlas size: room for a few dozen tiles at the window's scale.</summary>
    private int AtlasSide() => _scale > 0.75f ? 2048 : 1024;

    private void ClearAtlas()
    {
        _lookEntries.Clear();
        _shelfX = _shelfY = _shelfH = 0;
    }

    /// <summary>Shelf packing: left to right, then a new shelf under the tallest picture of the last one.</summary>
    private bool Place(int w, int h, int side, out int x, out int y)
    {
        if (_shelfX + w + AtlasGap > side)
        {
            _shelfY += _shelfH + AtlasGap;
            _shelfX = 0;
            _shelfH = 0;
        }
        x = _shelfX;
        y = _shelfY;
        if (_shelfY + h + AtlasGap > side) return false;
        _shelfX += w + AtlasGap;
        _shelfH = Math.Max(_shelfH, h);
        return true;
    }

    /// <summary>Lays the picture where the group is now: moved by the whole pixels the group moved since it was painted.</summary>
    private void ShowLook(LookEntry entry, in Matrix3x2 root)
    {
        var now = root * _designToScreen;
        var then = entry.Root * _designToScreen;
        var dx = MathF.Round(now.M31 - then.M31);
        var dy = MathF.Round(now.M32 - then.M32);
        var x0 = entry.Record.MinX + dx + _shift.X;
        var y0 = entry.Record.MinY + dy + _shift.Y;
        var side = (float)_atlas.Texture.Width;
        // The atlas's rows are stored bottom up: a picture's top row is at 1 - y / side.
        var u0 = entry.X / side;
        var u1 = (entry.X + entry.W) / side;
        var v0 = 1f - entry.Y / side;
        var v1 = 1f - (entry.Y + entry.H) / side;
        Premultiplied();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y0 + entry.H);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x0 + entry.W, y0 + entry.H);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x0 + entry.W, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Switches to the blend of coverage-multiplied pictures (kept until something else is drawn).</summary>
    private void Premultiplied()
    {
        if (_premultiplied) return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _premultiplied = true;
    }

    /// <summary>Back to the usual blend before anything other than a picture is drawn.</summary>
    private void Straight()
    {
        if (!_premultiplied) return;
        Raylib.EndBlendMode();
        _premultiplied = false;
    }

    private void UnloadLooks()
    {
        if (_atlas.Id != 0) Raylib.UnloadRenderTexture(_atlas);
        _atlas = default;
        ClearAtlas();
    }
}
