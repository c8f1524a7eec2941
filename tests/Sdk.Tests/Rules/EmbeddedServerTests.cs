using System.Text;
using System.Text.Json;
using Fivefold.Tests.Shared;
using PellixMoreNS;
using EmbeddedServer = Fivefold.Server.EmbeddedServer;
using OperatorToken = Fivefold.Server.OperatorToken;
using PellixHttp = PellixNS.PellixHttp;

namespace Fivefold.Sdk.Tests.Rules;

/// <summary>The server rules against the real companion server on the loopback, as the game runs them.</summary>
public sealed partial class EmbeddedServerTests : RulesWorld
{
    private readonly EmbeddedServer _server;
    private readonly HttpClient _client;
    private readonly List<string> _calls = [];

    /// <summary>The server's clock, which a test may move ahead (the device's own clock is not moved).</summary>
    private readonly MovedClock _clock = new();

    public EmbeddedServerTests()
    {
        // The server counts a device's active days itself, one per day it hears from it: the tiers here ask for one day.
        TestCompanion.WriteRules(Path.Combine(DataDir, "server"), rules =>
        {
            foreach (var c in rules["currencies"]!.AsArray())
                foreach (var item in c!["items"]!.AsArray())
                    foreach (var cond in item!["conditions"]!.AsArray())
                        if (cond!["name"]!.GetValue<string>() == "active_day") cond["value"] = 1;
        });
        // A test's ads finish at once, and the server is told so (as the game tells it for its bot).
        _server = EmbeddedServer.StartAsync(Path.Combine(DataDir, "server"), null, fastClock: false, adsAtOnce: true, time: _clock).GetAwaiter().GetResult();
        // The SDK's own client, pinned to exactly this server's certificate.
        _client = PellixHttp.CreateClient(() => _server.CertificateSha256.ToUpperInvariant());
        PellixMoreBase.Client = () => _client;
        PellixMoreSdk.HOST = _server.LogicalHost;
    }

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
        _client.Dispose();
    }

    private void Open(InitInfo? info = null)
    {
        CreateSdk();
        PellixMoreSdk.Init(info ?? Info(), _ => _calls.Add("open"), r => _calls.Add("fail " + r));
        StepUntil(() => _calls.Count > 0 && !CashSync.Busy);
        Assert.Equal(["open"], _calls);
        _calls.Clear();
    }

    private Task Operator(string reviewId, string json) => OperatorCall(HttpMethod.Post, $"/operator/api/reviews/{reviewId}/state", json);

    /// <summary>An operator API call with the server's local key; the answer's JSON (the call must succeed).</summary>
    private Task<JsonElement> OperatorCall(HttpMethod method, string path, string? json = null) =>
        TestCompanion.Operator(_client, _server.LogicalHost, Path.Combine(DataDir, "server", OperatorToken.FILE_NAME), method, path, json);

    /// <summary>Gives the device a balance at the server's ledger and rewarded ads in its event log, then lets the SDK adopt the balance.</summary>
    private void Earn(string currency, double amount, int ads = 0)
    {
        var token = Path.Combine(DataDir, "server", OperatorToken.FILE_NAME);
        var device = Info().deviceId;
        Fivefold.Tests.Shared.ServerCash.Give(_client, _server.LogicalHost, token, device, currency, amount).GetAwaiter().GetResult();
        if (ads > 0) Fivefold.Tests.Shared.ServerCash.VerifyAds(async (path, json) =>
        {
            var key = PellixMoreSdk.RequestKey()!;
            var body = PellixMoreCodec.Encrypt(json, key);
            using var request = new HttpRequestMessage(HttpMethod.Post, $"https://{_server.LogicalHost}{path}") { Content = new StringContent(body, Encoding.UTF8, "text/plain") };
            foreach (var (k, v) in DeviceKey.Sign(DeviceKey.Current(), device, "POST", path, body)) request.Headers.TryAddWithoutValidation(k, v);
            using var answer = await _client.SendAsync(request);
            return PellixMoreCodec.Decrypt(await answer.Content.ReadAsStringAsync(), key)!;
        }, device, ads).GetAwaiter().GetResult();
        // A record of today in the device's event log: the day counts as active.
        if (ads > 0) Fivefold.Tests.Shared.ServerCash.LogRewardedAds(_client, _server.LogicalHost, device, 1).GetAwaiter().GetResult();
        bool? synced = null;
        PellixMoreApi.SyncBalances(ok => synced = ok);
        StepUntil(() => synced != null);
        Assert.True(synced, "the balances were not read from the server");
    }

    private List<ReviewRecord> QueryStatus()
    {
        List<ReviewRecord>? shown = null;
        PellixMoreApi.QueryReviewStatus(r => shown = r, (code, msg) => _calls.Add($"status fail {code} {msg}"));
        StepUntil(() => shown != null || _calls.Count > 0);
        Assert.Empty(_calls);
        return shown!;
    }

    private string ReviewAll(string currency)
    {
        string? id = null;
        PellixMoreApi.SendReviewWithAllAmount("player@example.com", "player@example.com", currency,
            (reviewId, _) => id = reviewId, (code, msg) => _calls.Add($"fail {code} {msg}"));
        StepUntil(() => id != null || _calls.Count > 0);
        Assert.Empty(_calls);
        return id!;
    }

    [Fact]
    public void The_default_rules_open_cash_mode_and_grant_from_the_first_bracket()
    {
        Open();
        var r = PellixMoreApi.ShowCollectWithEvent("Angel", "UniverAN");
        Assert.True(r.canShow, r.reason);
        Assert.Equal((PickCondition.ad, CoinRuleType.Rand), (r.pickCondition, r.coinRuleType));
        Assert.InRange(r.value, 0.5, 1.0);
        PellixMoreApi.CollectCash(r);
        Assert.Equal(r.value, PellixMoreApi.GetCash("Angel"));
        Assert.Equal(PickCondition.doubleRule, PellixMoreApi.ShowCollectWithEvent("Devil", "BigDV").pickCondition);
        Assert.NotEmpty(PellixMoreApi.GetAllItems("Angel")!);
        Assert.True(File.Exists(CachePath));
    }

    [Fact]
    public async Task A_refused_cash_out_comes_back_once_and_a_paid_one_shows_its_reference()
    {
        Open();
        Earn("Angel", 12.0);
        var refusedId = ReviewAll("Angel");
        Assert.Equal(0.0, PellixMoreApi.GetCash("Angel"));
        Assert.Equal(ReviewState.pending, Assert.Single(QueryStatus()).state);

        await Operator(refusedId, """{"state": "refused", "reason": "the account could not be verified"}""");
        for (var i = 0; i < 2; i++)
        {
            var refused = Assert.Single(QueryStatus());
            Assert.Equal((ReviewState.refused, "the account could not be verified"), (refused.state, refused.reason));
        }
        Assert.Equal(12.0, PellixMoreApi.GetCash("Angel"));

        var paidId = ReviewAll("Angel");
        await Operator(paidId, """{"state": "approved"}""");
        Assert.Equal(ReviewState.approved, QueryStatus().Single(x => x.reviewId == paidId).state);
        await Operator(paidId, """{"state": "paid", "reference": "PAYPAL-0042"}""");
        var paid = QueryStatus().Single(x => x.reviewId == paidId);
        Assert.Equal((ReviewState.paid, "PAYPAL-0042", 12.0), (paid.state, paid.reference, paid.amount));
        Assert.Equal(0.0, PellixMoreApi.GetCash("Angel"));
    }

    private CashOutResult CashOut(string account, PellixMoreItem item)
    {
        CashOutResult? result = null;
        PellixMoreApi.SendCashOut(account, account, item, r => result = r);
        StepUntil(() => result != null);
        return result!;
    }

    private async Task<List<JsonElement>> ServerReviews() =>
        [.. (await OperatorCall(HttpMethod.Get, "/operator/api/reviews")).GetProperty("reviews").EnumerateArray()];

    /// <summary>The first two PayPal tiers, with the balance and counters that let both be cashed out.</summary>
    private (PellixMoreItem first, PellixMoreItem second) TwoTiers()
    {
        PellixMoreStore.SetInt(PellixMoreAchievementManager.SHOW_AD_NUMBER, 500);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.ACTIVE_DAY, 30);
        var first = PellixMoreApi.GetPellixMoreItemByIndex("Angel", 0)!;
        var second = PellixMoreApi.GetPellixMoreItemByIndex("Angel", 1)!;
        Earn("Angel", first.value + second.value + 1, ads: 60);
        return (first, second);
    }

    private LossyClient Lossy()
    {
        var lossy = new LossyClient(_client);
        var client = lossy.Client();
        PellixMoreBase.Client = () => client;
        return lossy;
    }

    [Fact]
    public async Task A_review_sent_again_after_its_answer_was_lost_is_one_review_and_one_deduction()
    {
        Open();
        var lossy = Lossy();
        var (tier, _) = TwoTiers();
        var before = PellixMoreApi.GetCash("Angel");
        lossy.next = LossyClient.Loss.Answer;
        var lost = CashOut("ana@example.com", tier);
        Assert.Equal((CashOutOutcome.Failed, PellixNS.TransportFailureKind.Unreachable, CashOutState.Unanswered),
            (lost.outcome, lost.failure!.kind, lost.entry!.state));
        Assert.Equal(before, PellixMoreApi.GetCash("Angel")); // nothing taken while unanswered

        var again = CashOut("ana@example.com", tier);
        Assert.Equal(CashOutOutcome.Accepted, again.outcome);
        Assert.Equal(lost.entry.requestId, again.entry!.requestId);
        Assert.Equal(before - tier.value, PellixMoreApi.GetCash("Angel"), 6);
        Assert.Single(await ServerReviews());
    }

    [Theory]
    [InlineData(LossyClient.Loss.Answer)]
    [InlineData(LossyClient.Loss.Request)]
    public async Task A_corrected_account_after_a_lost_answer_is_never_taken_for_sent(LossyClient.Loss loss)
    {
        Open();
        var lossy = Lossy();
        var (tier, _) = TwoTiers();
        var before = PellixMoreApi.GetCash("Angel");
        lossy.next = loss;
        var lost = CashOut("ana@exmaple.com", tier);
        Assert.Equal(CashOutOutcome.Failed, lost.outcome);

        var corrected = CashOut("ana@example.com", tier);
        var reviews = await ServerReviews();
        var review = Assert.Single(reviews);
        Assert.Equal(before - tier.value, PellixMoreApi.GetCash("Angel"), 6);
        if (loss == LossyClient.Loss.Answer)
        {
            // The mistyped request had arrived: it stands, the player is told so, and the corrected one is not sent.
            Assert.Equal(CashOutOutcome.EarlierAccepted, corrected.outcome);
            Assert.Equal(lost.entry!.requestId, corrected.entry!.requestId);
            Assert.Equal("ana@exmaple.com", review.GetProperty("account").GetString());
        }
        else
        {
            // It never left the device: the server said so, and the corrected request went out under a new id.
            Assert.Equal(CashOutOutcome.Accepted, corrected.outcome);
            Assert.NotEqual(lost.entry!.requestId, corrected.entry!.requestId);
            Assert.Equal("ana@example.com", review.GetProperty("account").GetString());
        }
        Assert.Equal(review.GetProperty("reviewId").GetString()!, Assert.Single(PellixMoreApi.GetReviews()).reviewId);
    }

    [Fact]
    public async Task A_lost_answer_then_another_item_leaves_no_orphan()
    {
        Open();
        var lossy = Lossy();
        var (first, second) = TwoTiers();
        var before = PellixMoreApi.GetCash("Angel");
        lossy.next = LossyClient.Loss.Answer;
        Assert.Equal(CashOutOutcome.Failed, CashOut("ana@example.com", first).outcome);
        Assert.Equal(CashOutOutcome.Accepted, CashOut("ana@example.com", second).outcome);
        // The first still waits in its own slot and is asked about by its request id.
        Assert.Equal(CashOutState.Unanswered, CashOutBook.Open(CashOutSource.Tier("Angel"), 0)!.state);
        QueryStatus();

        var onServer = (await ServerReviews()).Select(r => r.GetProperty("reviewId").GetString()!).Order().ToList();
        Assert.Equal(2, onServer.Count);
        Assert.Equal(onServer, PellixMoreApi.GetReviews().Select(r => r.reviewId).Order().ToList());
        Assert.Equal(CashOutState.Pending, CashOutBook.Open(CashOutSource.Tier("Angel"), 0)!.state);
        Assert.Equal(before - first.value - second.value, PellixMoreApi.GetCash("Angel"), 6);
        QueryStatus(); // asking again takes nothing twice
        Assert.Equal(before - first.value - second.value, PellixMoreApi.GetCash("Angel"), 6);
    }

    [Fact]
    public void The_server_time_counts_todays_active_day()
    {
        CreateSdk();
        StepUntil(() => PellixMoreApi.GetDayActive() == 1);
        long? seconds = null;
        PellixMoreApi.GetTimestampFromNetwork(Sdk!, s => seconds = s, (_, _) => seconds = -1);
        StepUntil(() => seconds != null);
        Assert.InRange(seconds!.Value, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
    }

    [Fact]
    public void With_the_server_stopped_the_next_start_opens_from_the_cache_after_one_failed_request()
    {
        Open();
        _server.Stop();
        Sdk!.GameObject.Destroy();
        World.Step();
        PellixMoreSdk.ClearQueuedWork();

        var second = CreateSdk();
        PellixMoreSdk.Init(Info(), _ => _calls.Add("open"), r => _calls.Add("fail " + r));
        StepUntil(() => _calls.Count > 0);
        Assert.Equal(["open"], _calls);
        Assert.Equal(1, second.loader!.requests);
        Assert.True(PellixMoreApi.ShowCollectWithEvent("Angel", "UniverAN").canShow);
    }

    /// <summary>openssl seals the request and opens the answer: the server and the game's reader both agree with it.</summary>
    [Fact]
    public async Task The_server_answers_a_request_sealed_by_openssl_and_its_answer_reads_as_a_configuration()
    {
        var openssl = CodecTests.FindOpenssl();
        if (openssl == null) return; // the codec's own openssl check is skipped the same way
        var key = PellixMoreCodec.KeyFromHost(_server.LogicalHost)!;
        var hexKey = Convert.ToHexString(Encoding.UTF8.GetBytes(key));
        var body = PellixMoreSdk.BuildConfigRequest(Info(), 1080, 1920);
        var sealedBody = CodecTests.Run(openssl, $"enc -aes-128-ecb -K {hexKey} -base64 -A", body).Trim();

        using var request = new HttpRequestMessage(HttpMethod.Post, $"https://{_server.LogicalHost}/getUTCTime")
        {
            Content = new StringContent(sealedBody, Encoding.UTF8, "text/plain"),
        };
        using var answer = await _client.SendAsync(request);
        Assert.True(answer.IsSuccessStatusCode);
        var opened = CodecTests.Run(openssl, $"enc -d -aes-128-ecb -K {hexKey} -base64 -A", (await answer.Content.ReadAsStringAsync()).Trim());

        var config = PellixMoreConfigParser.Parse(opened, out var reason);
        Assert.True(config != null, reason);
        Assert.Equal(6, config.lists.Count);
        Assert.Contains("Angel", config.currencyMap.Keys);
        using var doc = JsonDocument.Parse(opened);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("data").ValueKind);
    }

    private async Task<double> ServerBalance(string currency, string? device = null)
    {
        var balances = (await OperatorCall(HttpMethod.Get, $"/operator/api/devices/{device ?? Info().deviceId}/ledger")).GetProperty("balances").EnumerateArray();
        return balances.Where(b => b.GetProperty("currency").GetString() == currency).Select(b => b.GetProperty("amount").GetDouble()).FirstOrDefault();
    }

    [Fact]
    public async Task A_collected_amount_is_granted_by_the_server_a_refused_one_is_taken_back_and_one_made_offline_is_sent_again_with_its_id()
    {
        Open();
        var refusals = new List<GrantRefusal>();
        var refused = OfThisWorld<GrantRefusal>(refusals.Add);
        PellixMoreApi.GrantRefused += refused;
        try
        {
            var r = PellixMoreApi.ShowCollectWithEvent("Angel", "FirstAN");
            PellixMoreApi.CollectCash(r);
            Assert.Equal(r.value, PellixMoreApi.GetCash("Angel"));
            Assert.Equal((long)Math.Round(r.value * 100), PellixMoreApi.GetUnsyncedCents("Angel"));
            StepUntil(() => !PellixMoreApi.IsSyncing);
            Assert.Equal((0L, (long?)(long)Math.Round(r.value * 100)), (PellixMoreApi.GetUnsyncedCents("Angel"), PellixMoreApi.GetServerBalanceCents("Angel")));
            Assert.Equal(r.value, await ServerBalance("Angel"));

            // An amount the event's rule cannot give (an edited result) is not credited, and the game hears why.
            var forged = PellixMoreApi.ShowCollectWithEvent("Angel", "FirstAN");
            forged.value = 50;
            PellixMoreApi.CollectCash(forged);
            StepUntil(() => !PellixMoreApi.IsSyncing);
            Assert.Equal(r.value, PellixMoreApi.GetCash("Angel"));
            var refusal = Assert.Single(refusals);
            Assert.Equal(("Angel", "FirstAN", 50.0), (refusal.currency, refusal.eventName, refusal.amount));
            Assert.Contains("more than the event can give now", refusal.reason);

            // Made while the server cannot be reached, a grant waits with its id and is sent again with it.
            var lossy = Lossy();
            lossy.path = "/grant";
            lossy.next = LossyClient.Loss.Answer;
            var offline = PellixMoreApi.ShowCollectWithEvent("Angel", "LoginAN");
            PellixMoreApi.CollectCash(offline);
            StepUntil(() => !PellixMoreApi.IsSyncing);
            var waiting = (long)Math.Round(offline.value * 100);
            Assert.Equal(waiting, PellixMoreApi.GetUnsyncedCents("Angel"));
            Assert.Equal(r.value + offline.value, PellixMoreApi.GetCash("Angel"), 6);
            // The answer was lost, not the request: the server already holds it, and the second send counts it once.
            Assert.Equal(r.value + offline.value, await ServerBalance("Angel"), 6);
            bool? synced = null;
            PellixMoreApi.SyncBalances(ok => synced = ok);
            StepUntil(() => synced != null && !PellixMoreApi.IsSyncing);
            Assert.Equal(0, PellixMoreApi.GetUnsyncedCents("Angel"));
            Assert.Equal(r.value + offline.value, await ServerBalance("Angel"), 6);
            Assert.Equal(r.value + offline.value, PellixMoreApi.GetCash("Angel"), 6);
        }
        finally
        {
            PellixMoreApi.GrantRefused -= refused;
        }
    }

    [Fact]
    public void A_store_copied_back_from_before_a_cash_out_shows_the_balance_the_server_holds_and_cannot_cash_it_out_again()
    {
        Open();
        Earn("Angel", 14.0, ads: 25);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.SHOW_AD_NUMBER, 25);
        var saved = PellixMoreStore.GetDouble(PellixMoreAchievementManager.CASH_AMOUNT + "_Angel");
        var savedBook = PellixMoreStore.View.GetString(CashOutBook.KEY, "");
        var tier = PellixMoreApi.GetPellixMoreItemByIndex("Angel", 0)!;
        var first = CashOut("player@example.com", tier);
        Assert.True(first.outcome == CashOutOutcome.Accepted, first.reason);
        Assert.Equal(4.0, PellixMoreApi.GetCash("Angel"));

        // The old balance is put back over the spent one (a store copied back): the server's word puts it right.
        PellixMoreStore.SetDouble(PellixMoreAchievementManager.CASH_AMOUNT + "_Angel", saved);
        PellixMoreStore.View.SetString(CashOutBook.KEY, savedBook);
        Assert.Equal(14.0, PellixMoreApi.GetCash("Angel"));
        var again = CashOut("player@example.com", tier);
        Assert.Equal(CashOutOutcome.Refused, again.outcome);
        Assert.Contains("more than the balance the server holds (4)", again.reason);
        bool? synced = null;
        PellixMoreApi.SyncBalances(ok => synced = ok);
        StepUntil(() => synced != null);
        Assert.Equal(4.0, PellixMoreApi.GetCash("Angel"));
        Assert.Equal(400, PellixMoreApi.GetServerBalanceCents("Angel"));
    }

    [Fact]
    public async Task An_install_that_lost_its_protected_key_takes_a_new_device_id_its_grants_credit_again_and_the_old_balance_stays_until_support_moves_it()
    {
        DeviceKey.SupportCode = "12345678";
        var before = PellixNS.DeviceIdentity.Get(DataDir);
        Open(Info() with { deviceId = before });
        var first = PellixMoreApi.ShowCollectWithEvent("Angel", "FirstAN");
        PellixMoreApi.CollectCash(first);
        StepUntil(() => !PellixMoreApi.IsSyncing);
        Assert.Equal(0, PellixMoreApi.GetUnsyncedCents("Angel"));
        Assert.Equal(first.value, await ServerBalance("Angel", before));

        // The protected store is set aside (its values could not be verified), the id file stays, and the game starts again.
        Sdk!.GameObject.Destroy();
        World.Step();
        PellixMoreSdk.ClearQueuedWork();
        var setAside = Fivefold.Engine.Storage.PrefStore.InMemory();
        PellixMoreStore.Use(setAside.Protected);
        var renewed = new List<string>();
        var heard = OfThisWorld<string>(renewed.Add);
        PellixMoreApi.DeviceRenewed += heard;
        try
        {
            Assert.Equal(before, PellixNS.DeviceIdentity.Get(DataDir));
            Open(Info() with { deviceId = before });
            var second = PellixMoreApi.ShowCollectWithEvent("Angel", "FirstAN");
            Assert.True(second.canShow, second.reason);
            PellixMoreApi.CollectCash(second);
            StepUntil(() => !PellixMoreApi.IsSyncing);

            // A new id, kept in the file, as a new install would have; the game heard of it once and the log says why.
            var after = File.ReadAllText(Path.Combine(DataDir, PellixNS.DeviceIdentity.FILE_NAME)).Trim();
            Assert.NotEqual(before, after);
            Assert.Equal(after, PellixNS.DeviceIdentity.Get(DataDir));
            Assert.Equal(after, Sdk!.initInfo!.deviceId);
            Assert.Equal([before], renewed);
            Assert.Equal(1, LinesContaining("under a key this install no longer has"));

            // The new grant is credited to the new id; the old id's balance is untouched at the server.
            Assert.Equal(0, PellixMoreApi.GetUnsyncedCents("Angel"));
            Assert.Equal(second.value, await ServerBalance("Angel", after));
            Assert.Equal(first.value, await ServerBalance("Angel", before));
            bool? synced = null;
            PellixMoreApi.SyncBalances(ok => synced = ok);
            StepUntil(() => synced != null && !PellixMoreApi.IsSyncing);
            Assert.True(synced);
            Assert.Equal(second.value, PellixMoreApi.GetCash("Angel"));
            Assert.Equal((long)Math.Round(second.value * 100), PellixMoreApi.GetServerBalanceCents("Angel"));

            // The next start uses the new id with the key it registered: nothing is renewed again.
            Sdk!.GameObject.Destroy();
            World.Step();
            PellixMoreSdk.ClearQueuedWork();
            Open(Info() with { deviceId = PellixNS.DeviceIdentity.Get(DataDir) });
            synced = null;
            PellixMoreApi.SyncBalances(ok => synced = ok);
            StepUntil(() => synced != null && !PellixMoreApi.IsSyncing);
            Assert.True(synced);
            Assert.Equal([before], renewed);
            Assert.Equal(after, PellixNS.DeviceIdentity.Get(DataDir));
            Assert.Equal(second.value, await ServerBalance("Angel", after));

            // Support finds both ids by the player's support code and moves the earlier balance; the game shows it at its next read.
            var found = (await OperatorCall(HttpMethod.Get, "/operator/api/devices/find?q=12345678")).GetProperty("devices").EnumerateArray()
                .Select(d => d.GetProperty("deviceId").GetString()!).Order().ToList();
            Assert.Equal(new[] { before, after }.Order().ToList(), found);
            var moved = await OperatorCall(HttpMethod.Post, $"/operator/api/devices/{before}/move",
                JsonSerializer.Serialize(new { moveId = "support-1", to = after, currency = "Angel", reason = "the install lost its key" }));
            Assert.Equal(first.value, moved.GetProperty("amount").GetDouble(), 2);
            synced = null;
            PellixMoreApi.SyncBalances(ok => synced = ok);
            StepUntil(() => synced != null && !PellixMoreApi.IsSyncing);
            Assert.True(synced);
            Assert.Equal(first.value + second.value, PellixMoreApi.GetCash("Angel"), 2);
            Assert.Equal(0, await ServerBalance("Angel", before));
        }
        finally
        {
            PellixMoreApi.DeviceRenewed -= heard;
            DeviceKey.SupportCode = "";
        }
    }

    [Fact]
    public async Task A_grant_whose_answer_was_lost_and_that_is_sent_again_under_a_new_device_id_is_credited_once()
    {
        var before = PellixNS.DeviceIdentity.Get(DataDir);
        Open(Info() with { deviceId = before });
        var lossy = Lossy();
        lossy.path = "/grant";
        lossy.next = LossyClient.Loss.Answer;
        var first = PellixMoreApi.ShowCollectWithEvent("Angel", "FirstAN");
        PellixMoreApi.CollectCash(first);
        StepUntil(() => !PellixMoreApi.IsSyncing);
        // The server credited the grant to the old id; its answer was lost, so the device keeps it to send again.
        var cents = (long)Math.Round(first.value * 100);
        Assert.Equal(first.value, await ServerBalance("Angel", before));
        Assert.Equal(cents, PellixMoreApi.GetUnsyncedCents("Angel"));
        var waiting = PellixMoreStore.View.GetString(CashSync.UNSYNCED_KEY, "");

        // The saved key is lost while the grant that waits survives, and the game starts again.
        Sdk!.GameObject.Destroy();
        World.Step();
        PellixMoreSdk.ClearQueuedWork();
        var keyLost = Fivefold.Engine.Storage.PrefStore.InMemory();
        keyLost.Protected.SetString(CashSync.UNSYNCED_KEY, waiting);
        PellixMoreStore.Use(keyLost.Protected);
        var renewed = new List<string>();
        var heard = OfThisWorld<string>(renewed.Add);
        PellixMoreApi.DeviceRenewed += heard;
        try
        {
            Open(Info() with { deviceId = before });
            StepUntil(() => PellixMoreApi.GetUnsyncedCents("Angel") == 0 && !PellixMoreApi.IsSyncing);
            var after = PellixNS.DeviceIdentity.Get(DataDir);
            Assert.NotEqual(before, after);
            Assert.Equal([before], renewed);
            Assert.Equal([before], PellixNS.DeviceIdentity.Earlier(DataDir));

            // The grant went out again under the new id and was answered, not credited there: it stays the old id's, once.
            Assert.Equal(0.0, await ServerBalance("Angel", after));
            Assert.Equal(first.value, await ServerBalance("Angel", before));
            Assert.Equal(1, LinesContaining("already credited under another device id"));
        }
        finally
        {
            PellixMoreApi.DeviceRenewed -= heard;
        }
    }
}
