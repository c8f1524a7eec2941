/*
 * Runs the event-log intake end to end over HTTP. Each test starts its own TestServer, passing
 * changed settings to StartAsync where it needs small limits, so tests share no stored events.
 * Record and Batch build the JSON that PostLogs sends, and the operator's per-device events
 * endpoint shows what was really stored. Refusal tests check both the status and the stored
 * events, since a refused batch must leave nothing behind.
 */
using System.Net;
using System.Text.Json.Nodes;
using Fivefold.Tests.Shared;

namespace Fivefold.Server.Tests;

/// <summary>The event-log intake: the SDK's batch format and headers, storage per device, retention.</summary>
public sealed class LogIntakeTests
{
    /// <summary>
    /// Numbers are sent as strings, and index feeds two fields: index 2 gives clientTs "1800000002"
    /// and logIndex "2". A higher index therefore also means a later client time.
    /// </summary>
    private static JsonObject Record(string device, string ev, int index) => new()
    {
        ["value"] = "{}",
        ["ev"] = ev,
        ["clientTs"] = (1_800_000_000 + index).ToString(),
        ["logIndex"] = index.ToString(),
        ["gameName"] = "fivefold",
        ["deviceId"] = device,
        ["platform"] = "android",
    };

    /// <summary>
    /// A JsonNode can have only one parent, so a record put into one batch cannot go into another;
    /// build new records for each call.
    /// </summary>
    private static JsonObject Batch(params JsonObject[] records) => new() { ["__logs__"] = new JsonArray(records) };

