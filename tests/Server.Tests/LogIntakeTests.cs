/*
 * Posts batches of event records to a running server and reads them back through the operator API,
 * so a test sees both the answer to the sender and what was really stored. Record and Batch build
 * a well-formed body; the refusal tests change the headers or the count around it, or send raw
 * JSON instead. Each test starts its own server, so a changed limit stays within the test that
 * sets it.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>The event-log intake: the SDK's batch format and headers, storage per device, retention.</summary>
public sealed class LogIntakeTests
{
    /// <summary>
    /// Numbers go in as strings because the intake demands it: the row below with a numeric
    /// logIndex is refused. The index also moves clientTs, so a higher index means a later time.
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
        // clientTs was sent as text and comes back as a number, 1_800_000_000 + 2, while the
        // nested record keeps logIndex as the string that was sent.
        Assert.Equal(1_800_000_002, events[0]!["clientTs"]!.GetValue<long>());
        Assert.Equal("2", events[0]!["record"]!["logIndex"]!.GetValue<string>());
        Assert.Single((await t.Operator(HttpMethod.Get, "/operator/api/devices/dev-b/events")).answer!["events"]!.AsArray());
    }

    [Fact]
    public async Task Only_the_newest_records_of_a_device_are_kept()
    {
        // This object replaces the settings passed in, so the directory and the log have to be
        // carried over by hand.
        await using var t = await TestServer.StartAsync(s => new ServerSettings { DataDir = s.DataDir, Log = s.Log, LogRetainPerDevice = 5 });
        await t.PostLogs(Batch(Enumerable.Range(0, 4).Select(i => Record("dev-a", "e" + i, i)).ToArray()));
        // By now dev-a has sent e0 to e7, eight records against a limit of five, so e0 to e2 are
        // dropped. The dev-b record takes none of dev-a's five places.
        await t.PostLogs(Batch(Enumerable.Range(4, 4).Select(i => Record("dev-a", "e" + i, i)).Append(Record("dev-b", "b", 99)).ToArray()));
        var events = (await t.Operator(HttpMethod.Get, "/operator/api/devices/dev-a/events")).answer!["events"]!.AsArray();
        Assert.Equal(["e7", "e6", "e5", "e4", "e3"], events.Select(e => e!["ev"]!.GetValue<string>()));
        Assert.Single((await t.Operator(HttpMethod.Get, "/operator/api/devices/dev-b/events")).answer!["events"]!.AsArray());
    }

    [Theory]
    [InlineData("0.5.0", null)]
    [InlineData(null, null)]
    [InlineData("0.6.0", "7")]
    [InlineData("0.6.0", "abc")]
    public async Task Wrong_headers_are_refused(string? version, string? rawSize)
    {
        await using var t = await TestServer.StartAsync();
        // The batch itself is well formed, so the 400 comes from the version or the raw size and
        // not from the body.
        Assert.Equal(HttpStatusCode.BadRequest, await t.PostLogs(Batch(Record("dev-a", "x", 0)), version, rawSize));
        Assert.Empty((await t.Operator(HttpMethod.Get, "/operator/api/devices/dev-a/events")).answer!["events"]!.AsArray());
    }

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
        // In the mixed rows dev-a sent a good first record, so an empty list shows that a later
        // bad record keeps the good one out too.
        Assert.Empty((await t.Operator(HttpMethod.Get, "/operator/api/devices/dev-a/events")).answer!["events"]!.AsArray());
    }

    [Fact]
    public async Task More_than_a_hundred_records_in_one_batch_or_batches_over_the_rate_are_refused()
    {
        await using var t = await TestServer.StartAsync(s => new ServerSettings { DataDir = s.DataDir, Log = s.Log, LogBatchesPerMinute = 2 });
        // Two more batches are accepted after this one although the rate is two a minute, so a
        // batch refused for its size does not use up the allowance.
        Assert.Equal(HttpStatusCode.BadRequest, await t.PostLogs(Batch(Enumerable.Range(0, 101).Select(i => Record("dev-a", "e", i)).ToArray())));
        Assert.Equal(HttpStatusCode.OK, await t.PostLogs(Batch(Enumerable.Range(0, 100).Select(i => Record("dev-a", "e", i)).ToArray())));
        Assert.Equal(HttpStatusCode.OK, await t.PostLogs(Batch(Record("dev-a", "e", 0))));
        Assert.Equal((HttpStatusCode)429, await t.PostLogs(Batch(Record("dev-a", "e", 0))));
        // 100 records and one more make 101. The last one repeats logIndex 0 and still counts, so
        // a repeated index is not merged. The limit of 1000 leaves room to see them all.
        Assert.Equal(101, (await t.Operator(HttpMethod.Get, "/operator/api/devices/dev-a/events?limit=1000")).answer!["events"]!.AsArray().Count);
    }
}
