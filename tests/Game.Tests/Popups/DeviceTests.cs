using System.Globalization;
using Fivefold.Platform;
using Zelvan;

namespace Fivefold.Game.Tests.Popups;

public sealed class DeviceTests
{
    // The screen facts are the world's: each test reads its own.
    public DeviceTests() => _ = new Fivefold.Engine.World();

    [Theory]
    // screen w, h, orientation, expanded w, expanded h, screen w, screen h (as oriented)
    [InlineData(1080, 2400, ScreenOrientation.Portrait, 1080, 2400, 1080, 2400)]
    [InlineData(2400, 1080, ScreenOrientation.Portrait, 1080, 2400, 1080, 2400)] // sides are taken as portrait
    [InlineData(1536, 2048, ScreenOrientation.Portrait, 1440, 1920, 1536, 2048)] // a wide tablet grows the width
    [InlineData(540, 960, ScreenOrientation.Portrait, 1080, 1920, 540, 960)]
    [InlineData(2400, 1080, ScreenOrientation.Landscape, 2400, 1080, 2400, 1080)] // landscape design is 1920 x 1080
    [InlineData(1024, 1366, ScreenOrientation.Landscape, 1920, 1439.297, 1366, 1024)]
    public void Expanded_size_grows_the_design_along_the_screens_longer_side(float w, float h, ScreenOrientation o,
        float ew, float eh, float sw, float sh)
    {
        var old = Device.screenSizeSource;
        try
        {
            Device.screenSizeSource = () => ((int)w, (int)h);
            Device.setScreenOrientation(o);
            Assert.Equal(sw, Device.screenWidth);
            Assert.Equal(sh, Device.screenHeight);
            Assert.Equal(ew, Device.expandedWidth, 2);
            Assert.Equal(eh, Device.expandedHeight, 2);
            Assert.Equal(Device.orientedDesignWidth, Device.matchedWidthWidth);
            Assert.Equal(Device.orientedDesignHeight, Device.matchedHeightHeight);
            Assert.Equal(o == ScreenOrientation.Portrait, Device.isCurrentOrientationSameWithDesignedOne());
        }
        finally
        {
            Device.screenSizeSource = old;
            Device.setScreenSize(1080, 1920);
            Device.setScreenOrientation(ScreenOrientation.Portrait);
        }
    }

    [Fact]
    public void A_resized_window_updates_the_sizes()
    {
        var old = Device.screenSizeSource;
        var size = (540, 960);
        try
        {
            Device.screenSizeSource = () => size;
            Device.setScreenOrientation(ScreenOrientation.Portrait);
            Assert.False(Device.refreshFromSource());
            size = (1000, 1000);
            Assert.True(Device.refreshFromSource());
            Assert.Equal(1920, Device.expandedWidth, 2);
            Assert.Equal(1920, Device.expandedHeight, 2);
        }
        finally
        {
            Device.screenSizeSource = old;
            Device.setScreenSize(1080, 1920);
        }
    }

    [Theory]
    [InlineData("de-CH", "CH", "de")]
    [InlineData("en-US", "US", "en")]
    [InlineData("fr", null, "fr")]
    [InlineData("", null, null)]
    public void Country_and_language_come_from_the_culture(string culture, string? country, string? language)
    {
        var props = new Dictionary<string, string>();
        var sink = LocationHelper.setUserProperty;
        LocationHelper.setUserProperty = (k, v) => props[k] = v;
        LocationHelper.cultureSource = () => CultureInfo.GetCultureInfo(culture);
        try
        {
            LocationHelper.detectCountry();
            Assert.Equal(country, props.GetValueOrDefault("user_country"));
            Assert.Equal(language, props.GetValueOrDefault("user_language"));
        }
        finally
        {
            LocationHelper.setUserProperty = sink;
            LocationHelper.cultureSource = () => CultureInfo.CurrentCulture;
        }
    }

    [Fact]
    public void Vibration_plays_nothing_while_switched_off()
    {
        using var w = new PopupWorld();
        var haptics = new DesktopHaptics();
        Haptics.Current = haptics;
        GameSetting.setVibration(false);
        VibrationHelper.vibrateHeavy();
        VibrationHelper.vibrateLight();
        VibrationHelper.vibrateContinousHeavy(0.5f);
        Assert.Empty(haptics.Played);
        GameSetting.setVibration(true);
        VibrationHelper.vibrateHeavy();
        VibrationHelper.vibrateLight();
        VibrationHelper.vibrateContinousHeavy(0.5f);
        Assert.Equal(["impact:Heavy", "impact:Light", "continuous:0.9:0.9:0.5"], haptics.Played);
    }

    [Theory]
    [InlineData("https://example.com/page", true)]
    [InlineData("mailto:help@example.com?subject=Hi%20there", true)]
    [InlineData("", false)]
    [InlineData("example.com", false)]
    [InlineData("https://exa mple.com", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("-h", false)]
    [InlineData("mailto:", false)]
    public void Only_web_and_mail_addresses_are_handed_to_the_system(string address, bool openable)
    {
        Assert.Equal(openable, ShellOpener.IsOpenable(address));
    }
}
