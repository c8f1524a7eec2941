using Microsoft.Extensions.Time.Testing;
using Zelvan;

namespace Fivefold.Game.Tests.Shell;

public class ServerTimeTests : ShellWorld
{
    private const string Mark = "date_start_test_stime";

    [Fact]
    public void BeforeTheServerAnswersTheClockIsUnsetAndMarksStoreNothing()
    {
        BootInitScript();
        Step(1f);
        ServerTimeHelper.getServerTime();
        Assert.False(ServerTimeHelper.hasServerTime);
        ServerTimeHelper.markTimestamp(Mark);
        Assert.False(ServerTimeHelper.hasMarkedTimestamp(Mark));
        Assert.Equal(0, ServerTimeHelper.getMarkedTimestamp(Mark));
    }

    [Fact]
    public void TheClockCountsRealSecondsFromTheAnswerAndIgnoresTimeScaleStallsAndDeviceDate()
    {
        var now = new DateTime(2026, 12, 23, 10, 0, 0);
        World.Now = () => now;
        // The world's clock has counted 40 real seconds since the start; the test moves it.
        var clock = new FakeTimeProvider();
        World.UseTime(clock, 40);
        BootInitScript();
        Step(2f);
        ServerTimeHelper.onServerTimestamp(1_800_000_000);
        Assert.True(ServerTimeHelper.hasServerTime);
        Assert.Equal(1_800_000_000, ServerTimeHelper.nowTimestamp);
        Assert.Equal(1_800_000_000, ObscuredPrefs.GetInt(ServerTimeHelper.KEY_LAST_SERVER_TIMESTAMP));
        Assert.Equal(now, DateTimeHelper.parseLocalDate(ObscuredPrefs.GetString(ServerTimeHelper.KEY_LAST_REQUESTED_LOCAL_TIME)));
        Assert.False(PlayerPrefs.HasKey(ServerTimeHelper.KEY_LAST_SERVER_TIMESTAMP)); // protected only

        World.Clock.TimeScale = 0f; // a paused game does not stop the server clock
        now = now.AddDays(-3); // neither does a device clock set back
        clock.Advance(TimeSpan.FromSeconds(5));
        Step(5f);
        Assert.Equal(1_800_000_005, ServerTimeHelper.nowTimestamp);
        ServerTimeHelper.markTimestamp(Mark);
        Assert.True(ServerTimeHelper.hasMarkedTimestamp(Mark));
        Assert.Equal(1_800_000_005, ServerTimeHelper.getMarkedTimestamp(Mark));

        // One 5 s stall and twenty 0.25 s frames: the frame clock takes at most 0.1 s a frame, the
        // server clock counts every real second.
        clock.Advance(TimeSpan.FromSeconds(5));
        World.Step(5f);
        clock.Advance(TimeSpan.FromSeconds(20 * 0.25));
        for (var i = 0; i < 20; i++) World.Step(0.25f);
        Assert.Equal(1_800_000_015, ServerTimeHelper.nowTimestamp);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    [InlineData(5_000_000_000L)]
    public void AnswersOutOfRangeLeaveTheClockUnset(long answer)
    {
        BootInitScript();
        ServerTimeHelper.onServerTimestamp(answer);
        Assert.False(ServerTimeHelper.hasServerTime);
        Assert.False(ObscuredPrefs.HasKey(ServerTimeHelper.KEY_LAST_SERVER_TIMESTAMP));
    }

    [Fact]
    public void DatesComeFromTheWorldsClock()
    {
        World.Now = () => new DateTime(2026, 1, 11, 9, 0, 0);
        BootInitScript();
        using var _ = new CultureScope("en-US");
        Assert.Equal(new DateTime(2026, 1, 11, 9, 0, 0), DateTimeHelper.now());
        Assert.Equal(2, DateTimeHelper.getThisWeekNumber());
    }
}
