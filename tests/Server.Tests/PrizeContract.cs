/*
 * Runs the prize rules against a started test server: a test first obtains a ticket, a puzzle
 * piece or a completed puzzle over the encrypted endpoints, then sends a grant naming it and
 * checks the answer, the balance and the ledger. Data and TicketOf fetch what the server issued,
 * and Prize builds the grant that names it. Verified ads are recorded directly on the server's
 * context, and they count towards pieces only after the first /puzzleState request has begun the
 * device's week, so that request comes first. The overrides at the end run the same test bodies
 * under the Postgres attribute.
 */
using System.Net;
using System.Text.Json.Nodes;
using Fivefold.Tests.Shared;

namespace Fivefold.Server.Tests;

/// <summary>The lottery's tickets and the puzzle's pieces, issued by the server and named by every grant that pays them.</summary>
public abstract partial class CashContract
{
    /// <summary>
    /// Unwraps a successful answer. A refusal by the endpoint fails the test here, so outcomes such
    /// as "no piece yet" have to be read from fields inside the data, while refused grants go
    /// through Send instead.
    /// </summary>
    private static async Task<JsonNode> Data(TestServer t, string path, JsonObject body)
    {
        // The query always goes out as an encrypted post, and the answer comes back already
        // readable as JSON.
        var (status, answer) = await t.PostEncrypted(path, body);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(answer!["isSuccess"]!.GetValue<bool>());
        return answer["data"]!;
    }

    /// <summary>
    /// Asking for a ticket also draws it when the device has none for the day, so this call changes
    /// the server's state the first time.
    /// </summary>
    private static Task<JsonNode> TicketOf(TestServer t, string device) => Data(t, "/lotteryTicket", new JsonObject { ["deviceId"] = device });

    /// <summary>A lottery prize (naming <paramref name="ticket"/>) or, with <paramref name="puzzle"/>, a puzzle prize naming it.</summary>
    private static JsonObject Prize(string device, long cents, string? ticket = null, string? puzzle = null)
    {
        // The puzzle argument alone chooses the kind: with neither id given this is a lottery
        // grant. Both kinds are earned under the rules of Angel but credited to a currency of
        // their own.
        var g = puzzle == null ? Grant("LotteryPP", cents, null, device, "Lottery", ruleCurrency: "Angel") : Grant("PuzzlePP", cents, null, device, "PuzzleChallenge", ruleCurrency: "Angel");
        // An id not given leaves its key out altogether, which is what the "no ticket" case below
        // depends on.
        if (ticket != null) g["ticketId"] = ticket;
        if (puzzle != null) g["puzzleId"] = puzzle;
        return g;
    }

    /// <summary>
    /// Three servers are started in turn, two with seed 11 and one with none, and the text of what
    /// they drew is compared.
    /// </summary>
    [Fact]
    public virtual async Task Two_servers_with_one_draw_seed_draw_the_same_tickets_and_pieces_and_unseeded_ones_do_not()
    {
        async Task<string> draws(int? seed)
        {
            // The server lives for one call of this function, so the second seeded run starts from
            // nothing and shares only the seed with the first.
            await using var t = await Start(s => s with { DrawSeed = seed });
            var seen = new List<string>();
            for (var d = 0; d < 3; d++)
            {
                var device = $"device-seed-{d}";
                var ticket = await TicketOf(t, device);
                // Only drawn values enter the text: the target, then number/cents of the cards in
                // their order. The ticket id is left out, so it plays no part in the comparison.
                seen.Add(ticket["target"] + ":" + string.Join(",", ticket["cards"]!.AsArray().Select(c => c!["number"] + "/" + c["cents"])));
                // This begins the puzzle week before the ads are recorded; ads from before it
                // would not count and the pieces asked for below would be null.
                await Data(t, "/puzzleState", new JsonObject { ["deviceId"] = device });
                // Nine ads at three to a piece pay for exactly the three pieces requested next.
                // The id holds device and index, so no two ads on one server share one.
                for (var i = 0; i < 9; i++)
                    Assert.True(await t.Server.Context.Rewards.RecordVerifiedAsync($"seed:{d}:{i}", device, "unit", "test", t.Server.Context.NowSeconds));
                for (var i = 0; i < 3; i++) seen.Add((await Data(t, "/puzzlePiece", new JsonObject { ["deviceId"] = device }))["piece"]!.ToJsonString());
            }
            return string.Join(" ", seen);
        }
        var seeded = await draws(11);
        Assert.Equal(seeded, await draws(11));
        Assert.NotEqual(seeded, await draws(null));
    }

