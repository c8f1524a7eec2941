/*
 * Serves the device's money requests and the operator's work on the same ledger. Map sends each
 * device route through Answers.FromSigned, which hands the handler the parsed request and a device
 * id; the handler then calls a rate limiter where it has one, the store, and last builds an
 * encrypted answer. MapOperator adds plain JSON routes to a group that its caller has already
 * guarded. The operator's writes read and check the whole body first, turn a WireError into a
 * refusal, and only then touch the store. Amounts are whole cents in device answers and pass
 * through Money.FromCents in the operator's ledger figures.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Fivefold.Server;

/// <summary>
/// The cash ledger's endpoints: "/grant" credits a collected amount once it passes the rules' checks,
/// "/balance" tells a device what the ledger holds for it; the operator reads a device's ledger,
/// corrects a balance with a note, finds a player's devices by id or support code and moves a balance
/// from an earlier device id to the new one.
/// </summary>
internal static class LedgerEndpoints
{
    public static void Map(WebApplication app, ServerContext s)
    {
        // A grant takes its request's nonce in its own transaction: one commit for both.
        app.MapPost("/grant", (Func<HttpContext, Task<IResult>>)(http => Answers.FromSigned(s, http, (root, device) => Grant(s, http, root), nonceWithWrite: true)));
        // This route and the two below leave nonceWithWrite at its default, because their handlers
        // pass no nonce on to the store. Grant does pass one, inside its GrantRequest.
        app.MapPost("/adStart", (Func<HttpContext, Task<IResult>>)(http => Answers.FromSigned(s, http, (root, device) => AdStart(s, http, root, device))));
        app.MapPost("/adFinish", (Func<HttpContext, Task<IResult>>)(http => Answers.FromSigned(s, http, (root, device) => AdFinish(s, http, root, device))));
        app.MapPost("/balance", (Func<HttpContext, Task<IResult>>)(http => Answers.FromSigned(s, http, (_, device) => Balance(s, http, device))));
    }

    /// <summary>
    /// Credits, refuses or gives up one amount. The checks run inside the store call through a
    /// callback, so this method only prepares their input and translates the result.
    /// </summary>
    private static async Task<IResult> Grant(ServerContext s, HttpContext http, System.Text.Json.JsonElement root)
    {
        var g = GrantCheck.Read(root);
        // The fast clock setting is tested first, so with it on no request is counted against the
        // limiter at all. The key is the bare device id; "/adStart" uses the same limiter under an
        // "ad:" prefix, which keeps the two counts apart.
        if (!s.Settings.DeveloperFastClock && !await s.GrantLimiter.TryTakeAsync(g.DeviceId, http.RequestAborted))
            return Answers.Refused(s, http, 429, $"too many grants from {Redact.Device(g.DeviceId)}");
        // The time is read once, so the recorded time, the interval checks and the start of the
        // day below cannot disagree when a second or a day turns over in between.
        var now = s.NowSeconds;
        var rules = s.Rules.Current;
        // The rule stays null when the rules do not know the grant's rule currency. The request is
        // still built then: it counts as not random, and only a doubling can make it need an ad.
        // GrantCheck.Refusal is given the same rules and decides what becomes of it.
        var cap = s.Settings.DailyGrantCapCents(g.Currency);
        // The random part of a balance grows by what the rules drew at random, as the server's rules say.
        var rule = rules.Currency(g.RuleCurrency) is { } owner ? GrantCheck.RuleOf(owner, g.Event) : null;
        // An ad impression is demanded only while RequireVerifiedAds is on, and then for rules
        // picked by "ad" and for grants that double another. The demands for a ticket and a puzzle
        // do not depend on that setting.
        var request = new GrantRequest(g.DeviceId, g.GrantId, g.Currency, g.Event, g.Cents, rule != null && !GrantCheck.IsFixed(rule),
            Evidence(g), now, g.Forfeit, g.ImpressionId, NeedsImpression: s.Settings.RequireVerifiedAds && (rule?.PickCondition == "ad" || g.DoubleOf != null),
            SignedNonce.Of(http), g.DoubleOf,
            TicketId: g.TicketId, NeedsTicket: GrantCheck.IsLotteryPrize(g, rules), PuzzleId: g.PuzzleId, NeedsPuzzle: GrantCheck.IsPuzzlePrize(g));
        // The callback gets the state from the store, so the rules judge the figures the ledger
        // supplies and not what the device claims. The third argument is the start of the current
        // UTC day: 1700000000 leaves 80000 when divided by 86400, which gives 1699920000.
        var result = await s.Cash.GrantAsync(request,
            state => GrantCheck.Refusal(g, rules, state, cap, now, !s.Settings.DeveloperFastClock, s.Settings.IntervalAskSeconds),
            now - now % 86400, http.RequestAborted);
        // This must come before the logging and the answer below, because a replayed request gets
        // its answer from its nonce and not from the figures of this result.
        if (result.Replayed) return await Answers.Replayed(s, http, request.Nonce!);
        // A grant id that was settled before is answered again but not logged again, so the log
        // holds one line per decision and not one per retry.
        if (!result.Repeated)
        {
            // The minus sign makes the logged figure positive: a result of -250 cents reads as
            // 2.50 given up.
            if (g.Forfeit) s.Log($"{Redact.Device(g.DeviceId)} gave up {g.Currency} {Money.FromCents(-result.Cents).ToString("0.00", CultureInfo.InvariantCulture)} ({g.Event})");
            else if (result.Credited) s.Log($"grant {g.GrantId} credited to {Redact.Device(g.DeviceId)}: {g.Currency} {Money.FromCents(g.Cents).ToString("0.00", CultureInfo.InvariantCulture)} ({g.Event})");
            else s.Log($"grant {g.GrantId} from {Redact.Device(g.DeviceId)} refused: {result.Reason}");
        }
        // The figures come from the store's result and not from the request, so the device adopts
        // what the ledger holds. The requested currency is used only when the result names none.
        var data = new JsonObject
        {
            ["grantId"] = g.GrantId,
            ["currency"] = result.Currency ?? g.Currency,
            ["credited"] = result.Credited,
            ["cents"] = result.Cents,
            ["balanceCents"] = result.BalanceCents,
            ["randCents"] = result.RandCents,
        };
        // A refused grant still answers with "isSuccess" true; the device must read "credited" to
        // learn the outcome, and "reason" is present only when that is false.
        if (!result.Credited) data["reason"] = result.Reason;
        // Either way the answer is final: the device adopts it and never sends this grant id again.
        return Answers.Encrypted(s, new JsonObject { ["isSuccess"] = true, ["data"] = data });
    }

    /// <summary>"/adStart": a rewarded house ad begins; the server issues its impression and the length it must run.</summary>
    private static async Task<IResult> AdStart(ServerContext s, HttpContext http, System.Text.Json.JsonElement root, string device)
    {
        var unit = JsonFields.NonEmptyText(root, "unitId", 128);
        // The "ad:" prefix gives ad starts their own count in the limiter that grants use, so
        // watching ads does not use up a device's grants.
        if (!s.Settings.DeveloperFastClock && !await s.GrantLimiter.TryTakeAsync("ad:" + device, http.RequestAborted))
            return Answers.Refused(s, http, 429, $"too many rewarded ads from {Redact.Device(device)}");
        // Sixteen random bytes become 32 lowercase hex digits, which fits the 64 characters that
        // "/adFinish" accepts. The network name "house" has to match the one AdFinish puts in its
        // claim.
        var impression = new RewardedImpression(Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)), device, unit, "house",
            s.NowSeconds, s.Settings.RewardedSeconds, null, null);
        // The impression is stored before the device hears of it, so an id the device holds is one
        // the server has already issued.
        await s.Rewards.IssueImpressionAsync(impression, http.RequestAborted);
        return Answers.Encrypted(s, new JsonObject
        {
            ["isSuccess"] = true,
            ["data"] = new JsonObject { ["impressionId"] = impression.Id, ["startedAt"] = impression.StartedAt, ["seconds"] = impression.Seconds },
        });
    }

    /// <summary>"/adFinish": the ad ran to its end; the server verifies the impression (once, and no sooner than its length).</summary>
    private static async Task<IResult> AdFinish(ServerContext s, HttpContext http, System.Text.Json.JsonElement root, string device)
    {
        var id = JsonFields.NonEmptyText(root, "impressionId", 64);
        // The claim carries the device id handed over by FromSigned, not one from the body, so the
        // verifier can compare it with the device the impression was issued to.
        var verdict = await s.HouseAds.VerifyAsync(new RewardClaim("house", device, id), http.RequestAborted);
        var data = new JsonObject { ["impressionId"] = id, ["verified"] = verdict.Verified };
        // A failed verification is a normal answer: "isSuccess" stays true, "verified" is false
        // and the reason says why.
        if (!verdict.Verified) data["reason"] = verdict.Reason;
        return Answers.Encrypted(s, new JsonObject { ["isSuccess"] = true, ["data"] = data });
    }

    /// <summary>
    /// Builds the JSON text that is handed over with a grant to show what it was based on. Optional
    /// ids are left out when null, and the rule's currency is named only when it differs from the
    /// credited one, so a plain grant yields just "coinRuleType".
    /// </summary>
    private static string Evidence(GrantWire g)
    {
        var o = new JsonObject { ["coinRuleType"] = g.CoinRuleType };
        if (g.RuleCurrency != g.Currency) o["ruleCurrency"] = g.RuleCurrency;
        if (g.ImpressionId != null) o["impressionId"] = g.ImpressionId;
        if (g.DoubleOf != null) o["doubleOf"] = g.DoubleOf;
        if (g.TicketId != null) o["ticketId"] = g.TicketId;
        if (g.PuzzleId != null) o["puzzleId"] = g.PuzzleId;
        return o.ToJsonString();
    }

    private static async Task<IResult> Balance(ServerContext s, HttpContext http, string device)
    {
        // Balance requests share the limiter object with other uses, so the prefix keeps their
        // count separate. Unlike grants and ad starts, they stay limited under the fast clock
        // setting too.
        if (!await s.ReviewLimiter.TryTakeAsync("balance:" + device, http.RequestAborted))
            return Answers.Refused(s, http, 429, $"too many balance requests from {Redact.Device(device)}");
        var list = new JsonArray();
        foreach (var b in await s.Cash.BalancesAsync(device, http.RequestAborted))
            list.Add(new JsonObject { ["currency"] = b.Currency, ["cents"] = b.Cents, ["randCents"] = b.RandCents, ["openReviewCents"] = b.OpenReviewCents });
        // Coupons come from their own store in a second read after the balances, so the two are
        // not one snapshot. The timestamp is the server's clock when the answer is built.
        var coupons = await s.Coupons.CouponsAsync(device, http.RequestAborted);
        return Answers.Encrypted(s, new JsonObject { ["isSuccess"] = true, ["data"] = new JsonObject { ["balances"] = list, ["coupons"] = coupons, ["timestamp"] = s.NowSeconds } });
    }

    /// <summary>The operator API's ledger routes, inside its token-checked group.</summary>
    public static void MapOperator(RouteGroupBuilder group, ServerContext s)
    {
        // Shows one device's balances with at most 200 cash entries and 200 coupon entries. An id
        // without entries is answered with empty lists and not with a 404.
        group.MapGet("/devices/{deviceId}/ledger", async (HttpContext http, string deviceId) =>
        {
            var balances = await s.Cash.BalancesAsync(deviceId, http.RequestAborted);
            var entries = await s.Cash.EntriesAsync(deviceId, 200, http.RequestAborted);
            var coupons = await s.Coupons.CouponEntriesAsync(deviceId, 200, http.RequestAborted);
            // The coupon count is not asked for separately but taken from the first entry's
            // CountAfter. This holds only while the store returns the newest entry first; with no
            // entries the count is 0.
            return Answers.Json(new JsonObject
            {
                ["coupons"] = coupons.Count > 0 ? coupons[0].CountAfter : 0,
                ["couponEntries"] = new JsonArray(coupons.Select(e => (JsonNode)new JsonObject
                {
                    ["kind"] = e.Kind,
                    ["ref"] = e.RefId,
                    ["delta"] = e.Delta,
                    ["countAfter"] = e.CountAfter,
                    ["at"] = e.At,
                    ["by"] = e.By,
                    ["note"] = e.Note,
                }).ToArray()),
                ["balances"] = new JsonArray(balances.Select(b => (JsonNode)new JsonObject
                {
                    ["currency"] = b.Currency,
                    ["amount"] = Money.FromCents(b.Cents),
                    ["openReviews"] = Money.FromCents(b.OpenReviewCents),
                }).ToArray()),
                ["entries"] = new JsonArray(entries.Select(e => (JsonNode)new JsonObject
                {
                    ["currency"] = e.Currency,
                    ["kind"] = e.Kind,
                    ["ref"] = e.RefId,
                    ["amount"] = Money.FromCents(e.Cents),
                    ["balanceAfter"] = Money.FromCents(e.BalanceAfter),
                    ["at"] = e.At,
                    ["by"] = e.By,
                    ["note"] = e.Note,
                }).ToArray()),
            });
        });

        // Corrects a device's coupon count by a signed delta. The route names no role, so the
        // group's filter lets only admins through.
        group.MapPost("/devices/{deviceId}/coupons", async (HttpContext http, string deviceId) =>
        {
            var (body, status, reason) = await BodyReader.ReadTextAsync(http.Request, 16 * 1024);
            if (body == null) return Answers.Refused(s, http, status, reason);
            long delta;
            string note;
            try
            {
                using var doc = JsonFields.ParseObject(body);
                delta = JsonFields.Integer(doc.RootElement, "count");
                if (delta == 0 || Math.Abs(delta) > 1000) throw new WireError("\"count\" is not a whole number from -1000 to 1000 other than 0");
                note = JsonFields.NonEmptyText(doc.RootElement, "note", 512);
            }
            catch (WireError e)
            {
                return Answers.Refused(s, http, e.Status, e.Message);
            }
            var by = OperatorIdentity.Of(http)?.Account ?? "operator";
            // Each call makes a new reference, so a request sent twice is not recognised as a
            // repeat. The move route differs: there the caller supplies the id.
            var after = await s.Coupons.AdjustCouponsAsync(deviceId, delta, Guid.NewGuid().ToString("D"), by, note, s.NowSeconds, http.RequestAborted);
            // A negative return is the store's signal that the correction was turned down, so
            // nothing is audited or logged for it.
            if (after < 0) return Answers.Refused(s, http, 409, "the coupons cannot go below zero");
            // The audit's "before" value is worked back from the result: 7 coupons after a delta
            // of -3 means there were 10. This avoids a separate read that another change could
            // slip in front of.
            if (OperatorIdentity.Of(http) is { } who)
                await s.Auth.AuditAsync(who, "coupons-adjusted", $"mall coupons of {deviceId}", (after - delta).ToString(CultureInfo.InvariantCulture),
                    after.ToString(CultureInfo.InvariantCulture) + ": " + note, http.RequestAborted);
            s.Log($"mall coupons of {Redact.Device(deviceId)} corrected by {delta} (by {by})");
            return Answers.Json(new JsonObject { ["coupons"] = after });
        });

        group.MapGet("/devices/find", async (HttpContext http) =>
        {
            var q = http.Request.Query["q"].ToString().Trim();
            // The limit leaves room for four ids of the greatest length, each with one separating
            // character.
            if (q.Length == 0 || q.Length > 4 * (ReviewCheck.MAX_DEVICE_ID + 1)) return Answers.Refused(s, http, 400, "q is not device ids or support codes");
            var found = await BalanceMoves.FindAsync(s, q, http.RequestAborted);
            return Answers.Json(new JsonObject { ["devices"] = new JsonArray(found.Select(d => (JsonNode)DeviceJson(d)).ToArray()) });
        });

        // Moves a balance from the device in the path to the one named in "to". The NeedsRole
        // metadata at the end of the route is what the group's filter reads; without it the route
        // would be for admins only.
        group.MapPost("/devices/{deviceId}/move", async (HttpContext http, string deviceId) =>
        {
            var (body, status, reason) = await BodyReader.ReadTextAsync(http.Request, 16 * 1024);
            if (body == null) return Answers.Refused(s, http, status, reason);
            string moveId, to, currency, why;
            // Stays null when the body has no "amount", and is passed on as null, so MoveAsync can
            // tell "no amount named" from a figure.
            long? cents = null;
            try
            {
                using var doc = JsonFields.ParseObject(body);
                var root = doc.RootElement;
                // The caller chooses this id, so a retry with the same one can be recognised; the
                // answer's "repeated" then tells the operator that the move had been made already.
                moveId = JsonFields.NonEmptyText(root, "moveId", 64);
                if (!moveId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) throw new WireError("\"moveId\" is not letters, digits, '-' or '_'");
                to = JsonFields.NonEmptyText(root, "to", ReviewCheck.MAX_DEVICE_ID);
                currency = JsonFields.NonEmptyText(root, "currency", 64);
                if (root.TryGetProperty("amount", out _))
                {
                    var amount = JsonFields.Number(root, "amount");
                    cents = Money.ToCents(amount);
                    // The lower bound is tested on the converted cents, so an amount too small to
                    // make one cent is refused as well. The upper bound is tested on the amount as
                    // it was sent.
                    if (cents <= 0 || amount > Money.MAX_CENTS / 100.0) throw new WireError("\"amount\" is not an amount above 0 of at most 10000000");
                }
                why = JsonFields.NonEmptyText(root, "reason", 512);
            }
            catch (WireError e)
            {
                return Answers.Refused(s, http, e.Status, e.Message);
            }
            // The identity is asserted to be present, because the group's filter attaches it
            // before any handler runs.
            var done = await BalanceMoves.MoveAsync(s, OperatorIdentity.Of(http)!, moveId, deviceId, to, currency, cents, why, http.RequestAborted);
            // A refusal brings its own status, and the result may be read only once this check has
            // passed.
            if (done.Refusal != null) return Answers.Refused(s, http, done.Status, done.Refusal);
            var r = done.Result!;
            return Answers.Json(new JsonObject
            {
                ["moveId"] = moveId,
                ["from"] = deviceId,
                ["to"] = to,
                ["currency"] = currency,
                ["amount"] = Money.FromCents(r.Cents),
                ["fromBalance"] = Money.FromCents(r.FromAfter),
                ["toBalance"] = Money.FromCents(r.ToAfter),
                ["coupons"] = r.Coupons,
                ["at"] = r.At,
                ["by"] = r.By,
                ["repeated"] = r.Outcome == BalanceMoveOutcome.Repeated,
            });
        }).WithMetadata(new NeedsRole(BalanceMoves.ROLE));

        // Corrects one cash balance by a signed amount with a note. As with the coupons, naming no
        // role leaves it to admins.
        group.MapPost("/devices/{deviceId}/adjust", async (HttpContext http, string deviceId) =>
        {
            var (body, status, reason) = await BodyReader.ReadTextAsync(http.Request, 16 * 1024);
            if (body == null) return Answers.Refused(s, http, status, reason);
            string currency, note, by;
            long cents;
            try
            {
                using var doc = JsonFields.ParseObject(body);
                var root = doc.RootElement;
                currency = JsonFields.NonEmptyText(root, "currency", 64);
                var amount = JsonFields.Number(root, "amount");
                cents = Money.ToCents(amount);
                // Zero is tested after the conversion, so an amount that comes to no whole cent is
                // refused too; negative amounts are allowed and lower the balance.
                if (cents == 0 || Math.Abs(amount) > Money.MAX_CENTS / 100.0) throw new WireError("\"amount\" is not a non-zero amount of at most 10000000");
                note = JsonFields.NonEmptyText(root, "note", 512);
                // An older script's "by" is still read (and checked), but the author recorded is the key's account.
                if (root.TryGetProperty("by", out _)) JsonFields.NonEmptyText(root, "by", 128);
                by = OperatorIdentity.Of(http)?.Account ?? "operator";
            }
            catch (WireError e)
            {
                return Answers.Refused(s, http, e.Status, e.Message);
            }
            // The currency is checked against the rules in force before the write, so a misspelt
            // name cannot open a balance of its own.
            if (s.Rules.Current.Currency(currency) == null) return Answers.Refused(s, http, 400, $"unknown currency {currency}");
            var after = await s.Cash.AdjustAsync(deviceId, currency, cents, Guid.NewGuid().ToString("D"), by, note, s.NowSeconds, http.RequestAborted);
            if (after < 0) return Answers.Refused(s, http, 409, "the balance cannot go below zero");
            // The previous balance is worked back from the new one: 1250 cents after a correction
            // of -250 is audited as 15.00 before and 12.50 after, followed by the note.
            if (OperatorIdentity.Of(http) is { } who)
                await s.Auth.AuditAsync(who, "balance-adjusted", $"{currency} balance of {deviceId}",
                    Money.FromCents(after - cents).ToString("0.00", CultureInfo.InvariantCulture),
                    Money.FromCents(after).ToString("0.00", CultureInfo.InvariantCulture) + ": " + note, http.RequestAborted);
            s.Log($"balance of {Redact.Device(deviceId)} in {currency} corrected by {Money.FromCents(cents).ToString("0.00", CultureInfo.InvariantCulture)} (by {by})");
            return Answers.Json(new JsonObject { ["currency"] = currency, ["amount"] = Money.FromCents(after) });
        });
    }

    /// <summary>A device as the operator API shows it before a move.</summary>
    private static JsonObject DeviceJson(BalanceMoves.DeviceView d) => new()
    {
        ["deviceId"] = d.Device.DeviceId,
        ["supportCode"] = d.Device.SupportCode,
        ["registeredAt"] = d.Device.RegisteredAt,
        ["coupons"] = d.Coupons,
        ["balances"] = new JsonArray(d.Balances.Select(b => (JsonNode)new JsonObject
        {
            ["currency"] = b.Currency,
            ["amount"] = Money.FromCents(b.Cents),
            ["openReviews"] = Money.FromCents(b.OpenReviewCents),
        }).ToArray()),
        ["openReviews"] = new JsonArray(d.OpenReviews.Select(r => (JsonNode)new JsonObject
        {
            // The amounts of reviews and the prices of orders are shown as they are held; only the
            // ledger's balances above are converted from cents.
            ["reviewId"] = r.Id,
            ["currency"] = r.Currency,
            ["amount"] = r.Amount,
            ["state"] = r.State,
        }).ToArray()),
        ["openOrders"] = new JsonArray(d.OpenOrders.Select(o => (JsonNode)new JsonObject
        {
            ["orderId"] = o.Id,
            ["goodsName"] = o.GoodsName,
            ["price"] = o.Price,
            ["state"] = o.State,
        }).ToArray()),
    };
}
