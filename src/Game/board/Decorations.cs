using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// A repeating pattern of soft rounded diamonds over the object's rectangle; <see cref="offset"/>
/// slides the pattern (in tiles), as a texture offset slides a tiled picture.
/// </summary>
public sealed class TilingPattern : Graphic
{
    /// <summary>Distance between two motifs, in local units.</summary>
    public float tileSize = 120f;

    /// <summary>Size of one motif as a share of the tile.</summary>
    public float motifScale = 0.22f;

    /// <summary>Texture offset in tiles (only its fractional part matters).</summary>
    public Vector2 offset;

    protected override void DrawGraphic(IRenderer r, float alpha)
    {
        var (x, y, w, h) = GameObject.LocalRect;
        if (tileSize <= 1f || w <= 0 || h <= 0) return;
        var c = Color with { A = Color.A * alpha };
        var fx = offset.X - MathF.Floor(offset.X);
        var fy = offset.Y - MathF.Floor(offset.Y);
        var half = tileSize * motifScale / 2f;
        var columns = (int)MathF.Ceiling(w / tileSize) + 1;
        var rows = (int)MathF.Ceiling(h / tileSize) + 1;
        for (var row = -1; row < rows; row++)
            for (var col = -1; col < columns; col++)
            {
                // Every other row is shifted by half a tile, like a brick pattern.
                var cx = x + (col + fx + (row & 1) * 0.5f) * tileSize;
                var cy = y + (row + fy) * tileSize;
                if (cx - half < x || cx + half > x + w || cy - half < y || cy + half > y + h) continue;
                r.FillTriangle(new Vector2(cx - half, cy), new Vector2(cx, cy + half), new Vector2(cx + half, cy), c);
                r.FillTriangle(new Vector2(cx - half, cy), new Vector2(cx + half, cy), new Vector2(cx, cy - half), c);
            }
    }
}

/// <summary>
/// Slides a tiled pattern: when the screen starts it puts the offset at (0, 0), waits
/// <see cref="delay"/> seconds, then each frame adds <see cref="speed"/> x frame time to the offset
/// while <see cref="enabledMoving"/> holds.
/// </summary>
public sealed class AnimatedTilingTexture : Component
{
    public TilingPattern? material;
    public Vector2 speed;
    public float delay;
    public bool enabledMoving = true;

    private bool _moving;

    protected override void Start()
    {
        if (material == null) return;
        material.offset = Vector2.Zero;
        StartRoutine(beginAfterDelay());
    }

    private IEnumerator beginAfterDelay()
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        _moving = true;
    }

    protected override void Update()
    {
        if (!_moving || !enabledMoving || material == null) return;
        material.offset += speed * World.Clock.DeltaTime;
    }
}

/// <summary>
/// Keeps its object on a drawing layer and order: the order is its place among its siblings,
/// set when created and put back each frame if something moved it.
/// </summary>
public sealed class MeshSortingOrder : Component
{
    /// <summary>Name of the drawing layer (kept on the object's tag).</summary>
    public string sortingLayerName = "Default";

    /// <summary>Place among the siblings (0 is drawn first).</summary>
    public int sortingOrder;

    protected override void Awake() => apply();

    protected override void Update()
    {
        if (GameObject.Tag != sortingLayerName || GameObject.SiblingIndex != Math.Min(sortingOrder, siblingCount() - 1)) apply();
    }

    private int siblingCount() => GameObject.Parent?.ChildCount ?? GameObject.World.Roots.Count;

    private void apply()
    {
        GameObject.Tag = sortingLayerName;
        GameObject.SetSiblingIndex(sortingOrder);
    }
}