    [Fact]
    public virtual async Task A_lottery_prize_is_paid_once_and_at_most_what_the_servers_ticket_drew()
    {
        await using var t = await Start();
        // One ticket a day: asked again the same day, it is the same ticket, drawn as the rules' chances say.
        var first = await TicketOf(t, "device-lot-00");
        Assert.Equal(first["ticketId"]!.GetValue<string>(), (await TicketOf(t, "device-lot-00"))["ticketId"]!.GetValue<string>());
        (string device, JsonNode ticket)? winner = null, loser = null;
        // A device gets one ticket a day, so finding both a winner and a loser takes several
        // devices. The loop stops once it has both, and after 40 devices the checks below fail
        // instead of looping on.
        for (var i = 0; i < 40 && (winner == null || loser == null); i++)
        {
            var holder = $"device-lot-{i:00}";
            // Device 00 already holds the ticket drawn above, so that one is reused and checked
            // like the rest.
            var ticket = i == 0 ? first : await TicketOf(t, holder);
            var cards = ticket["cards"]!.AsArray();
            Assert.Equal(10, cards.Count);
            var target = ticket["target"]!.GetValue<int>();
            // The win is the sum over the cards that carry the target. With target 7 and cards 7
            // at 60, 12 at 80 and 7 at 90 cents, it is 150.
            Assert.Equal(cards.Where(c => c!["number"]!.GetValue<int>() == target).Sum(c => c!["cents"]!.GetValue<long>()), ticket["wonCents"]!.GetValue<long>());
            // Below $10 the default rules pay 0.50 to 1.00 a card; the chance told is the chance of the draw.
            Assert.All(cards, c => Assert.InRange(c!["cents"]!.GetValue<long>(), 50, 100));
            // The ticket loses only if no card wins, so its chance is 1 minus the product of the
            // cards' losing chances: two cards at 0.1 would give 1 - 0.9 * 0.9 = 0.19. The
            // comparison is to 9 decimals because of floating-point rounding.
            Assert.Equal(1 - cards.Aggregate(1.0, (p, c) => p * (1 - c!["chance"]!.GetValue<double>())), ticket["winChance"]!.GetValue<double>(), 9);
            // The first ticket of either kind is kept; later ones are still checked but do not
            // replace it.
            if (ticket["wonCents"]!.GetValue<long>() > 0) winner ??= (holder, ticket);
            else loser ??= (holder, ticket);
        }
        Assert.NotNull(winner);
        Assert.NotNull(loser);
        var device = winner.Value.device;
        var won = winner.Value.ticket["wonCents"]!.GetValue<long>();
        var ticketId = winner.Value.ticket["ticketId"]!.GetValue<string>();
        // Any device but the winner will do here, since the grant it sends names the winner's
        // ticket.
        var other = device == "device-lot-00" ? "device-lot-01" : "device-lot-00";
        // These run before the ticket is paid, so that "already paid" cannot stand in for the
        // reason being tested.
        var refused = new (string what, JsonObject grant, string reason)[]
        {
            ("no ticket", Prize(device, 50), "must name the ticket"),
            ("another device's ticket", Prize(other, won, ticket: ticketId), "no such lottery ticket of this device"),
            ("a ticket of no one", Prize(device, won, ticket: "0123456789abcdef0123456789abcdef"), "no such lottery ticket of this device"),
            ("more than the draw", Prize(device, won + 1, ticket: ticketId), "more than the lottery ticket won"),
            ("a losing ticket", Prize(loser.Value.device, 50, ticket: loser.Value.ticket["ticketId"]!.GetValue<string>()), "won nothing"),
        };
        foreach (var (what, grant, reason) in refused)
        {
            var (credited, why, _) = await Send(t, grant);
            Assert.False(credited, what);
            Assert.True(why.Contains(reason), $"{what}: {why}");
        }
        // A zero balance now also means that the exact balance checked after the race comes from
        // the race alone.
        Assert.Equal(0, await Cents(t, device, "Lottery"));
        Assert.Equal(0, await Cents(t, other, "Lottery"));

        // The draw itself is paid once: of grants sent all at once on the ticket one is credited; the same
        // grant again is the same credit, and a new grant on the ticket is refused.
        var racing = Enumerable.Range(0, 8).Select(_ => Prize(device, won, ticket: ticketId)).ToList();
        var answers = await Task.WhenAll(racing.Select(g => Send(t, g)));
        Assert.Single(answers, a => a.credited);
        Assert.All(answers.Where(a => !a.credited), a => Assert.Contains("already paid", a.reason));
        // WhenAll returns results in the order of its tasks, so the index of the credited answer
        // is also the index of its grant.
        var pay = racing[Array.FindIndex(answers, a => a.credited)];
        // Repeating the credited grant answers as a success with the same balance, so a client
        // that lost the answer can send it again without being paid twice.
        Assert.Equal((true, "", won), await Send(t, pay));
        var again = await Send(t, Prize(device, won, ticket: ticketId));
        // The refusal still reports the balance, which has stayed at one payment.
        Assert.Equal((false, won), (again.credited, again.balance));
        Assert.Contains("already paid", again.reason);
        Assert.Equal(won, await Cents(t, device, "Lottery"));
        Assert.True((await TicketOf(t, device))["paid"]!.GetValue<bool>());
    }

