using System.Text.Json;
using Fivefold.Game.Tests.Rewards;
using Fivefold.Platform;
using Zelvan;

namespace Fivefold.Game.Tests.Ads;

public sealed class AnalyticsTests : EconomyWorld
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fivefold-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsTests()
    {
        AnalyticsService.Close();
        AnalyticsService.Open(_dir);
    }

    public override void Dispose()
    {
        AnalyticsService.Close();
        AnalyticsService.MaxFileBytes = 4 * 1024 * 1024;
        InitScript.analyticsAvailable = false;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    private string FilePath => Path.Combine(_dir, AnalyticsService.FileName);

    private List<JsonElement> ReadLines() =>
        File.Exists(FilePath)
            ? File.ReadAllLines(FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : [];

    [Fact]
    public void Every_call_is_dropped_while_analytics_is_unavailable_and_nothing_is_sent_later()
    {
        InitScript.analyticsAvailable = false;
        AnalyticHelper.logEventShowAd("Pellix", "Rewarded");
        AnalyticHelper.logEventRequestWatchRewardedAd("x2_reward");
        AnalyticHelper.setUserProperty("user_country", "DE");
        AnalyticHelper.logEvent("anything");
        Assert.False(File.Exists(FilePath));
        Assert.Empty(AnalyticsService.Recent);

        InitScript.analyticsAvailable = true;
        AnalyticHelper.logEvent("later");
        var only = Assert.Single(ReadLines());
        Assert.Equal("later", only.GetProperty("event").GetString());
    }

    [Fact]
    public void The_players_country_and_language_reach_analytics()
    {
        InitScript.analyticsAvailable = true;
        var culture = LocationHelper.cultureSource;
        LocationHelper.cultureSource = () => System.Globalization.CultureInfo.GetCultureInfo("de-AT");
        try
        {
            LocationHelper.detectCountry();
        }
        finally
        {
            LocationHelper.cultureSource = culture;
        }
        var props = ReadLines().Where(l => l.TryGetProperty("user_property", out _))
            .ToDictionary(l => l.GetProperty("user_property").GetString()!, l => l.GetProperty("value").GetString());
        Assert.Equal("AT", props["user_country"]);
        Assert.Equal("de", props["user_language"]);
    }

    [Fact]
    public void Events_become_one_json_line_each_with_their_parameters()
    {
        InitScript.analyticsAvailable = true;
        AnalyticHelper.logEventShowAd("Pellix", "Interstitial");
        AnalyticHelper.logEventLoadAdFailed("Pellix", "Banner", "no fill \"quoted\"\nnext line");
        AnalyticHelper.logEventWatchRewardedAdSuccess("wheel");
        AnalyticHelper.logEventResourceFlowTypeSource("Diamond", 250, "reward", "daily");
        AnalyticHelper.logEventResourceFlowTypeSink("Coin", 40, "booster", "Upgrade");
        AnalyticHelper.logEvent("bare", Array.Empty<AnalyticsParameter>());
        AnalyticHelper.setUserProperty("user_language", "de");

        var lines = ReadLines();
        Assert.Equal(7, lines.Count);
        Assert.Equal("show_ad", lines[0].GetProperty("event").GetString());
        Assert.Equal("Interstitial", lines[0].GetProperty("params").GetProperty("format").GetString());
        Assert.Equal("no fill \"quoted\"\nnext line", lines[1].GetProperty("params").GetProperty("error").GetString());
        Assert.Equal("wheel", lines[2].GetProperty("params").GetProperty("item_id").GetString());
        Assert.Equal("add_Diamond", lines[3].GetProperty("event").GetString());
        Assert.Equal(JsonValueKind.Number, lines[3].GetProperty("params").GetProperty("amount").ValueKind);
        Assert.Equal(250, lines[3].GetProperty("params").GetProperty("amount").GetInt64());
        Assert.Equal("spend_Coin", lines[4].GetProperty("event").GetString());
        Assert.Empty(lines[5].GetProperty("params").EnumerateObject());
        Assert.Equal("user_language", lines[6].GetProperty("user_property").GetString());
        Assert.Equal("de", lines[6].GetProperty("value").GetString());
        Assert.All(lines, l => Assert.True(DateTime.TryParse(l.GetProperty("time").GetString(), out _)));
    }

    [Fact]
    public void A_full_file_is_rolled_over_and_writing_goes_on()
    {
        InitScript.analyticsAvailable = true;
        AnalyticsService.MaxFileBytes = 300;
        for (var i = 0; i < 10; i++) AnalyticHelper.logEvent("tick", "n", i);
        Assert.True(File.Exists(Path.Combine(_dir, AnalyticsService.RolledFileName)));
        var last = ReadLines()[^1];
        Assert.Equal(9, last.GetProperty("params").GetProperty("n").GetInt64());
        Assert.True(new FileInfo(FilePath).Length < 600);
    }
}
