using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server;

/// <summary>
/// What the lottery and the puzzle may pay, issued by the server (signed like the other cash endpoints):
/// "/lotteryTicket" hands a device its ticket of the day, drawn here; "/puzzleState" tells its puzzle week,
/// "/puzzlePiece" gives the piece its verified rewarded ads have earned, "/puzzleRedeem" takes one of every
/// piece of a completed puzzle. A lottery or puzzle grant to "/grant" names the ticket or the redeemed puzzle.
/// </summary>
internal static class PrizeEndpoints
{
    /// <summary>The currency whose cash rules price the lottery's cards and the completed puzzle.</summary>
    public const string RULE_CURRENCY = "Angel";

    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/lotteryTicket", (Func<HttpContext, Task<IResult>>)(http => Answers.FromSigned(s, http, (_, device) => Ticket(s, http, device))));
        app.MapPost("/puzzleState", (Func<HttpContext, Task<IResult>>)(http => Answers.FromSigned(s, http, (_, device) => Puzzle(s, http, device, give: false))));
        app.MapPost("/puzzlePiece", (Func<HttpContext, Task<IResult>>)(http => Answers.FromSigned(s, http, (_, device) => Puzzle(s, http, device, give: true))));
        app.MapPost("/puzzleRedeem", (Func<HttpContext, Task<IResult>>)(http => Answers.FromSigned(s, http, (root, device) => Redeem(s, http, root, device))));
    }

    private static async Task<bool> Allowed(ServerContext s, HttpContext http, string device) =>
        s.Settings.DeveloperFastClock || await s.GrantLimiter.TryTakeAsync("prize:" + device, http.RequestAborted);

    private static IResult Busy(ServerContext s, HttpContext http, string device) =>
        Answers.Refused(s, http, 429, $"too many lottery or puzzle requests from {Redact.Device(device)}");

    private static IResult Ok(ServerContext s, JsonObject data) => Answers.Encrypted(s, new JsonObject { ["isSuccess"] = true, ["data"] = data });

    /// <summary>
    /// The device's ticket of the UTC day: the same one however often it asks that day (a lost answer is
    /// asked again), a new one on the next day. Each card's prize is what the rules pay now for its event at
    /// the lottery balance the server holds; the draw uses the kinds' chances as the rules give them.
    /// </summary>
    private static async Task<IResult> Ticket(ServerContext s, HttpContext http, string device)
    {
        if (!await Allowed(s, http, device)) return Busy(s, http, device);
        var now = s.NowSeconds;
        var day = now - now % 86400;
        var rules = s.Rules.Current;
        var kinds = rules.LotteryKinds;
        var balance = (await s.Cash.BalancesAsync(device, http.RequestAborted)).FirstOrDefault(b => b.Currency == GrantCheck.LOTTERY);
        var state = new GrantState(balance?.Cents ?? 0, balance?.RandCents ?? 0, 0, null);
        var ticket = await s.Prizes.TicketOfDayAsync(device, day, now, id =>
        {
            var (cards, target, won, chance) = s.Draws.Draw("lottery", random =>
                LotteryDraw.Draw(kinds, k => GrantCheck.Offer(rules, RULE_CURRENCY, kinds[k].Event, state, random), random));
            return new LotteryTicket(id, device, day, now, cards, target, won, chance);
        }, http.RequestAborted);
        var data = ticket.ToJson(kinds);
        data["ruleCurrency"] = RULE_CURRENCY;
        data["timestamp"] = now;
        // Wins whose grant never reached the server (a store lost or copied back) can still be paid.
        data["unpaid"] = new JsonArray((await s.Prizes.UnpaidWinsAsync(device, 10, http.RequestAborted))
            .Where(t => t.Id != ticket.Id).Select(t => (JsonNode)t.ToJson(kinds)).ToArray());
        return Ok(s, data);
    }

    private static JsonObject WeekJson(PuzzleWeek w, long now) => new()
    {
        ["startedAt"] = w.StartedAt,
        ["endsAt"] = w.EndsAt,
        ["timestamp"] = now,
        ["pieces"] = new JsonArray(w.Pieces.Select(p => (JsonNode)p).ToArray()),
        ["piecesGiven"] = w.PiecesGiven,
        ["adsPerPiece"] = PuzzleRules.ADS_PER_PIECE,
        ["complete"] = w.Complete,
    };

    /// <summary>The device's week, and with <paramref name="give"/> the piece its verified ads have earned (one per call).</summary>
    private static async Task<IResult> Puzzle(ServerContext s, HttpContext http, string device, bool give)
    {
        if (!await Allowed(s, http, device)) return Busy(s, http, device);
        var now = s.NowSeconds;
        if (!give) return Ok(s, WeekJson(await s.Prizes.PuzzleWeekAsync(device, now, http.RequestAborted), now));
        var r = await s.Prizes.GivePieceAsync(device, now, counts => s.Draws.Draw("puzzle", random => PuzzleRules.PickPiece(counts, random)), http.RequestAborted);
        var data = WeekJson(r.Week, now);
        data["piece"] = r.Piece;
        data["adsToNext"] = r.AdsToNext;
        if (r.Piece == null) data["reason"] = $"{r.AdsToNext} more verified rewarded ads give the next piece";
        return Ok(s, data);
    }

    /// <summary>Redeems a completed puzzle under the device's own "redeemId": one of every piece is taken, once.</summary>
    private static async Task<IResult> Redeem(ServerContext s, HttpContext http, System.Text.Json.JsonElement root, string device)
    {
        var text = JsonFields.NonEmptyText(root, "redeemId", 64);
        if (!Guid.TryParse(text, out var id)) throw new WireError("\"redeemId\" is not a GUID text");
        if (!await Allowed(s, http, device)) return Busy(s, http, device);
        var now = s.NowSeconds;
        var r = await s.Prizes.RedeemPuzzleAsync(device, id.ToString("D"), now, http.RequestAborted);
        var data = WeekJson(r.Week, now);
        data["puzzleId"] = r.CompletionId;
        data["paid"] = r.Paid;
        data["ruleCurrency"] = RULE_CURRENCY;
        if (r.CompletionId == null) data["reason"] = r.Reason;
        return Ok(s, data);
    }
}