    [Fact]
    public virtual async Task A_puzzle_prize_names_a_puzzle_completed_with_pieces_the_server_gave_and_pays_once()
    {
        await using var t = await Start();
        const string device = "device-pz-1";
        var week = await Data(t, "/puzzleState", new JsonObject { ["deviceId"] = device });
        // A new week holds 25 counters, one for each piece, all at zero.
        Assert.Equal(25, week["pieces"]!.AsArray().Count(p => p!.GetValue<int>() == 0));
        Assert.Equal(7 * 86400, week["endsAt"]!.GetValue<long>() - week["startedAt"]!.GetValue<long>());
        // No verified ad, no piece; nothing to redeem, nothing to pay.
        var none = await Data(t, "/puzzlePiece", new JsonObject { ["deviceId"] = device });
        Assert.Null(none["piece"]);
        Assert.Equal(3, none["adsToNext"]!.GetValue<long>());
        // Redeeming too early is a successful answer without a puzzleId and with a reason, which
        // is why Data can be used for it.
        var early = await Data(t, "/puzzleRedeem", new JsonObject { ["deviceId"] = device, ["redeemId"] = Guid.NewGuid().ToString() });
        Assert.Null(early["puzzleId"]);
        Assert.Contains("25 pieces missing", early["reason"]!.GetValue<string>());
        // Built with Grant directly, because Prize without a puzzle id would make a lottery grant.
        Assert.Contains("must name the completed puzzle", (await Send(t, Grant("PuzzlePP", 100, device: device, currency: "PuzzleChallenge", ruleCurrency: "Angel"))).reason);

        // Every third verified rewarded ad earns one piece; pieces are asked for until the puzzle is complete.
        for (var i = 0; i < 300; i++)
            Assert.True(await t.Server.Context.Rewards.RecordVerifiedAsync($"test:{i}", device, "unit", "test", t.Server.Context.NowSeconds));
        var given = 0;
        // The answer from before any ad serves as the starting state; it must carry the complete
        // flag, since the loop reads that first.
        JsonNode state = none;
        while (!state["complete"]!.GetValue<bool>())
        {
            state = await Data(t, "/puzzlePiece", new JsonObject { ["deviceId"] = device });
            Assert.NotNull(state["piece"]);
            // 300 ads at three to a piece allow 100 pieces, so this limit is reached just as the
            // ads run out.
            Assert.True(++given <= 100, "100 pieces did not complete the puzzle");
        }
        // Duplicates are kept as higher counts: the counters add up to the pieces given, not to
        // 25.
        Assert.Equal(given, state["pieces"]!.AsArray().Sum(p => p!.GetValue<int>()));
        var redeemId = Guid.NewGuid().ToString();
        var redeemed = await Data(t, "/puzzleRedeem", new JsonObject { ["deviceId"] = device, ["redeemId"] = redeemId });
        var puzzleId = redeemed["puzzleId"]!.GetValue<string>();
        // Redeemed again under its id (a lost answer), the same puzzle: one of each piece is taken once.
        var repeat = await Data(t, "/puzzleRedeem", new JsonObject { ["deviceId"] = device, ["redeemId"] = redeemId });
        Assert.Equal(puzzleId, repeat["puzzleId"]!.GetValue<string>());
        // One of each piece is taken, so 40 given would leave 15. A second deduction under the
        // same redeemId would leave fewer.
        Assert.Equal(given - 25, repeat["pieces"]!.AsArray().Sum(p => p!.GetValue<int>()));

        // The amounts are in cents: 101 is one above the 1 dollar the refusal quotes, and exactly
        // 100 is accepted below.
        var refused = new (string what, JsonObject grant, string reason)[]
        {
            ("another device's puzzle", Prize("device-pz-2", 100, puzzle: puzzleId), "no such completed puzzle of this device"),
            ("more than the rules pay now", Prize(device, 101, puzzle: puzzleId), "more than the event can give now (1)"),
        };
        foreach (var (what, grant, reason) in refused)
        {
            var (credited, why, _) = await Send(t, grant);
            Assert.False(credited, what);
            Assert.True(why.Contains(reason), $"{what}: {why}");
        }
        Assert.Equal(0, await Cents(t, device, "PuzzleChallenge"));
        Assert.Equal((true, "", 100L), await Send(t, Prize(device, 100, puzzle: puzzleId)));
        var twice = await Send(t, Prize(device, 100, puzzle: puzzleId));
        Assert.False(twice.credited);
        Assert.Contains("already paid", twice.reason);
        Assert.Equal(100, await Cents(t, device, "PuzzleChallenge"));
        // The same redeemId still finds the puzzle after payment, now marked as paid.
        Assert.True((await Data(t, "/puzzleRedeem", new JsonObject { ["deviceId"] = device, ["redeemId"] = redeemId }))["paid"]!.GetValue<bool>());
    }

