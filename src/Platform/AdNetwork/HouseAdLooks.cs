using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;

namespace Fivefold.Platform.AdNetwork;

/// <summary>Sizes, places and colours of the house ads (design units, origin at the screen centre, y up).</summary>
public static class HouseAdLooks
{
    public static readonly ColorF Dim = new(17 / 255f, 13 / 255f, 41 / 255f, 0.94f);
    public static readonly Vector2 CardSize = new(940, 1560);
    public const float CardRadius = 48;

    public static readonly Vector2 BadgeSize = new(120, 64);
    public static readonly Vector2 BadgePos = new(-CardSize.X / 2 + 110, CardSize.Y / 2 - 80);
    public static readonly Vector2 DisclosurePos = new(-CardSize.X / 2 + 420, CardSize.Y / 2 - 80);
    public static readonly Vector2 DisclosureSize = new(480, 60);
    public const float DisclosureFont = 34;

    public static readonly Vector2 ClosePos = new(CardSize.X / 2 - 90, CardSize.Y / 2 - 80);
    public const float CloseDiameter = 110;

    public static readonly Vector2 TitlePos = new(0, 530);
    public static readonly Vector2 TitleSize = new(860, 190);
    public const float TitleFont = 70;

    /// <summary>The row of merging tiles in the middle of the card.</summary>
    public const float TileSize = 150;
    public const float TileGap = 24;
    public const float TilesY = 290;
    public static readonly ColorF[] TileColors =
    [
        new(0.98f, 0.55f, 0.30f, 1f), new(0.98f, 0.55f, 0.30f, 1f), new(0.98f, 0.55f, 0.30f, 1f), new(0.35f, 0.80f, 0.45f, 1f),
    ];
    public static readonly string[] TileNumbers = ["4", "4", "4", "5"];

    /// <summary>Extra room before the last tile, where the arrow goes.</summary>
    public const float ArrowRoom = 90;

    public static readonly Vector2 BodyPos = new(0, 70);
    public static readonly Vector2 BodySize = new(800, 200);
    public const float BodyFont = 44;

    public static readonly Vector2 ActionPos = new(0, -170);
    public static readonly Vector2 ActionSize = new(620, 160);
    public const float ActionFont = 58;

    public static readonly Vector2 StatusPos = new(0, -430);
    public static readonly Vector2 StatusSize = new(840, 70);
    public const float StatusFont = 40;

    public static readonly Vector2 ProgressPos = new(0, -500);
    public static readonly Vector2 ProgressSize = new(760, 22);

    public static readonly Vector2 SkipPos = new(0, -640);
    public static readonly Vector2 SkipSize = new(520, 110);
    public const float SkipFont = 34;

    public static readonly ColorF TextLight = new(1f, 1f, 1f, 1f);
    public static readonly ColorF TextSoft = new(1f, 1f, 1f, 0.78f);
    public static readonly ColorF TextDark = new(0.12f, 0.08f, 0.22f, 1f);
    public static readonly ColorF CloseBack = new(0f, 0f, 0f, 0.45f);
    public static readonly ColorF TrackColor = new(1f, 1f, 1f, 0.22f);

    /// <summary>The banner strip at the bottom centre of the screen.</summary>
    public static readonly Vector2 BannerSize = new(1080, 160);
    public static readonly Vector2 BannerPos = new(0, -DesignSize.Height / 2 + 80);
    public static readonly ColorF BannerBack = new(1f, 1f, 1f, 1f);
    public static readonly Vector2 BannerBadgeSize = new(90, 50);
    public static readonly Vector2 BannerBadgePos = new(-450, 0);
    public static readonly Vector2 BannerTextPos = new(-40, 0);
    public static readonly Vector2 BannerTextSize = new(640, 100);
    public const float BannerFont = 36;
    public static readonly Vector2 BannerButtonPos = new(420, 0);
    public static readonly Vector2 BannerButtonSize = new(180, 96);
}
