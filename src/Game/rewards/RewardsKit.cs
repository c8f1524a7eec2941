using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>The look of the reward features in one table: colours and sizes shared by their popups and buttons.</summary>
public static class RewardsLook
{
    public static readonly ColorF ItemFill = ColorF.FromHex("#3A2D6E");
    public static readonly ColorF ItemFillToday = ColorF.FromHex("#5B3FC4");
    public static readonly ColorF ItemClaimedFill = ColorF.FromHex("#2A2150");
    public static readonly ColorF Check = ColorF.FromHex("#4CD68A");
    public static readonly ColorF CashGreen = ColorF.FromHex("#2FBF71");
    public static readonly ColorF CashAmazon = ColorF.FromHex("#FF9F1C");
    public static readonly ColorF Gold = ColorF.FromHex("#FFD026");
    public static readonly ColorF Badge = ColorF.FromHex("#FF4D6A");
    public static readonly ColorF FeatureButtonTop = ColorF.FromHex("#7A5BFF");
    public static readonly ColorF FeatureButtonBottom = ColorF.FromHex("#4A2FC0");
    public static readonly ColorF BarTrack = ColorF.FromHex("#1F1646");
    public static readonly ColorF BarFill = ColorF.FromHex("#FFC93C");
    public static readonly ColorF BarFillBottom = ColorF.FromHex("#FF9A1F");
    public static readonly ColorF BoosterUpgrade = ColorF.FromHex("#58D66B");
    public static readonly ColorF BoosterRearrange = ColorF.FromHex("#4FA8FF");
    public static readonly ColorF BoosterDestroy = ColorF.FromHex("#FF6B5B");
    public const float FeatureButtonSize = 150f;
    public const int FeatureLabelSize = 32;
}

/// <summary>Building blocks of the reward screens: feature buttons, prize icons, cash markers and check marks.</summary>
public static class RewardsKit
{
    /// <summary>
    /// A round feature button of the game screen with a picture, a caption under it and a red dot
    /// (returned, hidden) that tells the player something can be claimed.
    /// </summary>
    public static (GameObject button, GameObject badge, Label caption) featureButton(GameObject parent, string name, string caption,
        Vector2 position, Action<GameObject> drawIcon, Action onClick)
    {
        var s = RewardsLook.FeatureButtonSize;
        var go = new GameObject(name, parent) { Size = new Vector2(s, s), LocalPosition = position };
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.Gradient;
        img.CornerRadius = s / 2;
        img.Color = RewardsLook.FeatureButtonTop;
        img.GradientBottom = RewardsLook.FeatureButtonBottom;
        img.OutlineThickness = 5;
        img.OutlineColor = ColorF.FromHex("#B7A6FF");
        PopupKit.tappable(go, onClick);
        var icon = new GameObject("Icon", go) { Size = new Vector2(s * 0.62f, s * 0.62f) };
        drawIcon(icon);
        foreach (var g in icon.GetComponentsInChildren<Graphic>()) g.RaycastTarget = false;
        var label = ShapeKit.Label(go, "Caption", caption, RewardsLook.FeatureLabelSize, ColorF.White, new Vector2(s + 40, 44), new Vector2(0, -s / 2 - 26));
        label.OutlineThickness = 3;
        label.OutlineColor = ColorF.FromHex("#1A1240");
        label.RaycastTarget = false;
        var badge = ShapeKit.Circle(go, "Badge", RewardsLook.Badge, 40, new Vector2(s * 0.36f, s * 0.36f)).GameObject;
        badge.GetComponent<Image>()!.RaycastTarget = false;
        badge.SetActive(false);
        return (go, badge, label);
    }

    /// <summary>A small "$" tag in the cash currency's colour, shown on prizes paid in cash mode.</summary>
    public static GameObject cashMarker(GameObject parent, Vector2 position, float size, Currency currency = Currency.Angel)
    {
        var c = ShapeKit.Circle(parent, "CashMarker", currency == Currency.Devil ? RewardsLook.CashAmazon : RewardsLook.CashGreen, size, position);
        c.RaycastTarget = false;
        var t = ShapeKit.Label(c.GameObject, "Dollar", "$", size * 0.7f, ColorF.White, new Vector2(size, size), Vector2.Zero);
        t.RaycastTarget = false;
        return c.GameObject;
    }

    /// <summary>A green disc with a tick, for claimed items.</summary>
    public static GameObject checkMark(GameObject parent, Vector2 position, float size)
    {
        var disc = ShapeKit.Circle(parent, "Check", RewardsLook.Check, size, position);
        disc.RaycastTarget = false;
        ShapeKit.Bar(disc.GameObject, "TickShort", ColorF.White, new Vector2(-size * 0.26f, 0), new Vector2(-size * 0.06f, -size * 0.2f), size * 0.12f).RaycastTarget = false;
        ShapeKit.Bar(disc.GameObject, "TickLong", ColorF.White, new Vector2(-size * 0.06f, -size * 0.2f), new Vector2(size * 0.28f, size * 0.22f), size * 0.12f).RaycastTarget = false;
        return disc.GameObject;
    }

    /// <summary>Draws the picture of a prize kind into <paramref name="icon"/>.</summary>
    public static void drawPrize(GameObject icon, RewardType type)
    {
        switch (type)
        {
            case RewardType.Diamond: WalletIcons.drawDiamond(icon); break;
            case RewardType.Gold: WalletIcons.drawCoin(icon); break;
            case RewardType.Agl: drawCash(icon, Currency.Angel); break;
            case RewardType.Dvl: drawCash(icon, Currency.Devil); break;
            default: drawBooster(icon, Reward.toBoosterType(type)); break;
        }
        foreach (var g in icon.GetComponentsInChildren<Graphic>()) g.RaycastTarget = false;
    }