    [Fact]
    public virtual async Task A_puzzle_week_counts_only_the_ads_verified_after_it_began_even_within_its_first_second()
    {
        var clock = new MovedClock();
        // With the clock stopped, the ads and the start of the week share one second, so
        // timestamps cannot tell before from after; the count has to follow the order of
        // recording.
        clock.Freeze();
        await using var t = await Start(s => s with { Time = clock, RegistrationsPerHour = 1000 });
        const string device = "device-pz-seq";
        var now = t.Server.Context.NowSeconds;
        // An ad verified a moment before the device's first week begins, in the same second.
        Assert.True(await t.Server.Context.Rewards.RecordVerifiedAsync("before", device, "unit", "test", now));
        await Data(t, "/puzzleState", new JsonObject { ["deviceId"] = device });
        for (var i = 0; i < 2; i++) Assert.True(await t.Server.Context.Rewards.RecordVerifiedAsync($"after:{i}", device, "unit", "test", now));
        // Three ads are on record but only two came after the start. If the earlier one counted, a
        // piece would be given here instead of one ad still being due.
        var two = await Data(t, "/puzzlePiece", new JsonObject { ["deviceId"] = device });
        Assert.Null(two["piece"]);
        Assert.Equal(1, two["adsToNext"]!.GetValue<long>());
        Assert.True(await t.Server.Context.Rewards.RecordVerifiedAsync("after:2", device, "unit", "test", now));
        Assert.NotNull((await Data(t, "/puzzlePiece", new JsonObject { ["deviceId"] = device }))["piece"]);
    }

