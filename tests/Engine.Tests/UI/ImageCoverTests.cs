using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.UI;

/// <summary>
/// An image covered by an opaque one drawn after it leaves out what is covered, and draws whole
/// whenever the cover would not hide it for certain: the picture must never change.
/// </summary>
public class ImageCoverTests
{
    private sealed class Calls : NullRenderer
    {
        public readonly List<string> Seen = new();
        public (float bottom, float top) Band;
        public override void FillRoundedRect(float x, float y, float w, float h, float radius, ColorF color) => Seen.Add("whole");
        public override void FillRoundedRectBand(float x, float y, float w, float h, float radius, float bandBottom, float bandTop, ColorF color)
        {
            Seen.Add("band");
            Band = (bandBottom, bandTop);
        }
        public override void FillRoundedRing(float x, float y, float w, float h, float radius, float hx, float hy, float hw, float hh, float holeRadius, ColorF color) => Seen.Add("ring");
        public override void FillGradient(float x, float y, float w, float h, float radius, ColorF top, ColorF bottom) => Seen.Add("gradient");
        public override void FillGradientRing(float x, float y, float w, float h, float radius, float hx, float hy, float hw, float hh, float holeRadius, ColorF top, ColorF bottom) => Seen.Add("gradient ring");
    }

    public enum Case { InnerPanel, TileOverShadow, SameShapeOnTop, SeeThroughCover, FadedGroup, HiddenCover, TurnedCover, ClippedCover, CoverPokesOut, CoverInMiddle, InsideWideClip, GradientAround, GradientUnderShiftedCover }

    [Theory]
    [InlineData(Case.InnerPanel, "ring")]
    [InlineData(Case.TileOverShadow, "band")]
    [InlineData(Case.SameShapeOnTop, "")]
    [InlineData(Case.SeeThroughCover, "whole")]
    [InlineData(Case.FadedGroup, "whole")]
    [InlineData(Case.HiddenCover, "whole")]
    [InlineData(Case.TurnedCover, "whole")]
    [InlineData(Case.ClippedCover, "whole")]
    [InlineData(Case.CoverPokesOut, "whole")]
    [InlineData(Case.CoverInMiddle, "whole")]
    [InlineData(Case.InsideWideClip, "ring")]
    [InlineData(Case.GradientAround, "gradient ring")]
    [InlineData(Case.GradientUnderShiftedCover, "gradient")]
    public void CoveredImagesDrawOnlyWhatShows(Case c, string expected)
    {
        var world = new World();
        var root = new GameObject("root", world: world) { Size = new Vector2(1000, 1000) };
        var back = Rounded(root, "back", new Vector2(200, 200), 30);
        var coverParent = root;
        if (c is Case.GradientAround or Case.GradientUnderShiftedCover)
        {
            back.Shape = ImageShape.Gradient;
            back.GradientBottom = ColorF.Black;
        }
        if (c is Case.ClippedCover or Case.InsideWideClip)
        {
            coverParent = new GameObject("clip", root) { Size = c == Case.ClippedCover ? new Vector2(50, 50) : new Vector2(400, 400) };
            coverParent.AddComponent<RectMask>();
        }
        if (c == Case.FadedGroup)
        {
            coverParent = new GameObject("group", root);
            coverParent.AddComponent<CanvasGroup>().Alpha = 0.5f;
        }
        var cover = Rounded(coverParent, "cover", c switch
        {
            Case.InnerPanel or Case.InsideWideClip or Case.GradientAround or Case.GradientUnderShiftedCover or Case.ClippedCover or Case.FadedGroup or Case.HiddenCover or Case.SeeThroughCover or Case.TurnedCover => new Vector2(160, 160),
            Case.CoverPokesOut => new Vector2(160, 240),
            Case.CoverInMiddle => new Vector2(200, 60),
            _ => new Vector2(200, 200),
        }, 30);
        if (c == Case.TileOverShadow) back.GameObject.LocalPosition = new Vector2(0, -10);
        if (c == Case.GradientUnderShiftedCover) cover.GameObject.LocalPosition = new Vector2(0, 60);
        if (c == Case.SeeThroughCover) cover.Color = ColorF.White.WithAlpha(0.6f);
        if (c == Case.HiddenCover) cover.GameObject.SetActive(false);
        if (c == Case.TurnedCover) cover.GameObject.LocalRotation = 10f;
        back.CoveredBy = cover;

        var r = new Calls();
        SceneDrawer.Draw(world, r);
        // The first call is the covered image's; the cover draws itself whole after it.
        var expectedCalls = expected == "" ? new List<string>() : [expected];
        if (c != Case.HiddenCover) expectedCalls.Add("whole");
        Assert.Equal(expectedCalls, r.Seen);
        if (c == Case.TileOverShadow)
        {
            // The shadow (local -100..100) shows below the tile's straight sides, which start at -90 + 30 here.
            Assert.Equal((-100f, -60f), r.Band);
        }
    }

    private static Image Rounded(GameObject parent, string name, Vector2 size, float radius)
    {
        var img = ShapeKit.Shape(parent, name, ImageShape.RoundedRect, ColorF.White, size, Vector2.Zero, radius);
        return img;
    }
}
