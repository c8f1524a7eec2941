using System.Net.Http.Headers;
using System.Text.Json;
using Fivefold.Platform;
using Fivefold.Server;
using PellixNS;
using Zelvan;

namespace Fivefold.Game.Tests.Shell;

/// <summary>
/// The start-up script starts the SDK against the real companion server on loopback: the server's
/// store ends up holding "game_start", "attr_on" and heartbeats with the device's identity, and the
/// server clock is known.
/// </summary>
public sealed class SdkCompanionTests : ShellWorld
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fivefold-sdk-companion-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        AppSettings.resetOverrides();
        SdkState.ResetForTests();
        PellixSettings.Source = null;
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheRequestTimeOutsAreTheGamesSettings()
    {
        SdkSetup.apply();
        Assert.Equal((5.0, 15.0), (PellixSettings.HttpTimeout.TotalSeconds, PellixSettings.RulesTimeout.TotalSeconds));
        AppSettings.set(AppSettings.HTTP_TIMEOUT_SECONDS, "2.5");
        AppSettings.set(AppSettings.RULES_TIMEOUT_SECONDS, "30");
        Assert.Equal((2.5, 30.0), (PellixSettings.HttpTimeout.TotalSeconds, PellixSettings.RulesTimeout.TotalSeconds));
    }

    [Fact]
    public async Task TheFirstFrameStartsTheSdkAndItsLogReachesTheServersStore()
    {
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(_dir, "server"));
        AppSettings.set(AppSettings.API_HOST, server.LogicalHost);
        AppSettings.set(AppSettings.API_CERT_SHA256, server.CertificateSha256);
        AppSettings.set(AppSettings.ATTRIBUTION_DELAY_SECONDS, "0");
        SdkState.ResetForTests();
        World.DataDir = _dir;
        var attributed = new List<string>();

        BootInitScript();
        Assert.True(StepUntil(() => Pellix.instance?.hasInit == true, 3000));
        // The game's own settings name no optional revenue uploader, so looking for one warns of nothing.
        Assert.True(PellixThirdUpload.INSANCE.IsInited);
        Assert.DoesNotContain(Lines, l => l.level >= Fivefold.Engine.LogLevel.Warning && l.text.Contains("reflection can not find"));
        var deviceId = Pellix.GetStaticInfo()!.deviceid;
        using var client = PellixHttp.CreateClient(() => server.CertificateSha256);
        var token = File.ReadAllText(Path.Combine(_dir, "server", "operator.token")).Trim();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);

        List<JsonElement> events = [];
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Ten seconds of play: the first upload goes 3 s after the start, the second heartbeat at 10 s.
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            for (var i = 0; i < 60; i++)
            {
                World.Step(0.1f);
                Thread.Sleep(1);
            }
            var answer = await client.GetStringAsync($"https://{server.LogicalHost}/operator/api/devices/{deviceId}/events?limit=50");
            events = JsonDocument.Parse(answer).RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("record").Clone()).ToList();
            if (events.Count(e => e.GetProperty("ev").GetString() == "heartbeat") >= 2) break;
        }

        var names = events.Select(e => e.GetProperty("ev").GetString()).ToList();
        Assert.Contains("game_start", names);
        Assert.Contains("attr_on", names);
        Assert.True(names.Count(n => n == "heartbeat") >= 2, string.Join(",", names));
        foreach (var record in events)
        {
            Assert.Equal(deviceId, record.GetProperty("deviceId").GetString());
            Assert.Equal("com.fivefold.merge", record.GetProperty("package").GetString());
            Assert.Equal(StaticInfo.CurrentPlatform(), record.GetProperty("platform").GetString());
            Assert.StartsWith(deviceId + "_", record.GetProperty("sessionId").GetString());
            foreach (var empty in new[] { "idfa", "idfv", "androidId", "uid", "attrid" })
                Assert.False(record.TryGetProperty(empty, out _), empty + " should be absent");
        }
        var attrOn = JsonDocument.Parse(events.First(e => e.GetProperty("ev").GetString() == "attr_on").GetProperty("value").GetString()!).RootElement;
        Assert.Equal(AttributionService.Network, attrOn.GetProperty("network").GetString());
        Assert.True(ServerTimeHelper.hasServerTime);
        Assert.InRange(ServerTimeHelper.nowTimestamp, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
    }
}
