using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>
/// A player with a script, a copied data folder and the wire protocol, trying to be paid more than the
/// rules granted: each attack against a real server, and what the ledger holds after it.
/// </summary>
public abstract partial class CashContract
{
    /// <summary>The settings of a test server with the grant limits changed and the rest kept.</summary>
    private static ServerSettings GrantLimits(ServerSettings s, double dailyCap = 200, int registrationsPerHour = 1_000_000) => s with
    {
        RegistrationsPerHour = registrationsPerHour,
        DailyGrantCap = dailyCap,
        GrantsPerMinute = 10_000,
        ReviewsPerMinute = 10_000,
    };

    private static async Task<long> Cents(TestServer t, string device, string currency)
    {
        var (_, ledger) = await t.Operator(HttpMethod.Get, $"/operator/api/devices/{device}/ledger");
        var amount = ledger!["balances"]!.AsArray().FirstOrDefault(b => b!["currency"]!.GetValue<string>() == currency)?["amount"]?.GetValue<double>() ?? 0;
        return (long)Math.Round(amount * 100);
    }

    /// <summary>Puts <paramref name="change"/>'s rules in force and waits until the server serves them.</summary>
    private static async Task ChangeRules(TestServer t, Action<JsonObject> change)
    {
        var path = Path.Combine(t.DataDir, "rules.json");
        var rules = JsonNode.Parse(await File.ReadAllTextAsync(path))!.AsObject();
        change(rules);
        var before = t.Server.Context.Rules.Current;
        await File.WriteAllTextAsync(path + ".tmp", rules.ToJsonString());
        File.Move(path + ".tmp", path, overwrite: true);
        for (var i = 0; i < 200 && ReferenceEquals(before, t.Server.Context.Rules.Current); i++) await Task.Delay(25);
        Assert.NotSame(before, t.Server.Context.Rules.Current);
    }

    [Fact]
    public virtual async Task Attack_someone_elses_id_a_changed_method_or_an_odd_device_id_is_401_and_moves_nothing()
    {
        await using var t = await Start(s => GrantLimits(s));
        var victim = await t.Device("device-victim");
        var mine = await t.Device("device-mine");
        Assert.True((await Send(t, Grant("FirstAN", 100, device: "device-victim"))).credited);
        var toVictim = Encrypt(t, Grant("FirstAN", 100, device: "device-victim"));

        var cases = new (string what, string path, string body, TestDevice signer, Action<Dictionary<string, string>>? change)[]
        {
            // My key, the victim's id in the header: the server checks against the victim's key.
            ("the victim's id signed with my key", "/grant", toVictim, mine, h => Copy(Sign(mine, "device-victim", "/grant", toVictim, t), h)),
            // My own id in the header, the victim's in the body.
            ("my signature, the victim's id in the body", "/grant", toVictim, mine, null),
            ("the victim's balance read under my signature", "/balance", Encrypt(t, new JsonObject { ["deviceId"] = "device-victim" }), mine, null),
            ("a signature over GET", "/grant", toVictim, victim, h => h["X-Fivefold-Signature"] =
                victim.Sign("GET", "/grant", toVictim, long.Parse(h["X-Fivefold-Time"]), h["X-Fivefold-Nonce"])["X-Fivefold-Signature"]),
            ("a signature over the path in capitals", "/grant", toVictim, victim, h => h["X-Fivefold-Signature"] =
                victim.Sign("POST", "/GRANT", toVictim, long.Parse(h["X-Fivefold-Time"]), h["X-Fivefold-Nonce"])["X-Fivefold-Signature"]),
            ("a nonce too short", "/grant", toVictim, victim, h => Copy(victim.Sign("POST", "/grant", toVictim, t.Server.Context.NowSeconds, "abc"), h)),
            ("a nonce with odd characters", "/grant", toVictim, victim, h => Copy(victim.Sign("POST", "/grant", toVictim, t.Server.Context.NowSeconds, "0123456789abcdef'--"), h)),
            ("a time that is not a number", "/grant", toVictim, victim, h => h["X-Fivefold-Time"] = "1e9"),
            ("a device id of 129 characters", "/grant", toVictim, victim, h => h["X-Fivefold-Device"] = new string('a', 129)),
            ("a device id with a space", "/grant", toVictim, victim, h => h["X-Fivefold-Device"] = "device victim"),
            ("a device id with a path", "/grant", toVictim, victim, h => h["X-Fivefold-Device"] = "../device-victim"),
            ("a device id with a quote", "/grant", toVictim, victim, h => h["X-Fivefold-Device"] = "device-victim' OR '1'='1"),
            ("a device id with a slash", "/grant", toVictim, victim, h => h["X-Fivefold-Device"] = "device/victim"),
        };
        foreach (var (what, path, body, signer, change) in cases)
        {
            var (status, answer) = await t.PostRaw(path, body, signer, change);
            Assert.True(status == HttpStatusCode.Unauthorized, $"{what}: {status}");
            // The refusal says why, and nothing of the ledger.
            var error = answer?["error"]?.GetValue<string>() ?? "";
            Assert.False(error.Length == 0 || error.Contains("100") || error.Contains("balance", StringComparison.OrdinalIgnoreCase), $"{what}: {error}");
        }
        // The body names the device twice, mine first or last: whichever the server reads, it is read the same
        // everywhere, so the grant is mine or refused, never the victim's.
        foreach (var (first, second) in new[] { ("device-mine", "device-victim"), ("device-victim", "device-mine") })
        {
            var grant = Grant("FirstAN", 100, device: first).ToJsonString().Replace("{", $"{{\"deviceId\":\"{second}\",", StringComparison.Ordinal);
            var (status, _) = await t.PostRaw("/grant", TestWire.Encrypt(grant, t.Key), mine);
            Assert.True(status is HttpStatusCode.OK or HttpStatusCode.BadRequest or HttpStatusCode.Unauthorized, $"{first}, {second}: {status}");
        }
        Assert.Equal(100, await Cents(t, "device-victim", "Angel"));
        // One of the two bodies was read as mine, the other refused as the victim's.
        Assert.Equal(100, await Cents(t, "device-mine", "Angel"));

        // Unsigned, every cash endpoint says the same one thing, whoever the body names and whatever it holds.
        var texts = new HashSet<string>();
        foreach (var path in new[] { "/grant", "/balance", "/submitV2_1", "/reviewStatus", "/deliverySubmit", "/deliveryStatus", "/mallBuy", "/mallCancel" })
            foreach (var named in new[] { "device-victim", "device-nobody" })
            {
                var (status, answer) = await t.PostRaw(path, Encrypt(t, new JsonObject { ["deviceId"] = named }), null);
                Assert.Equal(HttpStatusCode.Unauthorized, status);
                texts.Add(answer!.ToJsonString());
            }
        Assert.Equal("{\"error\":\"the request is not signed by a registered device\"}", Assert.Single(texts));

        // A registration of an odd id is refused, and nothing is bound to it.
        foreach (var id in new[] { new string('a', 129), "device victim", "../x", "x'; DROP TABLE devices; --", "dévice", "a\u0000b", "" })
        {
            var d = new TestDevice(id);
            var body = new JsonObject { ["deviceId"] = id, ["publicKey"] = Convert.ToBase64String(d.Key.ExportSubjectPublicKeyInfo()) };
            // A header holds ASCII only: what is not is sent as its escaped form.
            var (status, _) = await t.PostRaw("/deviceRegister", Encrypt(t, body), d, h => h["X-Fivefold-Device"] = Uri.EscapeDataString(id));
            Assert.True(status is HttpStatusCode.BadRequest or HttpStatusCode.Unauthorized, $"{id}: {status}");
            // (PostgreSQL cannot hold a NUL in a text at all: that id is only asked about where it could be.)
            if (!id.Contains('\0')) Assert.Null(await t.Server.Context.Devices.DeviceKeyAsync(id));
        }
    }

