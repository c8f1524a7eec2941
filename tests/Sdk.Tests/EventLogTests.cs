using System.Text.Json;
using Fivefold.Engine;
using Microsoft.Extensions.Time.Testing;
using PellixNS;

namespace Fivefold.Sdk.Tests;

public class EventLogTests : SdkWorld
{
    private static StaticInfo Identity(string idfv = "") => new()
    {
        gameName = "fivefold",
        deviceid = "d1",
        pn = "com.fivefold.merge",
        appVersion = "1.0.0",
        platform = "linux",
        idfv = idfv,
        sessionId = "d1_1_2",
    };

    [Fact]
    public void ARecordKeepsItsFieldOrderAndDropsMissingParameterValues()
    {
        World.WallTime = new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(1_700_000_123));
        var item = new PellixLogItem("ev1", new Dictionary<string, string?> { ["a"] = "1", ["gone"] = null, ["empty"] = "", ["b"] = "é\"" });
        var bare = new PellixLogItem("ev2");

        Assert.Equal(["value", "ev", "clientTs", "logIndex"], item.data.Keys);
        Assert.Equal("{\"a\":\"1\",\"empty\":\"\",\"b\":\"é\\\"\"}", item.data["value"]);
        Assert.Equal("ev1", item.data["ev"]);
        Assert.Equal("1700000123", item.data["clientTs"]);
        Assert.Equal("{}", bare.data["value"]);
        Assert.Equal(int.Parse(item.data["logIndex"]) + 1, int.Parse(bare.data["logIndex"]));
    }

    [Fact]
    public void IdentityIsAppendedInOrderAndEmptyFieldsAreAbsent()
    {
        var item = new PellixLogItem("ev");
        item.AppendIdentity(Identity());
        Assert.Equal(["value", "ev", "clientTs", "logIndex", "gameName", "deviceId", "package", "appVersion", "platform", "sessionId"], item.data.Keys);

        var withIdfv = new PellixLogItem("ev");
        withIdfv.AppendIdentity(Identity(idfv: "v"));
        Assert.Equal("v", withIdfv.data["idfv"]);
        Assert.Equal(["platform", "idfv", "sessionId"], withIdfv.data.Keys.Skip(8));
    }

    [Fact]
    public void LogIndexesAreUniqueAcrossThreads()
    {
        var indexes = new System.Collections.Concurrent.ConcurrentBag<int>();
        Parallel.For(0, 4000, _ => indexes.Add(int.Parse(new PellixLogItem("x").data["logIndex"])));
        Assert.Equal(4000, indexes.Distinct().Count());
    }

    [Fact]
    public void TheQueueHoldsAtMostAThousandRecordsWhoeverFillsIt()
    {
        var queue = new PellixAnalytics();
        var accepted = 0;
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 300; i++)
                if (queue.AddLog(new PellixLogItem("x"))) Interlocked.Increment(ref accepted);
        });
        Assert.Equal(PellixAnalytics.maxQueueSize, accepted);
        Assert.Equal(PellixAnalytics.maxQueueSize, queue.Count);
        Assert.False(queue.AddLog(new PellixLogItem("x")));
        Assert.Equal(PellixAnalytics.maxBatchSize, queue.TakeBatch().Count);
        Assert.True(queue.AddLog(new PellixLogItem("x")));
    }

    [Fact]
    public async Task TwoHundredFiftyRecordsGoOutAsOneHundredOneHundredAndFiftyOneAfterAnother()
    {
        var inFlight = 0;
        var overlapped = false;
        await using var server = await LoopbackServer.Start(async (_, token) =>
        {
            if (Interlocked.Increment(ref inFlight) > 1) overlapped = true;
            await Task.Delay(50, token);
            Interlocked.Decrement(ref inFlight);
            return (200, "anything at all");
        });
        var queue = new PellixAnalytics { postUrl = server.Url(PellixSettings.TRACK_PATH), identity = () => Identity() };
        for (var i = 0; i < 250; i++) Assert.True(queue.AddLog(new PellixLogItem("e" + i)));
        var host = Host();
        var seenAt = new List<double>();

        // The whole queue goes out within a second of the first upload: each next batch leaves on
        // the frame after the one before answered, not after another cool-down.
        Assert.True(StepUntil(() =>
        {
            queue.UpdateSend(host);
            while (seenAt.Count < server.Seen.Count) seenAt.Add(World.Clock.RealTimeSinceStartup);
            return server.Seen.Count == 3 && !queue.IsSending;
        }, maxSeconds: 4.5));

        Assert.InRange(seenAt[0], 3.0, 3.45); // the first upload waits the starting cool-down (seen a frame after it went)
        Assert.All(seenAt.Zip(seenAt.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 0, 0.35));
        Assert.False(overlapped);
        var batches = server.Seen.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("__logs__")).ToList();
        Assert.Equal([100, 100, 50], batches.Select(b => b.GetArrayLength()));
        // In queue order, with the identity and without the empty identity fields.
        var evs = batches.SelectMany(b => b.EnumerateArray()).Select(r => r.GetProperty("ev").GetString()).ToList();
        Assert.Equal(Enumerable.Range(0, 250).Select(i => "e" + i), evs);
        var record = batches[2][49];
        Assert.Equal("d1", record.GetProperty("deviceId").GetString());
        Assert.Equal("com.fivefold.merge", record.GetProperty("package").GetString());
        Assert.False(record.TryGetProperty("idfv", out _));
        Assert.False(record.TryGetProperty("idfa", out _));

        foreach (var r in server.Seen)
        {
            Assert.Equal(PellixSettings.TRACK_PATH, r.Path);
            Assert.Equal("application/json;charset=utf-8", r.Headers["Content-Type"]);
            Assert.Equal("0.6.0", r.Headers["x-log-apiversion"]);
            Assert.Equal(r.Body.Length.ToString(), r.Headers["x-log-bodyrawsize"]);
        }
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public async Task ABatchThatFailsThreeTimesIsDroppedAndTheQueueGoesOn()
    {
        await using var server = await LoopbackServer.Start(_ => (500, "down"));
        var queue = new PellixAnalytics { postUrl = server.Url(PellixSettings.TRACK_PATH), identity = () => Identity() };
        for (var i = 0; i < 120; i++) queue.AddLog(new PellixLogItem("e"));
        var host = Host();

        Assert.True(StepUntil(() =>
        {
            queue.UpdateSend(host);
            return server.Seen.Count == 6 && !queue.IsSending;
        }, maxSeconds: 60));

        // Three tries of the first 100, then three of the last 20; nothing is put back.
        Assert.Equal([100, 100, 100, 20, 20, 20], server.Seen.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("__logs__").GetArrayLength()));
        Assert.Equal(0, queue.Count);
        Assert.Contains(LinesText(), l => l.StartsWith("dd:send log fail"));
    }

    [Fact]
    public async Task AtBotSpeedTheUploadsKeepToTheWallClockPaceAndCarryEveryRecord()
    {
        // The game's clock runs ten times faster than the wall (a headless run); the log service
        // allows a device sixty uploads a minute by the wall, as the companion server does.
        var wall = new FakeTimeProvider();
        World.WallTime = wall;
        var arrivals = new List<double>();
        await using var server = await LoopbackServer.Start(_ =>
        {
            lock (arrivals) arrivals.Add(wall.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0);
            return (200, "{}");
        });
        var queue = new PellixAnalytics { postUrl = server.Url(PellixSettings.TRACK_PATH), identity = () => Identity() };
        var host = Host();
        var made = 0;
        // 40 wall seconds at 500 records a wall second: five times what uploads of 100 could carry at that pace.
        for (var frame = 0; frame < 4000; frame++)
        {
            for (var i = 0; i < 5; i++) Assert.True(queue.AddLog(new PellixLogItem("e" + made++)), "a record was dropped");
            queue.UpdateSend(host);
            StepSettled(0.1f);
            wall.Advance(TimeSpan.FromSeconds(0.01));
        }
        Assert.True(StepUntil(() =>
        {
            queue.UpdateSend(host);
            wall.Advance(TimeSpan.FromSeconds(0.01));
            return queue.Count == 0 && !queue.IsSending;
        }, maxSeconds: 600));

        var batches = server.Seen.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("__logs__")).ToList();
        var evs = batches.SelectMany(b => b.EnumerateArray()).Select(r => r.GetProperty("ev").GetString()).ToList();
        Assert.Equal(Enumerable.Range(0, made).Select(i => "e" + i), evs);
        Assert.All(batches, b => Assert.InRange(b.GetArrayLength(), 1, PellixAnalytics.maxMergedBatchSize));
        Assert.Contains(batches, b => b.GetArrayLength() > PellixAnalytics.maxBatchSize);
        // No 60 wall seconds hold more than 60 uploads, nor any one second more than the burst.
        lock (arrivals)
        {
            for (var i = 0; i < arrivals.Count; i++)
                Assert.True(arrivals.Count(a => a >= arrivals[i] && a < arrivals[i] + 60) <= 60, $"more than 60 uploads in the minute from {arrivals[i]:0.00} s");
        }
    }

    [Fact]
    public async Task ABatchRefusedAsTooFastIsKeptAndSentAgainWhenTheWaitIsOver()
    {
        var wall = new FakeTimeProvider();
        World.WallTime = wall;
        var answers = 0;
        await using var server = await LoopbackServer.Start(_ => Interlocked.Increment(ref answers) == 1 ? (429, "slow down") : (200, "{}"));
        var queue = new PellixAnalytics { postUrl = server.Url(PellixSettings.TRACK_PATH), identity = () => Identity() };
        for (var i = 0; i < 50; i++) queue.AddLog(new PellixLogItem("e" + i));
        var host = Host();

        Assert.True(StepUntil(() =>
        {
            queue.UpdateSend(host);
            return server.Seen.Count == 1 && !queue.IsSending;
        }, maxSeconds: 10));
        // However many frames and tries pass, nothing goes while the wall clock has not moved on.
        for (var i = 0; i < 300; i++)
        {
            queue.UpdateSend(host);
            StepSettled(0.1f);
        }
        Assert.Single(server.Seen);
        wall.Advance(TimeSpan.FromSeconds(PellixAnalytics.RATE_WAIT_SECONDS + 0.1));
        Assert.True(StepUntil(() =>
        {
            queue.UpdateSend(host);
            return server.Seen.Count == 2 && !queue.IsSending;
        }, maxSeconds: 10));
        var sent = server.Seen.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("__logs__").GetArrayLength()).ToList();
        Assert.Equal([50, 50], sent);
        Assert.Contains(LinesText(), l => l.StartsWith("dd:send log held", StringComparison.Ordinal));
        Assert.DoesNotContain(LinesText(), l => l.StartsWith("dd:send log fail", StringComparison.Ordinal));
    }

    [Fact]
    public async Task RecordsDroppedWhileTheQueueWasFullAreSaidInTheLog()
    {
        await using var server = await LoopbackServer.Start(_ => (200, "{}"));
        var queue = new PellixAnalytics { postUrl = server.Url(PellixSettings.TRACK_PATH), identity = () => Identity() };
        for (var i = 0; i < PellixAnalytics.maxQueueSize + 7; i++) queue.AddLog(new PellixLogItem("e"));
        Assert.Equal(7, queue.DroppedCount);
        var host = Host();
        for (var i = 0; i < 40; i++)
        {
            queue.UpdateSend(host);
            StepSettled(0.1f);
        }
        Assert.Contains(LinesText(), l => l == "event log: 7 records were dropped while the upload queue was full");
        Assert.Equal(0, queue.DroppedCount);
    }

    [Fact]
    public void WithoutNetworkNothingLeavesTheQueue()
    {
        PellixBase.NetworkCheck = () => false;
        var queue = new PellixAnalytics { postUrl = "https://logs.fivefold.example.com" + PellixSettings.TRACK_PATH, identity = () => Identity() };
        queue.AddLog(new PellixLogItem("e"));
        var host = Host();
        for (var i = 0; i < 200; i++)
        {
            World.Step(0.1f);
            queue.UpdateSend(host);
        }
        Assert.Equal(1, queue.Count);
        Assert.False(queue.IsSending);
        Assert.Equal(0, HttpSender.InFlight);
    }

    [Fact]
    public void TheHeartbeatWaitsDoubleToThreeHundredTwentyThenStayAtThreeHundred()
    {
        var logged = new List<PellixLogItem>();
        var beat = new PellixHeartbeat { sink = logged.Add, mono = Host() };
        beat.nextInterval = beat.interval / 2;
        var routine = beat.Beats();
        var waits = new List<float>();
        for (var i = 0; i < 9; i++)
        {
            Assert.True(routine.MoveNext());
            waits.Add(Assert.IsType<WaitRealSeconds>(routine.Current).Seconds);
        }
        Assert.Equal([10f, 20f, 40f, 80f, 160f, 320f, 300f, 300f, 300f], waits);
        Assert.Equal(9, logged.Count);
        Assert.All(logged, r => Assert.Equal(PellixEvent.HEARTBEAT, r.ev));
    }

    [Fact]
    public void TheRunningHeartbeatLogsPassTimeAtTheGrowingIntervals()
    {
        var logged = new List<(double at, string value)>();
        var beat = new PellixHeartbeat();
        beat.sink = r => logged.Add((World.Clock.RealTimeSinceStartup, r.data["value"]));
        beat.StartToSend(Host());
        // 10 + 20 + 40 + 80 s after the first: five records by 150 s.
        for (var i = 0; i < 1520; i++) World.Step(0.1f);

        Assert.Equal([0, 10, 30, 70, 150], logged.Select(l => (int)Math.Round(l.at)));
        Assert.Equal("{\"passTime\":\"150\"}", logged[^1].value);
    }
}
