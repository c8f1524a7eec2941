using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>
/// A scripted device against what the server holds as proof: the first half a doubling names, the
/// verified ad that pays for it, an interval event's last credit, a balance support moves to a new
/// device id. Each attack is sent many times at once, again after a restart, or from another device,
/// and the ledger must hold what one honest run would have left.
/// </summary>
public abstract partial class CashContract
{
    /// <summary>
    /// The server of <paramref name="t"/> stopped and a new one started over the same store (the folder and,
    /// on PostgreSQL, the database stay); the caller deletes the folder.
    /// </summary>
    private static async Task<TestServer> Restarted(TestServer t, ServerSettings settings)
    {
        t.Http.Dispose();
        await t.Server.DisposeAsync();
        return await TestServer.StartAsync(_ => settings, dataDir: t.DataDir);
    }

    [Fact]
    public virtual async Task Attack_a_doubling_or_an_interval_event_sent_many_times_at_once_is_credited_once()
    {
        await using var t = await Start(s => WithAds(s, askSeconds: 30));
        var first = Grant("BigAN", 40);
        Assert.True((await Send(t, first)).credited);
        var ads = new List<string>();
        for (var i = 0; i < 9; i++) ads.Add(await VerifiedAd(t));

        // Eight doublings of one first half at once, each paid by an ad of its own: one is credited.
        var doublings = await Task.WhenAll(ads.Take(8).Select(ad => Send(t, Doubling(first, 40, ad))));
        Assert.Single(doublings, d => d.credited);
        Assert.All(doublings.Where(d => !d.credited), d => Assert.Contains("already doubled", d.reason));
        // Another device names my first half with its own verified ad: it doubles nothing of its own.
        var theirs = Doubling(first, 40, await VerifiedAd(t, "device-0002"), device: "device-0002");
        Assert.Contains("not credited", (await Send(t, theirs)).reason);
        Assert.Equal(80, await Cents(t, "device-0001", "Angel"));
        Assert.Equal(0, await Cents(t, "device-0002", "Angel"));

        // One verified ad named at once by a doubling of a fresh first half and by an "ad" event's grant: it pays one of them.
        var second = Grant("BigAN", 30);
        Assert.True((await Send(t, second)).credited);
        var shared = ads[8];
        var both = await Task.WhenAll(Send(t, Doubling(second, 30, shared)), Send(t, AdGrant("UniverAN", 50, shared)));
        Assert.Single(both, b => b.credited);
        Assert.Contains(both, b => b.reason.Contains("paid for another grant"));
        var paid = both[0].credited ? 30 : 50;
        Assert.Equal(110 + paid, await Cents(t, "device-0001", "Angel"));

        // The ads the refused doublings named were not used up: each still pays one grant, and only one.
        var spare = ads.Take(8).Where(ad => !doublings[ads.IndexOf(ad)].credited).First();
        var reuse = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Send(t, AdGrant("UniverAN", 50, spare))));
        Assert.Single(reuse, r => r.credited);

        // Ten askings of an interval event at once (it lets one in two through; askings come 30 s apart at
        // the least here): one is credited, whichever ad each names.
        var interval = new List<string>();
        for (var i = 0; i < 10; i++) interval.Add(await VerifiedAd(t, "device-0003"));
        var combos = await Task.WhenAll(interval.Select(ad =>
        {
            var g = Grant("ComAN", 50, device: "device-0003");
            g["impressionId"] = ad;
            return Send(t, g);
        }));
        Assert.Single(combos, c => c.credited);
        Assert.Equal(50, await Cents(t, "device-0003", "Angel"));
    }

    [Fact]
    public virtual async Task Attack_a_first_half_its_doubling_a_ticket_and_a_replayed_request_across_a_restart_count_once()
    {
        ServerSettings? kept = null;
        var t = await Start(s =>
        {
            kept = WithAds(s);
            return kept;
        });
        var folder = t.DataDir;
        try
        {
            var first = Grant("BigAN", 40);
            Assert.True((await Send(t, first)).credited);
            var ad = await VerifiedAd(t);
            // An ad begun before the restart, finished after it (once).
            var begun = (await t.PostEncrypted("/adStart", new JsonObject { ["deviceId"] = "device-0001", ["unitId"] = "ff-reward-main" })).answer!["data"]!["impressionId"]!
                .GetValue<string>();
            var doubling = Doubling(first, 40, ad);
            Assert.True((await Send(t, doubling)).credited);
            // A grant signed with a nonce of its own, taken before the restart.
            var device = await t.Device("device-0001");
            var nonce = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());
            var sent = TestWire.Encrypt(Grant("UniverAN", 50).ToJsonString(), t.Key);
            Assert.Equal(HttpStatusCode.OK, (await t.PostRaw("/grant", sent, device, h => Copy(device.Sign("POST", "/grant", sent, t.Server.Context.NowSeconds, nonce), h))).status);

            // The day's lottery ticket, its draw paid (when it won) before the restart.
            var ticket = await TicketOf(t, "device-0001");
            var won = ticket["wonCents"]!.GetValue<long>();
            if (won > 0) Assert.True((await Send(t, Prize("device-0001", won, ticket: ticket["ticketId"]!.GetValue<string>()))).credited);

            t = await Restarted(t, kept!);
            var finished = (await t.PostEncrypted("/adFinish", new JsonObject { ["deviceId"] = "device-0001", ["impressionId"] = begun })).answer!["data"]!;
            Assert.True(finished["verified"]!.GetValue<bool>(), finished["reason"]?.GetValue<string>());
            Assert.False((await t.PostEncrypted("/adFinish", new JsonObject { ["deviceId"] = "device-0001", ["impressionId"] = begun })).answer!["data"]!["verified"]!
                .GetValue<bool>());
            // The same day is the same ticket, and its draw is not paid again.
            var same = await TicketOf(t, "device-0001");
            Assert.Equal((ticket["ticketId"]!.GetValue<string>(), won), (same["ticketId"]!.GetValue<string>(), same["wonCents"]!.GetValue<long>()));
            Assert.False((await Send(t, Prize("device-0001", Math.Max(1, won), ticket: ticket["ticketId"]!.GetValue<string>()))).credited);
            // The nonce again, on a request signed afresh for the new server: it is still known, so it is a replay.
            var again = TestWire.Encrypt(Grant("UniverAN", 50).ToJsonString(), t.Key);
            var (replayed, _) = await t.PostRaw("/grant", again, device, h => Copy(device.Sign("POST", "/grant", again, t.Server.Context.NowSeconds, nonce), h));
            Assert.Equal(HttpStatusCode.Unauthorized, replayed);
            // The doubling again, and a second one with a fresh ad: the first answer stands, the second is refused.
            Assert.Equal((true, "", 80L), await Send(t, doubling));
            Assert.Contains("already doubled", (await Send(t, Doubling(first, 40, await VerifiedAd(t)))).reason);
            // The used ad pays for nothing more after the restart.
            Assert.Contains("paid for another grant", (await Send(t, AdGrant("UniverAN", 50, ad))).reason);
            Assert.Equal((80L, won), (await Cents(t, "device-0001", "Angel"), await Cents(t, "device-0001", "Lottery")));
        }
        finally
        {
            await t.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public virtual async Task Attack_a_balance_move_raced_by_cash_outs_grants_and_other_moves_never_makes_or_loses_money()
    {
        await using var t = await Start(s => GrantLimits(s));
        foreach (var id in new[] { "device-old", "device-new" }) await t.Device(id);
        await t.LogRewardedAds("device-old", 15);
        var round = 0;
        Task<(HttpStatusCode status, JsonNode? answer)> Move(string from, string to, double? amount = null)
        {
            var body = new JsonObject { ["moveId"] = $"m-{Guid.NewGuid():N}", ["to"] = to, ["currency"] = "Devil", ["reason"] = "the player's store was lost" };
            if (amount != null) body["amount"] = amount;
            return t.Operator(HttpMethod.Post, $"/operator/api/devices/{from}/move", body);
        }
        async Task<long> OpenCents(string device)
        {
            var reviews = (await t.PostEncrypted("/reviewStatus", new JsonObject { ["deviceId"] = device, ["all"] = true })).answer!["data"]!["reviews"]!.AsArray();
            return reviews.Where(r => r!["state"]!.GetValue<string>() is "pending" or "approved").Sum(r => (long)Math.Round(r!["amount"]!.GetValue<double>() * 100));
        }

        // The whole balance, or part of it, moved while the earlier id sends six $5 cash-outs at once: either the
        // move finds them open and is refused, or it goes first and they find nothing left; no cent is made or lost.
        foreach (var part in new double?[] { null, 10, null, 25 })
        {
            round++;
            await t.Fund("device-old", "Devil", 30);
            var before = await Cents(t, "device-old", "Devil") + await Cents(t, "device-new", "Devil") + await OpenCents("device-old");
            var outs = Enumerable.Range(0, 6).Select(_ => CashOut(t, TestServer.ReviewRequest(device: "device-old", item: "amazon_5", value: 5, balance: 30,
                currency: "Devil", ads: 15, days: 1, requestId: Guid.NewGuid().ToString()))).ToList();
            var move = Move("device-old", "device-new", part);
            var taken = (await Task.WhenAll(outs)).Count(o => o.ok);
            var (status, _) = await move;
            Assert.True(status is HttpStatusCode.OK or HttpStatusCode.Conflict, $"round {round}: {status}");
            var after = await Cents(t, "device-old", "Devil") + await Cents(t, "device-new", "Devil") + await OpenCents("device-old");
            Assert.True(before == after, $"round {round}: {before} before, {after} after ({taken} cash-outs taken, move {status})");
            if (status == HttpStatusCode.OK && part == null) Assert.Equal(0, taken);
            // The open cash-outs are refused, so the next round starts with nothing open.
            var open = (await t.PostEncrypted("/reviewStatus", new JsonObject { ["deviceId"] = "device-old", ["all"] = true })).answer!["data"]!["reviews"]!.AsArray()
                .Where(r => r!["state"]!.GetValue<string>() == "pending").Select(r => r!["reviewId"]!.GetValue<string>()).ToList();
            foreach (var id in open)
                Assert.Equal(HttpStatusCode.OK, (await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state",
                    new JsonObject { ["state"] = "refused", ["reason"] = "moved instead" })).status);
        }

        // Two moves of the whole balance at once, and moves both ways at once: no answer is a fault and the sum stands.
        await t.Fund("device-old", "Devil", 30);
        await t.Fund("device-new", "Devil", 40);
        var total = await Cents(t, "device-old", "Devil") + await Cents(t, "device-new", "Devil");
        for (var i = 0; i < 40; i++)
        {
            var moves = await Task.WhenAll(Move("device-old", "device-new"), Move("device-old", "device-new"), Move("device-new", "device-old"),
                Move("device-new", "device-old", 1));
            Assert.All(moves, m => Assert.True(m.status is HttpStatusCode.OK or HttpStatusCode.Conflict, $"{m.status}: {m.answer?.ToJsonString()}"));
            Assert.Equal(total, await Cents(t, "device-old", "Devil") + await Cents(t, "device-new", "Devil"));
        }
    }

    [Fact]
    public virtual async Task Attack_a_mall_freight_paid_and_cancelled_at_once_spends_and_gives_back_each_coupon_and_ad_once()
    {
        await using var t = await Start(s => Settings(s, reviewsPerMinute: 10_000, requireVerifiedAds: true, adsAtOnce: true));
        var (_, fresh) = await t.PostEncrypted("/balance", new JsonObject { ["deviceId"] = "device-mall-1" });
        Assert.Equal(0, fresh!["data"]!["coupons"]!.GetValue<long>());
        async Task<long> Coupons() => (await t.PostEncrypted("/balance", new JsonObject { ["deviceId"] = "device-mall-1" })).answer!["data"]!["coupons"]!.GetValue<long>();
        async Task GiveCoupon() => Assert.Equal(HttpStatusCode.OK, (await t.Operator(HttpMethod.Post, "/operator/api/devices/device-mall-1/coupons",
            new JsonObject { ["count"] = 1, ["note"] = "a coupon won in play" })).status);
        async Task<string> Buy()
        {
            var rid = Guid.NewGuid().ToString();
            await t.Fund("device-mall-1", "Devil", 20);
            var (_, bought) = await t.PostEncrypted("/mallBuy", DeliveryTests.Order(rid, o => o["freight"] = ""), backClaims: false);
            Assert.True(bought!["isSuccess"]!.GetValue<bool>(), bought.ToJsonString());
            return rid;
        }
        Task<(HttpStatusCode status, JsonNode? answer)> PayFreight(string rid, string freight = "coupon") =>
            t.PostEncrypted("/deliverySubmit", DeliveryTests.Order(rid, o => o["freight"] = freight), backClaims: false);
        Task<(HttpStatusCode status, JsonNode? answer)> Cancel(string rid) =>
            t.PostEncrypted("/mallCancel", new JsonObject { ["deviceId"] = "device-mall-1", ["requestId"] = rid });
        async Task<string> State(string rid) => (await t.Operator(HttpMethod.Get, "/operator/api/deliveries?deviceId=device-mall-1")).answer!["deliveries"]!.AsArray()
            .Single(d => d!["requestId"]!.GetValue<string>() == rid)!["state"]!.GetValue<string>();

        for (var round = 0; round < 6; round++)
        {
            // The freight paid by a coupon while the same order is cancelled: whichever comes first, a cancelled
            // order holds neither the price nor the coupon, and a pending one holds both.
            await GiveCoupon();
            var rid = await Buy();
            var held = await Cents(t, "device-mall-1", "Devil");
            var (pay, cancel) = (PayFreight(rid), Cancel(rid));
            var (paid, cancelled) = (await pay, await cancel);
            Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (paid.status, cancelled.status));
            var state = await State(rid);
            Assert.True(state is "cancelled" or "pending", state);
            Assert.Equal(state == "cancelled" ? (1L, held + 2000) : (0L, held), (await Coupons(), await Cents(t, "device-mall-1", "Devil")));
            // What each answer said was so: a freight taken means the order was pending, a cancel taken means it ended cancelled.
            if (paid.answer!["isSuccess"]!.GetValue<bool>() && paid.answer["data"]!["state"]!.GetValue<string>() == "pending" && state == "cancelled")
                Assert.True(cancelled.answer!["isSuccess"]!.GetValue<bool>(), "the freight was taken for an order cancelled before it");
            if (cancelled.answer!["isSuccess"]!.GetValue<bool>()) Assert.Equal("cancelled", state);
            if (state == "pending") Assert.Equal(HttpStatusCode.OK, (await Cancel(rid)).status);
            Assert.Equal(1, await Coupons());

            // One order cancelled (its coupon coming back) while another's freight spends a coupon: one coupon is left, as one after the other.
            var second = await Buy();
            var (back, spend) = (Cancel(second), PayFreight(rid = await Buy()));
            Assert.True((await back).answer!["isSuccess"]!.GetValue<bool>());
            Assert.True((await spend).answer!["isSuccess"]!.GetValue<bool>());
            Assert.Equal("pending", await State(rid));
            Assert.Equal(0, await Coupons());
            // The coupon-paid order cancelled while an order bought before it is cancelled too: its coupon comes back once.
            var third = await Buy();
            var ends = await Task.WhenAll(Cancel(rid), Cancel(third), Cancel(rid), Cancel(third), Cancel(rid));
            // Each cancel of an order cancelled at once by another is told it is cancelled, never that it cannot be.
            Assert.All(ends, e => Assert.Equal((true, "cancelled"), (e.answer!["isSuccess"]!.GetValue<bool>(), e.answer["data"]?["state"]?.GetValue<string>())));
            Assert.Equal(1, await Coupons());
            await t.Operator(HttpMethod.Post, "/operator/api/devices/device-mall-1/coupons", new JsonObject { ["count"] = -1, ["note"] = "next round" });
        }

        // Two orders' freight paid at once by ads, with the ads for one of them: one is paid, and its ads count toward no other.
        var a = await Buy();
        var b = await Buy();
        var required = (await PayFreight(a, "ads")).answer!["data"]!["freightRequired"]!.GetValue<long>();
        for (var i = 0; i < required; i++) await VerifiedAd(t, "device-mall-1");
        var both = await Task.WhenAll(PayFreight(a, "ads"), PayFreight(b, "ads"), PayFreight(a, "ads"), PayFreight(b, "ads"));
        Assert.Equal(1, new[] { await State(a), await State(b) }.Count(s => s == "pending"));
        Assert.All(both, r => Assert.Equal(HttpStatusCode.OK, r.status));
    }

    [Fact]
    public virtual async Task Attack_puzzle_pieces_and_redeems_asked_for_all_at_once_give_only_what_the_verified_ads_earned()
    {
        await using var t = await Start();
        const string device = "device-pz-race";
        await Data(t, "/puzzleState", new JsonObject { ["deviceId"] = device });
        for (var i = 0; i < 30; i++)
            Assert.True(await t.Server.Context.Rewards.RecordVerifiedAsync($"test:{i}", device, "unit", "test", t.Server.Context.NowSeconds));
        // Thirty verified ads earn ten pieces: forty asks at once get ten of them, and no more.
        var asks = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Data(t, "/puzzlePiece", new JsonObject { ["deviceId"] = device })));
        Assert.Equal(10, asks.Count(a => a["piece"] != null));
        var week = await Data(t, "/puzzleState", new JsonObject { ["deviceId"] = device });
        Assert.Equal((10L, 10), (week["piecesGiven"]!.GetValue<long>(), week["pieces"]!.AsArray().Sum(p => p!.GetValue<int>())));

        // Enough ads for a whole puzzle, the pieces asked for until it is complete; then six redeems at once under
        // ids of their own take one of every piece as often as every piece is there, and each completion pays once.
        for (var i = 30; i < 600; i++)
            Assert.True(await t.Server.Context.Rewards.RecordVerifiedAsync($"test:{i}", device, "unit", "test", t.Server.Context.NowSeconds));
        while (!week["complete"]!.GetValue<bool>()) week = await Data(t, "/puzzlePiece", new JsonObject { ["deviceId"] = device });
        var sets = week["pieces"]!.AsArray().Min(p => p!.GetValue<int>());
        var redeems = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ =>
            Data(t, "/puzzleRedeem", new JsonObject { ["deviceId"] = device, ["redeemId"] = Guid.NewGuid().ToString() })));
        var puzzles = redeems.Where(r => r["puzzleId"] != null).Select(r => r["puzzleId"]!.GetValue<string>()).ToList();
        Assert.Equal(Math.Min(6, sets), puzzles.Count);
        var prizes = await Task.WhenAll(puzzles.Concat(puzzles).Select(id => Send(t, Prize(device, 50, puzzle: id))));
        Assert.Equal(puzzles.Count, prizes.Count(p => p.credited));
        Assert.Equal(50L * puzzles.Count, await Cents(t, device, "PuzzleChallenge"));
    }

    [Fact]
    public virtual async Task Attack_a_lottery_or_puzzle_prize_goes_into_its_own_balance_and_nowhere_else()
    {
        await using var t = await Start();
        (string device, string ticket, long won)? winner = null;
        for (var i = 0; i < 60 && winner == null; i++)
        {
            var ticket = await TicketOf(t, $"device-lw-{i:00}");
            if (ticket["wonCents"]!.GetValue<long>() > 0) winner = ($"device-lw-{i:00}", ticket["ticketId"]!.GetValue<string>(), ticket["wonCents"]!.GetValue<long>());
        }
        Assert.NotNull(winner);
        var (device, ticketId, won) = winner.Value;
        // The ticket's draw (often more than one cash event gives) credited to the PayPal balance, whose tiers pay out,
        // or to the puzzle's; a puzzle prize credited to the PayPal balance or the lottery's.
        JsonObject Into(JsonObject g, string? ticket = null, string? puzzle = null)
        {
            if (ticket != null) g["ticketId"] = ticket;
            if (puzzle != null) g["puzzleId"] = puzzle;
            return g;
        }
        var cases = new (string what, JsonObject grant, string reason)[]
        {
            ("a ticket's draw as cash", Into(Grant("LotteryPP", won, device: device), ticket: ticketId), "a lottery prize is credited to Lottery, not to Angel"),
            ("a ticket's draw into the puzzle", Into(Grant("LotteryPP", won, device: device, currency: "PuzzleChallenge", ruleCurrency: "Angel"), ticket: ticketId),
                "a lottery prize is credited to Lottery"),
            ("a puzzle prize as cash", Into(Grant("PuzzlePP", 50, device: device), puzzle: Guid.NewGuid().ToString()), "a puzzle prize is credited to PuzzleChallenge"),
            ("a puzzle prize into the lottery", Into(Grant("PuzzlePP", 50, device: device, currency: "Lottery", ruleCurrency: "Angel"), ticket: ticketId,
                puzzle: Guid.NewGuid().ToString()), "a puzzle prize is credited to PuzzleChallenge"),
        };
        foreach (var (what, grant, reason) in cases)
        {
            var (credited, why, _) = await Send(t, grant);
            Assert.False(credited, what);
            Assert.True(why.Contains(reason), $"{what}: {why}");
        }
        Assert.Equal((0L, 0L, 0L), (await Cents(t, device, "Angel"), await Cents(t, device, "PuzzleChallenge"), await Cents(t, device, "Lottery")));
        // The ticket was left unpaid by all of them: its draw still goes where it belongs, once.
        Assert.True((await Send(t, Prize(device, won, ticket: ticketId))).credited);
        Assert.Equal(won, await Cents(t, device, "Lottery"));
    }

    [Fact]
    public virtual async Task Attack_one_grant_id_sent_by_two_device_ids_at_once_is_credited_once_and_both_get_an_answer()
    {
        // An install that took a new device id sends its unsynced grants under both ids, and a script sends them side by side.
        await using var t = await Start(s => GrantLimits(s));
        await t.Device("device-twin-a");
        await t.Device("device-twin-b");
        for (var round = 0; round < 12; round++)
        {
            var id = Guid.NewGuid().ToString();
            var sent = await Task.WhenAll(Enumerable.Range(0, 4).Select(i =>
                t.PostEncrypted("/grant", Grant("FirstAN", 10, grantId: id, device: i % 2 == 0 ? "device-twin-a" : "device-twin-b"))));
            Assert.All(sent, a => Assert.True(a.status == HttpStatusCode.OK, $"round {round}: {a.status}"));
            var credited = sent.Where(a => a.answer!["data"]!["credited"]!.GetValue<bool>()).Select(a => a.answer!["data"]!["balanceCents"]!.GetValue<long>()).ToList();
            Assert.NotEmpty(credited);
            Assert.All(sent.Where(a => !a.answer!["data"]!["credited"]!.GetValue<bool>()),
                a => Assert.Contains("already credited under another device id", a.answer!["data"]!["reason"]!.GetValue<string>()));
        }
        Assert.Equal(120, await Cents(t, "device-twin-a", "Angel") + await Cents(t, "device-twin-b", "Angel"));
    }

    [Fact]
    public virtual async Task Attack_an_ad_networks_callback_repeated_at_once_or_named_by_another_device_pays_one_grant_once()
    {
        using var network = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var keysFile = NetworkKeysFile(network);
        try
        {
            await using var t = await Start(s => Settings(s, requireVerifiedAds: true, adNetworkKeys: keysFile));
            await t.Device("device-0001");
            await t.Device("device-0002");
            async Task<(HttpStatusCode status, bool verified)> Call(string query)
            {
                using var r = await t.Http.GetAsync(AdNetworkEndpoint.PATH + "?" + query);
                var text = await r.Content.ReadAsStringAsync();
                return (r.StatusCode, r.StatusCode == HttpStatusCode.OK && JsonNode.Parse(text)!["verified"]!.GetValue<bool>());
            }

            // The network's callback for one view, sent eight times at once (its retries, or a copy replayed): one verified ad.
            var one = CallbackQuery(network, CallbackFields("tx-burst"));
            var burst = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Call(one)));
            Assert.All(burst, b => Assert.Equal(HttpStatusCode.OK, b.status));
            Assert.Single(burst, b => b.verified);
            Assert.Equal(1, await t.Server.Context.Rewards.VerifiedCountAsync("device-0001"));

            // A user id that is almost a registered device's, and the view moved to another device after signing: no ad.
            foreach (var query in new[]
                     {
                         CallbackQuery(network, CallbackFields("tx-case", user: "DEVICE-0001")),
                         CallbackQuery(network, CallbackFields("tx-space", user: "device-0001 ")),
                         CallbackQuery(network, CallbackFields("tx-moved"), tamper: f => f["user_id"] = "device-0002"),
                     })
                Assert.Equal(HttpStatusCode.Forbidden, (await Call(query)).status);
            Assert.Equal(0, await t.Server.Context.Rewards.VerifiedCountAsync("device-0002"));

            // The verified view pays one ad-gated grant: not another device's, and of four of its own sent at once, one.
            var theirs = Grant("UniverAN", 50, device: "device-0002");
            theirs["impressionId"] = "ExampleNet:tx-burst";
            Assert.Contains("paid for another grant", (await Send(t, theirs)).reason);
            var mine = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Send(t, AdGrant("UniverAN", 50, "ExampleNet:tx-burst"))));
            Assert.Single(mine, m => m.credited);
            Assert.Equal((50L, 0L), (await Cents(t, "device-0001", "Angel"), await Cents(t, "device-0002", "Angel")));
        }
        finally
        {
            File.Delete(keysFile);
        }
    }

    [Fact]
    public virtual async Task Attack_a_device_on_an_old_rules_file_is_held_to_the_rules_the_server_serves_now()
    {
        await using var t = await Start(s => WithAds(s));
        var first = Grant("BigAN", 50);
        Assert.True((await Send(t, first)).credited);
        var ticket = await TicketOf(t, "device-0001");
        // The operator makes "BigAN" an ordinary event, halves what the first bracket gives and switches "FirstAN" off;
        // the device still plays by the file it has.
        await ChangeRules(t, rules =>
        {
            var cash = rules["currencies"]![0]!.AsObject();
            var pops = cash["pop_rules"]!.AsArray();
            pops.Single(r => r!["event"]!.GetValue<string>() == "BigAN")!["pick_condition"] = "direct";
            pops.Single(r => r!["event"]!.GetValue<string>() == "FirstAN")!["param"] = "0";
            // Brackets are [from, least, most]: below 10 an event now gives 0.5 at the most.
            cash["cash_rule"]!["brackets"]![0]![2] = 0.5;
        });
        var cases = new (string what, JsonObject grant, string reason)[]
        {
            ("the doubling the old file offered", Doubling(first, 50, await VerifiedAd(t)), "not doubled by an ad"),
            ("an event switched off", Grant("FirstAN", 40), "switched off"),
            ("the old bracket's most", Grant("LoginAN", 100), "more than the event can give now (0.5)"),
        };
        foreach (var (what, grant, reason) in cases)
        {
            var (credited, why, _) = await Send(t, grant);
            Assert.False(credited, what);
            Assert.True(why.Contains(reason), $"{what}: {why}");
        }
        Assert.Equal(50, await Cents(t, "device-0001", "Angel"));
        // A ticket drawn under the old rules still pays what it drew, once.
        var won = ticket["wonCents"]!.GetValue<long>();
        if (won > 0)
        {
            Assert.True((await Send(t, Prize("device-0001", won, ticket: ticket["ticketId"]!.GetValue<string>()))).credited);
            Assert.False((await Send(t, Prize("device-0001", won, ticket: ticket["ticketId"]!.GetValue<string>()))).credited);
        }
        // With cash mode closed nothing is credited, whatever the device's file still says.
        await ChangeRules(t, rules => rules["cash_mode"] = false);
        Assert.Contains("cash is closed", (await Send(t, Grant("LoginAN", 40))).reason);
        Assert.Equal((50L, won), (await Cents(t, "device-0001", "Angel"), await Cents(t, "device-0001", "Lottery")));
    }
}

