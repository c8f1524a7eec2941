using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Sizes and colours of the mall's screens in one table.</summary>
public static class MallLook
{
    public static readonly Vector2 Panel = new(1000, 1560);
    public static readonly Vector2 Row = new(920, 250);
    public static readonly Vector2 RowButton = new(250, 120);
    public static readonly Vector2 CartRow = new(920, 230);
    public const float CartPitch = 242f;
    public const float CartFirstRowY = 470f;
    public const int CartMaxRows = 5;
    // A cart row's buttons: one line along the row's lower edge, Cancel rightmost.
    public static readonly Vector2 CartCoupon = new(69, -40), CartCouponSize = new(178, 140);
    public static readonly Vector2 CartAd = new(220, -40), CartAdSize = new(108, 140);
    public static readonly Vector2 CartCancel = new(367, -40), CartCancelSize = new(170, 140);
    // The freight's bar and hint, left of the buttons.
    public static readonly Vector2 CartFreight = new(-132, 12), CartFreightSize = new(206, 36);
    public const int CartButtonText = 34;
    public static readonly Vector2 Picture = new(180, 180);
    public const float RowGap = 20f;
    public const float FirstRowY = 390f;
    public static readonly ColorF Amazon = RewardsLook.CashAmazon;
    public static readonly ColorF Sold = ColorF.FromHex("#2A2150");
    public static readonly ColorF StateGood = ColorF.FromHex("#4CD68A");
    public static readonly ColorF StateWait = ColorF.FromHex("#FFC853");
    public static readonly ColorF StateBad = ColorF.FromHex("#FF6B6B");
    public const int NameSize = 44;
    public const int InfoSize = 32;
}

/// <summary>Pieces shared by the mall's rows: the row strip and a good's picture.</summary>
public static class MallKit
{
    public static GameObject row(GameObject parent, string name, float y, Vector2? size = null)
    {
        var go = new GameObject(name, parent) { Size = size ?? MallLook.Row, LocalPosition = new Vector2(0, y) };
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = PopupLayout.RowCorner;
        img.Color = PopupLayout.RowFill;
        return go;
    }

    /// <summary>The good's picture: a rounded tile in its colour with its sign.</summary>
    public static GameObject picture(GameObject parent, DvlGoodAssetData? good, Vector2 position)
    {
        var s = MallLook.Picture;
        var tile = ShapeKit.Rect(parent, "Picture", ColorF.FromHex(good?.colorHex ?? "#888888"), s, position, 28);
        tile.RaycastTarget = false;
        tile.OutlineThickness = 5;
        tile.OutlineColor = ColorF.White.WithAlpha(0.7f);
        var w = ColorF.White;
        var t = tile.GameObject;
        switch (good?.glyph)
        {
            case "earbuds":
                ShapeKit.Circle(t, "Left", w, 62, new Vector2(-36, 18)).RaycastTarget = false;
                ShapeKit.Circle(t, "Right", w, 62, new Vector2(36, 18)).RaycastTarget = false;
                ShapeKit.Rect(t, "StemL", w, new Vector2(18, 70), new Vector2(-48, -30), 9).RaycastTarget = false;
                ShapeKit.Rect(t, "StemR", w, new Vector2(18, 70), new Vector2(48, -30), 9).RaycastTarget = false;
                break;
            case "watch":
                ShapeKit.Rect(t, "Band", w.WithAlpha(0.7f), new Vector2(56, 150), Vector2.Zero, 16).RaycastTarget = false;
                ShapeKit.Rect(t, "Face", w, new Vector2(96, 96), Vector2.Zero, 24).RaycastTarget = false;
                ShapeKit.Circle(t, "Dial", ColorF.FromHex(good.colorHex), 60, Vector2.Zero).RaycastTarget = false;
                break;
            default:
                ShapeKit.Rect(t, "Body", w, new Vector2(130, 100), Vector2.Zero, 12).RaycastTarget = false;
                ShapeKit.Rect(t, "Screen", ColorF.FromHex("#2A2150"), new Vector2(110, 80), Vector2.Zero, 6).RaycastTarget = false;
                break;
        }
        return t;
    }

    /// <summary>
    /// Asks before money moves, in the game's two-button dialog: <paramref name="onYes"/> runs when the
    /// player picks <paramref name="yes"/>, <paramref name="onNo"/> when the dialog closes any other way
    /// (<paramref name="no"/>, the back key) or cannot be shown.
    /// </summary>
    public static void confirm(string title, string content, string no, string yes, Action onYes, Action onNo)
    {
        var dialog = CanvasGlobal.instance?.showDialogTwoButton(title, content, no, yes);
        if (dialog == null)
        {
            onNo();
            return;
        }
        var said = false;
        dialog.setActionOnRightButtonClick(() =>
        {
            said = true;
            onYes();
        }).setOnClosedListener(() =>
        {
            if (!said) onNo();
        });
    }

    public static Label info(GameObject parent, string name, string text, Vector2 position, Vector2 size, int fontSize, ColorF color, bool bold = false)
    {
        var l = PopupKit.text(parent, name, text, position, size, fontSize, color, bold, TextAlign.Left);
        l.RaycastTarget = false;
        return l;
    }
}