    [Fact]
    public async Task A_batch_is_stored_per_device_and_the_operator_reads_it_newest_first()
    {
        await using var t = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.OK, await t.PostLogs(Batch(Record("dev-a", "game_start", 0), Record("dev-b", "heartbeat", 1), Record("dev-a", "ad_show", 2))));
        var (status, answer) = await t.Operator(HttpMethod.Get, "/operator/api/devices/dev-a/events");
        Assert.Equal(HttpStatusCode.OK, status);
        var events = answer!["events"]!.AsArray();
        Assert.Equal(["ad_show", "game_start"], events.Select(e => e!["ev"]!.GetValue<string>()));
        // The timestamp was posted as a string but is read back as a number, while the nested
        // record still holds logIndex as the string that was sent.
        Assert.Equal(1_800_000_002, events[0]!["clientTs"]!.GetValue<long>());
        Assert.Equal("2", events[0]!["record"]!["logIndex"]!.GetValue<string>());
        Assert.Single((await t.Operator(HttpMethod.Get, "/operator/api/devices/dev-b/events")).answer!["events"]!.AsArray());
    }

    [Fact]
    public async Task Only_the_newest_records_of_a_device_are_kept()
    {
        await using var t = await TestServer.StartAsync(s => s with { LogRetainPerDevice = 5 });
        await t.PostLogs(Batch(Enumerable.Range(0, 4).Select(i => Record("dev-a", "e" + i, i)).ToArray()));
        // Brings dev-a to eight records against a limit of five, so e0 to e2 drop out. The dev-b
        // record travels in the same batch to show that the limit counts each device separately.
        await t.PostLogs(Batch(Enumerable.Range(4, 4).Select(i => Record("dev-a", "e" + i, i)).Append(Record("dev-b", "b", 99)).ToArray()));
        var events = (await t.Operator(HttpMethod.Get, "/operator/api/devices/dev-a/events")).answer!["events"]!.AsArray();
        Assert.Equal(["e7", "e6", "e5", "e4", "e3"], events.Select(e => e!["ev"]!.GetValue<string>()));
        Assert.Single((await t.Operator(HttpMethod.Get, "/operator/api/devices/dev-b/events")).answer!["events"]!.AsArray());
    }

    /// <summary>
    /// The first two rows vary the version and leave the size null; the last two keep one version
    /// and give a size that is a number or is not one.
    /// </summary>
    [Theory]
    [InlineData("0.5.0", null)]
    [InlineData(null, null)]
    [InlineData("0.6.0", "7")]
    [InlineData("0.6.0", "abc")]
    public async Task Wrong_headers_are_refused(string? version, string? rawSize)
    {
        await using var t = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.BadRequest, await t.PostLogs(Batch(Record("dev-a", "x", 0)), version, rawSize));
        Assert.Empty((await t.Operator(HttpMethod.Get, "/operator/api/devices/dev-a/events")).answer!["events"]!.AsArray());
    }

    /// <summary>
    /// The last three rows put a valid dev-a record before the bad one, so storing records while
    /// still checking them would leave an event behind and fail the test. In the fifth row the
    /// fault is logIndex as a JSON number instead of a string.
    /// </summary>
    [Theory]
    [InlineData("""{"__logs__":[]}""")]
    [InlineData("""{"__logs__":{}}""")]
    [InlineData("""{"logs":[]}""")]
    [InlineData("""{"__logs__":[{"ev":"ok","deviceId":"dev-a"},{"ev":"no device"}]}""")]
    [InlineData("""{"__logs__":[{"ev":"ok","deviceId":"dev-a"},{"ev":"n","deviceId":"dev-a","logIndex":3}]}""")]
    [InlineData("""{"__logs__":[{"ev":"ok","deviceId":"dev-a"},"text"]}""")]
    public async Task A_batch_with_one_bad_record_is_refused_whole(string body)
    {
        await using var t = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.BadRequest, await t.PostLogs(JsonNode.Parse(body)!));
        Assert.Empty((await t.Operator(HttpMethod.Get, "/operator/api/devices/dev-a/events")).answer!["events"]!.AsArray());
    }

    [Fact]
    public async Task More_records_than_a_batch_may_hold_or_batches_over_the_rate_are_refused()
    {
        await using var t = await TestServer.StartAsync(s => s with { LogBatchesPerMinute = 2, MaxLogBatch = 100 });
        // The order matters: this oversized batch must not use up the rate of two per minute,
        // because the next two posts have to succeed before the fourth gets 429. The stored total
        // is then 100 + 1 = 101.
        Assert.Equal(HttpStatusCode.BadRequest, await t.PostLogs(Batch(Enumerable.Range(0, 101).Select(i => Record("dev-a", "e", i)).ToArray())));
        Assert.Equal(HttpStatusCode.OK, await t.PostLogs(Batch(Enumerable.Range(0, 100).Select(i => Record("dev-a", "e", i)).ToArray())));
        Assert.Equal(HttpStatusCode.OK, await t.PostLogs(Batch(Record("dev-a", "e", 0))));
        Assert.Equal((HttpStatusCode)429, await t.PostLogs(Batch(Record("dev-a", "e", 0))));
        Assert.Equal(101, (await t.Operator(HttpMethod.Get, "/operator/api/devices/dev-a/events?limit=1000")).answer!["events"]!.AsArray().Count);
    }

    /// <summary>
    /// Each row lowers one bound and names the text its refusal must log. The values fall between
    /// one batch and two: 150 records admit 100 but not 200, and 20,000 bytes admit about 15,000
    /// but not 30,000.
    /// </summary>
    public static TheoryData<string, Func<ServerSettings, ServerSettings>> Bounds => new()
    {
        { "records from this address", s => s with { LogRecordsPerAddressPerMinute = 150 } },
        { "bytes from this address", s => s with { LogBytesPerAddressPerMinute = 20_000 } },
        { "records for this server", s => s with { LogRecordsPerMinute = 150 } },
        { "bytes for this server", s => s with { LogBytesPerMinute = 20_000 } },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public async Task Fresh_device_ids_do_not_get_past_the_bounds_of_an_address_and_of_the_server(string bound, Func<ServerSettings, ServerSettings> settings)
    {
        await using var t = await TestServer.StartAsync(settings);
        // Each batch claims devices never seen before: 100 records of about 150 bytes.
        Task<HttpResponseMessage> Post(int n) => t.PostLogsRaw(Batch(Enumerable.Range(0, 100).Select(i => Record($"dev-{n}-{i}", "e", i)).ToArray()));
        using (var first = await Post(0)) Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var refused = new List<HttpResponseMessage>();
        for (var n = 1; n <= 5; n++) refused.Add(await Post(n));
        Assert.All(refused, r => Assert.Equal((HttpStatusCode)429, r.StatusCode));
        // A missing Retry-After header makes Delta null, and comparing null with >= yields false,
        // so this also fails when the header is absent.
        Assert.All(refused, r => Assert.True(r.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1)));
        foreach (var r in refused) r.Dispose();
        // Nothing of a refused batch is stored, and a flood of refusals is one log line, not one each.
        Assert.Empty((await t.Operator(HttpMethod.Get, "/operator/api/devices/dev-1-0/events")).answer!["events"]!.AsArray());
        lock (t.Log) Assert.Single(t.Log, l => l.Contains("(429)") && l.Contains(bound));
        // One batch accepted, its 100 records, and five batches refused.
        Assert.Equal((1L, 100L, 5L), t.Server.Context.LogIntake.Totals);
    }

    [Fact]
    public async Task Records_older_than_the_days_kept_are_pruned_in_the_background()
    {
        // The server takes its time from this clock, so moving Ahead ages stored records without
        // waiting.
        var clock = new MovedClock();
        await using var t = await TestServer.StartAsync(s => s with
        {
            Time = clock,
            LogRetainDays = 90,
            LogPruneEvery = TimeSpan.FromMilliseconds(50),
            LogRetainPerDevice = 3,
        });
        Assert.Equal(HttpStatusCode.OK, await t.PostLogs(Batch(Record("dev-a", "old", 0), Record("dev-b", "old", 1))));
        clock.Ahead = TimeSpan.FromDays(30);
        Assert.Equal(HttpStatusCode.OK, await t.PostLogs(Batch(Record("dev-a", "newer", 2))));
        // On day 91 the two "old" records are 91 days old and past the limit of 90, while "newer",
        // posted on day 30, is only 61 days old and stays.
        clock.Ahead = TimeSpan.FromDays(91);
        // Pruning runs on its own timer, so the test polls for up to about five seconds. Running
        // out of tries does not throw; the assertion after the loop reports it.
        for (var i = 0; i < 100 && !LogHas(t, "event log: pruned 2 records older than 90 days"); i++) await Task.Delay(50);
        Assert.True(LogHas(t, "event log: pruned 2 records older than 90 days"));
        Assert.Equal(["newer"], await Events(t, "dev-a"));
        Assert.Empty(await Events(t, "dev-b"));
        // The per-device count followed the pruning: dev-a holds one record, so three more keep it and two of them.
        Assert.Equal(HttpStatusCode.OK, await t.PostLogs(Batch(Record("dev-a", "x1", 3), Record("dev-a", "x2", 4))));
        // With a stale count of two for dev-a, two more records would make four, over the limit of
        // three, and "newer" could be trimmed.
        Assert.Equal(["x2", "x1", "newer"], await Events(t, "dev-a"));
    }

    /// <summary>
    /// Holds the lock for the whole search, because the running server can add lines while the list
    /// is being enumerated.
    /// </summary>
    private static bool LogHas(TestServer t, string text)
    {
        lock (t.Log) return t.Log.Any(l => l.Contains(text));
    }

    /// <summary>
    /// Keeps the order of the answer, newest first, which the callers' expected lists rely on.
    /// </summary>
    private static async Task<List<string>> Events(TestServer t, string device) =>
        (await t.Operator(HttpMethod.Get, $"/operator/api/devices/{device}/events")).answer!["events"]!.AsArray().Select(e => e!["ev"]!.GetValue<string>()).ToList();
}
