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
    /// The freight is the server's to prove: "ads" needs the good's number of rewarded ads verified since the
    /// purchase (each ad pays one order's freight at most), "coupon" spends one coupon the server holds; short of
    /// either, the order stays bought with its freight unpaid and the answer says why.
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
        var order = await s.Deliveries.FindDeliveryByRequestAsync(r.DeviceId, r.RequestId, ct);
        if (order == null)
        {
            var refusal = DeliveryCheck.Refusal(r, s.Rules.Current);
            if (refusal != null)
            {
                s.Log($"delivery from {Redact.Device(r.DeviceId)} declined: {refusal}");
                return Answers.Declined(s, refusal);
            }
            // A freight sent before its purchase reached the server is bought first (the purchase and its freight raced).
            var bought = new Delivery(Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)), r.DeviceId, r.RequestId,
                r.GameId, r.PackageName, r.GoodsId, r.GoodsName, r.TierName, r.Price, "", DeliveryCheck.AddressJson(r), DeliveryState.Freight, null, null, now, now);
            var (saved, repeated) = await s.Deliveries.SubmitDeliveryAsync(bought, ct);
            if (saved == null)
            {
                s.Log($"delivery from {Redact.Device(r.DeviceId)} declined: the price {r.Price:0.##} is more than the ledger's balance");
                return Answers.Declined(s, "the price is more than the balance the server holds");
            }
            if (!repeated) s.Log($"delivery {saved.Id} stored as {DeliveryState.Freight} for {Redact.Device(r.DeviceId)}: good {r.GoodsId} at {r.Price:0.##}");
            order = saved;
        }
        if (buy) return await AcceptedAsync(s, order, ct);
        var required = DeliveryCheck.FreightAds(s.Rules.Current, order.TierName);
        var paid = await s.Deliveries.PayFreightAsync(order, r.Freight, required, now, ct);
        if (paid.Outcome == FreightOutcome.Paid)
        {
            if (order.State == DeliveryState.Freight && paid.Order.State == DeliveryState.Pending)
                s.Log($"delivery {order.Id} freight paid by {paid.Order.Freight}: now {DeliveryState.Pending}");
            return await AcceptedAsync(s, paid.Order, ct);
        }
        var reason = paid.Outcome == FreightOutcome.NotEnoughAds
            ? $"the freight needs {required} rewarded ads verified since the purchase; {paid.Ads} are verified so far"
            : "no mall coupon is held for this device";
        s.Log($"delivery {order.Id} freight by {r.Freight} declined: {reason}");
        var data = await OrderData(s, paid.Order, ct);
        data["coupons"] = paid.Coupons;
        return Answers.Encrypted(s, new JsonObject { ["isSuccess"] = false, ["msg"] = reason, ["data"] = data });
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
        if (order.State == DeliveryState.Cancelled) return await AcceptedAsync(s, order, ct);
        var (outcome, moved) = await MoveAsync(s, order.Id, DeliveryState.Cancelled, "cancelled by the player", "device", ct);
        if (outcome != MoveOutcome.Moved)
        {
            // The same cancel sent twice at once: the one that lost the race is answered with the order, cancelled.
            var now = await s.Deliveries.GetDeliveryAsync(order.Id, ct) ?? moved ?? order;
            if (now.State == DeliveryState.Cancelled) return await AcceptedAsync(s, now, ct);
            return Answers.Declined(s, $"an order that is {now.State} cannot be cancelled");
        }
        return await AcceptedAsync(s, moved!, ct);
    }

    /// <summary>An order as its device is told it, with the device's server-held coupons.</summary>
    private static async Task<IResult> AcceptedAsync(ServerContext s, Delivery d, CancellationToken ct)
    {
        var data = await OrderData(s, d, ct);
        data["coupons"] = await s.Coupons.CouponsAsync(d.DeviceId, ct);
        return Answers.Encrypted(s, new JsonObject { ["isSuccess"] = true, ["data"] = data });
    }

    /// <summary>
    /// The order id, time and state; an order whose freight is unpaid also tells the verified rewarded ads it may
    /// count now (since its purchase, paying no other order) and how many its freight needs.
    /// </summary>
    private static async Task<JsonObject> OrderData(ServerContext s, Delivery d, CancellationToken ct)
    {
        var data = new JsonObject { ["orderId"] = d.Id, ["timestamp"] = d.CreatedAt, ["state"] = d.State };
        if (d.State == DeliveryState.Freight)
        {
            data["freightAds"] = await s.Deliveries.FreightAdsAsync(d.DeviceId, d.Id, ct);
            data["freightRequired"] = DeliveryCheck.FreightAds(s.Rules.Current, d.TierName);
        }
        return data;
    }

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
            var o = await OrderData(s, d, http.RequestAborted);
            o.Remove("timestamp");
            o["goodsId"] = d.GoodsId;
            o["price"] = d.Price;
            if (d.State is DeliveryState.Shipped or DeliveryState.Delivered) o["tracking"] = d.Tracking ?? "";
            if (d.State == DeliveryState.Refused) o["reason"] = d.Reason ?? "";
            o["updatedAt"] = d.UpdatedAt;
            list.Add(o);
        }
        var coupons = await s.Coupons.CouponsAsync(device, http.RequestAborted);
        return Answers.Encrypted(s, new JsonObject { ["isSuccess"] = true, ["data"] = new JsonObject { ["orders"] = list, ["coupons"] = coupons } });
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
