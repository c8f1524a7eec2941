using Fivefold.Engine;
using PellixNS;

namespace Fivefold.Sdk.Tests;

/// <summary>Two worlds side by side (two games, two tests at once) each run their own SDK: settings, event log, identity.</summary>
public class PerWorldTests
{
    [Fact]
    public async Task Worlds_side_by_side_keep_their_own_settings_event_log_and_identity()
    {
        using var bothMade = new Barrier(2);
        async Task<(string host, int queued, string firstIndex, string id)> Run(string host, int events)
        {
            await Task.Yield();
            var folder = Path.Combine(Path.GetTempPath(), "fivefold-sdk-worlds-" + Guid.NewGuid().ToString("N"));
            var world = new World { DataDir = folder };
            PellixSettings.ApiHost = host;
            bothMade.SignalAndWait(TimeSpan.FromSeconds(10));
            var first = new PellixLogItem("first");
            for (var i = 0; i < events; i++) Pellix.Log("e" + i);
            // What the world starts afterwards (a request's continuation, a worker) sees the same SDK.
            var seen = await Task.Run(() => (PellixSettings.ApiHost, PellixAnalytics.instance.Count));
            var id = DeviceIdentity.Get(world);
            try
            {
                return (seen.ApiHost, seen.Count, first.data["logIndex"], id);
            }
            finally
            {
                Directory.Delete(folder, true);
            }
        }

        var results = await Task.WhenAll(Task.Run(() => Run("a.fivefold.localhost", 3)), Task.Run(() => Run("b.fivefold.localhost", 5)));

        Assert.Equal(("a.fivefold.localhost", 3, "0"), (results[0].host, results[0].queued, results[0].firstIndex));
        Assert.Equal(("b.fivefold.localhost", 5, "0"), (results[1].host, results[1].queued, results[1].firstIndex));
        Assert.NotEqual(results[0].id, results[1].id);
    }
}
