/*
 * Checks how the SDK starts: Init requests the configuration, falls back to the cached copy when
 * the answer is unusable, and reports either open or a failure reason. The constructor diverts web
 * view starts and logged events into lists, and Start creates the SDK object, calls Init and steps
 * one frame. Tests prepare the server, cache file or activation instant beforehand, then step the
 * world until _outcome is filled. Without UseServer the host set by the base class refuses
 * connections, which is how the offline cases are made.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using PellixMoreNS;

namespace Fivefold.Sdk.Tests.Rules;

public sealed class SdkStartTests : RulesWorld
{
    /// <summary>
    /// Holds "open" or "fail: " plus the reason. Comparing the whole list also shows that no second
    /// callback had fired by then.
    /// </summary>
    private readonly List<string> _outcome = [];
    private readonly List<(string h5, string channel)> _webViews = [];
    private readonly List<(string name, Dictionary<string, string> param)> _events = [];

    /// <summary>
    /// Both hooks are set before an SDK object exists, so nothing raised during the start is
    /// missed.
    /// </summary>
    public SdkStartTests()
    {
        PellixMoreSdk.webViewStarter = (h5, channel) => _webViews.Add((h5, channel));
        PellixMoreSdk.logSink = (name, param) => _events.Add((name, param));
    }

    private const string Key = "coladlofevifaipa";

    /// <summary>
    /// Makes a status 200 answer encrypted with the expected key. Tests that need another status,
    /// another key or plain text build the pair themselves.
    /// </summary>
    private static (int, string) Sealed(string text) => (200, PellixMoreCodec.Encrypt(text, Key));

    /// <summary>
    /// Returns after one frame, usually before an answer has arrived, so callers must step on
    /// before checking results.
    /// </summary>
    private void Start(string channel = "Organic")
    {
        CreateSdk();
        PellixMoreSdk.Init(Info(channel), c => _outcome.Add("open"), reason => _outcome.Add("fail: " + reason));
        World.Step();
    }

    /// <summary>
    /// Follows one good answer all the way: request sent, answer decrypted, cache written, rules
    /// opened, event logged and web view started.
    /// </summary>
    [Fact]
    public void A_good_answer_opens_the_rules_is_cached_and_the_request_was_encrypted_in_the_servers_order()
    {
        // Kept in a variable because the cache must hold exactly this decrypted text.
        var answer = ConfigText.Answer();
        using var server = new LoopbackServer(_ => Sealed(answer));
        UseServer(server);
        Start();
        StepUntil(() => _outcome.Count > 0);

        Assert.Equal(["open"], _outcome);
        Assert.NotNull(Sdk!.pellixMorePopManager);
        Assert.Equal(answer, File.ReadAllText(CachePath));
        // Besides the configuration: the server time, and once cash mode opens the device registering and asking for its balances.
        var request = Assert.Single(server.Requests, r => r.Path is not ("/timestamp" or "/deviceRegister" or "/balance"));
        Assert.Equal(("POST", "/getUTCTime"), (request.Method, request.Path));
        Assert.StartsWith("text/plain", request.ContentType);
        using var body = JsonDocument.Parse(PellixMoreCodec.Decrypt(request.Body, Key)!);
        // The field order is part of the check, since the names are compared in document order.
        Assert.Equal(["gameId", "system", "packageName", "deviceId", "idfa", "channel", "appVersion", "staticInfo", "width", "height"],
            body.RootElement.EnumerateObject().Select(p => p.Name));
        // The device id is read from inside staticInfo, which shows that the JSON text supplied by
        // the base class is sent as a nested object and not as a string.
        Assert.Equal(("fivefold", "android", "Organic", "dev-1"), (body.RootElement.GetProperty("gameId").GetString(),
            body.RootElement.GetProperty("system").GetString(), body.RootElement.GetProperty("channel").GetString(),
            body.RootElement.GetProperty("staticInfo").GetProperty("deviceId").GetString()));
        Assert.Equal(JsonValueKind.Number, body.RootElement.GetProperty("width").ValueKind);

        var open = Assert.Single(_events, e => e.name == "pellixMore_open");
        // Event values are text, numbers included. The store is new for this test, so the open
        // count is 1.
        Assert.Equal(("time-pellixMorev3", "6", "1"), (open.param["pellixMore_sdk_version"], open.param["timeSize"], open.param["open_times"]));
        Assert.Equal([("aDU=", "Organic")], _webViews);
        Assert.Equal(["Angel", "Devil"], PellixMoreApi.GetAllCurrency());
        Assert.Equal("pp10", PellixMoreApi.GetPellixMoreItemByIndex("Angel", 0)!.name);
        // An index with no item gives null and does not throw.
        Assert.Null(PellixMoreApi.GetPellixMoreItemByIndex("Angel", 1));
        Assert.True(PellixMoreApi.ShowCollectWithEvent("Angel", "UniverAN").canShow);
    }

    /// <summary>
    /// Each row breaks a different stage: the type of one value, the key, the length of the
    /// encrypted text, the encryption itself, or the HTTP status.
    /// </summary>
    public static TheoryData<string, int, string> BadAnswers => new()
    {
        { "weight as a JSON number", 200, PellixMoreCodec.Encrypt(ConfigText.Answer(weight: "30"), Key) },
        { "encrypted with another key", 200, PellixMoreCodec.Encrypt(ConfigText.Answer(), "0123456789abcdef") },
        { "truncated", 200, PellixMoreCodec.Encrypt(ConfigText.Answer(), Key)[..100] },
        { "not encrypted", 200, ConfigText.Answer() },
        { "a server error", 500, "oops" },
    };

    /// <summary>
    /// A usable cache ends the start after a single configuration request, with no retry.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_falls_back_to_the_cache_at_once_and_leaves_it_as_it_was(string what, int status, string answer)
    {
        // The last time value is 60 so that the cached configuration can be recognised once it is
        // loaded.
        var cached = ConfigText.Answer(time: "[1, 2, 4, 3, 5, 60]");
        File.WriteAllText(CachePath, cached);
        using var server = new LoopbackServer(_ => (status, answer));
        UseServer(server);
        Start();
        StepUntil(() => _outcome.Count > 0);

        Assert.True(_outcome.SequenceEqual(["open"]), what);
        Assert.Single(server.Requests, r => r.Path == "/getUTCTime");
        Assert.Equal(60, Sdk!.switches.pellixMore3664fTime);
        // The cache must be byte-for-byte the text written above; a rejected answer must not
        // replace it.
        Assert.Equal(cached, File.ReadAllText(CachePath));
    }

    [Fact]
    public void Offline_with_a_cache_the_rules_open_right_after_the_first_failed_request()
    {
        File.WriteAllText(CachePath, ConfigText.Answer());
        Start();
        StepUntil(() => _outcome.Count > 0);
        Assert.Equal(["open"], _outcome);
        // One failed request is enough when a cache exists, and the world clock must still be
        // below the configured wait.
        Assert.Equal(1, Sdk!.loader!.requests);
        Assert.True(World.Clock.RealTimeSinceStartup < PellixMoreSdk.CONFIG_WAIT_SECONDS, "opened without waiting");
    }

    /// <summary>
    /// Three requests are made with ten seconds between them, at roughly 0, 10 and 20 seconds on
    /// the world clock, and then the start fails. A damaged cache gives the same result as none.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offline_without_a_good_cache_the_start_fails_after_two_ten_second_waits(bool damagedCache)
    {
        if (damagedCache) File.WriteAllText(CachePath, "{\"time\": [1, 2");
        Start();
        var requestTimes = new List<double>();
        var seen = 0;
        // A real-time limit, so a start that reports nothing ends the loop and fails the asserts.
        // Ten world seconds are only 200 frames of 0.05.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (_outcome.Count == 0 && DateTime.UtcNow < until)
        {
            // Tiny frames while a request is on its way, so the network's delay hardly moves the clock.
            World.Step(Sdk!.loader is { inFlight: true } ? 0.001f : 0.05f);
            // The counter is compared after each step, so a request is timed at the end of the
            // frame that sent it.
            if (Sdk!.loader!.requests != seen)
            {
                seen = Sdk.loader.requests;
                requestTimes.Add(World.Clock.RealTimeSinceStartup);
            }
            Thread.Sleep(1);
        }

        Assert.Equal(["fail: did not pass the rule"], _outcome);
        Assert.Equal(3, requestTimes.Count);
        for (var i = 1; i < 3; i++)
        {
            var gap = requestTimes[i] - requestTimes[i - 1];
            // The upper margin of half a second covers frame size and the small steps taken while
            // a request is in flight.
            Assert.InRange(gap, 10.0, 10.5);
        }
        // Holds in both cases: the damaged file has been moved aside, and a failed start writes no
        // cache.
        Assert.False(File.Exists(CachePath));
        if (damagedCache)
        {
            Assert.Single(Directory.GetFiles(DataDir, PellixMoreConfigCache.FILE_NAME + ".bad-*"));
            Assert.Equal(1, LinesContaining("configuration cache was damaged"));
        }
    }

    /// <summary>
    /// Read returns null for a damaged file and moves it aside. Two moves close together need
    /// different names, or one copy would be lost.
    /// </summary>
    [Fact]
    public void Two_damaged_caches_moved_aside_within_one_second_are_both_kept()
    {
        File.WriteAllText(CachePath, "first damaged copy");
        Assert.Null(PellixMoreConfigCache.Read(CachePath));
        File.WriteAllText(CachePath, "second damaged copy");
        Assert.Null(PellixMoreConfigCache.Read(CachePath));
        // Sorted by content because the directory listing promises no order.
        var kept = Directory.GetFiles(DataDir, PellixMoreConfigCache.FILE_NAME + ".bad-*").Select(File.ReadAllText).Order().ToList();
        Assert.Equal(["first damaged copy", "second damaged copy"], kept);
        Assert.Equal(2, LinesContaining("configuration cache was damaged"));
    }

    /// <summary>
    /// The answer itself is valid, so the configuration is kept and the web view starts; only the
    /// pop manager is missing, and calls that depend on it return a reason or null.
    /// </summary>
    [Fact]
    public void A_switch_off_fails_with_time_is_null_keeps_no_pop_manager_but_still_starts_the_web_views()
    {
        // The third value is smaller than the fourth: switch B is off.
        using var server = new LoopbackServer(_ => Sealed(ConfigText.Answer(time: "[1, 2, 3, 4, 5, 6]")));
        UseServer(server);
        Start();
        StepUntil(() => _outcome.Count > 0);

        Assert.Equal(["fail: time is null"], _outcome);
        Assert.Null(Sdk!.pellixMorePopManager);
        Assert.NotNull(Sdk.pellixMoreConfig);
        Assert.Equal([("aDU=", "Organic")], _webViews);
        Assert.Equal("run is pop", PellixMoreApi.ShowCollectWithEvent("Angel", "UniverAN").reason);
        // Null, not an empty list, so callers must check before enumerating.
        Assert.Null(PellixMoreApi.GetAllCurrency());
        Assert.Null(PellixMoreApi.GetAllItems("Angel"));
    }

    /// <summary>
    /// A null popReason means the start opens, an empty one means it fails with no reason checked
    /// and one web view expected, and other text is the reason that must be reported. Five or seven
    /// time values fail where six can pass. In the third row the first value exceeds the second,
    /// which gives "upload is 404". The last row has no channel: the rules open, but no web view
    /// starts and one line is logged.
    /// </summary>
    [Theory]
    [InlineData("[1, 2, 4, 3, 5]", "", "Organic", 0)]
    [InlineData("[1, 2, 4, 3, 5, 6, 7]", "", "Organic", 0)]
    [InlineData("[2, 1, 4, 3, 5, 6]", "upload is 404", "Organic", 1)]
    [InlineData("[1, 2, 4, 3, 6, 5]", "run is pop", "Organic", 1)]
    [InlineData("[1, 2, 4, 3, 5, 6]", null, "", 1)]
    public void Other_switch_counts_switches_and_a_missing_channel(string time, string? popReason, string channel, int webViewsIfH5)
    {
        using var server = new LoopbackServer(_ => Sealed(ConfigText.Answer(time: time)));
        UseServer(server);
        Start(channel);
        StepUntil(() => _outcome.Count > 0);

        Assert.Equal([popReason == null ? "open" : "fail: time is null"], _outcome);
        if (popReason is { Length: > 0 }) Assert.Equal(popReason, PellixMoreApi.ShowCollectWithEvent("Angel", "UniverAN").reason);
        if (channel.Length == 0)
        {
            Assert.Empty(_webViews);
            Assert.Equal(1, LinesContaining("initInfo channel is null"));
        }
        else Assert.Equal(popReason == "" ? 1 : webViewsIfH5, _webViews.Count);
    }

    /// <summary>
    /// The web view depends on this text, but opening the rules does not.
    /// </summary>
    [Fact]
    public void Without_a_start_text_inside_data_no_web_view_starts()
    {
        using var server = new LoopbackServer(_ => Sealed(ConfigText.Answer(dataH5: "")));
        UseServer(server);
        Start();
        StepUntil(() => _outcome.Count > 0);
        Assert.Equal(["open"], _outcome);
        Assert.Empty(_webViews);
    }

    [Fact]
    public void Before_the_activation_instant_nothing_is_requested_and_the_counters_read_zero()
    {
        // 86,400,000 ms is one day, so the instant stays in the future for the whole test. It is
        // set before Start because the SDK object already checks it on creation.
        PellixMoreSdk.activationInstantMs = PellixMoreSdk.nowMs() + 86_400_000;
        using var server = new LoopbackServer(_ => Sealed(ConfigText.Answer()));
        UseServer(server);
        Start();
        StepClock(1);

        Assert.Equal(["fail: timestamp start not pass"], _outcome);
        Assert.Empty(server.Requests);
        Assert.Null(Sdk!.achievementManager);
        // With no achievement manager the increment has no effect and must not throw.
        PellixMoreApi.IncShowAdNumber();
        Assert.Equal(0, PellixMoreApi.GetShowAdNumber());
        Assert.Equal("upload is 404", PellixMoreApi.ShowCollectWithEvent("Angel", "UniverAN").reason);
    }

    /// <summary>
    /// The managers that credit cash are absent when the object is created too early, so Init has
    /// to supply them once the instant has passed.
    /// </summary>
    [Fact]
    public void An_activation_instant_passing_between_the_start_and_the_rules_still_opens_cash_mode_with_what_credits_the_balance()
    {
        // Not yet active when the object starts; active by the time the rules are asked for.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // Installed before nowMs is read, so the instant and the SDK's later checks share one
        // clock. The instant is 1 s ahead and the clock then moves 2 s, which leaves it 1 s in the
        // past.
        World.Time = clock;
        var now = PellixMoreSdk.nowMs();
        PellixMoreSdk.activationInstantMs = now + 1000;
        using var server = new LoopbackServer(r => r.Path == "/getUTCTime" ? Sealed(ConfigText.Answer()) : (404, ""));
        UseServer(server);
        // Start is not used here because the clock must move between creating the object and
        // calling Init.
        CreateSdk();
        Assert.Null(Sdk!.achievementManager);
        clock.Advance(TimeSpan.FromSeconds(2));
        PellixMoreSdk.Init(Info(), c => _outcome.Add("open"), reason => _outcome.Add("fail: " + reason));
        StepUntil(() => _outcome.Count > 0);
        Assert.Equal(["open"], _outcome);
        Assert.NotNull(Sdk.achievementManager);
        Assert.NotNull(Sdk.pellixMoreCallbackManager);
        var r = PellixMoreApi.ShowCollectWithEvent("Angel", "UniverAN");
        Assert.True(r.canShow, r.reason);
        PellixMoreApi.CollectCash(r);
        // The store began empty, so the balance equals the one collected value.
        Assert.Equal(r.value, PellixMoreApi.GetCash("Angel"));
    }

    /// <summary>
    /// Without a 16-character key the request cannot be encrypted, so none is sent and the start
    /// goes on to the cache. The log line may appear more than once.
    /// </summary>
    [Fact]
    public void A_host_too_short_for_a_key_is_refused_with_a_clear_line_and_sends_nothing()
    {
        File.WriteAllText(CachePath, ConfigText.Answer());
        using var server = new LoopbackServer(_ => Sealed(ConfigText.Answer()));
        UseServer(server);
        PellixMoreSdk.HOST = "a.b:" + server.Port;
        Start();
        StepUntil(() => _outcome.Count > 0);

        Assert.Equal(["open"], _outcome); // from the cache
        Assert.DoesNotContain(server.Requests, r => r.Path == "/getUTCTime");
        Assert.True(LinesContaining("too short to make a 16-character key") >= 1);
    }

    /// <summary>
    /// The first object keeps the instance; the later one is gone after a single step, so a
    /// repeated scene load cannot replace a running SDK.
    /// </summary>
    [Fact]
    public void A_second_sdk_object_destroys_itself_and_the_first_stays()
    {
        var first = CreateSdk();
        var second = new Fivefold.Engine.GameObject("again", world: World).AddComponent<PellixMoreSdk>();
        World.Step();
        Assert.Same(first, PellixMoreSdk.instance);
        Assert.True(second.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_cache_is_replaced_whole_through_a_temporary_file()
    {
        File.WriteAllText(CachePath, "old");
        Assert.True(PellixMoreConfigCache.Write(CachePath, "new answer"));
        Assert.Equal("new answer", File.ReadAllText(CachePath));
        // The cache file is the sole file left, so the temporary one must not remain after the
        // swap.
        Assert.Equal([CachePath], Directory.GetFiles(DataDir));
    }

    /// <summary>
    /// An empty host is a reason to wait, not a failure: two seconds pass with no outcome. No cache
    /// exists, so the opening must come from the server, and the waiting has not counted as a
    /// request.
    /// </summary>
    [Fact]
    public void A_host_that_becomes_known_after_the_start_is_waited_for()
    {
        using var server = new LoopbackServer(_ => Sealed(ConfigText.Answer()));
        UseServer(server);
        PellixMoreSdk.HOST = ""; // the embedded server is still starting
        Start();
        StepClock(2);
        Assert.Empty(_outcome);
        PellixMoreSdk.HOST = server.LogicalHost;
        StepUntil(() => _outcome.Count > 0);
        Assert.Equal(["open"], _outcome);
        Assert.Equal(1, Sdk!.loader!.requests);
    }
}
