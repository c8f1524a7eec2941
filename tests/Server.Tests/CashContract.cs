using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>
/// The cash endpoints against a real server, once on SQLite and once on PostgreSQL (the second only
/// where a test cluster is given): who may ask, and what the server's ledger lets through.
/// </summary>
public abstract partial class CashContract
{
    /// <summary>A server of this store kind; <paramref name="tweak"/> gets the settings with the store already set.</summary>
    private protected abstract Task<TestServer> Start(Func<ServerSettings, ServerSettings>? tweak = null);

    /// <summary>The settings of a test server with some limits changed and the rest kept.</summary>
    protected static ServerSettings Settings(ServerSettings s, int registrationsPerHour = 1_000_000, int reviewsPerMinute = 10, bool requireVerifiedAds = false,
        bool adsAtOnce = false, string? adNetworkKeys = null) => s with
        {
            RegistrationsPerHour = registrationsPerHour,
            ReviewsPerMinute = reviewsPerMinute,
            RequireVerifiedAds = requireVerifiedAds,
            DeveloperAdsAtOnce = adsAtOnce,
            AdNetworkKeys = adNetworkKeys,
        };

    private static string Encrypt(TestServer t, JsonNode body) => TestWire.Encrypt(body.ToJsonString(), t.Key);

    /// <summary>The one answer to every refused signature, whatever the reason.</summary>
    private const string NOT_SIGNED = "{\"error\":\"the request is not signed by a registered device\"}";