    private static Dictionary<string, string> Sign(TestDevice key, string asId, string path, string body, TestServer t)
    {
        var h = key.Sign("POST", path, body, t.Server.Context.NowSeconds);
        h["X-Fivefold-Device"] = asId;
        return h;
    }

    [Fact]
    public virtual async Task Attack_a_registration_flood_from_one_address_stops_at_the_limit_whatever_it_forwards()
    {
        await using var t = await Start(s => GrantLimits(s, registrationsPerHour: 3));
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 8; i++)
        {
            var d = new TestDevice($"flood-{i:D2}");
            var body = new JsonObject { ["deviceId"] = d.Id, ["publicKey"] = Convert.ToBase64String(d.Key.ExportSubjectPublicKeyInfo()) };
            // A client that names another address for itself is not believed without a trusted proxy.
            var (status, _) = await t.PostRaw("/deviceRegister", Encrypt(t, body), d, h => h["X-Forwarded-For"] = $"198.51.100.{i}");
            answers.Add(status);
        }
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 3), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 5)], answers);
    }

    [Fact]
    public virtual async Task Attack_a_registration_flood_from_one_network_stops_at_the_limit_whichever_of_its_addresses_it_uses()
    {
        // Behind a trusted proxy each client is known by the address the proxy names.
        await using var t = await Start(s => s with { RegistrationsPerHour = 2, TrustedProxies = [IPAddress.Loopback] });
        async Task<HttpStatusCode> Register(string id, string from)
        {
            var d = new TestDevice(id);
            var body = new JsonObject { ["deviceId"] = id, ["publicKey"] = Convert.ToBase64String(d.Key.ExportSubjectPublicKeyInfo()) };
            return (await t.PostRaw("/deviceRegister", Encrypt(t, body), d, h => h["X-Forwarded-For"] = from)).status;
        }
        // One IPv6 host holds a whole /64 of addresses, and an IPv4 client may come as an IPv4-mapped one.
        var flood = new[] { "2001:db8:1:2::1", "2001:db8:1:2::2", "2001:db8:1:2:ffff:ffff:ffff:ffff", "2001:db8:1:2:abcd::9" };
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < flood.Length; i++) answers.Add(await Register($"six-{i}", flood[i]));
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], answers);
        Assert.Equal(HttpStatusCode.OK, await Register("four-0", "203.0.113.7"));
        Assert.Equal(HttpStatusCode.OK, await Register("four-1", "::ffff:203.0.113.7"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Register("four-2", "203.0.113.7"));
        // Another network is another client.
        Assert.Equal(HttpStatusCode.OK, await Register("six-other", "2001:db8:1:3::1"));
    }

    [Fact]
    public virtual async Task One_new_device_id_registered_from_two_addresses_at_once_is_bound_once_and_each_gets_its_own_answer()
    {
        await using var t = await Start(s => s with { RegistrationsPerHour = 1000, TrustedProxies = [IPAddress.Loopback] });
        Task<HttpStatusCode> Register(TestDevice d, string from)
        {
            var body = new JsonObject { ["deviceId"] = d.Id, ["publicKey"] = Convert.ToBase64String(d.Key.ExportSubjectPublicKeyInfo()), ["supportCode"] = "4242" };
            return t.PostRaw("/deviceRegister", Encrypt(t, body), d, h => h["X-Forwarded-For"] = from).ContinueWith(r => r.Result.status);
        }
        var networks = new[] { "198.51.100.1", "203.0.113.9", "192.0.2.44", "2001:db8:5::1" };
        for (var round = 0; round < 40; round++)
        {
            // The same install on several networks at once: each is told it is registered.
            var one = new TestDevice($"twice-{round}");
            Assert.All(await Task.WhenAll(networks.Select(n => Register(one, n))), a => Assert.Equal(HttpStatusCode.OK, a));
            // Several keys for one new id at once: one binds it, each other one is told the id is another key's.
            var keys = networks.Select(_ => new TestDevice($"split-{round}")).ToArray();
            var answers = await Task.WhenAll(keys.Select((d, i) => Register(d, networks[i])));
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Conflict, HttpStatusCode.Conflict, HttpStatusCode.Conflict], answers.Order());
            var winner = keys[Array.IndexOf(answers, HttpStatusCode.OK)];
            Assert.Equal(HttpStatusCode.OK, (await t.PostRaw("/balance", Encrypt(t, new JsonObject { ["deviceId"] = winner.Id }), winner)).status);
        }
    }

    [Fact]
    public virtual async Task Attack_grants_off_the_rules_are_refused_and_the_first_answer_to_a_grant_id_stands()
    {
        await using var t = await Start(s => GrantLimits(s));
        await ChangeRules(t, rules =>
        {
            var pops = rules["currencies"]![0]!["pop_rules"]!.AsArray();
            pops.Add(new JsonObject { ["event"] = "OffAN", ["name"] = "event_with_rate", ["param"] = "0", ["pick_condition"] = "direct" });
            pops.Add(new JsonObject
            {
                ["event"] = "FixAN",
                ["name"] = "event_with_rate",
                ["param"] = "100",
                ["pick_condition"] = "direct",
                ["coin_rule_name"] = "fixed_coin",
                ["coin_num"] = "0.3",
            });
        });
        Assert.True((await Send(t, Grant("FixAN", 30, type: "Fixed"))).credited);
        Assert.True((await Send(t, Grant("FeiAN", 60))).credited);
        var refused = new (string what, JsonObject grant, string reason)[]
        {
            ("an unknown event", Grant("NoSuchAN", 50), "unknown event NoSuchAN"),
            ("a disabled event", Grant("OffAN", 50), "switched off"),
            ("more than the bracket at the server's balance", Grant("FirstAN", 101), "more than the event can give now (1)"),
            ("a fixed amount a cent short", Grant("FixAN", 29, type: "Fixed"), "fixed amount of 0.3"),
            ("a fixed amount a cent over", Grant("FixAN", 31, type: "Fixed"), "fixed amount of 0.3"),
            ("a gift-card event credited to cash", Grant("FirstDV", 50, ruleCurrency: "Devil"), "not credited to Angel"),
            ("a cash event credited to the gift card", Grant("FirstAN", 50, currency: "Devil", ruleCurrency: "Angel"), "not credited to Devil"),
            ("an event of a currency the rules do not know", Grant("FirstAN", 50, currency: "Lottery", ruleCurrency: "Bitcoin"), "unknown currency Bitcoin"),
            // The cool-down is the event's, whichever balance it is credited to.
            ("the cool-down dodged through the lottery", Grant("FeiAN", 60, currency: "Lottery", ruleCurrency: "Angel"), "block by time"),
            ("the cool-down dodged through the puzzle", Grant("FeiAN", 60, currency: "PuzzleChallenge", ruleCurrency: "Angel"), "block by time"),
        };
        foreach (var (what, grant, reason) in refused)
        {
            var (credited, why, _) = await Send(t, grant);
            Assert.False(credited, what);
            Assert.True(why.Contains(reason), $"{what}: {why}");
        }
        // Amounts no ledger takes are malformed requests.
        foreach (var cents in new JsonNode?[] { -1, 0, 12.5, 1e308, 1e15, long.MaxValue, "100", "NaN", null, new JsonArray(100), true })
        {
            var bad = Grant("FirstAN", 1);
            bad["cents"] = cents?.DeepClone();
            Assert.True((await t.PostEncrypted("/grant", bad)).status == HttpStatusCode.BadRequest, $"cents {cents?.ToJsonString() ?? "null"}");
        }
        // Texts no store can hold (a NUL) or that name nothing the rules know are refused, never a fault.
        foreach (var (field, value) in new[] { ("event", "Fei\u0000AN"), ("currency", "Angel\u0000"), ("ruleCurrency", "An\u0000gel"), ("coinRuleType", "Rand\u0000") })
        {
            var odd = Grant("FirstAN", 10);
            odd[field] = value;
            var (status, answer) = await t.PostEncrypted("/grant", odd);
            Assert.True(status == HttpStatusCode.BadRequest || (status == HttpStatusCode.OK && !answer!["data"]!["credited"]!.GetValue<bool>()), $"{field}: {status}");
        }
        Assert.Equal(90, await Cents(t, "device-0001", "Angel"));
        Assert.Equal(0, await Cents(t, "device-0001", "Lottery"));

        // The same grant id again, for another amount or currency: the first answer stands, and nothing more is credited.
        var first = Grant("FirstAN", 40);
        Assert.True((await Send(t, first)).credited);
        foreach (var (cents, currency, rule) in new[] { (100L, "Angel", (string?)null), (100L, "Devil", null), (40L, "Lottery", "Angel") })
        {
            var again = Grant("FirstAN", cents, grantId: first["grantId"]!.GetValue<string>(), currency: currency, ruleCurrency: rule);
            var (status, answer) = await t.PostEncrypted("/grant", again);
            Assert.Equal(HttpStatusCode.OK, status);
            var d = answer!["data"]!;
            Assert.Equal((true, 40L, "Angel", 130L), (d["credited"]!.GetValue<bool>(), d["cents"]!.GetValue<long>(), d["currency"]!.GetValue<string>(), d["balanceCents"]!.GetValue<long>()));
        }
        Assert.Equal((130L, 0L, 0L), (await Cents(t, "device-0001", "Angel"), await Cents(t, "device-0001", "Devil"), await Cents(t, "device-0001", "Lottery")));
    }

    [Fact]
    public virtual async Task Attack_grants_sent_all_at_once_never_pass_the_daily_cap_or_the_cool_down()
    {
        await using var t = await Start(s => GrantLimits(s, dailyCap: 5));
        await t.Device("device-0001");
        await t.Device("device-0002");
        // Thirty grants of 1.00 at once under a cap of 5.
        var burst = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => Send(t, Grant("UniverAN", 100))));
        Assert.Equal(5, burst.Count(g => g.credited));
        Assert.Equal(500, await Cents(t, "device-0001", "Angel"));
        // Ten of a one-minute cool-down event at once, half of them through the lottery's balance.
        var cool = await Task.WhenAll(Enumerable.Range(0, 10).Select(i =>
            Send(t, i % 2 == 0 ? Grant("FeiAN", 50, device: "device-0002") : Grant("FeiAN", 50, device: "device-0002", currency: "Lottery", ruleCurrency: "Angel"))));
        Assert.Single(cool, g => g.credited);
        Assert.Equal(50, await Cents(t, "device-0002", "Angel") + await Cents(t, "device-0002", "Lottery"));
    }

    [Fact]
    public virtual async Task Attack_cash_outs_at_once_retried_or_refused_twice_never_take_more_than_the_balance()
    {
        await using var t = await Start(s => GrantLimits(s));
        await t.Fund("device-0001", "Devil", 7);
        await t.LogRewardedAds("device-0001", 15);
        // Eight $5 cash-outs of a $7 balance at once, each with its own request id: one is taken.
        var burst = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => CashOut(t,
            TestServer.ReviewRequest(item: "amazon_5", value: 5, balance: 7, currency: "Devil", ads: 15, days: 1, requestId: Guid.NewGuid().ToString()))));
        var taken = Assert.Single(burst, r => r.ok);
        Assert.All(burst.Where(r => !r.ok), r => Assert.Contains("more than the balance the server holds (2)", r.msg));
        Assert.Equal(200, await Cents(t, "device-0001", "Devil"));

        // A whole-balance request of anything but exactly the balance.
        await t.Fund("device-0002", "Devil", 7);
        foreach (var value in new[] { 6.99, 7.01, 0, 0.001, 70 })
        {
            var (ok, msg, _) = await CashOut(t, TestServer.ReviewRequest(device: "device-0002", item: "AllAmount", value: value, balance: value, currency: "Devil"));
            Assert.False(ok, $"{value}: {msg}");
        }
        Assert.Equal(700, await Cents(t, "device-0002", "Devil"));
        // Two whole-balance requests at once: one takes it all, the other finds nothing left.
        var whole = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => CashOut(t, TestServer.ReviewRequest(device: "device-0002", item: "AllAmount", value: 7, balance: 7,
            currency: "Devil", requestId: Guid.NewGuid().ToString()))));
        Assert.Single(whole, r => r.ok);
        Assert.Equal(0, await Cents(t, "device-0002", "Devil"));

        // The taken request id again, with another account and amount: the first review stands as it was.
        var request = (await t.PostEncrypted("/reviewStatus", new JsonObject { ["deviceId"] = "device-0001", ["all"] = true })).answer!["data"]!["reviews"]![0]!["requestId"]!.GetValue<string>();
        await t.Fund("device-0001", "Devil", 30);
        var retry = await CashOut(t, TestServer.ReviewRequest(item: "amazon_25", value: 25, balance: 30, currency: "Devil", account: "thief@example.com", requestId: request));
        Assert.Equal((true, taken.id), (retry.ok, retry.id));
        var (_, stored) = await t.Operator(HttpMethod.Get, $"/operator/api/reviews/{taken.id}");
        Assert.Equal(("player@example.com", 5.0), (stored!["account"]!.GetValue<string>(), stored["amount"]!.GetValue<double>()));
        Assert.Equal(3000, await Cents(t, "device-0001", "Devil"));

        // Refused twice, or refused after it was paid: the amount comes back once, or not at all.
        async Task<HttpStatusCode> Move(string id, string to) => (await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state",
            new JsonObject { ["state"] = to, ["reason"] = "no", ["reference"] = "PAY-1" })).status;
        Assert.Equal(HttpStatusCode.OK, await Move(taken.id, "refused"));
        Assert.Equal(HttpStatusCode.Conflict, await Move(taken.id, "refused"));
        Assert.Equal(3500, await Cents(t, "device-0001", "Devil"));
        var paid = await CashOut(t, TestServer.ReviewRequest(item: "amazon_5", value: 5, balance: 35, currency: "Devil", ads: 15, days: 1, requestId: Guid.NewGuid().ToString()));
        Assert.True(paid.ok, paid.msg);
        Assert.Equal(HttpStatusCode.OK, await Move(paid.id, "approved"));
        Assert.Equal(HttpStatusCode.OK, await Move(paid.id, "paid"));
        Assert.Equal(HttpStatusCode.Conflict, await Move(paid.id, "refused"));
        Assert.Equal(3000, await Cents(t, "device-0001", "Devil"));

        // A refusal raced by two operators at once gives back once.
        var raced = await CashOut(t, TestServer.ReviewRequest(item: "amazon_5", value: 5, balance: 30, currency: "Devil", ads: 15, days: 1, requestId: Guid.NewGuid().ToString()));
        var moves = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Move(raced.id, "refused")));
        Assert.Single(moves, m => m == HttpStatusCode.OK);
        Assert.Equal(3000, await Cents(t, "device-0001", "Devil"));

        // Paid and refused at once, five times over: each ends one way, and only a refused one gives back.
        for (var i = 0; i < 5; i++)
        {
            var both = await CashOut(t, TestServer.ReviewRequest(item: "amazon_5", value: 5, balance: 30, currency: "Devil", ads: 15, days: 1, requestId: Guid.NewGuid().ToString()));
            Assert.Equal(HttpStatusCode.OK, await Move(both.id, "approved"));
            var decided = await Task.WhenAll(Move(both.id, "paid"), Move(both.id, "refused"));
            Assert.Single(decided, m => m == HttpStatusCode.OK);
            var state = (await t.Operator(HttpMethod.Get, $"/operator/api/reviews/{both.id}")).answer!["state"]!.GetValue<string>();
            Assert.Equal(state == "refused" ? 3000 : 2500, await Cents(t, "device-0001", "Devil"));
            if (state == "paid") await t.Fund("device-0001", "Devil", 30);
        }
    }

    [Fact]
    public virtual async Task Attack_a_mall_order_gives_its_price_back_once_whoever_ends_it_and_however_often()
    {
        await using var t = await Start(s => GrantLimits(s));
        await t.Fund("device-mall-1", "Devil", 40);
        var cancelOf = (string rid) => new JsonObject { ["deviceId"] = "device-mall-1", ["requestId"] = rid };
        async Task<HttpStatusCode> Operator(string orderId, string to) => (await t.Operator(HttpMethod.Post, $"/operator/api/deliveries/{orderId}/state",
            new JsonObject { ["state"] = to, ["reason"] = "out of stock", ["tracking"] = "T-1" })).status;

        // A price that is not the good's holds nothing.
        var (_, cheap) = await t.PostEncrypted("/mallBuy", DeliveryTests.Order(Guid.NewGuid().ToString(), o => { o["freight"] = ""; o["price"] = 0.01; }), backClaims: false);
        Assert.False(cheap!["isSuccess"]!.GetValue<bool>());
        Assert.Equal(4000, await Cents(t, "device-mall-1", "Devil"));

        // Six cancels of one order at once: the price comes back once; the operator then cannot refuse it for a second refund.
        var first = Guid.NewGuid().ToString();
        var (_, bought) = await t.PostEncrypted("/mallBuy", DeliveryTests.Order(first, o => o["freight"] = ""), backClaims: false);
        Assert.Equal(2000, await Cents(t, "device-mall-1", "Devil"));
        var cancels = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => t.PostEncrypted("/mallCancel", cancelOf(first))));
        Assert.All(cancels, c => Assert.Equal(HttpStatusCode.OK, c.status));
        Assert.Equal(4000, await Cents(t, "device-mall-1", "Devil"));
        Assert.Equal(HttpStatusCode.Conflict, await Operator(bought!["data"]!["orderId"]!.GetValue<string>(), "refused"));
        // Its freight paid after the cancel does not bring it back to life.
        var (_, late) = await t.PostEncrypted("/deliverySubmit", DeliveryTests.Order(first), backClaims: false);
        Assert.Equal("cancelled", late!["data"]!["state"]!.GetValue<string>());
        Assert.Equal(4000, await Cents(t, "device-mall-1", "Devil"));

        // Refused by the operator, then cancelled by the player: back once.
        var second = Guid.NewGuid().ToString();
        var (_, other) = await t.PostEncrypted("/mallBuy", DeliveryTests.Order(second, o => o["freight"] = ""), backClaims: false);
        Assert.Equal(HttpStatusCode.OK, await Operator(other!["data"]!["orderId"]!.GetValue<string>(), "refused"));
        Assert.Contains("cannot be cancelled", (await t.PostEncrypted("/mallCancel", cancelOf(second))).answer!["msg"]!.GetValue<string>());
        Assert.Equal(4000, await Cents(t, "device-mall-1", "Devil"));

        // Cancelled by the player while the operator ships it: one of them wins, and the price comes back only with a cancel.
        for (var i = 0; i < 4; i++)
        {
            var rid = Guid.NewGuid().ToString();
            await t.PostEncrypted("/mallBuy", DeliveryTests.Order(rid, o => o["freight"] = ""), backClaims: false);
            await t.GiveCoupons("device-mall-1", 1);
            var (_, pending) = await t.PostEncrypted("/deliverySubmit", DeliveryTests.Order(rid), backClaims: false);
            var orderId = pending!["data"]!["orderId"]!.GetValue<string>();
            var cancel = t.PostEncrypted("/mallCancel", cancelOf(rid));
            var ship = Operator(orderId, "shipped");
            var (cancelled, shipped) = ((await cancel).answer!["isSuccess"]!.GetValue<bool>(), await ship == HttpStatusCode.OK);
            var state = (await t.Operator(HttpMethod.Get, $"/operator/api/deliveries/{orderId}")).answer!["state"]!.GetValue<string>();
            Assert.True(cancelled != shipped && cancelled == (state == "cancelled") && shipped == (state == "shipped"), state);
            Assert.Equal(state == "cancelled" ? 4000 : 2000, await Cents(t, "device-mall-1", "Devil"));
            if (state == "shipped") await t.Fund("device-mall-1", "Devil", 40);
        }

        // Another device neither sees nor cancels the order.
        var (_, seen) = await t.PostEncrypted("/deliveryStatus", new JsonObject { ["deviceId"] = "device-other", ["orderIds"] = new JsonArray(other["data"]!["orderId"]!.GetValue<string>()) });
        Assert.Empty(seen!["data"]!["orders"]!.AsArray());
    }

    [Fact]
    public virtual async Task Attack_rewarded_ads_started_side_by_side_are_one_ad_watched_not_many()
    {
        await using var t = await Start(s => s with
        {
            RegistrationsPerHour = 1000,
            GrantsPerMinute = 10_000,
            RequireVerifiedAds = true,
            RewardedSeconds = 2,
        });
        await t.Device("device-ads");
        async Task<string> StartAd() =>
            (await t.PostEncrypted("/adStart", new JsonObject { ["deviceId"] = "device-ads", ["unitId"] = "ff-reward-main" })).answer!["data"]!["impressionId"]!.GetValue<string>();
        async Task<bool> Finish(string id) =>
            (await t.PostEncrypted("/adFinish", new JsonObject { ["deviceId"] = "device-ads", ["impressionId"] = id })).answer!["data"]!["verified"]!.GetValue<bool>();

        // A device plays one ad at a time: eight started together and finished together after the ad's length are one ad watched.
        var together = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => StartAd()));
        await Task.Delay(2100);
        var finished = await Task.WhenAll(together.Select(Finish));
        Assert.Single(finished, f => f);
        // Finished again one after the other, the rest still overlap the one that counted.
        foreach (var id in together) Assert.False(await Finish(id), id);
        Assert.Equal(1, await t.Server.Context.Rewards.VerifiedCountAsync("device-ads"));
        // The next ad, started once the last one ended, counts again; each verified ad pays one ad-gated grant.
        var next = await StartAd();
        await Task.Delay(2100);
        Assert.True(await Finish(next));
        Assert.Equal(2, await t.Server.Context.Rewards.VerifiedCountAsync("device-ads"));
        // Another device cannot be paid for it.
        var stolen = Grant("UniverAN", 60, device: "device-thief");
        stolen["impressionId"] = next;
        Assert.False((await Send(t, stolen)).credited);
        var paid = 0;
        foreach (var id in together.Append(next))
        {
            var g = Grant("UniverAN", 60, device: "device-ads");
            g["impressionId"] = id;
            if ((await Send(t, g)).credited) paid++;
        }
        Assert.Equal(2, paid);
    }

    [Fact]
    public virtual async Task Attack_log_records_that_no_store_can_read_back_are_refused_and_a_cash_out_still_gets_its_answer()
    {
        await using var t = await Start(s => GrantLimits(s));
        await t.Fund("device-0001", "Devil", 7);
        await t.LogRewardedAds("device-0001", 15);
        // The intake takes records for any device id: texts a store cannot hold, or a reading of them cannot parse, must not reach it.
        foreach (var raw in new[] { "\"a\\u0000b\"", "\"\\ud800\"", "\"\\udc00x\"" })
        {
            foreach (var asName in new[] { false, true })
            {
                var record = asName
                    ? $"{{\"ev\":\"ad_show\",\"deviceId\":\"device-0001\",{raw}:\"x\"}}"
                    : $"{{\"ev\":\"ad_show\",\"deviceId\":\"device-0001\",\"value\":{raw}}}";
                using var response = await t.PostLogsText($"{{\"__logs__\":[{record}]}}");
                var status = response.StatusCode;
                Assert.True(status == HttpStatusCode.BadRequest, $"{record}: {status}");
            }
        }
        var (ok, msg, _) = await CashOut(t, TestServer.ReviewRequest(item: "amazon_5", value: 5, balance: 7, currency: "Devil", ads: 15, days: 1));
        Assert.True(ok, msg);
    }

    [Fact]
    public virtual async Task Attack_a_mall_goods_price_is_no_cash_out_and_a_cash_out_tier_buys_no_good()
    {
        await using var t = await Start(s => GrantLimits(s));
        await t.Fund("device-mall-1", "Devil", 60);
        await t.LogRewardedAds("device-mall-1", 60);
        // The tiers after the wallet's four price the mall's goods: as cash-outs they would pay $20 to $60
        // of gift card on the freight's ad count alone, with no active days.
        foreach (var (item, value) in new[] { ("mall_good_1", 20.0), ("mall_good_3", 60.0) })
        {
            var (ok, msg, _) = await CashOut(t, TestServer.ReviewRequest(device: "device-mall-1", item: item, value: value, balance: 60, currency: "Devil", ads: 60, days: 0,
                requestId: Guid.NewGuid().ToString()));
            Assert.False(ok, item);
            Assert.Contains($"unknown cash-out item {item}", msg);
        }
        // And a wallet tier does not price a good: a $60 good is not bought for $5.
        var (_, cheap) = await t.PostEncrypted("/mallBuy", DeliveryTests.Order(Guid.NewGuid().ToString(), o =>
        {
            o["freight"] = "";
            o["tierName"] = "amazon_5";
            o["price"] = 5.0;
        }), backClaims: false);
        Assert.Contains("unknown good price amazon_5", cheap!["msg"]!.GetValue<string>());
        Assert.Equal(6000, await Cents(t, "device-mall-1", "Devil"));
        // The good's own price still buys it.
        var (_, bought) = await t.PostEncrypted("/mallBuy", DeliveryTests.Order(Guid.NewGuid().ToString(), o => o["freight"] = ""), backClaims: false);
        Assert.True(bought!["isSuccess"]!.GetValue<bool>());
        Assert.Equal(4000, await Cents(t, "device-mall-1", "Devil"));
    }

    [Fact]
    public virtual async Task Attack_a_balance_correction_is_signed_by_who_made_it_and_needs_an_admin()
    {
        await using var t = await Start();
        var auth = t.Server.Context.Auth;
        Assert.Null(await auth.CreateAccountAsync("rita", "reviewer,payer", PageClient.PASSWORD, null));
        var (_, ritaKey) = await auth.CreateKeyAsync("rita", "reviewer", "review script", null);
        // A reviewer's key moves no balance.
        var (refused, _) = await t.Operator(HttpMethod.Post, "/operator/api/devices/device-0001/adjust",
            new JsonObject { ["currency"] = "Angel", ["amount"] = 50, ["note"] = "goodwill" }, token: ritaKey);
        Assert.Equal(HttpStatusCode.Forbidden, refused);
        // An admin's correction names the admin, whatever the body says, and stands in the audit trail.
        var (status, _) = await t.Operator(HttpMethod.Post, "/operator/api/devices/device-0001/adjust",
            new JsonObject { ["currency"] = "Angel", ["amount"] = 50, ["note"] = "goodwill", ["by"] = "rita" });
        Assert.Equal(HttpStatusCode.OK, status);
        var (_, ledger) = await t.Operator(HttpMethod.Get, "/operator/api/devices/device-0001/ledger");
        var entry = Assert.Single(ledger!["entries"]!.AsArray());
        Assert.Equal((50.0, OperatorAuth.LOCAL_ACCOUNT), (entry!["amount"]!.GetValue<double>(), entry["by"]!.GetValue<string>()));
        var line = Assert.Single(await auth.Store.ListAuditAsync(new AuditQuery(Action: "balance-adjusted")));
        Assert.StartsWith(OperatorAuth.LOCAL_ACCOUNT + " (key ", line.Account);
        Assert.Equal("Angel balance of device-0001", line.Target);
        Assert.Contains("goodwill", line.After);
    }

    /// <summary>Every text in <paramref name="node"/>, as paths of object fields.</summary>
    private static IEnumerable<string[]> TextPaths(JsonNode node, string[] at)
    {
        if (node is JsonObject o)
        {
            foreach (var (name, child) in o)
                if (child != null)
                    foreach (var p in TextPaths(child, [.. at, name])) yield return p;
        }
        else if (node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String) yield return at;
    }

    [Fact]
    public virtual async Task Attack_a_NUL_or_half_a_surrogate_pair_in_any_text_of_a_cash_request_is_bad_input_and_changes_nothing()
    {
        await using var t = await Start(s => GrantLimits(s));
        await t.Fund("device-mall-1", "Devil", 30);
        await t.LogRewardedAds("device-mall-1", 15);
        var order = Guid.NewGuid().ToString();
        var requests = new (string path, JsonObject body)[]
        {
            ("/grant", Grant("FirstAN", 50, device: "device-mall-1")),
            ("/submitV2_1", TestServer.ReviewRequest(device: "device-mall-1", item: "amazon_5", value: 5, balance: 30, currency: "Devil", ads: 15, days: 1,
                requestId: Guid.NewGuid().ToString())),
            ("/mallBuy", DeliveryTests.Order(order, o => o["freight"] = "")),
            ("/deliverySubmit", DeliveryTests.Order(order)),
            ("/mallCancel", new JsonObject { ["deviceId"] = "device-mall-1", ["requestId"] = order }),
            ("/reviewStatus", new JsonObject { ["deviceId"] = "device-mall-1", ["reviewIds"] = new JsonArray("x"), ["requestIds"] = new JsonArray(Guid.NewGuid().ToString()) }),
            ("/deliveryStatus", new JsonObject { ["deviceId"] = "device-mall-1", ["orderIds"] = new JsonArray("x") }),
        };
        var device = await t.Device("device-mall-1");
        var tried = 0;
        foreach (var (path, body) in requests)
            foreach (var at in TextPaths(body, []).ToList())
                foreach (var bad in new[] { "a\\u0000b", "\\ud800", "x\\udfff" })
                {
                    var copy = body.DeepClone().AsObject();
                    JsonNode parent = copy;
                    foreach (var name in at[..^1]) parent = parent[name]!;
                    parent[at[^1]] = "@@bad@@";
                    var json = copy.ToJsonString().Replace("@@bad@@", bad, StringComparison.Ordinal);
                    var (status, answer) = await t.PostRaw(path, TestWire.Encrypt(json, t.Key), device);
                    Assert.True((int)status < 500, $"{path} {string.Join('.', at)} = {bad}: {status}");
                    if (status == HttpStatusCode.OK && path is "/grant") Assert.False(answer!["data"]!["credited"]!.GetValue<bool>(), string.Join('.', at));
                    if (status == HttpStatusCode.OK && path is "/submitV2_1" or "/mallBuy" or "/deliverySubmit")
                        Assert.False(answer!["isSuccess"]!.GetValue<bool>(), $"{path} {string.Join('.', at)}");
                    tried++;
                }
        Assert.True(tried > 60, $"only {tried} texts tried");
        Assert.Equal(3000, await Cents(t, "device-mall-1", "Devil"));
        Assert.Equal(0, await Cents(t, "device-mall-1", "Angel"));
    }

    [Fact]
    public virtual async Task Attack_a_mall_order_names_a_good_the_server_knows_at_that_goods_own_tier()
    {
        await using var t = await Start(s => GrantLimits(s));
        await t.Fund("device-mall-1", "Devil", 60);
        async Task<string> Buy(int id, string name, string tier, double price)
        {
            var (status, answer) = await t.PostEncrypted("/mallBuy", DeliveryTests.Order(Guid.NewGuid().ToString(), o =>
            {
                o["freight"] = "";
                o["goodsId"] = id;
                o["goodsName"] = name;
                o["tierName"] = tier;
                o["price"] = price;
            }), backClaims: false);
            Assert.Equal(HttpStatusCode.OK, status);
            return answer!["isSuccess"]!.GetValue<bool>() ? "bought" : answer["msg"]!.GetValue<string>();
        }
        // The Tablet (a $60 good) at the Earbuds' $20 tier, a good the list does not have, a good under another's name: each refused, nothing held.
        Assert.Equal("the price tier is not that good's", await Buy(103, "Tablet", "mall_good_1", 20));
        Assert.Equal("unknown good 999", await Buy(999, "Tablet", "mall_good_1", 20));
        Assert.Equal("the good's name does not match the good", await Buy(101, "Tablet", "mall_good_1", 20));
        Assert.Equal(6000, await Cents(t, "device-mall-1", "Devil"));
        // The Tablet at its own tier is bought.
        Assert.Equal("bought", await Buy(103, "Tablet", "mall_good_3", 60));
        Assert.Equal(0, await Cents(t, "device-mall-1", "Devil"));

        // The operator's list decides: a good taken off it is no longer sold, a good put on it is.
        await t.Fund("device-mall-1", "Devil", 35);
        var path = Path.Combine(t.DataDir, RulesFile.FILE_NAME);
        var rules = JsonNode.Parse(File.ReadAllText(path))!;
        rules["mall_goods"] = new JsonArray(new JsonObject { ["id"] = 7, ["name"] = "Desk Lamp", ["tier"] = "mall_good_2" });
        Assert.Null(t.Server.Context.Rules.Save(rules.ToJsonString()));
        Assert.Equal("unknown good 102", await Buy(102, "Smart Watch", "mall_good_2", 35));
        Assert.Equal(3500, await Cents(t, "device-mall-1", "Devil"));
        Assert.Equal("bought", await Buy(7, "Desk Lamp", "mall_good_2", 35));
        Assert.Equal(0, await Cents(t, "device-mall-1", "Devil"));
    }
}

