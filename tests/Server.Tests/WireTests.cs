/*
 * Plays the device, the operator and the public reader against a running companion server, and
 * checks the JSON and status codes that come back. Each test starts its own server and disposes it
 * at the end, so ledger, limits and log begin fresh for each test and each theory row. Device
 * calls go through PostEncrypted, operator calls through Operator, and the open endpoints through
 * the plain HTTP client. A review is usually followed from its submission, by the id in the
 * answer, to what the device or the operator then reads. A declined review still answers 200, so
 * those tests look at isSuccess and msg; only the rate limit shows in the status code.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>The SDK's endpoints end to end: a client that builds its own requests gets the configuration, the time, and a review through its states.</summary>
public sealed class WireTests
{
    [Fact]
    public async Task Configuration_answer_carries_open_switches_currencies_and_texts_as_the_sdk_reads_them()
    {
        await using var t = await TestServer.StartAsync();
        var (status, answer) = await t.PostEncrypted("/getUTCTime", TestServer.StartRequest());
        Assert.Equal(HttpStatusCode.OK, status);
        var time = answer!["time"]!.AsArray().Select(v => v!.GetValue<long>()).ToArray();
        Assert.Equal(6, time.Length);
        // The six numbers are read as three pairs, and only the order within a pair counts. The
        // middle pair runs the other way: index 3 must be the smaller one, so the indexes here
        // cannot be tidied into a loop.
        Assert.True(time[0] < time[1], "popup switch");
        Assert.True(time[3] < time[2], "cash switch");
        Assert.True(time[4] < time[5], "currency switch");
        // The key is spelled this way on the wire. A corrected spelling would find nothing and the
        // test would end in a null reference.
        var currencies = answer["data"]!["mulit_currency"]!.AsArray();
        // Compared as a sequence, so the order matters too; the next step takes the first entry as
        // Angel.
        Assert.Equal(["Angel", "Devil", "Lottery", "PuzzleChallenge"], currencies.Select(c => c!["currency"]!.GetValue<string>()));
        var angel = currencies[0]!;
        // Reading the value as a string also checks its JSON type: a bare number 1 would throw
        // here, since the numbers inside the configuration travel as text.
        Assert.Equal("1", angel["is_float"]!.GetValue<string>());
        var tier = angel["item_configs"]![0]!;
        Assert.Equal("10", tier["value"]!.GetValue<string>());
        Assert.Equal("show_ad_number", tier["item_conditions"]![0]!["name"]!.GetValue<string>());
        Assert.Equal("20", tier["item_conditions"]![0]!["param"]!.GetValue<string>());
        Assert.Equal("cost_total", angel["cash_rule"]!["name"]!.GetValue<string>());
        Assert.Equal(["0,0.5,1", "10,0.1,0.2", "50,0.01,0.02"],
            angel["cash_rule"]!["params"]!.AsArray().Select(p => p!["param"]!.GetValue<string>()));
        // The events of the four currencies are pooled into one set, so the loop below proves that
        // some currency has a rule for each event, not which one. Further events do not fail it.
        var events = currencies.SelectMany(c => c!["pop_rules"]!.AsArray().Select(p => p!["event"]!.GetValue<string>())).ToHashSet();
        foreach (var e in new[] { "FirstAN", "FirstDV", "UniverAN", "ComAN", "ComDV", "BigAN", "BigDV", "ProgressPP", "LoginAN", "OntimeDV",
                                  "TurnAV", "TurnAN", "FeiAN", "GiftAN", "GiftDV", "FixTaskPP", "ExchangePP", "ExchangeAM" })
            Assert.Contains(e, events);
        // Every value inside a pop rule is a text.
        Assert.All(currencies.SelectMany(c => c!["pop_rules"]!.AsArray()),
            p => Assert.All(p!.AsObject(), kv => Assert.Equal(System.Text.Json.JsonValueKind.String, kv.Value!.GetValueKind())));
    }

    [Fact]
    public async Task Timestamp_is_the_server_time_in_milliseconds()
    {
        await using var t = await TestServer.StartAsync();
        // The server's answer must fall between two readings taken around the call, both ends
        // included, so a call that finishes within one millisecond still passes. A value in
        // seconds would be about a thousand times too small and fail.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var json = JsonNode.Parse(await t.Http.GetStringAsync("/timestamp"))!;
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(json["timestamp"]!.GetValue<long>(), before, after);
    }

    [Fact]
    public async Task A_review_goes_pending_approved_paid_and_the_device_and_the_payout_feed_see_each_state()
    {
        await using var t = await TestServer.StartAsync();
        var (status, answer) = await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(account: "jane.doe@example.com"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(answer!["isSuccess"]!.GetValue<bool>());
        var id = answer["data"]!["reviewId"]!.GetValue<string>();
        // This timestamp is in seconds, unlike the one from /timestamp. The window allows 60
        // seconds back for a slow run and one second ahead.
        Assert.InRange(answer["data"]!["timestamp"]!.GetValue<long>(), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);

        // Asks for the new review together with an id that does not exist. The unknown id must
        // simply be left out: a second entry would make SingleOrDefault throw, and an empty list
        // comes back as null, meaning the device is shown nothing.
        async Task<JsonNode?> StateOf(string device)
        {
            var (s, a) = await t.PostEncrypted("/reviewStatus", new JsonObject { ["deviceId"] = device, ["reviewIds"] = new JsonArray(id, "no-such-id") });
            Assert.Equal(HttpStatusCode.OK, s);
            Assert.True(a!["isSuccess"]!.GetValue<bool>());
            return a["data"]!["reviews"]!.AsArray().SingleOrDefault();
        }

        var pending = await StateOf("device-0001");
        Assert.Equal("pending", pending!["state"]!.GetValue<string>());
        Assert.Equal("Angel", pending["currency"]!.GetValue<string>());
        Assert.Equal(10.0, pending["amount"]!.GetValue<double>());
        // Another device cannot read this review.
        Assert.Null(await StateOf("device-0002"));
        // The feed must be empty while the review is only pending, so the single payout found
        // later can only come from the step to paid.
        Assert.Empty(JsonNode.Parse(await t.Http.GetStringAsync("/payouts/recent"))!["payouts"]!.AsArray());

        // The two operator calls run in this order because the history checked below must read
        // pending, approved, paid.
        Assert.Equal(HttpStatusCode.OK, (await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state", new JsonObject { ["state"] = "approved" })).status);
        Assert.Equal("approved", (await StateOf("device-0001"))!["state"]!.GetValue<string>());
        // The name in "by" is sent on purpose, so that the history check can show it is not taken
        // over.
        Assert.Equal(HttpStatusCode.OK, (await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state",
            new JsonObject { ["state"] = "paid", ["reference"] = "PAYPAL-TX-77", ["by"] = "ops-anna" })).status);
        var paid = await StateOf("device-0001");
        Assert.Equal("paid", paid!["state"]!.GetValue<string>());
        Assert.Equal("PAYPAL-TX-77", paid["reference"]!.GetValue<string>());

        var feed = JsonNode.Parse(await t.Http.GetStringAsync("/payouts/recent?limit=5"))!["payouts"]!.AsArray();
        var payout = Assert.Single(feed)!;
        Assert.Equal("j***@e***.com", payout["account"]!.GetValue<string>());
        Assert.Equal(10.0, payout["amount"]!.GetValue<double>());

        var (_, detail) = await t.Operator(HttpMethod.Get, $"/operator/api/reviews/{id}");
        Assert.Equal(["pending", "approved", "paid"], detail!["history"]!.AsArray().Select(h => h!["state"]!.GetValue<string>()));
        // The author is the account of the key that made the change, whatever name a script sends as "by".
        Assert.Equal(["device", OperatorAuth.LOCAL_ACCOUNT, OperatorAuth.LOCAL_ACCOUNT], detail["history"]!.AsArray().Select(h => h!["by"]!.GetValue<string>()));
        // The account is in the ledger for the operator, never in the server's own log.
        Assert.Equal("jane.doe@example.com", detail["account"]!.GetValue<string>());
        // Both scans run under the lock so that a line logged meanwhile cannot change the list
        // while it is read; this holds only if the code that adds lines locks the same object.
        lock (t.Log)
        {
            Assert.DoesNotContain(t.Log, l => l.Contains("jane.doe") || l.Contains("device-0001"));
            // Shows that the log did record this review, so the check above cannot pass merely
            // because nothing was logged.
            Assert.Contains(t.Log, l => l.Contains(id) && l.Contains("pending"));
        }
    }

    [Fact]
    public async Task A_request_id_sent_twice_gives_one_review_even_when_the_copies_race()
    {
        await using var t = await TestServer.StartAsync();
        var requestId = Guid.NewGuid().ToString();
        // WhenAll walks the whole sequence first, which starts all eight posts before any is
        // awaited, so they overlap. Awaiting them one by one would no longer test the race.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(requestId: requestId))));
        // The copies that lose the race must succeed as well, with the winner's review id, rather
        // than be declined as duplicates.
        Assert.All(answers, a => Assert.True(a.answer!["isSuccess"]!.GetValue<bool>()));
        Assert.Single(answers.Select(a => a.answer!["data"]!["reviewId"]!.GetValue<string>()).Distinct());
        // Equal ids in the answers could still hide a second stored review, so the ledger itself
        // is counted.
        var (_, list) = await t.Operator(HttpMethod.Get, "/operator/api/reviews");
        Assert.Single(list!["reviews"]!.AsArray());
    }

    [Fact]
    public async Task A_device_whose_answer_was_lost_finds_its_review_by_the_request_id_and_only_its_own()
    {
        await using var t = await TestServer.StartAsync();
        var requestId = Guid.NewGuid().ToString();
        var (_, sent) = await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(requestId: requestId));
        var reviewId = sent!["data"]!["reviewId"]!.GetValue<string>();
        // This second request is never sent. It is built with the same defaults as the first, to
        // read from it the device and item name that the first one carried.
        var request = TestServer.ReviewRequest(requestId: requestId);
        var device = request["deviceId"]!.GetValue<string>();

        // With reviewIds empty, the review can be found by its request id alone. The second,
        // random request id matches nothing and must add no entry.
        JsonObject Ask(string who) => new() { ["deviceId"] = who, ["reviewIds"] = new JsonArray(), ["requestIds"] = new JsonArray(requestId, Guid.NewGuid().ToString()) };
        var (_, mine) = await t.PostEncrypted("/reviewStatus", Ask(device));
        var found = Assert.Single(mine!["data"]!["reviews"]!.AsArray())!;
        Assert.Equal((reviewId, requestId, "pending"), (found["reviewId"]!.GetValue<string>(), found["requestId"]!.GetValue<string>(), found["state"]!.GetValue<string>()));
        Assert.Equal(request["cashInfo"]!["itemName"]!.GetValue<string>(), found["itemName"]!.GetValue<string>());
        var (_, theirs) = await t.PostEncrypted("/reviewStatus", Ask("another-device"));
        Assert.Empty(theirs!["data"]!["reviews"]!.AsArray());
    }

    /// <summary>
    /// Most rows sit just past one limit. With 19 ads the answer says 20 must be reached; a balance
    /// of 9.99 is a cent short of 10; the paypal_50 row claims 5 days, yet the reason counts 1.
    /// </summary>
    [Theory]
    // The balance is what the server's ledger holds and the ads are those in its event log (the test
    // server is given what each request claims); the days are those the event log saw (one here).
    [InlineData("paypal_99", 10, 12.5, "player@example.com", "Angel", 25, 2, "unknown cash-out item")]
    [InlineData("paypal_10", 0, 12.5, "player@example.com", "Angel", 25, 2, "above zero")]
    [InlineData("paypal_10", 10, 9.99, "player@example.com", "Angel", 25, 2, "more than the balance the server holds (9.99)")]
    [InlineData("paypal_10", 9, 12.5, "player@example.com", "Angel", 25, 2, "does not match")]
    [InlineData("paypal_10", 10, 12.5, "player@example.com", "Angel", 19, 2, "show_ad_number must reach 20 (now 19)")]
    [InlineData("paypal_50", 50, 60, "player@example.com", "Angel", 70, 5, "active_day must reach 3 (now 1)")]
    [InlineData("paypal_10", 10, 12.5, "abc", "Angel", 25, 2, "not a valid e-mail address or phone number")]
    [InlineData("paypal_10", 10, 12.5, "player@example", "Angel", 25, 2, "not a valid e-mail address or phone number")]
    [InlineData("paypal_10", 10, 12.5, "player@example.com", "Bitcoin", 25, 2, "unknown currency")]
    [InlineData("AllAmount", 3, 3, "player@example.com", "Devil", 0, 0, "once it reaches 5 or 24 hours after the first start")]
    [InlineData("AllAmount", 0, 0, "player@example.com", "Devil", 0, 0, "nothing to cash out")]
    [InlineData("AllAmount", 13, 12.5, "player@example.com", "Devil", 0, 0, "the balance the server holds is 12.50")]
    public async Task A_review_that_breaks_a_rule_is_declined_with_the_reason_and_nothing_is_stored(
        string item, double value, double balance, string account, string currency, int ads, int days, string reason)
    {
        await using var t = await TestServer.StartAsync();
        var (status, answer) = await t.PostEncrypted("/submitV2_1",
            TestServer.ReviewRequest(item: item, value: value, balance: balance, account: account, currency: currency, ads: ads, days: days));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(answer!["isSuccess"]!.GetValue<bool>());
        // Only a fragment of the message is matched, so its wording may grow as long as the
        // fragment and its numbers stay.
        Assert.Contains(reason, answer["msg"]!.GetValue<string>());
        var (_, list) = await t.Operator(HttpMethod.Get, "/operator/api/reviews");
        Assert.Empty(list!["reviews"]!.AsArray());
    }

    /// <summary>
    /// AllAmount passes here with 7.75, above the threshold of 5 that stops the row with 3 in the
    /// declined cases. The accounts cover a phone number with plus sign and spaces, and an e-mail
    /// address with dots in both halves.
    /// </summary>
    [Theory]
    [InlineData("AllAmount", 7.75, 7.75, "Devil", "+44 7700 900123")]
    [InlineData("amazon_5", 5, 5, "Devil", "gift.card@mail.example.org")]
    public async Task Whole_balance_and_tier_reviews_within_the_rules_are_stored(string item, double value, double balance, string currency, string account)
    {
        await using var t = await TestServer.StartAsync();
        var (_, answer) = await t.PostEncrypted("/submitV2_1",
            TestServer.ReviewRequest(item: item, value: value, balance: balance, currency: currency, account: account, ads: 15, days: 1));
        Assert.True(answer!["isSuccess"]!.GetValue<bool>(), answer.ToJsonString());
    }

    /// <summary>
    /// Amounts are rounded to the nearest cent, not cut off: 50.89698 becomes 50.90, where cutting
    /// would give 50.89. In the second row 5.0000000001 still counts as the 5 tier, and the balance
    /// of 5.004 is recorded as 5.00.
    /// </summary>
    [Theory]
    [InlineData("AllAmount", 50.896980828515765, 50.896980828515765, 50.9)]
    [InlineData("amazon_5", 5.0000000001, 5.004, 5.0)]
    public async Task A_review_amount_is_recorded_in_whole_cents(string item, double value, double balance, double recorded)
    {
        await using var t = await TestServer.StartAsync();
        var (_, answer) = await t.PostEncrypted("/submitV2_1",
            TestServer.ReviewRequest(item: item, value: value, balance: balance, currency: "Devil", ads: 15, days: 1));
        Assert.True(answer!["isSuccess"]!.GetValue<bool>(), answer.ToJsonString());
        var review = Assert.Single((await t.Operator(HttpMethod.Get, "/operator/api/reviews")).answer!["reviews"]!.AsArray())!;
        // The doubles are compared exactly, so any fraction of a cent left in the amount or in the
        // balance fails.
        Assert.Equal((recorded, recorded), (review["amount"]!.GetValue<double>(), review["reportedBalance"]!.GetValue<double>()));
    }

    [Fact]
    public async Task A_device_with_the_most_pending_reviews_is_declined_until_one_is_decided()
    {
        // With the limit at 2, the first two reviews fill it and the third is declined. Each
        // request needs a request id of its own: a repeated one would be answered with the earlier
        // review and take up no place.
        await using var t = await TestServer.StartAsync(s => s with { MaxPendingPerDevice = 2 });
        var first = (await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest())).answer!;
        Assert.True((await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest())).answer!["isSuccess"]!.GetValue<bool>());
        var third = (await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest())).answer!;
        Assert.False(third["isSuccess"]!.GetValue<bool>());
        Assert.Contains("waiting for review", third["msg"]!.GetValue<string>());
        // Another device is not held back.
        Assert.True((await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(device: "device-0002"))).answer!["isSuccess"]!.GetValue<bool>());
        var id = first["data"]!["reviewId"]!.GetValue<string>();
        // A refusal counts as a decision too: it brings the device from two pending reviews to
        // one, so the next submission fits again.
        await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state", new JsonObject { ["state"] = "refused", ["reason"] = "duplicate account" });
        Assert.True((await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest())).answer!["isSuccess"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Reviews_over_the_per_device_rate_are_answered_429()
    {
        // The pending limit is raised to 10 so that five submissions cannot reach it, and only the
        // rate of 3 a minute can turn them away.
        await using var t = await TestServer.StartAsync(s => s with { ReviewsPerMinute = 3, MaxPendingPerDevice = 10 });
        var codes = new List<HttpStatusCode>();
        // The posts are awaited one after another, which fixes the order of the codes: three pass,
        // then two get 429.
        for (var i = 0; i < 5; i++) codes.Add((await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest())).status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, (HttpStatusCode)429, (HttpStatusCode)429], codes);
        // Sent while the first device is still held back, which shows that the rate is counted per
        // device and not for the whole server.
        Assert.Equal(HttpStatusCode.OK, (await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(device: "device-0002"))).status);
    }
}
