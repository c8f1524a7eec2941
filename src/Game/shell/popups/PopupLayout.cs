using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The look of every popup in one table: colours, sizes, fonts and animation timings of the
/// dark violet theme. Templates read from here instead of carrying their own literals.
/// </summary>
public static class PopupLayout
{
    // Backdrop behind every popup: RGBA 17, 13, 41, 220.
    public static readonly ColorF DimColor = ColorF.FromRgba(17, 13, 41, 220);
    public static readonly ColorF SceneCurtain = ColorF.FromRgba(17, 13, 41, 255);

    // Panels
    public static readonly ColorF PanelFill = ColorF.FromHex("#2E2358");
    public static readonly ColorF PanelFillBottom = ColorF.FromHex("#231A45");
    public static readonly ColorF PanelBorder = ColorF.FromHex("#6A55C8");
    public static readonly ColorF PanelShadow = ColorF.FromRgba(5, 3, 15, 150);
    public static readonly ColorF RowFill = ColorF.FromHex("#3A2D6E");
    public const float PanelCorner = 56f;
    public const float PanelBorderWidth = 6f;
    public const float ShadowOffset = 18f;
    public const float RowCorner = 32f;

    // Text
    public static readonly ColorF TitleColor = ColorF.FromHex("#FFFFFF");
    public static readonly ColorF BodyColor = ColorF.FromHex("#DCD4FF");
    public static readonly ColorF HintColor = ColorF.FromHex("#A99BE0");
    public const int TitleSize = 72;
    public const int BodySize = 44;
    public const int RowLabelSize = 48;
    public const int SmallSize = 34;
    public const float TitleBandHeight = 150f;

    // Buttons: at least 120 design units tall everywhere.
    public const float ButtonHeight = 140f;
    public const float ButtonCorner = 44f;
    public const int ButtonTextSize = 50;
    public static readonly ColorF ButtonPrimary = ColorF.FromHex("#8C5CFF");
    public static readonly ColorF ButtonPrimaryBottom = ColorF.FromHex("#6A3BE0");
    public static readonly ColorF ButtonSecondary = ColorF.FromHex("#4C3F85");
    public static readonly ColorF ButtonSecondaryBottom = ColorF.FromHex("#3B2F6C");
    public static readonly ColorF ButtonAccent = ColorF.FromHex("#FFB23F");
    public static readonly ColorF ButtonAccentBottom = ColorF.FromHex("#F0861C");
    public static readonly ColorF ButtonText = ColorF.FromHex("#FFFFFF");
    public const float CloseButtonSize = 120f;

    // Switches
    public static readonly ColorF SwitchOn = ColorF.FromHex("#4CD68A");
    public static readonly ColorF SwitchOff = ColorF.FromHex("#5D5290");
    public static readonly ColorF SwitchKnob = ColorF.FromHex("#FFFFFF");
    public static readonly Vector2 SwitchSize = new(180, 96);

    // Rating stars
    public static readonly ColorF StarOn = ColorF.FromHex("#FFC93C");
    public static readonly ColorF StarOff = ColorF.FromHex("#4A3E7E");
    public const float StarSize = 130f;
    public const float StarGap = 24f;

    public static readonly (Vector2 Size, float Y, ColorF Background, ColorF TextColor, int FontSize, float Padding, float CornerRadius) ToastLook =
        (new Vector2(920, 150), -560f, ColorF.FromRgba(12, 9, 30, 235), ColorF.FromHex("#FFFFFF"), 42, 40f, 75f);

    public static readonly (float OpenFromScale, float OpenDuration, float OpenFadeDuration, float CloseToScale, float CloseDuration) Animation =
        (0.8f, 0.35f, 0.2f, 0.85f, 0.25f);

    // Sizes of the standard popups
    public static readonly Vector2 DialogSize = new(900, 720);
    public static readonly Vector2 SettingSize = new(920, 1530);
    public static readonly Vector2 RatingSize = new(920, 980);
    public const float SettingRowHeight = 130f;
    public const float SettingRowGap = 22f;
    public const float LinkButtonWidth = 760f;
}