public sealed partial class CashPostgresTests
{
    [PostgresFact] public override Task Attack_a_doubling_or_an_interval_event_sent_many_times_at_once_is_credited_once() => base.Attack_a_doubling_or_an_interval_event_sent_many_times_at_once_is_credited_once();
    [PostgresFact] public override Task Attack_a_first_half_its_doubling_a_ticket_and_a_replayed_request_across_a_restart_count_once() => base.Attack_a_first_half_its_doubling_a_ticket_and_a_replayed_request_across_a_restart_count_once();
    [PostgresFact] public override Task Attack_a_mall_freight_paid_and_cancelled_at_once_spends_and_gives_back_each_coupon_and_ad_once() => base.Attack_a_mall_freight_paid_and_cancelled_at_once_spends_and_gives_back_each_coupon_and_ad_once();
    [PostgresFact] public override Task Attack_puzzle_pieces_and_redeems_asked_for_all_at_once_give_only_what_the_verified_ads_earned() => base.Attack_puzzle_pieces_and_redeems_asked_for_all_at_once_give_only_what_the_verified_ads_earned();
    [PostgresFact] public override Task Attack_a_lottery_or_puzzle_prize_goes_into_its_own_balance_and_nowhere_else() => base.Attack_a_lottery_or_puzzle_prize_goes_into_its_own_balance_and_nowhere_else();
    [PostgresFact] public override Task Attack_one_grant_id_sent_by_two_device_ids_at_once_is_credited_once_and_both_get_an_answer() => base.Attack_one_grant_id_sent_by_two_device_ids_at_once_is_credited_once_and_both_get_an_answer();
    [PostgresFact] public override Task Attack_an_ad_networks_callback_repeated_at_once_or_named_by_another_device_pays_one_grant_once() => base.Attack_an_ad_networks_callback_repeated_at_once_or_named_by_another_device_pays_one_grant_once();
    [PostgresFact] public override Task Attack_a_device_on_an_old_rules_file_is_held_to_the_rules_the_server_serves_now() => base.Attack_a_device_on_an_old_rules_file_is_held_to_the_rules_the_server_serves_now();
    [PostgresFact] public override Task Attack_a_balance_move_raced_by_cash_outs_grants_and_other_moves_never_makes_or_loses_money() => base.Attack_a_balance_move_raced_by_cash_outs_grants_and_other_moves_never_makes_or_loses_money();
}
