using Fivefold.Engine.UI;

namespace Fivefold.Engine.Rendering;

/// <summary>Walks the tree in draw order and asks each visible graphic to draw itself.</summary>
public static class SceneDrawer
{
    public static void Draw(World world, IRenderer renderer, bool skipGraphics = false)
    {
        if (skipGraphics) return;
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++) DrawNode(roots[i], renderer, 1f);
    }

    private static void DrawNode(GameObject go, IRenderer r, float alpha)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        IClipper? clipper = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { Enabled: true } g) alpha *= g.Alpha;
            if (comps[i] is IClipper { ClipsChildren: true } cl && comps[i].Enabled) clipper = cl;
        }
        if (alpha <= 0.001f) return;
        // A resting group may be drawn from its kept picture (window only).
        if (r is RaylibRenderer raylib && go.GetComponent<DrawCache>() is { Enabled: true } cache && raylib.BeginLayer(cache) is { } record)
        {
            DrawContents(go, record, alpha, clipper);
            raylib.EndLayer(cache);
            return;
        }
        if (r is DrawingRecord { WholeFrame: true } frame && go.GetComponent<DrawCache>() is { Enabled: true } kept)
        {
            // Written down for the whole frame: its replay on the window keeps the group's picture.
            frame.BeginLayer(kept);
            DrawContents(go, frame, alpha, clipper);
            frame.EndLayer();
            return;
        }
        // A look drawn again and again in other places may be laid from the atlas as one quad (window only).
        if (go.GetComponent<LookCache>() is { Enabled: true } look)
        {
            if (r is RaylibRenderer window && window.BeginLook() is { } lookRecord)
            {
                DrawContents(go, lookRecord, alpha, clipper);
                window.EndLook(look, go.LocalToWorld);
                return;
            }
            if (r is DrawingRecord recording)
            {
                // Inside a kept group's recording: marked, so its replay can take the atlas too.
                recording.BeginLook(look, go.LocalToWorld);
                DrawContents(go, recording, alpha, clipper);
                recording.EndLook();
                return;
            }
        }
        DrawContents(go, r, alpha, clipper);
    }

    private static void DrawContents(GameObject go, IRenderer r, float alpha, IClipper? clipper)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { Enabled: true } g && g.Visible)
            {
                r.SetTransform(go.LocalToWorld);
                g.DrawGraphic(r, alpha);
            }
        }
        if (clipper != null)
        {
            r.SetTransform(go.LocalToWorld);
            var (x, y, w, h) = go.LocalRect;
            r.PushClip(x, y, w, h);
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], r, alpha);
        if (clipper != null) r.PopClip();
    }
}

/// <summary>A component whose object clips its children to its rectangle (scroll views, masks).</summary>
public interface IClipper
{
    bool ClipsChildren { get; }
}
