using PellixMoreNS;

namespace Fivefold.Sdk.Tests.Rules;

public sealed class AchievementTests : RulesWorld
{
    private static long At(string utc) => DateTimeOffset.Parse(utc + "Z", System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeSeconds();

    private static PellixMoreAchievementManager Manager() => new() { timeZone = TimeZoneInfo.Utc };

    [Theory]
    [InlineData(new[] { "2026-12-24T08:00:00" }, 1, "2026-12-24")]
    [InlineData(new[] { "2026-12-24T08:00:00", "2026-12-24T23:59:59" }, 1, "2026-12-24")]
    [InlineData(new[] { "2026-12-24T08:00:00", "2026-12-25T00:00:01" }, 2, "2026-12-25")]
    [InlineData(new[] { "2026-12-25T08:00:00", "2026-12-24T08:00:00" }, 2, "2026-12-24")]
    [InlineData(new[] { "2026-12-24T08:00:00", "2026-12-25T08:00:00", "2026-12-25T09:00:00" }, 2, "2026-12-25")]
    public void One_active_day_per_server_date(string[] opens, int days, string lastDate)
    {
        var m = Manager();
        foreach (var o in opens) m.CountActiveDay(At(o));
        Assert.Equal((days, lastDate), (m.GetDayActive(), m.GetLastDate()));
    }

    [Fact]
    public void The_date_is_the_devices_local_date_of_the_server_time()
    {
        var m = new PellixMoreAchievementManager { timeZone = TimeZoneInfo.CreateCustomTimeZone("UTC+10", TimeSpan.FromHours(10), "UTC+10", "UTC+10") };
        m.CountActiveDay(At("2026-12-24T20:00:00"));
        Assert.Equal("2026-12-25", m.GetLastDate());
    }

    [Fact]
    public void Each_start_counts_an_open_and_the_server_time_counts_the_day()
    {
        using var server = new LoopbackServer(r => r.Path == "/timestamp" ? (200, "{\"timestamp\": 1766563200000}") : (404, ""));
        UseServer(server);
        CreateSdk();
        StepUntil(() => PellixMoreApi.GetDayActive() == 1);
        Assert.Equal(1, Sdk!.achievementManager!.GetOpenTimes());
        Assert.NotEqual(PellixMoreAchievementManager.NO_DATE, Sdk.achievementManager.GetLastDate());
    }

    [Theory]
    [InlineData(200, "{\"timestamp\": \"soon\"}")]
    [InlineData(200, "not json")]
    [InlineData(503, "{\"timestamp\": 1766563200000}")]
    public void A_server_time_that_cannot_be_read_fails_and_counts_no_day(int status, string answer)
    {
        using var server = new LoopbackServer(_ => (status, answer));
        UseServer(server);
        CreateSdk();
        long? failed = null;
        PellixMoreApi.GetTimestampFromNetwork(Sdk!, _ => { }, (code, _) => failed = code);
        StepUntil(() => failed != null);
        Assert.Equal(status == 200 ? -1 : status, failed);
        Assert.Equal(0, PellixMoreApi.GetDayActive());
    }

    [Fact]
    public void An_item_can_be_bought_when_the_balance_and_every_counter_reach_it()
    {
        CreateSdk();
        var item = new PellixMoreItem
        {
            currency = "Angel",
            value = 10,
            conditions = [new() { name = "active_day", value = 2 }, new() { name = "show_ad_number", value = 1 }],
        };
        PellixMoreApi.AddCashWithType(CoinRuleType.Fixed, "Angel", 10);
        PellixMoreStore.SetInt("active_day", 2);
        Assert.False(item.CanBuy());
        PellixMoreApi.IncShowAdNumber();
        Assert.True(item.CanBuy());
        item.conditions.Add(new() { name = "web_success_number", value = 1 }); // other names count 0
        Assert.False(item.CanBuy());
    }

    [Fact]
    public void Collected_random_amounts_grow_the_random_part_and_fixed_ones_do_not()
    {
        CreateSdk();
        PellixMoreApi.CollectCash(CanShowResult.Success("Angel", true, PickCondition.ad, CoinRuleType.Rand, 0.25));
        PellixMoreApi.CollectCash(CanShowResult.Success("Angel", true, PickCondition.ad, CoinRuleType.Fixed, 2));
        PellixMoreApi.CollectCash(CanShowResult.Fail("block by rate 50 10"));
        Assert.Equal((2.25, 0.25), (PellixMoreApi.GetCash("Angel"), Sdk!.achievementManager!.GetRandCash("Angel")));
    }
}
