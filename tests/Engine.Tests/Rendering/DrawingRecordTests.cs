using System.Globalization;
using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.Rendering;

public class DrawingRecordTests
{
    /// <summary>Writes every call down as text, arguments in order.</summary>
    private sealed class CallLog : NullRenderer
    {
        public readonly List<string> Calls = new();
        private void Log(string name, params object[] args) => Calls.Add(name + "(" + string.Join(",", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))) + ")");
        public override void SetTransform(in Matrix3x2 m) => Log("T", m.M11, m.M12, m.M21, m.M22, m.M31, m.M32);
        public override void FillRect(float x, float y, float w, float h, ColorF c) => Log("Rect", x, y, w, h, c);
        public override void FillRoundedRect(float x, float y, float w, float h, float r, ColorF c) => Log("Round", x, y, w, h, r, c);
        public override void FillGradient(float x, float y, float w, float h, float r, ColorF t, ColorF b) => Log("Grad", x, y, w, h, r, t, b);
        public override void StrokeRoundedRect(float x, float y, float w, float h, float r, float th, ColorF c) => Log("Stroke", x, y, w, h, r, th, c);
        public override void FillRoundedRectBand(float x, float y, float w, float h, float r, float b0, float b1, ColorF c) => Log("Band", x, y, w, h, r, b0, b1, c);
        public override void FillRoundedRing(float x, float y, float w, float h, float r, float hx, float hy, float hw, float hh, float hr, ColorF c) => Log("Ring", x, y, w, h, r, hx, hy, hw, hh, hr, c);
        public override void FillGradientRing(float x, float y, float w, float h, float r, float hx, float hy, float hw, float hh, float hr, ColorF t, ColorF b) => Log("GRing", x, y, w, h, r, hx, hy, hw, hh, hr, t, b);
        public override void FillEllipse(float cx, float cy, float rx, float ry, ColorF c) => Log("Ellipse", cx, cy, rx, ry, c);
        public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, ColorF col) => Log("Tri", a, b, c, col);
        public override void DrawLine(Vector2 a, Vector2 b, float th, ColorF c) => Log("Line", a, b, th, c);
        public override void DrawTexture(TextureHandle t, float x, float y, float w, float h, ColorF c) => Log("Tex", t.Path, x, y, w, h, c);
        public override void DrawText(string s, float x, float top, float size, bool bold, ColorF c) => Log("Text", s, x, top, size, bold, c);
        public override void PushClip(float x, float y, float w, float h) => Log("Push", x, y, w, h);
        public override void PopClip() => Log("Pop");
    }

    private static readonly ColorF Red = new(1, 0, 0, 1);
    private static readonly ColorF Blue = new(0, 0, 1, 0.5f);
    private static readonly TextureHandle Picture = new("pic.png");

    // One call of every kind, each with distinct arguments, so a swapped argument shows.
    private static void DrawScene(IRenderer r, string text = "12", ColorF? tint = null, float x = 1)
    {
        r.SetTransform(Matrix3x2.CreateTranslation(10, 20));
        r.FillRect(x, 2, 3, 4, Red);
        r.FillRoundedRect(5, 6, 7, 8, 9, tint ?? Red);
        r.FillGradient(1, 2, 3, 4, 5, Red, Blue);
        r.StrokeRoundedRect(1, 2, 30, 40, 5, 6, Blue);
        r.FillRoundedRectBand(1, 2, 30, 40, 5, 6, 7, Red);
        r.PushClip(-5, -6, 70, 80);
        r.FillRoundedRing(1, 2, 30, 40, 5, 6, 7, 8, 9, 10, Blue);
        r.FillGradientRing(1, 2, 30, 40, 5, 6, 7, 8, 9, 10, Red, Blue);
        r.PopClip();
        r.FillEllipse(1, 2, 3, 4, Red);
        r.FillTriangle(new(1, 2), new(3, 4), new(5, 6), Blue);
        r.DrawLine(new(1, 2), new(3, 4), 5, Red);
        r.DrawTexture(Picture, 1, 2, 3, 4, Blue);
        r.DrawText(text, 1, 2, 30, true, Red);
    }

    private static DrawingRecord Record(Action<IRenderer> draw, float clipW = 1080, float clipH = 1920)
    {
        var rec = new DrawingRecord(ApproximateFontMetrics.Instance);
        rec.Begin(Matrix3x2.Identity, 1f, 0, 0, clipW, clipH);
        draw(rec);
        return rec;
    }

    [Fact]
    public void Replaying_a_recording_makes_the_same_calls_in_the_same_order()
    {
        var direct = new CallLog();
        DrawScene(direct);
        var replayed = new CallLog();
        Record(r => DrawScene(r)).Replay(replayed);
        Assert.Equal(direct.Calls, replayed.Calls);
    }

    public static TheoryData<string, Action<IRenderer>, bool> Changes => new()
    {
        { "the same drawing", r => DrawScene(r), true },
        { "an equal text in another string", r => DrawScene(r, new string("12".ToCharArray())), true },
        { "another text", r => DrawScene(r, "13"), false },
        { "another colour", r => DrawScene(r, tint: Blue), false },
        { "a shape moved", r => DrawScene(r, x: 1.5f), false },
        { "one call more", r => { DrawScene(r); r.FillRect(0, 0, 1, 1, Red); }, false },
        { "the object moved", r => { r.SetTransform(Matrix3x2.CreateTranslation(0, 1)); DrawScene(r); }, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_recording_matches_only_the_same_drawing(string what, Action<IRenderer> draw, bool same)
    {
        var first = Record(r => DrawScene(r));
        Assert.True(same == Record(draw).SameAs(first), what);
    }

    [Fact]
    public void The_area_covers_what_is_drawn_inside_the_clip_and_no_more()
    {
        // A rect at 100..150 x 200..260, moved by 10 x 20: whole pixels around it, with room for a soft edge.
        var rec = Record(r =>
        {
            r.SetTransform(Matrix3x2.CreateTranslation(10, 20));
            r.FillRect(100, 200, 50, 60, Red);
        });
        Assert.InRange(rec.MinX, 104, 110);
        Assert.InRange(rec.MinY, 214, 220);
        Assert.InRange(rec.MaxX, 160, 166);
        Assert.InRange(rec.MaxY, 280, 286);

        // What lies wholly outside the clip leaves nothing to draw; a clip cuts the area down.
        Assert.True(Record(r => r.FillRect(2000, 10, 50, 50, Red)).IsEmpty);
        var clipped = Record(r =>
        {
            r.PushClip(0, 0, 120, 120);
            r.FillRoundedRect(100, 100, 300, 300, 10, Red);
            r.PopClip();
        });
        Assert.Equal((100f - 3f, 120f), (clipped.MinX, clipped.MaxX));
        Assert.True(Record(r =>
        {
            r.PushClip(0, 0, 50, 50);
            r.DrawText("far away", 500, 500, 20, false, Red);
            r.PopClip();
        }).IsEmpty);
    }

    // A tile: its group at (gx, gy), scaled by s, with a child 4 units up, drawn relative to it.
    private static DrawingRecord Tile(float gx, float gy, ColorF color, float s = 1f, bool marked = false)
    {
        var root = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(gx, gy);
        return Record(r =>
        {
            var rec = (DrawingRecord)r;
            if (marked) rec.BeginLook(Picture, root);
            r.SetTransform(root);
            r.FillRoundedRect(-40, -40, 80, 80, 12, color);
            r.SetTransform(Matrix3x2.CreateTranslation(0, 4) * root);
            r.DrawText("7", -10, 20, 40, true, Red);
            if (marked) rec.EndLook();
        });
    }

    [Fact]
    public void A_look_is_the_same_wherever_its_group_is_and_only_there()
    {
        var here = Tile(100, 200, Red);
        var rootHere = Matrix3x2.CreateTranslation(100, 200);
        // Moved by a fraction: the same look relative to its group.
        Assert.True(Tile(333.3f, -71.7f, Red).SameLookAs(here, Matrix3x2.CreateTranslation(333.3f, -71.7f), rootHere));
        Assert.Equal(here.LookHash(), Tile(333.3f, -71.7f, Red).LookHash());
        // Another colour: another look.
        Assert.False(Tile(333.3f, -71.7f, Blue).SameLookAs(here, Matrix3x2.CreateTranslation(333.3f, -71.7f), rootHere));
        // Kept for later, a copy stays the same look.
        var kept = new DrawingRecord(ApproximateFontMetrics.Instance);
        kept.CopyFrom(here);
        Assert.True(kept.SameLookAs(here, rootHere, rootHere));
        Assert.Equal((here.MinX, here.MaxY), (kept.MinX, kept.MaxY));
    }

    [Fact]
    public void A_marked_look_replays_its_calls_on_a_renderer_without_an_atlas()
    {
        var plain = new CallLog();
        Tile(10, 20, Red).Replay(plain);
        var marked = new CallLog();
        Tile(10, 20, Red, marked: true).Replay(marked);
        Assert.Equal(plain.Calls, marked.Calls);
        // The marks belong to the drawing: a kept group with the look elsewhere changed.
        Assert.False(Tile(10, 20, Red, marked: true).SameAs(Tile(11, 20, Red, marked: true)));
    }
}

public class WholeFrameRecordTests
{
    private static readonly ColorF Red = new(1, 0, 0, 1);

    // A background drawn first, a kept group (a panel) and a look (a tile) inside another kept group.
    private static (World world, GameObject background, Label label, GameObject tile) Screen()
    {
        var world = new World();
        var root = new GameObject("root", world: world) { Size = new Vector2(1080, 1920) };
        var background = ShapeKit.Rect(root, "background", Red, new Vector2(1080, 1920), Vector2.Zero).GameObject;
        var panel = new GameObject("panel", root) { Size = new Vector2(400, 300) };
        panel.AddComponent<DrawCache>();
        ShapeKit.Rect(panel, "frame", ColorF.White, new Vector2(400, 300), Vector2.Zero, 20);
        var label = ShapeKit.Label(panel, "title", "Settings", 40, Red, new Vector2(300, 60), new Vector2(0, 100));
        var board = new GameObject("board", root) { Size = new Vector2(500, 500) };
        board.AddComponent<DrawCache>();
        var tile = new GameObject("tile", board) { Size = new Vector2(90, 90) };
        tile.AddComponent<LookCache>();
        ShapeKit.Rect(tile, "face", ColorF.White, new Vector2(90, 90), Vector2.Zero, 12);
        return (world, background, label, tile);
    }

    private static DrawingRecord Frame(World world)
    {
        var rec = new DrawingRecord(ApproximateFontMetrics.Instance) { WholeFrame = true };
        rec.Begin(Matrix3x2.Identity, 1f, 0, 0, 1080, 1920);
        SceneDrawer.Draw(world, rec);
        return rec;
    }

    private sealed class Count : NullRenderer
    {
        public readonly List<string> Calls = new();
        public override void SetTransform(in Matrix3x2 m) => Calls.Add($"T {m.M31} {m.M32}");
        public override void FillRect(float x, float y, float w, float h, ColorF c) => Calls.Add($"Rect {x} {y} {w} {h}");
        public override void FillRoundedRect(float x, float y, float w, float h, float r, ColorF c) => Calls.Add($"Round {x} {y} {w} {h}");
        public override void DrawText(string s, float x, float top, float size, bool bold, ColorF c) => Calls.Add($"Text {s}");
    }

    [Fact]
    public void A_whole_frame_recording_replays_what_the_tree_draws_directly()
    {
        var (world, _, _, _) = Screen();
        var direct = new Count();
        SceneDrawer.Draw(world, direct);
        var replayed = new Count();
        Frame(world).Replay(replayed);
        Assert.NotEmpty(direct.Calls);
        Assert.Equal(direct.Calls, replayed.Calls);
    }

    [Fact]
    public void The_still_part_starts_at_the_first_group_after_the_last_change()
    {
        var (world, background, label, tile) = Screen();
        var first = Frame(world);
        Assert.Equal(0, Frame(world).StillFrom(first));

        // The background moved: everything from the group drawn after it on is still.
        background.LocalPosition = new Vector2(0, 1);
        var moved = Frame(world);
        var still = moved.StillFrom(first);
        Assert.InRange(still, 1, moved.Count - 1);
        var after = new Count();
        moved.Replay(after, still, moved.Count);
        Assert.DoesNotContain(after.Calls, c => c.StartsWith("Rect", StringComparison.Ordinal));
        Assert.Contains("Text Settings", after.Calls);

        // A change inside the panel's group: the still part starts after the whole group.
        label.Text = "Settings!";
        var inPanel = Frame(world);
        var fromBoard = inPanel.StillFrom(moved);
        var rest = new Count();
        inPanel.Replay(rest, fromBoard, inPanel.Count);
        Assert.DoesNotContain(rest.Calls, c => c.StartsWith("Text", StringComparison.Ordinal));
        Assert.Contains(rest.Calls, c => c.StartsWith("Round -45", StringComparison.Ordinal));

        // The last thing drawn changed: nothing is still.
        tile.LocalPosition = new Vector2(3, 0);
        var last = Frame(world);
        Assert.Equal(last.Count, last.StillFrom(inPanel));
    }
}
