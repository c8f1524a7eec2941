/*
 * Exercises the operator call that moves cash and mall coupons between two device ids, as contract
 * tests that a derived class runs against the server its Start() gives. The first test is one long
 * story whose steps build on each other: open claims block the move, refusals change nothing, then
 * moves m-1, m-2 and m-4 succeed and are read back from ledgers, audit trail and player endpoints.
 * The second sends one move id for two unrelated pairs of devices at the same moment. The
 * PostgreSQL class at the end overrides both tests only to put its own attribute on them.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>Support moves a player's cash from the device id an install gave up to the one it uses now.</summary>
public abstract partial class CashContract
{
    /// <summary>
    /// The order of the steps matters: each expected figure follows from the moves before it, so a
    /// step added in the middle shifts the balances, coupon counts and ledger lists checked further
    /// down.
    /// </summary>
    [Fact]
    public virtual async Task Support_moves_a_balance_from_an_earlier_device_id_to_the_new_one_once_and_only_when_nothing_is_open()
    {
        await using var t = await Start();
        var auth = t.Server.Context.Auth;
        Assert.Null(await auth.CreateAccountAsync("rita", "reviewer", PageClient.PASSWORD, null));
        Assert.Null(await auth.CreateAccountAsync("pia", "payer", PageClient.PASSWORD, null));
        var (_, reviewer) = await auth.CreateKeyAsync("rita", "reviewer", "review script", null);
        // The payer's key is what Move sends by default; the reviewer's key serves for the lookup
        // and for the case refused by role.
        var (_, payer) = await auth.CreateKeyAsync("pia", "payer", "support script", null);
        // Both ids name the player's support code, the earlier one only at a later start.
        foreach (var id in new[] { "device-old", "device-new" })
            Assert.Equal(HttpStatusCode.OK, (await (await t.Device(id)).Register(t, supportCode: "12345678")).status);
        // Has no support code, so the search below must return exactly the other two ids.
        await t.Device("device-stranger");

        // An open cash-out and an open mall order on the earlier id each hold the move back.
        var (_, submitted) = await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(device: "device-old"));
        var reviewId = submitted!["data"]!["reviewId"]!.GetValue<string>();
        var order = Guid.NewGuid().ToString();
        // With the freight left empty the order stays in the state "freight", which counts as open
        // and blocks a move until it is cancelled.
        await t.PostEncrypted("/mallBuy", DeliveryTests.Order(order, o =>
        {
            o["deviceId"] = "device-old";
            o["freight"] = "";
        }));

        var (_, found) = await t.Operator(HttpMethod.Get, "/operator/api/devices/find?q=12345678", token: reviewer);
        // Both registered in this second: support tells them apart by the ids the player reads out.
        var devices = found!["devices"]!.AsArray().OrderByDescending(d => d!["deviceId"]!.GetValue<string>()).ToList();
        Assert.Equal(["device-old", "device-new"], devices.Select(d => d!["deviceId"]!.GetValue<string>()));
        Assert.Equal(reviewId, Assert.Single(devices[0]!["openReviews"]!.AsArray())!["reviewId"]!.GetValue<string>());
        Assert.Equal("freight", Assert.Single(devices[0]!["openOrders"]!.AsArray())!["state"]!.GetValue<string>());
        // The open cash-out already has its 10 taken out: 12.5 less 10 leaves 2.5, and refusing it
        // later brings back the 12.5.
        Assert.Equal(2.5, Held(devices[0]!, "Angel"));
        Assert.Equal(6.5, Held(devices[0]!, "Devil"));

        // Leaving out the amount asks for the whole balance. Only the parts a case is about need
        // naming; the rest defaults to a valid move from the old id to the new one.
        Task<(HttpStatusCode status, JsonNode? answer)> Move(string moveId, double? amount = null, string from = "device-old", string to = "device-new",
            string? key = null, string currency = "Angel")
        {
            var body = new JsonObject { ["moveId"] = moveId, ["to"] = to, ["currency"] = currency, ["reason"] = "ticket 4411: the store was lost" };
            if (amount != null) body["amount"] = amount;
            return t.Operator(HttpMethod.Post, $"/operator/api/devices/{from}/move", body, key ?? payer);
        }

        // Cash-out and order are both open here. Closing the cash-out alone must still give a
        // conflict, now naming the order, which shows that each blocks by itself.
        Assert.Equal(HttpStatusCode.Conflict, (await Move("m-open")).status);
        Assert.Equal(HttpStatusCode.OK, (await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{reviewId}/state",
            new JsonObject { ["state"] = "refused", ["reason"] = "the player asked to move the cash instead" })).status);
        var (stillOpen, orderWhy) = await Move("m-open");
        Assert.Equal(HttpStatusCode.Conflict, stillOpen);
        Assert.Contains("open mall orders", orderWhy!["error"]!.GetValue<string>());
        await t.PostEncrypted("/mallCancel", new JsonObject { ["deviceId"] = "device-old", ["requestId"] = order });

        // Refused, and nothing moved: the wrong role, an unknown id, the same id twice, more than the earlier id holds.
        var refusals = new (string what, Func<Task<(HttpStatusCode, JsonNode?)>> send, HttpStatusCode status)[]
        {
            ("a reviewer's key", () => Move("m-1", key: reviewer), HttpStatusCode.Forbidden),
            ("an unknown earlier id", () => Move("m-1", from: "device-nobody"), HttpStatusCode.NotFound),
            ("an unknown new id", () => Move("m-1", to: "device-nobody"), HttpStatusCode.NotFound),
            ("the same id on both sides", () => Move("m-1", to: "device-old"), HttpStatusCode.BadRequest),
            ("more than held", () => Move("m-1", amount: 12.51), HttpStatusCode.Conflict),
            ("a currency not held", () => Move("m-1", currency: "Puzzle"), HttpStatusCode.Conflict),
            ("no amount above zero", () => Move("m-1", amount: 0), HttpStatusCode.BadRequest),
        };
        foreach (var (what, send, status) in refusals) Assert.True((await send()).Item1 == status, what);
        Assert.Equal(12.5, await t.Held("device-old", "Angel"));
        Assert.Equal(0, await t.Held("device-new", "Angel"));

        // Ten of the 12.50 moved, and the earlier id's 3 mall coupons with it; the same move id again is the same
        // move, and with other figures it is refused.
        await t.GiveCoupons("device-old", 3);
        await t.GiveCoupons("device-new", 1);
        // Both rounds expect the same figures, 12.5 - 10 = 2.5 left and 0 + 10 = 10 arrived; only
        // "repeated" turns true in the second. A repeat that moved again could not match them.
        for (var i = 0; i < 2; i++)
        {
            var (status, moved) = await Move("m-1", amount: 10);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal((10.0, 2.5, 10.0, 3L, i == 1), (moved!["amount"]!.GetValue<double>(), moved["fromBalance"]!.GetValue<double>(),
                moved["toBalance"]!.GetValue<double>(), moved["coupons"]!.GetValue<long>(), moved["repeated"]!.GetValue<bool>()));
        }
        // The earlier id still holds 2.5, enough for 2, so the conflict comes from the reused id
        // and not from the balance.
        Assert.Equal(HttpStatusCode.Conflict, (await Move("m-1", amount: 2)).status);
        // The rest, by asking for the whole balance; then nothing is left to move.
        var rest = (await Move("m-2")).answer!;
        // No coupons this time, because m-1 already took all 3.
        Assert.Equal((2.5, 0L), (rest["amount"]!.GetValue<double>(), rest["coupons"]!.GetValue<long>()));
        Assert.Equal(HttpStatusCode.Conflict, (await Move("m-3")).status);
        // Entries come newest first, so kinds[0] is the latest coupon entry. It is still m-1 after
        // m-2, so a move without coupons writes no coupon entry.
        async Task<(long count, List<string> kinds)> Coupons(string device)
        {
            var ledger = (await t.Operator(HttpMethod.Get, $"/operator/api/devices/{device}/ledger")).answer!;
            return (ledger["coupons"]!.GetValue<long>(), ledger["couponEntries"]!.AsArray().Select(e => e!["kind"]!.GetValue<string>() + " " + e["ref"]!.GetValue<string>()).ToList());
        }
        Assert.Equal((0L, "move_out m-1"), ((await Coupons("device-old")).count, (await Coupons("device-old")).kinds[0]));
        Assert.Equal((4L, "move_in m-1"), ((await Coupons("device-new")).count, (await Coupons("device-new")).kinds[0]));

        // Both histories carry the move, linked by its id, with who and why; the audit trail says the same.
        var outs = await Entries(t, "device-old", "move_out");
        var ins = await Entries(t, "device-new", "move_in");
        // Newest first, and one entry per move: the repeat of m-1 and the refused attempts left
        // none.
        Assert.Equal(["m-2", "m-1"], outs.Select(e => e["ref"]!.GetValue<string>()));
        Assert.Equal(["m-2", "m-1"], ins.Select(e => e["ref"]!.GetValue<string>()));
        Assert.Equal([-2.5, -10.0], outs.Select(e => e["amount"]!.GetValue<double>()));
        Assert.All(ins.Concat(outs), e => Assert.Contains("ticket 4411", e["note"]!.GetValue<string>()));
        Assert.All(ins, e => Assert.StartsWith("pia", e["by"]!.GetValue<string>()));
        var (_, audit) = await t.Operator(HttpMethod.Get, "/operator/api/audit?action=balance-moved");
        var lines = audit!["lines"]!.AsArray();
        // One line each for m-1 and m-2; neither the repeat nor a refusal adds a balance-moved
        // line.
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Contains("ticket 4411", l!["after"]!.GetValue<string>()));
        Assert.Single(lines, l => l!["after"]!.GetValue<string>().Contains("10.00 and 3 mall coupons moved", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.StartsWith("pia", l!["account"]!.GetValue<string>()));

        // The earlier id can no longer spend it; the new id reads it as its own.
        var spent = await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(device: "device-old", requestId: Guid.NewGuid().ToString()), backClaims: false);
        Assert.False(spent.answer!["isSuccess"]!.GetValue<bool>());
        var (_, balance) = await t.PostEncrypted("/balance", new JsonObject { ["deviceId"] = "device-new" });
        var angel = balance!["data"]!["balances"]!.AsArray().Single(b => b!["currency"]!.GetValue<string>() == "Angel");
        // 10.00 from m-1 and 2.50 from m-2, in cents.
        Assert.Equal(1250, angel!["cents"]!.GetValue<long>());
        Assert.Equal(0, await t.Held("device-old", "Angel"));

        // Coupons the earlier id gets later (an operator's gift) move on their own, with nothing of the balance.
        await t.GiveCoupons("device-old", 2);
        // Unlike m-3, which found neither cash nor coupons and was a conflict, this move succeeds
        // with an amount of 0 because there are coupons to carry.
        var couponsOnly = (await Move("m-4")).answer!;
        Assert.Equal((0.0, 2L), (couponsOnly["amount"]!.GetValue<double>(), couponsOnly["coupons"]!.GetValue<long>()));
        Assert.Equal(6L, (await Coupons("device-new")).count);
        // The coupon-only m-4 adds no entry to the balance history.
        Assert.Equal(["m-2", "m-1"], (await Entries(t, "device-new", "move_in")).Select(e => e["ref"]!.GetValue<string>()));
    }

    /// <summary>
    /// Guards the uniqueness of a move id across devices: as the two moves touch different devices,
    /// a check confined to the devices involved would let both through.
    /// </summary>
    [Fact]
    public virtual async Task One_move_id_sent_at_once_for_moves_off_two_earlier_ids_moves_one_and_answers_the_other_as_taken()
    {
        await using var t = await Start();
        foreach (var id in new[] { "device-a1", "device-a2", "device-b1", "device-b2" }) await t.Device(id);
        // 30 on each side covers all eight rounds even if one pair wins every time, so a conflict
        // can't come from an empty balance.
        await t.Fund("device-a1", "Angel", 30);
        await t.Fund("device-b1", "Angel", 30);
        Task<(HttpStatusCode status, JsonNode? answer)> Move(string moveId, string from, string to) =>
            t.Operator(HttpMethod.Post, $"/operator/api/devices/{from}/move",
                new JsonObject { ["moveId"] = moveId, ["to"] = to, ["currency"] = "Angel", ["amount"] = 1, ["reason"] = "ticket 77" });
        // Each round one id is used for two moves that share no device: one moves, the other is told the id is taken.
        for (var round = 0; round < 8; round++)
        {
            var answers = await Task.WhenAll(Move($"m-race-{round}", "device-a1", "device-a2"), Move($"m-race-{round}", "device-b1", "device-b2"));
            // Sorted by status code, 200 before 409, because either move may win the round.
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Conflict], answers.Select(a => a.status).Order());
            Assert.Contains("used for another move", answers.Single(a => a.status == HttpStatusCode.Conflict).answer!["error"]!.GetValue<string>());
        }
        // Which pair wins varies, so only sums are fixed: eight rounds of 1 arrive, and 60 - 8 =
        // 52 stays behind.
        Assert.Equal(8.0, await t.Held("device-a2", "Angel") + await t.Held("device-b2", "Angel"));
        Assert.Equal(52.0, await t.Held("device-a1", "Angel") + await t.Held("device-b1", "Angel"));
    }

    /// <summary>
    /// Reads a device from the search answer, whereas t.Held asks by device id. Single fails the
    /// test if the currency is missing or listed twice.
    /// </summary>
    private static double Held(JsonNode device, string currency) =>
        device["balances"]!.AsArray().Single(b => b!["currency"]!.GetValue<string>() == currency)!["amount"]!.GetValue<double>();

    /// <summary>
    /// Keeps the order of the server's answer, which the checks on "m-2", "m-1" rely on.
    /// </summary>
    private static async Task<List<JsonNode>> Entries(TestServer t, string device, string kind)
    {
        var (_, ledger) = await t.Operator(HttpMethod.Get, $"/operator/api/devices/{device}/ledger");
        return ledger!["entries"]!.AsArray().Where(e => e!["kind"]!.GetValue<string>() == kind).Select(e => e!).ToList();
    }
}

public sealed partial class CashPostgresTests
{
    /// <summary>
    /// A contract test without such an override would run here under the plain Fact it inherits,
    /// not under PostgresFact.
    /// </summary>
    [PostgresFact] public override Task One_move_id_sent_at_once_for_moves_off_two_earlier_ids_moves_one_and_answers_the_other_as_taken() => base.One_move_id_sent_at_once_for_moves_off_two_earlier_ids_moves_one_and_answers_the_other_as_taken();
    [PostgresFact] public override Task Support_moves_a_balance_from_an_earlier_device_id_to_the_new_one_once_and_only_when_nothing_is_open() => base.Support_moves_a_balance_from_an_earlier_device_id_to_the_new_one_once_and_only_when_nothing_is_open();
}
