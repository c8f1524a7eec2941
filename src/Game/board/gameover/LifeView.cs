using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// A heart drawn from a turned square and two circles. The square is the heart's fading image; the
/// circles follow its alpha every frame, so a fade of the image fades the whole heart.
/// </summary>
public sealed class HeartShape : Component
{
    public Image main = null!;
    public readonly List<Image> parts = new();

    protected override void LateUpdate() => sync();

    public void sync()
    {
        foreach (var p in parts) p.Alpha = main.Alpha;
    }

    /// <summary>Builds a heart of the given width under <paramref name="parent"/>; returns its fading image.</summary>
    public static HeartShape build(GameObject parent, string name, float width, ColorF color)
    {
        var root = new GameObject(name, parent) { Size = new Vector2(width, width) };
        var heart = root.AddComponent<HeartShape>();
        var side = width * 0.56f;
        var square = new GameObject("square", root) { Size = new Vector2(side, side) };
        square.LocalPosition = new Vector2(0, -width * 0.12f);
        square.LocalRotation = 45f;
        heart.main = square.AddComponent<Image>();
        heart.main.Shape = ImageShape.RoundedRect;
        heart.main.CornerRadius = side * 0.12f;
        heart.main.Color = color;
        heart.main.RaycastTarget = false;
        var r = side;
        foreach (var dx in new[] { -1f, 1f })
        {
            var lobe = new GameObject("lobe", root) { Size = new Vector2(r, r) };
            lobe.LocalPosition = new Vector2(dx * side * 0.5f, width * 0.12f);
            var img = lobe.AddComponent<Image>();
            img.Shape = ImageShape.Circle;
            img.Color = color;
            img.RaycastTarget = false;
            heart.parts.Add(img);
        }
        return heart;
    }
}

/// <summary>The five hearts of the game screen, each an empty heart with a full one over it.</summary>
public static class LifeView
{
    public static readonly ColorF HeartColor = ColorF.FromHex("#FF4F6D");
    public static readonly ColorF EmptyColor = ColorF.FromHex("#17112F");
    public const float HEART_SIZE = 46f;
    public const float HEART_SPACING = 62f;

    /// <summary>Builds the hearts row under <paramref name="parent"/> and gives them to <paramref name="lives"/>.</summary>
    public static GameObject build(GameObject parent, LifeController lives, Vector2 position)
    {
        var row = new GameObject("Hearts", parent) { Size = new Vector2(HEART_SPACING * LifeController.FULL_LIFE + 30, 58) };
        row.LocalPosition = position;
        var back = ScoringView.rounded(row, "back", ColorF.FromHex("#241C52"), 29, row.Size);
        back.GetComponent<Image>()!.OutlineThickness = 4;
        back.GetComponent<Image>()!.OutlineColor = ColorF.FromHex("#5B4BB0");
        lives.lifeUIItems.Clear();
        for (var i = 0; i < LifeController.FULL_LIFE; i++)
        {
            var x = (i - (LifeController.FULL_LIFE - 1) / 2f) * HEART_SPACING;
            var slot = new GameObject("ItemLifeUI", row) { Size = new Vector2(HEART_SIZE, HEART_SIZE), LocalPosition = new Vector2(x, 0) };
            var empty = HeartShape.build(slot, "empty", HEART_SIZE, EmptyColor);
            empty.main.Alpha = 1;
            var full = HeartShape.build(slot, "normal", HEART_SIZE - 4, HeartColor);
            var item = slot.AddComponent<ItemLifeUI>();
            item.normal = full.main;
            // The two pieces a lost heart breaks into.
            for (var k = 0; k < 2; k++)
            {
                var piece = new GameObject("half" + k, slot) { Size = new Vector2(HEART_SIZE * 0.46f, HEART_SIZE * 0.46f) };
                var img = piece.AddComponent<Image>();
                img.Shape = ImageShape.Circle;
                img.Color = HeartColor;
                img.RaycastTarget = false;
                piece.SetActive(false);
                item.halves.Add(piece);
            }
            item.normal.Alpha = i < lives.life ? 1 : 0;
            full.sync();
            lives.lifeUIItems.Add(item);
        }
        return row;
    }
}