    [Fact]
    public virtual async Task Unsigned_forged_stale_unknown_and_replayed_requests_get_one_401_answer_and_change_nothing()
    {
        await using var t = await Start();
        var owner = await t.Device("device-0001");
        await t.BackClaims(TestServer.ReviewRequest());
        var body = Encrypt(t, TestServer.ReviewRequest());
        var forger = new TestDevice("device-0001"); // the same id, another key

        // Each refusal answers alike; the server's log keeps the reason for the operator.
        var cases = new (string what, TestDevice? signer, Action<Dictionary<string, string>>? change, string logged)[]
        {
            ("unsigned", null, null, "not signed by a registered device"),
            ("signed by another key", forger, null, "does not match the device's key"),
            ("a time ten minutes old", owner, h => Resign(h, owner, body, -600), "outside the allowed window"),
            ("a time ten minutes ahead", owner, h => Resign(h, owner, body, +600), "outside the allowed window"),
            ("a signature over another body", owner, h => h["X-Fivefold-Signature"] = owner.Sign("POST", "/submitV2_1", body + "x", t.Server.Context.NowSeconds)["X-Fivefold-Signature"],
                "does not match the device's key"),
            ("a signature for another path", owner, h => h["X-Fivefold-Signature"] = owner.Sign("POST", "/reviewStatus", body, long.Parse(h["X-Fivefold-Time"]), h["X-Fivefold-Nonce"])["X-Fivefold-Signature"],
                "does not match the device's key"),
            ("a device never registered", new TestDevice("device-9999"), null, "unknown device"),
            ("a signature that is not Base64", owner, h => h["X-Fivefold-Signature"] = "%%%", "not Base64"),
        };
        foreach (var (what, signer, change, logged) in cases)
        {
            var linesBefore = LogCount(t);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var (status, text) = await PostText(t, "/submitV2_1", body, signer, change);
            // Every refusal waits out the same floor (25 ms; checked with room for the timer's coarseness), so a quick one (an unknown id) does not stand out.
            Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(15), $"{what}: answered after {clock.Elapsed.TotalMilliseconds} ms");
            Assert.True(status == HttpStatusCode.Unauthorized, $"{what}: {status}");
            Assert.Equal(NOT_SIGNED, text);
            Assert.Contains(NewLog(t, linesBefore), l => l.Contains("(401): ", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
        }
        Assert.Empty((await t.Operator(HttpMethod.Get, "/operator/api/reviews")).answer!["reviews"]!.AsArray());

        // The same signed request twice: the first is taken, the copy is a replay, answered as any other refusal.
        var headers = owner.Sign("POST", "/submitV2_1", body, t.Server.Context.NowSeconds);
        Assert.Equal(HttpStatusCode.OK, (await t.PostRaw("/submitV2_1", body, owner, h => Copy(headers, h))).status);
        var before = LogCount(t);
        var (again, why) = await PostText(t, "/submitV2_1", body, owner, h => Copy(headers, h));
        Assert.Equal((HttpStatusCode.Unauthorized, NOT_SIGNED), (again, why));
        Assert.Contains(NewLog(t, before), l => l.Contains("replay", StringComparison.Ordinal));
        Assert.Single((await t.Operator(HttpMethod.Get, "/operator/api/reviews")).answer!["reviews"]!.AsArray());

        // A grant takes its nonce in the grant's own transaction: the copy of a credited grant is refused (not
        // answered as a repeat) and credits nothing more; so is the copy of one refused before any write.
        async Task<long> Balance() => (await t.PostEncrypted("/balance", new JsonObject { ["deviceId"] = "device-0001" })).answer!["data"]!["balances"]!
            .AsArray().Where(b => b!["currency"]!.GetValue<string>() == "Angel").Select(b => b!["cents"]!.GetValue<long>()).SingleOrDefault();
        var held = await Balance();
        foreach (var (grant, answered) in new[] { (Grant("FirstAN", 50), HttpStatusCode.OK), (Grant("FirstAN", 0), HttpStatusCode.BadRequest) })
        {
            var sent = Encrypt(t, grant);
            var signed = owner.Sign("POST", "/grant", sent, t.Server.Context.NowSeconds);
            Assert.Equal(answered, (await t.PostRaw("/grant", sent, owner, h => Copy(signed, h))).status);
            Assert.Equal((HttpStatusCode.Unauthorized, NOT_SIGNED), await PostText(t, "/grant", sent, owner, h => Copy(signed, h)));
        }
        Assert.Equal(held + 50, await Balance());
    }

    private static int LogCount(TestServer t)
    {
        lock (t.Log) return t.Log.Count;
    }

    private static List<string> NewLog(TestServer t, int from)
    {
        lock (t.Log) return t.Log.Skip(from).ToList();
    }

    /// <summary>A signed (or unsigned) post and its answer's text as sent.</summary>
    private static async Task<(HttpStatusCode status, string text)> PostText(TestServer t, string path, string body, TestDevice? signer,
        Action<Dictionary<string, string>>? change)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, System.Text.Encoding.UTF8, "text/plain") };
        if (signer != null)
        {
            var h = signer.Sign("POST", path, body, t.Server.Context.NowSeconds);
            change?.Invoke(h);
            foreach (var (k, v) in h) request.Headers.TryAddWithoutValidation(k, v);
        }
        using var response = await t.Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static void Resign(Dictionary<string, string> h, TestDevice d, string body, long shift)
    {
        var signed = d.Sign("POST", "/submitV2_1", body, long.Parse(h["X-Fivefold-Time"]) + shift);
        Copy(signed, h);
    }

    private static void Copy(Dictionary<string, string> from, Dictionary<string, string> to)
    {
        foreach (var (k, v) in from) to[k] = v;
    }

    [Fact]
    public virtual async Task A_device_reads_and_moves_only_its_own_records()
    {
        await using var t = await Start();
        var (_, accepted) = await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(device: "device-a"));
        var reviewId = accepted!["data"]!["reviewId"]!.GetValue<string>();
        var other = await t.Device("device-b");

        // Naming device A in a request device B signs is refused outright.
        var asA = new JsonObject { ["deviceId"] = "device-a", ["reviewIds"] = new JsonArray(reviewId) };
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.PostRaw("/reviewStatus", Encrypt(t, asA), other)).status);
        var review = TestServer.ReviewRequest(device: "device-a");
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.PostRaw("/submitV2_1", Encrypt(t, review), other)).status);

        // Asking under its own id about A's review finds nothing.
        var (status, answer) = await t.PostEncrypted("/reviewStatus", new JsonObject { ["deviceId"] = "device-b", ["reviewIds"] = new JsonArray(reviewId) });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Empty(answer!["data"]!["reviews"]!.AsArray());
        // Every review of a device, asked for without ids, is its own and nobody else's.
        Assert.Empty((await t.PostEncrypted("/reviewStatus", new JsonObject { ["deviceId"] = "device-b", ["all"] = true })).answer!["data"]!["reviews"]!.AsArray());
        var mine = (await t.PostEncrypted("/reviewStatus", new JsonObject { ["deviceId"] = "device-a", ["all"] = true })).answer!["data"]!["reviews"]!.AsArray();
        Assert.Equal((reviewId, "pending", "paypal_10"), (mine.Single()!["reviewId"]!.GetValue<string>(), mine[0]!["state"]!.GetValue<string>(), mine[0]!["itemName"]!.GetValue<string>()));
    }

    [Fact]
    public virtual async Task A_device_id_keeps_its_first_key_and_new_devices_are_limited_per_address()
    {
        await using var t = await Start(s => Settings(s, registrationsPerHour: 3));
        var first = new TestDevice("device-0001");
        Assert.Equal(HttpStatusCode.OK, (await first.Register(t)).status);
        Assert.Equal(HttpStatusCode.OK, (await first.Register(t)).status); // the same key again
        // Another key for a taken id: refused (the device's renewal relies on this answer), and the attempt counts.
        var (taken, why) = await new TestDevice("device-0001").Register(t);
        Assert.Equal(HttpStatusCode.Conflict, taken);
        Assert.Contains("registered with another key", why!["error"]!.GetValue<string>());
        // A registration must be signed by the key it registers.
        var thief = new TestDevice("device-0002");
        var body = new JsonObject { ["deviceId"] = "device-0002", ["publicKey"] = Convert.ToBase64String(first.Key.ExportSubjectPublicKeyInfo()) };
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.PostRaw("/deviceRegister", Encrypt(t, body), thief)).status);

        Assert.Equal(HttpStatusCode.OK, (await new TestDevice("device-0003").Register(t)).status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await new TestDevice("device-0004").Register(t)).status);
        // Once the address is at its limit, probing a taken id is refused as well: it tells nothing more.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await new TestDevice("device-0001").Register(t)).status);
        Assert.Equal(HttpStatusCode.OK, (await first.Register(t)).status); // a known device is not a new one
    }

    /// <summary>A grant as the SDK sends it.</summary>
    internal static JsonObject Grant(string ev, long cents, string? grantId = null, string device = "device-0001", string currency = "Angel",
        string type = "Rand", string? ruleCurrency = null)
    {
        var o = new JsonObject
        {
            ["deviceId"] = device,
            ["grantId"] = grantId ?? Guid.NewGuid().ToString(),
            ["currency"] = currency,
            ["event"] = ev,
            ["cents"] = cents,
            ["coinRuleType"] = type,
        };
        if (ruleCurrency != null) o["ruleCurrency"] = ruleCurrency;
        return o;
    }

    private static async Task<(bool credited, string reason, long balance)> Send(TestServer t, JsonObject grant)
    {
        var (status, answer) = await t.PostEncrypted("/grant", grant);
        Assert.Equal(HttpStatusCode.OK, status);
        var d = answer!["data"]!;
        return (d["credited"]!.GetValue<bool>(), d["reason"]?.GetValue<string>() ?? "", d["balanceCents"]!.GetValue<long>());
    }

    [Fact]
    public virtual async Task Grants_are_checked_against_the_rules_at_the_balance_the_server_holds_and_count_once()
    {
        await using var t = await Start(s => s with
        {
            RegistrationsPerHour = 1000,
            DailyGrantCap = 12,
        });
        // Below 10 the default rules give 0.5 to 1.0 an event; the same grant id sent again is the same one credit.
        var first = Grant("FirstAN", 100);
        Assert.Equal((true, "", 100L), await Send(t, first));
        Assert.Equal((true, "", 100L), await Send(t, first));
        var cases = new (JsonObject grant, string reason)[]
        {
            (Grant("FirstAN", 101), "more than the event can give now (1)"),
            (Grant("NoSuchEvent", 50), "unknown event NoSuchEvent"),
            (Grant("FirstAN", 50, currency: "Bitcoin"), "unknown currency Bitcoin"),
            // A "double" event offers half its amount.
            (Grant("BigAN", 51), "more than the event can give now (0.5)"),
        };
        foreach (var (grant, reason) in cases)
        {
            var (credited, why, balance) = await Send(t, grant);
            Assert.False(credited, reason);
            Assert.Contains(reason, why);
            Assert.Equal(grant["currency"]!.GetValue<string>() == "Angel" ? 100 : 0, balance);
        }
        // A lottery prize that names no ticket the server drew is not credited (the lottery's own test pays one).
        Assert.Contains("must name the ticket", (await Send(t, Grant("LotteryPP", 80, currency: "Lottery", ruleCurrency: "Angel"))).reason);
        // A cool-down event is let through once a minute.
        Assert.True((await Send(t, Grant("FeiAN", 60))).credited);
        Assert.Contains("block by time", (await Send(t, Grant("FeiAN", 60))).reason);

        // From a balance of 10 on the brackets give 0.1 to 0.2: the server walks them with its own balance.
        for (var i = 0; i < 9; i++) Assert.True((await Send(t, Grant("UniverAN", 100))).credited);
        Assert.Equal(1080, (await Send(t, Grant("UniverAN", 20))).balance);
        Assert.Contains("(0.2)", (await Send(t, Grant("UniverAN", 21))).reason);
        // The operator's daily cap of 12 per currency holds.
        for (var i = 0; i < 6; i++) await Send(t, Grant("UniverAN", 20));
        var capped = await Send(t, Grant("UniverAN", 20));
        Assert.Contains("daily limit of 12 for Angel", capped.reason);
        Assert.Equal(1200, capped.balance);

        // Amounts no ledger takes are refused as malformed.
        foreach (var cents in new JsonNode[] { -5, 0, 1e308, "12" })
        {
            var bad = Grant("FirstAN", 1);
            bad["cents"] = cents.DeepClone();
            Assert.Equal(HttpStatusCode.BadRequest, (await t.PostEncrypted("/grant", bad)).status);
        }
        var (_, balances) = await t.PostEncrypted("/balance", new JsonObject { ["deviceId"] = "device-0001" });
        var list = balances!["data"]!["balances"]!.AsArray();
        Assert.Equal([("Angel", 1200L)], list.Select(b => (b!["currency"]!.GetValue<string>(), b["cents"]!.GetValue<long>())));
    }

    private static async Task<(bool ok, string msg, string id)> CashOut(TestServer t, JsonObject review)
    {
        var (status, answer) = await t.PostEncrypted("/submitV2_1", review, backClaims: false);
        Assert.Equal(HttpStatusCode.OK, status);
        return (answer!["isSuccess"]!.GetValue<bool>(), answer["msg"]?.GetValue<string>() ?? "", answer["data"]?["reviewId"]?.GetValue<string>() ?? "");
    }

    [Fact]
    public virtual async Task Cash_outs_are_bounded_by_the_balance_and_the_counts_the_server_holds()
    {
        await using var t = await Start(s => s with
        {
            RegistrationsPerHour = 1000,
            MaxCashOuts = new Dictionary<string, double> { ["Angel"] = 8 },
        });
        await t.Fund("device-0001", "Devil", 7);
        await t.LogRewardedAds("device-0001", 15);
        // A $5 cash-out of a $7 balance is taken off; the same store copied back still claims $7, and a
        // second $5 with a fresh request id is refused: the ledger holds $2.
        var first = await CashOut(t, TestServer.ReviewRequest(item: "amazon_5", value: 5, balance: 7, currency: "Devil", ads: 15, days: 1));
        Assert.True(first.ok, first.msg);
        var again = await CashOut(t, TestServer.ReviewRequest(item: "amazon_5", value: 5, balance: 7, currency: "Devil", ads: 15, days: 1,
            requestId: Guid.NewGuid().ToString()));
        Assert.Equal((false, "the amount is more than the balance the server holds (2)"), (again.ok, again.msg));
        // A whole-balance request for more than the ledger holds, or for 999999.99, is refused; 1e308 is not an amount at all.
        Assert.Contains("the balance the server holds is 2.00", (await CashOut(t, TestServer.ReviewRequest(item: "AllAmount", value: 999999.99, balance: 999999.99, currency: "Devil"))).msg);
        var huge = TestServer.ReviewRequest(item: "AllAmount", value: 1, currency: "Devil");
        huge["cashInfo"]!["itemValue"] = 1e308;
        huge["cashInfo"]!["amount"] = 1e308;
        Assert.Equal(HttpStatusCode.BadRequest, (await t.PostEncrypted("/submitV2_1", huge, backClaims: false)).status);
        // Counters the device reports prove nothing: the tier counts the ads the server saw.
        await t.Fund("device-0002", "Devil", 30);
        Assert.Contains("show_ad_number must reach 15 (now 0)",
            (await CashOut(t, TestServer.ReviewRequest(device: "device-0002", item: "amazon_5", value: 5, balance: 30, currency: "Devil", ads: 500, days: 9))).msg);
        // The operator's largest cash-out per currency.
        await t.Fund("device-0002", "Angel", 30);
        await t.LogRewardedAds("device-0002", 25);
        Assert.Contains("a cash-out of Angel is at most 8", (await CashOut(t, TestServer.ReviewRequest(device: "device-0002", balance: 30))).msg);

        // Refused by the operator, the $5 comes back once.
        Assert.Equal(HttpStatusCode.OK, (await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{first.id}/state", new JsonObject { ["state"] = "refused", ["reason"] = "no" })).status);
        Assert.NotEqual(HttpStatusCode.OK, (await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{first.id}/state", new JsonObject { ["state"] = "refused", ["reason"] = "no" })).status);
        var (_, ledger) = await t.Operator(HttpMethod.Get, "/operator/api/devices/device-0001/ledger");
        Assert.Equal(7, ledger!["balances"]!.AsArray().Single()!["amount"]!.GetValue<double>());
        Assert.Equal(["review_refund", "review", "adjustment"], ledger["entries"]!.AsArray().Select(e => e!["kind"]!.GetValue<string>()));
    }

    [Fact]
    public virtual async Task A_mall_purchase_holds_its_price_at_buy_and_a_cancel_before_shipping_gives_it_back_once()
    {
        await using var t = await Start();
        await t.Fund("device-mall-1", "Devil", 30);
        async Task<double> Held() =>
            (await t.Operator(HttpMethod.Get, "/operator/api/devices/device-mall-1/ledger")).answer!["balances"]!.AsArray().Single()!["amount"]!.GetValue<double>();
        var request = Guid.NewGuid().ToString();
        var buy = DeliveryTests.Order(request, o => o["freight"] = "");
        var (_, bought) = await t.PostEncrypted("/mallBuy", buy, backClaims: false);
        Assert.Equal("freight", bought!["data"]!["state"]!.GetValue<string>());
        Assert.Equal(10, await Held());
        // A second good of 20 is more than the 10 the ledger still holds.
        var (_, over) = await t.PostEncrypted("/mallBuy", DeliveryTests.Order(Guid.NewGuid().ToString(), o => o["freight"] = ""), backClaims: false);
        Assert.Contains("more than the balance the server holds", over!["msg"]!.GetValue<string>());

        var cancel = new JsonObject { ["deviceId"] = "device-mall-1", ["requestId"] = request };
        for (var i = 0; i < 2; i++)
        {
            var (_, cancelled) = await t.PostEncrypted("/mallCancel", cancel);
            Assert.Equal("cancelled", cancelled!["data"]!["state"]!.GetValue<string>());
            Assert.Equal(30, await Held());
        }
        // Another device cannot cancel it.
        Assert.Contains("no such order", (await t.PostEncrypted("/mallCancel", new JsonObject { ["deviceId"] = "device-other", ["requestId"] = request })).answer!["msg"]!.GetValue<string>());

        // Bought, its freight paid and shipped: no longer cancelled, and the price stays held.
        var second = Guid.NewGuid().ToString();
        await t.PostEncrypted("/mallBuy", DeliveryTests.Order(second, o => o["freight"] = ""), backClaims: false);
        await t.GiveCoupons("device-mall-1", 1);
        var (_, paid) = await t.PostEncrypted("/deliverySubmit", DeliveryTests.Order(second), backClaims: false);
        Assert.Equal("pending", paid!["data"]!["state"]!.GetValue<string>());
        var orderId = paid["data"]!["orderId"]!.GetValue<string>();
        Assert.Equal(HttpStatusCode.OK, (await t.Operator(HttpMethod.Post, $"/operator/api/deliveries/{orderId}/state", new JsonObject { ["state"] = "shipped", ["tracking"] = "T-1" })).status);
        Assert.Contains("shipped cannot be cancelled",
            (await t.PostEncrypted("/mallCancel", new JsonObject { ["deviceId"] = "device-mall-1", ["orderId"] = orderId })).answer!["msg"]!.GetValue<string>());
        Assert.Equal(10, await Held());
    }

    [Fact]
    public virtual async Task An_ad_gated_grant_is_paid_only_by_a_verified_impression_used_once_and_tiers_count_only_verified_ads()
    {
        await using var t = await Start(s => s with
        {
            RegistrationsPerHour = 1000,
            RequireVerifiedAds = true,
            RewardedSeconds = 3,
        });
        async Task<string> StartAd() =>
            (await t.PostEncrypted("/adStart", new JsonObject { ["deviceId"] = "device-0001", ["unitId"] = "ff-reward-main" })).answer!["data"]!["impressionId"]!.GetValue<string>();
        async Task<(bool verified, string reason)> Finish(string id, string device = "device-0001")
        {
            var d = (await t.PostEncrypted("/adFinish", new JsonObject { ["deviceId"] = device, ["impressionId"] = id })).answer!["data"]!;
            return (d["verified"]!.GetValue<bool>(), d["reason"]?.GetValue<string>() ?? "");
        }
        JsonObject AdGrant(string? impression)
        {
            var g = Grant("UniverAN", 60);
            if (impression != null) g["impressionId"] = impression;
            return g;
        }

        Assert.Contains("the rewarded ad was not verified", (await Send(t, AdGrant(null))).reason);
        // Closed before the ad's length: never verified, and nothing is paid for it.
        var early = await StartAd();
        Assert.Contains("before the ad's 3 seconds had run", (await Finish(early)).reason);
        Assert.Contains("not verified", (await Send(t, AdGrant(early))).reason);

        var watched = await StartAd();
        await Task.Delay(2100);
        Assert.Contains("no such impression", (await Finish(watched, "device-0002")).reason); // another device's impression
        Assert.True((await Finish(watched)).verified);
        Assert.Contains("already completed", (await Finish(watched)).reason);
        Assert.True((await Send(t, AdGrant(watched))).credited);
        Assert.Contains("paid for another grant", (await Send(t, AdGrant(watched))).reason);
        // A grant that needs no ad is not held up.
        Assert.True((await Send(t, Grant("FirstAN", 60))).credited);

        // The tier counts the one verified ad, whatever the event log or the device say.
        await t.Fund("device-0001", "Angel", 20);
        await t.LogRewardedAds("device-0001", 30);
        var (_, answer) = await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(balance: 21.2, ads: 30), backClaims: false);
        Assert.Contains("show_ad_number must reach 20 (now 1)", answer!["msg"]!.GetValue<string>());
    }
}

public sealed class CashSqliteTests : CashContract
{
    private protected override Task<TestServer> Start(Func<ServerSettings, ServerSettings>? tweak = null) =>
        TestServer.StartAsync(s => tweak?.Invoke(s) ?? s);
}

public sealed partial class CashPostgresTests : CashContract
{
    private protected override async Task<TestServer> Start(Func<ServerSettings, ServerSettings>? tweak = null)
    {
        var admin = Environment.GetEnvironmentVariable(PostgresStoreTests.VARIABLE)!;
        var schema = "cash" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new Npgsql.NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
        return await TestServer.StartAsync(s =>
        {
            var withStore = s with { PostgresConnection = cs };
            return tweak?.Invoke(withStore) ?? withStore;
        });
    }

    [PostgresFact] public override Task Unsigned_forged_stale_unknown_and_replayed_requests_get_one_401_answer_and_change_nothing() => base.Unsigned_forged_stale_unknown_and_replayed_requests_get_one_401_answer_and_change_nothing();
    [PostgresFact] public override Task A_device_reads_and_moves_only_its_own_records() => base.A_device_reads_and_moves_only_its_own_records();
    [PostgresFact] public override Task Grants_are_checked_against_the_rules_at_the_balance_the_server_holds_and_count_once() => base.Grants_are_checked_against_the_rules_at_the_balance_the_server_holds_and_count_once();
    [PostgresFact] public override Task Cash_outs_are_bounded_by_the_balance_and_the_counts_the_server_holds() => base.Cash_outs_are_bounded_by_the_balance_and_the_counts_the_server_holds();
    [PostgresFact] public override Task A_mall_purchase_holds_its_price_at_buy_and_a_cancel_before_shipping_gives_it_back_once() => base.A_mall_purchase_holds_its_price_at_buy_and_a_cancel_before_shipping_gives_it_back_once();
    [PostgresFact] public override Task An_ad_gated_grant_is_paid_only_by_a_verified_impression_used_once_and_tiers_count_only_verified_ads() => base.An_ad_gated_grant_is_paid_only_by_a_verified_impression_used_once_and_tiers_count_only_verified_ads();
    [PostgresFact] public override Task A_device_id_keeps_its_first_key_and_new_devices_are_limited_per_address() => base.A_device_id_keeps_its_first_key_and_new_devices_are_limited_per_address();
}