    [Fact]
    public virtual async Task The_end_of_a_puzzle_week_gives_up_the_puzzle_cash_not_sent_to_a_cash_out_once()
    {
        var clock = new MovedClock();
        clock.Freeze();
        await using var t = await Start(s => s with { Time = clock, RegistrationsPerHour = 1000 });
        const string device = "device-pz-end";
        // This request begins the week, and its start is what the new week's start is compared
        // with later.
        var started = (await Data(t, "/puzzleState", new JsonObject { ["deviceId"] = device }))["startedAt"]!.GetValue<long>();
        // $2 of puzzle cash sent for review stays in the cash-out; the $1.50 earned after it is what the week's end takes.
        await t.Fund(device, "PuzzleChallenge", 2);
        // The cash-out must come between the two fundings: it moves the first 200 cents into
        // review and leaves the later 150 in the balance.
        var (sent, why, _) = await CashOut(t, TestServer.ReviewRequest(device: device, item: "AllAmount", value: 2, balance: 2, currency: "PuzzleChallenge"));
        Assert.True(sent, why);
        await t.Fund(device, "PuzzleChallenge", 1.5);
        // Returns the balance and the amount under review in cents. The request is one of the
        // device's own, so after the week's end it can itself cause the cash to be given up.
        async Task<(long cents, long open)> Held()
        {
            var b = (await Data(t, "/balance", new JsonObject { ["deviceId"] = device }))["balances"]!.AsArray()
                .Single(b => b!["currency"]!.GetValue<string>() == "PuzzleChallenge")!;
            return (b["cents"]!.GetValue<long>(), b["openReviewCents"]!.GetValue<long>());
        }
        Assert.Equal((150L, 200L), await Held());

        // A second before the end nothing is taken; at the end, whichever requests come first and however many at
        // once, the balance is given up once, in an entry of its own.
        clock.Ahead = TimeSpan.FromSeconds(7 * 86400 - 1);
        Assert.Equal((150L, 200L), await Held());
        clock.Ahead = TimeSpan.FromSeconds(7 * 86400);
        // Three balance reads and three puzzle reads race to end the week. Their results are
        // ignored here; the single ledger entry checked below shows it ended once.
        await Task.WhenAll(Enumerable.Range(0, 6).Select(i => i % 2 == 0 ? (Task)Held() : Data(t, "/puzzleState", new JsonObject { ["deviceId"] = device })));
        Assert.Equal((0L, 200L), await Held());
        var week = await Data(t, "/puzzleState", new JsonObject { ["deviceId"] = device });
        // The new week starts exactly where the old one ended, so no second is lost or counted
        // twice.
        Assert.Equal(started + 7 * 86400, week["startedAt"]!.GetValue<long>());
        var entries = (await t.Operator(HttpMethod.Get, $"/operator/api/devices/{device}/ledger")).answer!["entries"]!.AsArray();
        var ended = Assert.Single(entries, e => e!["kind"]!.GetValue<string>() == "puzzle_week_end")!;
        // The ledger is in dollars: the 150 cents appear as -1.5, leaving 0, entered by the
        // server.
        Assert.Equal((-1.5, 0.0, "server"), (ended["amount"]!.GetValue<double>(), ended["balanceAfter"]!.GetValue<double>(), ended["by"]!.GetValue<string>()));

        // The new week's cash is the new week's: a device's grant in it is kept until that week ends too.
        await t.Fund(device, "PuzzleChallenge", 0.75);
        // Ahead is counted from the stopped time, not from the previous step, so the second week's
        // end is at 2 * 604800 seconds.
        clock.Ahead = TimeSpan.FromSeconds(2 * 7 * 86400 - 1);
        Assert.Equal((75L, 200L), await Held());
        clock.Ahead = TimeSpan.FromSeconds(2 * 7 * 86400);
        // Any request of the device ends it, a grant of other cash too (the operator's read of the ledger does not).
        await Send(t, Grant("FirstAN", 50, device: device));
        Assert.Equal(0, await Cents(t, device, "PuzzleChallenge"));
        entries = (await t.Operator(HttpMethod.Get, $"/operator/api/devices/{device}/ledger")).answer!["entries"]!.AsArray();
        // One entry for each ended week: the first for 1.50, this one for 0.75.
        Assert.Equal(2, entries.Count(e => e!["kind"]!.GetValue<string>() == "puzzle_week_end"));
    }
}

public sealed partial class CashPostgresTests
{
    /// <summary>
    /// The overrides only change the attribute and call the base body, so assertions are edited in
    /// the base class. A base test that is renamed must be renamed here too, or this class no
    /// longer compiles.
    /// </summary>
    [PostgresFact] public override Task A_lottery_prize_is_paid_once_and_at_most_what_the_servers_ticket_drew() => base.A_lottery_prize_is_paid_once_and_at_most_what_the_servers_ticket_drew();
    [PostgresFact] public override Task A_puzzle_week_counts_only_the_ads_verified_after_it_began_even_within_its_first_second() => base.A_puzzle_week_counts_only_the_ads_verified_after_it_began_even_within_its_first_second();
    [PostgresFact] public override Task The_end_of_a_puzzle_week_gives_up_the_puzzle_cash_not_sent_to_a_cash_out_once() => base.The_end_of_a_puzzle_week_gives_up_the_puzzle_cash_not_sent_to_a_cash_out_once();
    [PostgresFact] public override Task A_puzzle_prize_names_a_puzzle_completed_with_pieces_the_server_gave_and_pays_once() => base.A_puzzle_prize_names_a_puzzle_completed_with_pieces_the_server_gave_and_pays_once();
}