    /// <summary>A banknote in the cash currency's colour with a "$".</summary>
    public static void drawCash(GameObject icon, Currency currency)
    {
        var w = icon.Size.X * 0.95f;
        var h = icon.Size.Y * 0.6f;
        var note = ShapeKit.Shape(icon, "Note", ImageShape.RoundedRect, currency == Currency.Devil ? RewardsLook.CashAmazon : RewardsLook.CashGreen,
            new Vector2(w, h), Vector2.Zero, h * 0.16f, 0);
        note.OutlineThickness = MathF.Max(2, h * 0.06f);
        note.OutlineColor = ColorF.White.WithAlpha(0.8f);
        ShapeKit.Label(note.GameObject, "Dollar", "$", h * 0.8f, ColorF.White, new Vector2(w, h), Vector2.Zero);
    }

    /// <summary>A booster's token: a coloured disc with the booster's sign.</summary>
    public static void drawBooster(GameObject icon, BoosterType booster)
    {
        var s = MathF.Min(icon.Size.X, icon.Size.Y) * 0.9f;
        var (color, sign) = booster switch
        {
            BoosterType.Upgrade => (RewardsLook.BoosterUpgrade, "+1"),
            BoosterType.Rearrange => (RewardsLook.BoosterRearrange, "MIX"),
            _ => (RewardsLook.BoosterDestroy, "X"),
        };
        var disc = ShapeKit.Circle(icon, "Booster", color, s, Vector2.Zero);
        disc.OutlineThickness = MathF.Max(2, s * 0.07f);
        disc.OutlineColor = ColorF.White.WithAlpha(0.85f);
        ShapeKit.Label(disc.GameObject, "Sign", sign, s * (sign.Length > 2 ? 0.36f : 0.5f), ColorF.White, new Vector2(s, s), Vector2.Zero);
    }

    /// <summary>A wrapped gift: a box with a ribbon and a bow.</summary>
    public static void drawGift(GameObject icon, ColorF box)
    {
        var w = icon.Size.X;
        ShapeKit.Rect(icon, "Box", box, new Vector2(w * 0.8f, w * 0.58f), new Vector2(0, -w * 0.12f), w * 0.06f);
        ShapeKit.Rect(icon, "Lid", ColorF.Lerp(box, ColorF.White, 0.15f), new Vector2(w * 0.9f, w * 0.2f), new Vector2(0, w * 0.2f), w * 0.05f);
        ShapeKit.Rect(icon, "Ribbon", RewardsLook.Gold, new Vector2(w * 0.14f, w * 0.78f), new Vector2(0, -w * 0.02f));
        ShapeKit.Circle(icon, "BowL", RewardsLook.Gold, w * 0.22f, new Vector2(-w * 0.12f, w * 0.36f));
        ShapeKit.Circle(icon, "BowR", RewardsLook.Gold, w * 0.22f, new Vector2(w * 0.12f, w * 0.36f));
    }

    /// <summary>A calendar page with a day mark.</summary>
    public static void drawCalendar(GameObject icon)
    {
        var w = icon.Size.X;
        ShapeKit.Rect(icon, "Page", ColorF.White, new Vector2(w * 0.86f, w * 0.8f), new Vector2(0, -w * 0.06f), w * 0.1f);
        ShapeKit.Rect(icon, "Band", RewardsLook.Badge, new Vector2(w * 0.86f, w * 0.24f), new Vector2(0, w * 0.22f), w * 0.08f);
        ShapeKit.Label(icon, "Day", "7", w * 0.42f, ColorF.FromHex("#3B2C78"), new Vector2(w, w * 0.5f), new Vector2(0, -w * 0.14f));
    }

    /// <summary>A small prize wheel with coloured sectors.</summary>
    public static void drawWheel(GameObject icon)
    {
        var w = icon.Size.X;
        ShapeKit.Circle(icon, "Rim", RewardsLook.Gold, w * 0.96f, Vector2.Zero);
        ColorF[] colors = [ColorF.FromHex("#FF6B8B"), ColorF.FromHex("#4FD1FF"), ColorF.FromHex("#58D66B"), ColorF.FromHex("#B07BFF")];
        for (var i = 0; i < 4; i++)
            ShapeKit.Bar(icon, "Spoke" + i, colors[i], Vector2.Zero, new Vector2(MathF.Cos(i * MathF.PI / 2 + 0.4f), MathF.Sin(i * MathF.PI / 2 + 0.4f)) * w * 0.4f, w * 0.3f);
        ShapeKit.Circle(icon, "Hub", ColorF.White, w * 0.22f, Vector2.Zero);
    }

    /// <summary>A target with a flag: the missions' picture.</summary>
    public static void drawMissions(GameObject icon)
    {
        var w = icon.Size.X;
        ShapeKit.Rect(icon, "Board", ColorF.FromHex("#FFF3D6"), new Vector2(w * 0.74f, w * 0.9f), Vector2.Zero, w * 0.08f);
        ShapeKit.Rect(icon, "Clip", RewardsLook.Gold, new Vector2(w * 0.36f, w * 0.14f), new Vector2(0, w * 0.44f), w * 0.05f);
        for (var i = 0; i < 3; i++)
        {
            var y = w * (0.2f - i * 0.24f);
            ShapeKit.Circle(icon, "Dot" + i, RewardsLook.Check, w * 0.14f, new Vector2(-w * 0.2f, y));
            ShapeKit.Rect(icon, "Line" + i, ColorF.FromHex("#8E7CC3"), new Vector2(w * 0.3f, w * 0.07f), new Vector2(w * 0.1f, y), w * 0.03f);
        }
    }
}
