using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using PellixMoreNS;
using PellixNS;

namespace Fivefold.Sdk.Tests;

public class TransportTests : SdkWorld
{
    private sealed class Outcome
    {
        public readonly List<(long code, string message)> Fails = [];
        public readonly List<bool> Lasts = [];
        public readonly List<double> TriesAt = [];
    }

    private Outcome SendWithRetry(LoopbackServer server, int retryTimes, int retryInterval, Func<string, bool> accept)
    {
        var outcome = new Outcome();
        var host = Host();
        var seen = 0;
        PellixBase.HttpSendWithRetry(host, new HttpBean(PellixNS.HttpMethod.POSTJSON, server.Url("/x"), "{}"), retryTimes, retryInterval,
            accept, (c, m) => outcome.Fails.Add((c, m)), outcome.Lasts.Add);
        var done = StepUntil(() =>
        {
            var count = server.Seen.Count;
            for (; seen < count; seen++) outcome.TriesAt.Add(World.Clock.RealTimeSinceStartup);
            return outcome.Lasts.Count > 0;
        }, maxSeconds: retryTimes * (retryInterval + 1) + 5);
        Assert.True(done, "the request never finished");
        // Nothing more arrives once it has finished.
        for (var i = 0; i < (retryInterval + 2) * 10; i++) StepSettled();
        Assert.Equal(outcome.TriesAt.Count, server.Seen.Count);
        return outcome;
    }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(2, 2)]
    [InlineData(1, 5)]
    public async Task UnacceptedAnswerIsTriedExactlyRetryTimesIntervalApart(int retryTimes, int retryInterval)
    {
        await using var server = await LoopbackServer.Start(_ => (200, "garbage"));
        var outcome = SendWithRetry(server, retryTimes, retryInterval, _ => false);

        Assert.Equal(retryTimes, outcome.TriesAt.Count);
        for (var i = 1; i < outcome.TriesAt.Count; i++)
            Assert.InRange(outcome.TriesAt[i] - outcome.TriesAt[i - 1], retryInterval - 0.01, retryInterval + 0.25);
        var fail = Assert.Single(outcome.Fails);
        Assert.Equal((-1L, "http is success but parse erorr and retry time is limited"), fail);
        Assert.Equal([false], outcome.Lasts);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public async Task ServerErrorIsRetriedUpToRetryTimesAndReportsTheLastCode(int retryTimes, int expectedTries)
    {
        await using var server = await LoopbackServer.Start(_ => (503, "busy"));
        var outcome = SendWithRetry(server, retryTimes, 5, _ => true);

        Assert.Equal(expectedTries, outcome.TriesAt.Count);
        var (code, message) = Assert.Single(outcome.Fails);
        Assert.Equal(-1, code);
        Assert.StartsWith("retry time is limited 503 ", message);
        Assert.Equal([false], outcome.Lasts);
    }

    // On a busy machine an answer can be in before the sender first looks for it; it is then handed
    // over inside the send call itself. That try must still count as spent.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ATryAnsweredInsideTheSendCallStillCounts(bool answeredAtOnce, bool serverError)
    {
        var host = Host();
        var sends = 0;
        var fails = new List<(long code, string message)>();
        var lasts = new List<bool>();
        var manager = new HttpRetryManager(host, new HttpBean(PellixNS.HttpMethod.POSTJSON, "http://127.0.0.1:1/x", "{}"), 3, 1,
            _ => false, (c, m) => fails.Add((c, m)), lasts.Add)
        {
            transport = (ok, fail) =>
            {
                sends++;
                Action answer = serverError ? () => fail(503, "busy") : () => ok("garbage");
                if (answeredAtOnce) answer();
                else PellixBase.DelayRun(host, 0.1f, answer);
            },
        };
        manager.Send();
        Assert.True(StepUntil(() => lasts.Count > 0, 10));
        for (var i = 0; i < 30; i++) StepSettled();

        Assert.Equal(3, sends);
        Assert.Single(fails);
        Assert.Equal([false], lasts);
    }

    [Fact]
    public async Task AcceptedSecondTryEndsWithSuccessAndNoFailure()
    {
        var n = 0;
        await using var server = await LoopbackServer.Start(_ => Interlocked.Increment(ref n) == 1 ? (200, "no") : (200, "ok"));
        var outcome = SendWithRetry(server, 3, 5, body => body == "ok");

        Assert.Equal(2, outcome.TriesAt.Count);
        Assert.Empty(outcome.Fails);
        Assert.Equal([true], outcome.Lasts);
    }

    [Theory]
    [InlineData("http://127.0.0.1:0/")] // nothing can listen on port 0: the connection is refused
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/")]
    public void ANetworkErrorIsAFailureWithCodeZeroNotAThrow(string url)
    {
        var fails = new List<(long code, string message)>();
        PellixBase.HttpSend(Host(), new HttpBean(PellixNS.HttpMethod.GET, url), _ => Assert.Fail("no answer expected"), (c, m) => fails.Add((c, m)));
        Assert.True(StepUntil(() => fails.Count > 0, 10));
        Assert.Equal(0, Assert.Single(fails).code);
    }

    [Theory]
    [InlineData(null, "application/json;charset=utf-8")]
    [InlineData("text/plain", "text/plain")]
    public async Task CustomHeadersComeAfterContentTypeAndMayReplaceIt(string? customType, string expectedType)
    {
        await using var server = await LoopbackServer.Start(_ => (200, "ok"));
        var headers = new Dictionary<string, string> { ["x-log-apiversion"] = "0.6.0" };
        if (customType != null) headers["Content-Type"] = customType;
        var bodies = new List<string>();
        PellixBase.HttpSend(Host(), new HttpBean(PellixNS.HttpMethod.POST, server.Url("/h"), "{\"a\":\"é\"}", headers), bodies.Add, null);
        Assert.True(StepUntil(() => bodies.Count > 0, 10));

        var seen = Assert.Single(server.Seen);
        Assert.Equal("POST", seen.Method);
        Assert.Equal(expectedType, seen.Headers["Content-Type"]);
        Assert.Equal("0.6.0", seen.Headers["x-log-apiversion"]);
        Assert.Equal("{\"a\":\"é\"}", seen.Body);
    }

    [Fact]
    public async Task GetSendsNoBodyAndItsHeaders()
    {
        await using var server = await LoopbackServer.Start(_ => (200, "pong"));
        var bodies = new List<string>();
        PellixBase.HttpSend(Host(), new HttpBean(PellixNS.HttpMethod.GET, server.Url("/t"), "ignored", new() { ["x-probe"] = "1" }), bodies.Add, null);
        Assert.True(StepUntil(() => bodies.Count > 0, 10));

        Assert.Equal(["pong"], bodies);
        var seen = Assert.Single(server.Seen);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("", seen.Body);
        Assert.Equal("1", seen.Headers["x-probe"]);
    }

    public static TheoryData<string> TimeoutSettings => [PellixSettings.KEY_HTTP_TIMEOUT_SECONDS, PellixSettings.KEY_RULES_TIMEOUT_SECONDS];

    [Theory, MemberData(nameof(TimeoutSettings))]
    public void Each_kind_of_request_gives_a_silent_server_up_after_its_own_time_out_setting(string key)
    {
        // The listener takes connections (the system completes them) and never answers.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        // This kind's setting is short; the other kind's is long, so only the right one can end the wait.
        PellixSettings.Source = k => k == key ? "0.5" : k is PellixSettings.KEY_HTTP_TIMEOUT_SECONDS or PellixSettings.KEY_RULES_TIMEOUT_SECONDS ? "30" : "";
        try
        {
            TransportFailure? failure = null;
            var clock = Stopwatch.StartNew();
            if (key == PellixSettings.KEY_HTTP_TIMEOUT_SECONDS)
                PellixBase.HttpExchange(Host(), new HttpBean(PellixNS.HttpMethod.GET, $"http://127.0.0.1:{port}/x"), _ => Assert.Fail("no answer expected"), f => failure = f);
            else
                PellixMoreBase.HttpPostJson(Host(), $"https://127.0.0.1:{port}/submitV2_1", "{}", "coladlofevifaipa", _ => Assert.Fail("no answer expected"), f => failure = f);
            Assert.True(StepUntil(() => failure != null, 60));
            var waited = clock.Elapsed.TotalSeconds;
            Assert.Equal((TransportFailureKind.TimedOut, "request timed out after 0.5 s"), (failure!.kind, failure.detail));
            Assert.InRange(waited, 0.45, 4);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Theory]
    [InlineData(null, 5, 15)]
    [InlineData("2.5", 2.5, 2.5)]
    [InlineData("0", 5, 15)]
    [InlineData("-1", 5, 15)]
    [InlineData("3600", 5, 15)]
    [InlineData("soon", 5, 15)]
    public void Time_outs_are_five_and_fifteen_seconds_unless_set_to_a_usable_number(string? text, double http, double rules)
    {
        PellixSettings.Source = _ => text ?? "";
        Assert.Equal((http, rules), (PellixSettings.HttpTimeout.TotalSeconds, PellixSettings.RulesTimeout.TotalSeconds));
    }
}
