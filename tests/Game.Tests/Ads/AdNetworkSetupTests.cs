using Zelvan;

namespace Fivefold.Game.Tests.Ads;

public sealed class AdNetworkSetupTests : IDisposable
{
    [Theory]
    [InlineData("2.5", "50%", "on", "8", 2.5, 0.5, true, 8f)]
    [InlineData("0", "1", "off", "15", 0.0, 1.0, false, 15f)]
    // Settings that are not numbers, or out of range, keep the defaults.
    [InlineData("soon", "150%", "maybe", "-3", 1.0, 0.85, false, 15f)]
    public void TheNetworkIsSetUpFromTheBuildSettings(string latency, string fill, string atOnce, string rewarded,
        double expectLatency, double expectFill, bool expectAtOnce, float expectRewarded)
    {
        AppSettings.set(AppSettings.AD_LOAD_LATENCY, latency);
        AppSettings.set(AppSettings.AD_FILL_RATE, fill);
        AppSettings.set(AppSettings.AD_FINISH_AT_ONCE, atOnce);
        AppSettings.set(AppSettings.AD_REWARDED_SECONDS, rewarded);
        AppSettings.set(AppSettings.STORE_DEVELOPER_PAGE, "https://example.com/more");
        var s = AdNetworkSetup.settingsFromAppSettings();
        Assert.Equal(expectLatency, s.LoadLatencySeconds);
        Assert.Equal(expectFill, s.FillRate);
        Assert.Equal(expectAtOnce, s.FinishAtOnce);
        Assert.Equal(expectRewarded, s.RewardedSeconds);
        Assert.Equal("https://example.com/more", s.MoreGamesAddress);
    }

    [Fact]
    public void TheBotsRunsFinishAdsAtOnceUnlessTheCommandLineSaysOtherwise()
    {
        var world = new Fivefold.Engine.World(new Fivefold.Engine.Rendering.HeadlessBackend());
        _world = world;
        // An unknown scene: the set-up registers everything and loads nothing.
        var bot = new LaunchOptions { BotSwaps = 10, Headless = true, Scene = "nowhere" };
        GameSetup.Install(world, bot);
        Assert.Equal("on", AppSettings.get(AppSettings.AD_FINISH_AT_ONCE));

        AppSettings.resetOverrides();
        var overridden = new LaunchOptions { BotSwaps = 10, Scene = "nowhere" };
        overridden.Settings.Add("ad_finish_at_once=off");
        GameSetup.Install(world, overridden);
        Assert.Equal("off", AppSettings.get(AppSettings.AD_FINISH_AT_ONCE));
    }

    private Fivefold.Engine.World? _world;

    public void Dispose()
    {
        AppSettings.resetOverrides();
        if (_world == null) return;
        foreach (var root in _world.Roots.ToArray()) root.DestroyImmediate();
    }
}
