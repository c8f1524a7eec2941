using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Where everything sits on the game screen, in design units (y up, origin at the centre of the
/// 1080 x 1920 canvas): the top bar, the score band, the board, the booster row and the side
/// columns that hold the feature buttons. Every issue that adds to the screen places its widgets
/// in one of these regions.
/// </summary>
public static class GameScreenLayout
{
    /// <summary>One named rectangle of the screen: centre and size.</summary>
    public readonly record struct Region(string Name, Vector2 Center, Vector2 Size);

    public static readonly Region TopBar = new("TopBar", new(0, 880), new(1080, 160));
    /// <summary>Counters (coins, diamonds, cash) line up here, inside the top bar, from the left.</summary>
    public static readonly Region CounterRow = new("CounterRow", new(-80, 0), new(860, 130));
    /// <summary>The settings button, at the right end of the top bar (relative to the bar).</summary>
    public static readonly Region SettingsButton = new("ButtonSetting", new(455, 0), new(130, 130));

    public static readonly Region ScoreArea = new("ScoreArea", new(0, 690), new(700, 220));
    public static readonly Region SideLeftTop = new("SideLeftTop", new(-450, 690), new(160, 220));
    public static readonly Region SideRightTop = new("SideRightTop", new(450, 690), new(160, 220));

    public static readonly Region BoardArea = new("BoardArea", new(0, 80), new(1000, 1000));

    public static readonly Region BoosterRow = new("BoosterRow", new(0, -540), new(720, 220));
    public static readonly Region SideLeftBottom = new("SideLeftBottom", new(-450, -650), new(160, 440));
    public static readonly Region SideRightBottom = new("SideRightBottom", new(450, -650), new(160, 440));
    /// <summary>Room kept free at the bottom edge (banner advertisement).</summary>
    public static readonly Region BottomBar = new("BottomBar", new(0, -915), new(1080, 90));

    /// <summary>The regions made as empty objects under the screen root, in drawing order.</summary>
    public static readonly Region[] ScreenRegions =
    {
        ScoreArea, SideLeftTop, SideRightTop, BoardArea, BoosterRow, SideLeftBottom, SideRightBottom, BottomBar,
    };

    // Colours
    public static readonly ColorF BackgroundTop = ColorF.FromHex("#2C1F63");
    public static readonly ColorF BackgroundBottom = ColorF.FromHex("#140D33");
    public static readonly ColorF BackgroundPattern = new(1f, 1f, 1f, 0.045f);
    public static readonly System.Numerics.Vector2 BackgroundPatternSpeed = new(0.06f, 0.03f);
    public static readonly ColorF TopBarFill = ColorF.FromRgba(17, 13, 41, 200);
    public static readonly ColorF BoardFrame = ColorF.FromHex("#3B2C78");
    public static readonly ColorF BoardFill = ColorF.FromHex("#1F1646");
    public const float BoardCorner = 48f;
    public const float BoardFramePadding = 14f;
    public static readonly ColorF SettingsButtonFill = ColorF.FromHex("#4C3F85");
    public static readonly ColorF SettingsIcon = ColorF.FromHex("#FFFFFF");
}
