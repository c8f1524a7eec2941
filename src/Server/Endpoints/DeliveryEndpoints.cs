using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Fivefold.Server;

/// <summary>
/// Mall deliveries: the game submits an order once its freight is paid and asks for the state of its
/// orders; the operator ships, delivers or refuses them. The address stays in the ledger and out of the log.
/// </summary>
internal static class DeliveryEndpoints
{
    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapPost("/deliverySubmit", (Func<HttpContext, Task<IResult>>)(http => Answers.FromSigned(s, http, (root, _) => Submit(s, http, root, buy: false))));
        app.MapPost("/mallBuy", (Func<HttpContext, Task<IResult>>)(http => Answers.FromSigned(s, http, (root, _) => Submit(s, http, root, buy: true))));
        app.MapPost("/mallCancel", (Func<HttpContext, Task<IResult>>)(http => Answers.FromSigned(s, http, (root, device) => Cancel(s, http, root, device))));
        app.MapPost("/deliveryStatus", (Func<HttpContext, Task<IResult>>)(http => Answers.FromSigned(s, http, (root, _) => Status(s, http, root))));
    }

    /// <summary>
    /// "/mallBuy" (<paramref name="buy"/>: the purchase at "Buy", its price held and its freight still to pay)
    /// and "/deliverySubmit" (the freight paid: the order waits to be shipped). The same request id is one
    /// order: a submit after the purchase pays its freight, a repeat is answered with the order as it stands.
    /// </summary>
    private static async Task<IResult> Submit(ServerContext s, HttpContext http, JsonElement root, bool buy)
    {
        var r = DeliveryCheck.Read(root);
        if (!await s.ReviewLimiter.TryTakeAsync("delivery:" + r.DeviceId, http.RequestAborted))
            return Answers.Refused(s, http, 429, $"too many delivery requests from {Redact.Device(r.DeviceId)}");
        if (!buy && r.Freight.Length == 0) throw new WireError("\"freight\" is not coupon or ads");
        var ct = http.RequestAborted;
        var now = s.NowSeconds;
        // A repeat of an order already stored is answered with it, whatever the rules say now.
        if (await s.Deliveries.FindDeliveryByRequestAsync(r.DeviceId, r.RequestId, ct) is { } same)
            return Accepted(s, buy ? same : await s.Deliveries.PayFreightAsync(same, r.Freight, now, ct));
        var refusal = DeliveryCheck.Refusal(r, s.Rules.Current);
        if (refusal != null)
        {
            s.Log($"delivery from {Redact.Device(r.DeviceId)} declined: {refusal}");
            return Answers.Declined(s, refusal);
        }
        var state = buy ? DeliveryState.Freight : DeliveryState.Pending;
        var order = new Delivery(Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)), r.DeviceId, r.RequestId,
            r.GameId, r.PackageName, r.GoodsId, r.GoodsName, r.TierName, r.Price, r.Freight, DeliveryCheck.AddressJson(r), state, null, null, now, now);
        var (saved, repeated) = await s.Deliveries.SubmitDeliveryAsync(order, ct);
        if (saved == null)
        {
            s.Log($"delivery from {Redact.Device(r.DeviceId)} declined: the price {r.Price:0.##} is more than the ledger's balance");
            return Answers.Declined(s, "the price is more than the balance the server holds");
        }
        if (!repeated) s.Log($"delivery {saved.Id} stored as {state} for {Redact.Device(r.DeviceId)}: good {r.GoodsId} at {r.Price:0.##}");
        // The purchase and its freight raced (the purchase was stored first): the freight is paid now.
        else if (!buy) saved = await s.Deliveries.PayFreightAsync(saved, r.Freight, now, ct);
        return Accepted(s, saved);
    }

    /// <summary>"/mallCancel": the player cancels an order not yet shipped (by its order id or its request id); the price comes back once.</summary>
    private static async Task<IResult> Cancel(ServerContext s, HttpContext http, JsonElement root, string device)
    {
        var ct = http.RequestAborted;
        Delivery? order = null;
        if (root.TryGetProperty("orderId", out _))
        {
            var id = JsonFields.NonEmptyText(root, "orderId", 64);
            order = (await s.Deliveries.GetDeliveriesForDeviceAsync(device, [id], ct)).FirstOrDefault();
        }
        else
        {
            var rid = JsonFields.NonEmptyText(root, "requestId", 64);
            if (!Guid.TryParse(rid, out var g)) throw new WireError("\"requestId\" is not a GUID text");
            order = await s.Deliveries.FindDeliveryByRequestAsync(device, g.ToString("D"), ct);
        }
        if (order == null) return Answers.Declined(s, "no such order");
        if (order.State == DeliveryState.Cancelled) return Accepted(s, order);
        var (outcome, moved) = await MoveAsync(s, order.Id, DeliveryState.Cancelled, "cancelled by the player", "device", ct);
        if (outcome != MoveOutcome.Moved) return Answers.Declined(s, $"an order that is {moved?.State ?? order.State} cannot be cancelled");
        return Accepted(s, moved!);
    }

    private static IResult Accepted(ServerContext s, Delivery d) =>
        Answers.Encrypted(s, new JsonObject { ["isSuccess"] = true, ["data"] = new JsonObject { ["orderId"] = d.Id, ["timestamp"] = d.CreatedAt, ["state"] = d.State } });

    private static async Task<IResult> Status(ServerContext s, HttpContext http, JsonElement root)
    {
        var device = JsonFields.NonEmptyText(root, "deviceId", ReviewCheck.MAX_DEVICE_ID);
        var idsElement = JsonFields.Array(root, "orderIds");
        if (idsElement.GetArrayLength() > SdkEndpoints.MAX_STATUS_IDS) throw new WireError($"more than {SdkEndpoints.MAX_STATUS_IDS} order ids");
        var ids = new HashSet<string>();
        foreach (var e in idsElement.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || e.GetString()!.Length > 64) throw new WireError("an order id is not a short text");
            ids.Add(e.GetString()!);
        }
        if (!await s.ReviewLimiter.TryTakeAsync("delivery-status:" + device, http.RequestAborted))
            return Answers.Refused(s, http, 429, $"too many status requests from {Redact.Device(device)}");
        var list = new JsonArray();
        foreach (var d in await s.Deliveries.GetDeliveriesForDeviceAsync(device, ids, http.RequestAborted))
        {
            var o = new JsonObject { ["orderId"] = d.Id, ["state"] = d.State, ["goodsId"] = d.GoodsId, ["price"] = d.Price };
            if (d.State is DeliveryState.Shipped or DeliveryState.Delivered) o["tracking"] = d.Tracking ?? "";
            if (d.State == DeliveryState.Refused) o["reason"] = d.Reason ?? "";
            o["updatedAt"] = d.UpdatedAt;
            list.Add(o);
        }
        return Answers.Encrypted(s, new JsonObject { ["isSuccess"] = true, ["data"] = new JsonObject { ["orders"] = list } });
    }

    /// <summary>The operator API's delivery routes, inside its token-checked group.</summary>
    public static void MapOperator(RouteGroupBuilder group, ServerContext s)
    {
        group.MapGet("/deliveries", async (HttpContext http) =>
        {
            var state = http.Request.Query["state"].FirstOrDefault();
            if (state != null && !DeliveryState.All.Contains(state)) return Answers.Refused(s, http, 400, "state is not freight, pending, shipped, delivered, refused or cancelled");
            var list = await s.Deliveries.ListDeliveriesAsync(new DeliveryQuery(state, http.Request.Query["deviceId"].FirstOrDefault(), 500), http.RequestAborted);
            return Answers.Json(new JsonObject { ["deliveries"] = new JsonArray(list.Select(d => (JsonNode)ToJson(d)).ToArray()) });
        });

        group.MapGet("/deliveries/{id}", async (HttpContext http, string id) =>
        {
            var d = await s.Deliveries.GetDeliveryAsync(id, http.RequestAborted);
            if (d == null) return Answers.Refused(s, http, 404, "no such delivery");
            var json = ToJson(d);
            json["history"] = new JsonArray((await s.Deliveries.DeliveryHistoryAsync(id, http.RequestAborted))
                .Select(h => (JsonNode)new JsonObject { ["state"] = h.State, ["at"] = h.At, ["by"] = h.By, ["note"] = h.Note }).ToArray());
            return Answers.Json(json);
        });

        group.MapPost("/deliveries/{id}/state", async (HttpContext http, string id) =>
        {
            var (body, status, reason) = await BodyReader.ReadTextAsync(http.Request, 16 * 1024);
            if (body == null) return Answers.Refused(s, http, status, reason);
            string to;
            string? note = null;
            try
            {
                using var doc = JsonFields.ParseObject(body);
                to = JsonFields.NonEmptyText(doc.RootElement, "state", 16);
                if (to == DeliveryState.Shipped) note = JsonFields.NonEmptyText(doc.RootElement, "tracking", 256);
                else if (to == DeliveryState.Refused) note = JsonFields.NonEmptyText(doc.RootElement, "reason", 512);
                else if (to != DeliveryState.Delivered) throw new WireError("state is not shipped, delivered or refused");
            }
            catch (WireError e)
            {
                return Answers.Refused(s, http, e.Status, e.Message);
            }
            var (outcome, order) = await Decisions.MoveDeliveryAsync(s, OperatorIdentity.Of(http)!, id, to, note, http.RequestAborted);
            return outcome switch
            {
                MoveOutcome.NotFound => Answers.Refused(s, http, 404, "no such delivery"),
                MoveOutcome.NotAllowed => Answers.Refused(s, http, 409, $"a delivery only moves forward: {order!.State} cannot become {to}"),
                _ => Answers.Json(ToJson(order!)),
            };
        }).WithMetadata(new NeedsRole(OperatorRoles.Reviewer));
    }

    /// <summary>Moves an order forward and logs it (without the address).</summary>
    public static async Task<(MoveOutcome, Delivery?)> MoveAsync(ServerContext s, string id, string to, string? note, string by, CancellationToken ct)
    {
        var result = await s.Deliveries.MoveDeliveryAsync(id, to, note, by, s.NowSeconds, ct);
        if (result.outcome == MoveOutcome.Moved) s.Log($"delivery {id} is now {to} (by {by})");
        return result;
    }

    public static JsonObject ToJson(Delivery d) => new()
    {
        ["orderId"] = d.Id,
        ["deviceId"] = d.DeviceId,
        ["requestId"] = d.RequestId,
        ["goodsId"] = d.GoodsId,
        ["goodsName"] = d.GoodsName,
        ["tierName"] = d.TierName,
        ["price"] = d.Price,
        ["freight"] = d.Freight,
        ["address"] = JsonNode.Parse(d.AddressJson),
        ["state"] = d.State,
        ["tracking"] = d.Tracking,
        ["reason"] = d.Reason,
        ["createdAt"] = d.CreatedAt,
        ["updatedAt"] = d.UpdatedAt,
    };
}
