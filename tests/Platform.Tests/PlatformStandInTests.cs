using System.Text.Json;
using Fivefold.Platform;

namespace Fivefold.Platform.Tests;

public class ShellOpenerTests
{
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:support@example.com", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("example.com/privacy", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--new-window", false)]
    [InlineData("mailto:", false)]
    [InlineData("https://", false)]
    public void OnlyAbsoluteWebAndMailAddressesAreOpenable(string? address, bool openable) =>
        Assert.Equal(openable, ShellOpener.IsOpenable(address));

    [Fact]
    public void RefusedAddressesNeverReachTheOpener()
    {
        var opened = new List<string>();
        ShellOpener.Override = a => { opened.Add(a); return true; };
        try
        {
            Assert.False(ShellOpener.Open("-a evil"));
            Assert.True(ShellOpener.Open("https://example.com/store"));
            Assert.Equal(["https://example.com/store"], opened);
        }
        finally
        {
            ShellOpener.Override = null;
        }
    }
}

public class AnalyticsServiceTests
{
    [Fact]
    public void EachEventIsOneJsonLineWithItsParameters()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-analytics-" + Guid.NewGuid().ToString("N"));
        // The analytics file is the world's: this test's own, whatever the tests beside it write.
        _ = new Fivefold.Engine.World();
        try
        {
            AnalyticsService.Open(dir);
            AnalyticsService.LogEvent("show_ad", new AnalyticsParameter("format", "rewarded \"x2\"\nline"), new AnalyticsParameter("count", 3));
            AnalyticsService.LogEvent("level_up", new AnalyticsParameter("ratio", 1.5));
            AnalyticsService.SetUserProperty("country", "DE");
            AnalyticsService.Close();

            var lines = File.ReadAllLines(Path.Combine(dir, AnalyticsService.FileName));
            Assert.Equal(3, lines.Length);
            using var first = JsonDocument.Parse(lines[0]);
            Assert.Equal("show_ad", first.RootElement.GetProperty("event").GetString());
            Assert.Equal("rewarded \"x2\"\nline", first.RootElement.GetProperty("params").GetProperty("format").GetString());
            Assert.Equal(3, first.RootElement.GetProperty("params").GetProperty("count").GetInt64());
            using var second = JsonDocument.Parse(lines[1]);
            Assert.Equal(1.5, second.RootElement.GetProperty("params").GetProperty("ratio").GetDouble());
            using var third = JsonDocument.Parse(lines[2]);
            Assert.Equal("DE", third.RootElement.GetProperty("value").GetString());
        }
        finally
        {
            AnalyticsService.Close();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

public class HapticsTests
{
    [Fact]
    public void DesktopHapticsRecordWhatWasPlayedOnlyWhileEnabled()
    {
        var haptics = new DesktopHaptics();
        haptics.PlayImpact(HapticImpact.Light);
        haptics.PlayImpact(HapticImpact.Heavy);
        haptics.PlayContinuous(0.5f, 0.5f, 0.2f);
        haptics.Enabled = false;
        haptics.PlayImpact(HapticImpact.Medium);
        Assert.Equal(3, haptics.Played.Count);
        Assert.Equal("impact:Light", haptics.Played[0]);
        Assert.Equal("impact:Heavy", haptics.Played[1]);
        Assert.StartsWith("continuous:", haptics.Played[2]);
    }

    [Fact]
    public void DesktopHapticsKeepOnlyTheLatestRequestsButCountThemAll()
    {
        var haptics = new DesktopHaptics();
        var total = DesktopHaptics.KeptRequests * 3 + 5;
        for (var i = 0; i < total; i++) haptics.PlayImpact(i % 2 == 0 ? HapticImpact.Light : HapticImpact.Heavy);
        haptics.PlayContinuous(0.9f, 0.9f, 0.5f);
        Assert.Equal(total + 1, haptics.PlayedCount);
        Assert.Equal(DesktopHaptics.KeptRequests, haptics.Played.Count);
        // Oldest first: the record ends with the last impact and the continuous buzz.
        Assert.Equal(["impact:Light", "continuous:0.9:0.9:0.5"], haptics.Played.Skip(DesktopHaptics.KeptRequests - 2));
    }
}
