using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server;

/// <summary>
/// The operator API under "/operator/api" (plain JSON, an operator's API key as the bearer token): list reviews, read one with its history, move it
/// forward (approved, paid with a payment reference, refused with a reason), read a device's events.
/// </summary>
internal static class OperatorEndpoints
{
    public static void Map(WebApplication app, ServerContext s)
    {
        var group = app.MapGroup("/operator/api");
        group.AddEndpointFilter(async (ctx, next) =>
        {
            if (!OperatorAccess.Reachable(s, ctx.HttpContext))
                return Answers.Refused(s, ctx.HttpContext, 403, "the operator API answers this machine only");
            var http = ctx.HttpContext;
            var (who, status, problem) = await s.Auth.AuthenticateKeyAsync(http, http.RequestAborted);
            if (who == null)
            {
                if (status == 401) http.Response.Headers.WWWAuthenticate = "Bearer";
                return Answers.Refused(s, http, status, problem!);
            }
            who.AttachTo(http);
            // Reading needs any role; a change needs one its route names (a route that names none is for admins).
            if (!HttpMethods.IsGet(http.Request.Method))
            {
                var needs = http.GetEndpoint()?.Metadata.GetMetadata<NeedsRole>()?.Roles ?? [OperatorRoles.Admin];
                if (!who.CanAny(needs))
                {
                    await s.Auth.AuditAsync(who, "refused", Answers.Where(http), null, "needs role " + string.Join(" or ", needs), http.RequestAborted);
                    return Answers.Refused(s, http, 403, "this key's role does not allow it: needs " + string.Join(" or ", needs));
                }
            }
            return await next(ctx);
        });

        group.MapGet("/reviews", async (HttpContext http) =>
        {
            var q = http.Request.Query;
            string? state = q["state"].FirstOrDefault(), device = q["deviceId"].FirstOrDefault();
            if (state != null && !ReviewState.All.Contains(state)) return Answers.Refused(s, http, 400, "state is not pending, approved, paid or refused");
            if (!TryTime(q["from"].FirstOrDefault(), out var from) || !TryTime(q["to"].FirstOrDefault(), out var to))
                return Answers.Refused(s, http, 400, "from/to is not Unix seconds or a date (yyyy-MM-dd)");
            var limit = 100;
            if (q["limit"].FirstOrDefault() is { } l && (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1))
                return Answers.Refused(s, http, 400, "limit is not a whole number above 0");
            var list = await s.Ledger.ListAsync(new ReviewQuery(state, device, from, to, Math.Min(limit, 1000)), http.RequestAborted);
            return Answers.Json(new JsonObject { ["reviews"] = new JsonArray(list.Select(r => (JsonNode)ToJson(r)).ToArray()) });
        });

        group.MapGet("/reviews/{id}", async (HttpContext http, string id) =>
        {
            var review = await s.Ledger.GetAsync(id, http.RequestAborted);
            if (review == null) return Answers.Refused(s, http, 404, "no such review");
            var json = ToJson(review);
            var history = await s.Ledger.HistoryAsync(id, http.RequestAborted);
            json["history"] = new JsonArray(history.Select(h => (JsonNode)new JsonObject
            {
                ["state"] = h.State,
                ["at"] = h.At,
                ["by"] = h.By,
                ["note"] = h.Note,
            }).ToArray());
            return Answers.Json(json);
        });

        group.MapPost("/reviews/{id}/state", async (HttpContext http, string id) =>
        {
            var (body, status, reason) = await BodyReader.ReadTextAsync(http.Request, 16 * 1024);
            if (body == null) return Answers.Refused(s, http, status, reason);
            string to;
            string? note = null;
            try
            {
                using var doc = JsonFields.ParseObject(body);
                var root = doc.RootElement;
                to = JsonFields.NonEmptyText(root, "state", 16);
                // An older script's "by" is still read (and checked), but the author recorded is the key's account.
                if (root.TryGetProperty("by", out _)) JsonFields.NonEmptyText(root, "by", 64);
                if (to == ReviewState.Paid) note = JsonFields.NonEmptyText(root, "reference", 256);
                else if (to == ReviewState.Refused) note = JsonFields.NonEmptyText(root, "reason", 512);
                else if (to != ReviewState.Approved) throw new WireError("state is not approved, paid or refused");
            }
            catch (WireError e)
            {
                return Answers.Refused(s, http, e.Status, e.Message);
            }
            var decision = await Decisions.MoveReviewAsync(s, OperatorIdentity.Of(http)!, id, to, note, http.RequestAborted);
            if (decision.Result is not { } result) return Answers.Refused(s, http, decision.Status, decision.Refusal!);
            switch (result.Outcome)
            {
                case MoveOutcome.NotFound:
                    return Answers.Refused(s, http, 404, "no such review");
                case MoveOutcome.NotAllowed:
                    return Answers.Refused(s, http, 409, $"a review only moves forward: {result.Review!.State} cannot become {to}");
                default:
                    return Answers.Json(ToJson(result.Review!));
            }
        }).WithMetadata(new NeedsRole(OperatorRoles.Reviewer, OperatorRoles.Payer));

        DeliveryEndpoints.MapOperator(group, s);
        LedgerEndpoints.MapOperator(group, s);

        group.MapGet("/audit", async (HttpContext http) =>
        {
            var (query, errors, _) = AuditPages.Read(http.Request.Query, 10_000);
            if (errors.Count > 0) return Answers.Refused(s, http, 400, string.Join(" ", errors));
            var lines = await s.Auth.Store.ListAuditAsync(query, http.RequestAborted);
            if (http.Request.Query["format"] == "csv") return Results.Text(AuditPages.Csv(lines), "text/csv", System.Text.Encoding.UTF8);
            return Answers.Json(new JsonObject
            {
                ["lines"] = new JsonArray(lines.Select(l => (JsonNode)new JsonObject
                {
                    ["seq"] = l.Seq,
                    ["at"] = l.At,
                    ["account"] = l.Account,
                    ["address"] = l.Address,
                    ["action"] = l.Action,
                    ["target"] = l.Target,
                    ["before"] = l.Before,
                    ["after"] = l.After,
                }).ToArray()),
            });
        });

        group.MapGet("/devices/{deviceId}/events", async (HttpContext http, string deviceId) =>
        {
            var limit = 200;
            if (http.Request.Query["limit"].FirstOrDefault() is { } l && (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1))
                return Answers.Refused(s, http, 400, "limit is not a whole number above 0");
            var events = await s.Events.ReadDeviceAsync(deviceId, Math.Min(limit, 10000), http.RequestAborted);
            return Answers.Json(new JsonObject
            {
                ["events"] = new JsonArray(events.Select(e => (JsonNode)new JsonObject
                {
                    ["ev"] = e.Event,
                    ["clientTs"] = e.ClientTs,
                    ["receivedAt"] = e.ReceivedAt,
                    ["record"] = JsonNode.Parse(e.RecordJson),
                }).ToArray()),
            });
        });
    }

    /// <summary>A review as the operator sees it (with the full account: the operator pays to it).</summary>
    public static JsonObject ToJson(Review r) => new()
    {
        ["reviewId"] = r.Id,
        ["deviceId"] = r.DeviceId,
        ["requestId"] = r.RequestId,
        ["gameId"] = r.GameId,
        ["packageName"] = r.PackageName,
        ["currency"] = r.Currency,
        ["itemName"] = r.ItemName,
        ["amount"] = r.Amount,
        ["reportedBalance"] = r.ReportedBalance,
        ["account"] = r.Account,
        ["email"] = r.Email,
        ["achievement"] = JsonNode.Parse(r.AchievementJson),
        ["state"] = r.State,
        ["reference"] = r.Reference,
        ["reason"] = r.Reason,
        ["createdAt"] = r.CreatedAt,
        ["updatedAt"] = r.UpdatedAt,
    };

    private static bool TryTime(string? text, out long? seconds)
    {
        seconds = null;
        if (string.IsNullOrEmpty(text)) return true;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            seconds = n;
            return true;
        }
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d))
        {
            seconds = d.ToUnixTimeSeconds();
            return true;
        }
        return false;
    }
}
