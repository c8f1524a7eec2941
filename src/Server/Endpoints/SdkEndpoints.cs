using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server;

/// <summary>The endpoints the game's SDK speaks: configuration, server time, review submission and review status.</summary>
internal static class SdkEndpoints
{
    public const int MAX_STATUS_IDS = 100;
    /// <summary>Most reviews one {"all": true} status answer lists.</summary>
    public const int MAX_ALL_REVIEWS = 500;

    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/getUTCTime", (Func<HttpContext, Task<IResult>>)(http => Answers.FromEncrypted(s, http, root =>
        {
            foreach (var name in new[] { "gameId", "system", "packageName", "idfa", "channel", "appVersion" }) JsonFields.Text(root, name);
            JsonFields.NonEmptyText(root, "deviceId", ReviewCheck.MAX_DEVICE_ID);
            // The device identity is all texts ("deviceId", "uid", "androidId", ...), as the SDK writes it.
            JsonFields.TextObject(root, "staticInfo", 32);
            JsonFields.Integer(root, "width");
            JsonFields.Integer(root, "height");
            var answer = ConfigAnswer.Build(s.Rules.Current, s.NowMilliseconds);
            return Task.FromResult(Results.Text(s.Cipher.Encrypt(answer), "text/plain", System.Text.Encoding.UTF8));
        })));

        app.MapGet("/timestamp", () => Answers.Json(new JsonObject { ["timestamp"] = s.NowMilliseconds }));

        // A cash-out takes its request's nonce in its own transaction: one commit for both.
        app.MapPost("/submitV2_1", (Func<HttpContext, Task<IResult>>)(http => Answers.FromSigned(s, http, (root, _) => Submit(s, http, root), nonceWithWrite: true)));

        app.MapPost("/reviewStatus", (Func<HttpContext, Task<IResult>>)(http => Answers.FromSigned(s, http, (root, _) => Status(s, http, root))));
    }

    private static async Task<IResult> Submit(ServerContext s, HttpContext http, JsonElement root)
    {
        var r = ReviewCheck.Read(root);
        if (!await s.ReviewLimiter.TryTakeAsync(r.DeviceId, http.RequestAborted))
            return Answers.Refused(s, http, 429, $"too many review requests from {Redact.Device(r.DeviceId)}");
        var ct = http.RequestAborted;
        if (r.RequestId != null && await s.Ledger.FindByRequestAsync(r.DeviceId, r.RequestId, ct) is { } earlier)
            return Accepted(s, earlier);
        var rules = s.Rules.Current;
        var maxCents = s.Settings.MaxCashOutCents(r.Currency);
        var counted = await ServerCounts.ReadAsync(s, r.DeviceId, ct);
        var refusal = ReviewCheck.Refusal(r, rules, counted, maxCents);
        if (refusal != null)
        {
            s.Log($"review from {Redact.Device(r.DeviceId)} declined: {refusal}");
            return Answers.Declined(s, refusal);
        }
        var now = s.NowSeconds;
        var whole = r.ItemName == RulesParser.ALL_AMOUNT_ITEM;
        var since = whole ? await s.Cash.DeviceSinceAsync(r.DeviceId, ct) : null;
        var currency = rules.Currency(r.Currency)!;
        var review = new Review(NewId(), r.DeviceId, r.RequestId, r.GameId, r.PackageName, r.Currency, r.ItemName, r.ItemValue, r.Balance,
            r.Account, r.Email, r.AchievementJson, ReviewState.Pending, null, null, now, now);
        var result = await s.Ledger.SubmitAsync(review, s.Settings.MaxPendingPerDevice, whole,
            whole ? balance => Money.ToCents(r.ItemValue) != balance
                ? $"the balance the server holds is {Money.FromCents(balance).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}"
                : ReviewCheck.WholeBalanceRefusal(currency, balance, maxCents, since, now) : null, SignedNonce.Of(http), ct);
        switch (result.Outcome)
        {
            case SubmitOutcome.Replayed:
                return await Answers.Replayed(s, http, SignedNonce.Of(http)!);
            case SubmitOutcome.TooManyPending:
                s.Log($"review from {Redact.Device(r.DeviceId)} declined: {s.Settings.MaxPendingPerDevice} already pending");
                return Answers.Declined(s, "too many cash-outs are already waiting for review");
            case SubmitOutcome.OverBalance:
                s.Log($"review from {Redact.Device(r.DeviceId)} declined: {r.Currency} {r.ItemValue:0.##} over the ledger's balance of {result.Balance:0.##}");
                return Answers.Declined(s, $"the amount is more than the balance the server holds ({result.Balance.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)})");
            case SubmitOutcome.Declined:
                s.Log($"review from {Redact.Device(r.DeviceId)} declined: {result.Reason}");
                return Answers.Declined(s, result.Reason!);
            case SubmitOutcome.Repeated:
                return Accepted(s, result.Review!);
            default:
                s.Log($"review {review.Id} stored as pending for {Redact.Device(r.DeviceId)}: {r.Currency} {result.Review!.Amount:0.##} ({r.ItemName})");
                return Accepted(s, result.Review!);
        }
    }

    private static IResult Accepted(ServerContext s, Review review) =>
        Answers.Encrypted(s, new JsonObject
        {
            ["isSuccess"] = true,
            ["data"] = new JsonObject { ["reviewId"] = review.Id, ["timestamp"] = review.CreatedAt, ["amount"] = review.Amount },
        });

    private static async Task<IResult> Status(ServerContext s, HttpContext http, JsonElement root)
    {
        var device = JsonFields.NonEmptyText(root, "deviceId", ReviewCheck.MAX_DEVICE_ID);
        // {"all": true} asks for every review of the device (newest first), so a device that lost its
        // own record of them learns them all again.
        var all = root.TryGetProperty("all", out var allElement) && allElement.ValueKind == JsonValueKind.True;
        if (all)
        {
            if (!await s.ReviewLimiter.TryTakeAsync("status:" + device, http.RequestAborted))
                return Answers.Refused(s, http, 429, $"too many status requests from {Redact.Device(device)}");
            return StatusAnswer(s, await s.Ledger.ListAsync(new ReviewQuery(DeviceId: device, Limit: MAX_ALL_REVIEWS), http.RequestAborted));
        }
        var idsElement = JsonFields.Array(root, "reviewIds");
        if (idsElement.GetArrayLength() > MAX_STATUS_IDS) throw new WireError($"more than {MAX_STATUS_IDS} review ids");
        var ids = new HashSet<string>();
        foreach (var e in idsElement.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || e.GetString()!.Length > 64) throw new WireError("a review id is not a short text");
            ids.Add(e.GetString()!);
        }
        // A device whose answer to a cash-out was lost asks by the request id it chose before sending.
        var requestIds = new List<string>();
        if (root.TryGetProperty("requestIds", out var ridsElement) && ridsElement.ValueKind != JsonValueKind.Null)
        {
            if (ridsElement.ValueKind != JsonValueKind.Array) throw new WireError("\"requestIds\" is not an array");
            if (ridsElement.GetArrayLength() > MAX_STATUS_IDS) throw new WireError($"more than {MAX_STATUS_IDS} request ids");
            foreach (var e in ridsElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String || !Guid.TryParse(e.GetString(), out var g)) throw new WireError("a request id is not a GUID text");
                requestIds.Add(g.ToString("D"));
            }
        }
        if (!await s.ReviewLimiter.TryTakeAsync("status:" + device, http.RequestAborted))
            return Answers.Refused(s, http, 429, $"too many status requests from {Redact.Device(device)}");
        var found = (await s.Ledger.GetForDeviceAsync(device, ids, http.RequestAborted)).ToList();
        foreach (var rid in requestIds.Distinct())
        {
            if (await s.Ledger.FindByRequestAsync(device, rid, http.RequestAborted) is { } byRequest && found.All(f => f.Id != byRequest.Id))
                found.Add(byRequest);
        }
        return StatusAnswer(s, found);
    }

    private static IResult StatusAnswer(ServerContext s, IReadOnlyList<Review> found)
    {
        var list = new JsonArray();
        foreach (var r in found)
        {
            var o = new JsonObject
            {
                ["reviewId"] = r.Id,
                ["state"] = r.State,
                ["currency"] = r.Currency,
                ["amount"] = r.Amount,
                ["itemName"] = r.ItemName,
                ["createdAt"] = r.CreatedAt,
            };
            if (r.RequestId != null) o["requestId"] = r.RequestId;
            if (r.State == ReviewState.Paid) o["reference"] = r.Reference ?? "";
            if (r.State == ReviewState.Refused) o["reason"] = r.Reason ?? "";
            o["updatedAt"] = r.UpdatedAt;
            list.Add(o);
        }
        return Answers.Encrypted(s, new JsonObject { ["isSuccess"] = true, ["data"] = new JsonObject { ["reviews"] = list } });
    }

    /// <summary>A review id nobody can guess: 128 random bits as 32 hex digits.</summary>
    private static string NewId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
}
