using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// One flying icon of a collecting animation: the root flies, <see cref="jumpLayer"/> makes the
/// jump out and back, <see cref="iconLayer"/> is the picture.
/// </summary>
public sealed class CFxIcon : Component
{
    public GameObject jumpLayer = null!;
    public GameObject iconLayer = null!;

    /// <summary>Builds an icon under <paramref name="parent"/> whose picture is drawn by <paramref name="drawIcon"/>.</summary>
    public static CFxIcon build(GameObject parent, Vector2 size, Action<GameObject> drawIcon)
    {
        var root = new GameObject("CFxIcon", parent) { Size = size };
        var jump = new GameObject("Jump", root) { Size = size };
        var icon = new GameObject("Icon", jump) { Size = size };
        drawIcon(icon);
        var fx = root.AddComponent<CFxIcon>();
        fx.jumpLayer = jump;
        fx.iconLayer = icon;
        return fx;
    }
}

/// <summary>The pictures of the wallets' icons, drawn with the engine's shapes.</summary>
public static class WalletIcons
{
    public static readonly ColorF DiamondColor = ColorF.FromHex("#4FD1FF");
    public static readonly ColorF DiamondShine = ColorF.FromHex("#C9F3FF");
    public static readonly ColorF CoinColor = ColorF.FromHex("#FFC933");
    public static readonly ColorF CoinRim = ColorF.FromHex("#E08A00");
    public static readonly ColorF CouponColor = ColorF.FromHex("#FF7BAC");

    /// <summary>A diamond: a turned rounded square with a shine.</summary>
    public static void drawDiamond(GameObject icon)
    {
        var s = MathF.Min(icon.Size.X, icon.Size.Y) * 0.72f;
        var body = new GameObject("Gem", icon) { Size = new Vector2(s, s), LocalRotation = 45f };
        var img = body.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = s * 0.18f;
        img.Color = DiamondColor;
        img.OutlineThickness = MathF.Max(2f, s * 0.06f);
        img.OutlineColor = ColorF.FromHex("#1C7FB8");
        var shine = new GameObject("Shine", icon) { Size = new Vector2(s * 0.3f, s * 0.3f), LocalPosition = new Vector2(-s * 0.12f, s * 0.16f), LocalRotation = 45f };
        var si = shine.AddComponent<Image>();
        si.Shape = ImageShape.RoundedRect;
        si.CornerRadius = s * 0.05f;
        si.Color = DiamondShine;
    }

    /// <summary>A coin: a golden disc with a darker rim.</summary>
    public static void drawCoin(GameObject icon)
    {
        var s = MathF.Min(icon.Size.X, icon.Size.Y) * 0.9f;
        var disc = new GameObject("Coin", icon) { Size = new Vector2(s, s) };
        var img = disc.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = CoinColor;
        img.OutlineThickness = MathF.Max(2f, s * 0.09f);
        img.OutlineColor = CoinRim;
        var mark = new GameObject("Mark", disc) { Size = new Vector2(s * 0.36f, s * 0.36f) };
        var m = mark.AddComponent<Image>();
        m.Shape = ImageShape.Circle;
        m.Color = CoinRim;
    }

    /// <summary>A coupon: a pink ticket.</summary>
    public static void drawCoupon(GameObject icon)
    {
        var w = icon.Size.X * 0.95f;
        var h = icon.Size.Y * 0.62f;
        var ticket = new GameObject("Ticket", icon) { Size = new Vector2(w, h), LocalRotation = 12f };
        var img = ticket.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = h * 0.2f;
        img.Color = CouponColor;
        var stub = new GameObject("Stub", ticket) { Size = new Vector2(w * 0.06f, h * 0.7f), LocalPosition = new Vector2(w * 0.22f, 0) };
        var s = stub.AddComponent<Image>();
        s.Color = ColorF.White.WithAlpha(0.7f);
    }
}