public sealed partial class CashPostgresTests
{
    [PostgresFact] public override Task Attack_someone_elses_id_a_changed_method_or_an_odd_device_id_is_401_and_moves_nothing() => base.Attack_someone_elses_id_a_changed_method_or_an_odd_device_id_is_401_and_moves_nothing();
    [PostgresFact] public override Task Attack_a_registration_flood_from_one_address_stops_at_the_limit_whatever_it_forwards() => base.Attack_a_registration_flood_from_one_address_stops_at_the_limit_whatever_it_forwards();
    [PostgresFact] public override Task Attack_a_registration_flood_from_one_network_stops_at_the_limit_whichever_of_its_addresses_it_uses() => base.Attack_a_registration_flood_from_one_network_stops_at_the_limit_whichever_of_its_addresses_it_uses();
    [PostgresFact] public override Task One_new_device_id_registered_from_two_addresses_at_once_is_bound_once_and_each_gets_its_own_answer() => base.One_new_device_id_registered_from_two_addresses_at_once_is_bound_once_and_each_gets_its_own_answer();
    [PostgresFact] public override Task Attack_grants_off_the_rules_are_refused_and_the_first_answer_to_a_grant_id_stands() => base.Attack_grants_off_the_rules_are_refused_and_the_first_answer_to_a_grant_id_stands();
    [PostgresFact] public override Task Attack_grants_sent_all_at_once_never_pass_the_daily_cap_or_the_cool_down() => base.Attack_grants_sent_all_at_once_never_pass_the_daily_cap_or_the_cool_down();
    [PostgresFact] public override Task Attack_cash_outs_at_once_retried_or_refused_twice_never_take_more_than_the_balance() => base.Attack_cash_outs_at_once_retried_or_refused_twice_never_take_more_than_the_balance();
    [PostgresFact] public override Task Attack_a_mall_order_gives_its_price_back_once_whoever_ends_it_and_however_often() => base.Attack_a_mall_order_gives_its_price_back_once_whoever_ends_it_and_however_often();
    [PostgresFact] public override Task Attack_a_NUL_or_half_a_surrogate_pair_in_any_text_of_a_cash_request_is_bad_input_and_changes_nothing() => base.Attack_a_NUL_or_half_a_surrogate_pair_in_any_text_of_a_cash_request_is_bad_input_and_changes_nothing();
    [PostgresFact] public override Task Attack_a_balance_correction_is_signed_by_who_made_it_and_needs_an_admin() => base.Attack_a_balance_correction_is_signed_by_who_made_it_and_needs_an_admin();
    [PostgresFact] public override Task Attack_a_mall_goods_price_is_no_cash_out_and_a_cash_out_tier_buys_no_good() => base.Attack_a_mall_goods_price_is_no_cash_out_and_a_cash_out_tier_buys_no_good();
    [PostgresFact] public override Task Attack_a_mall_order_names_a_good_the_server_knows_at_that_goods_own_tier() => base.Attack_a_mall_order_names_a_good_the_server_knows_at_that_goods_own_tier();
    [PostgresFact] public override Task Attack_rewarded_ads_started_side_by_side_are_one_ad_watched_not_many() => base.Attack_rewarded_ads_started_side_by_side_are_one_ad_watched_not_many();
    [PostgresFact] public override Task Attack_log_records_that_no_store_can_read_back_are_refused_and_a_cash_out_still_gets_its_answer() => base.Attack_log_records_that_no_store_can_read_back_are_refused_and_a_cash_out_still_gets_its_answer();
}
