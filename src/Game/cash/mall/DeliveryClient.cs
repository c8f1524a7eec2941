using System.Text;
using System.Text.Json;
using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>One mall order as it is sent to the shop's server.</summary>
public sealed record DeliveryOrder(int goodsId, string goodsName, string tierName, double price, double balance, string freight, string requestId, ShpAddressInfo address);

/// <summary>
/// What the shop's server says of one order: "freight", "pending", "shipped", "delivered", "refused" or "cancelled";
/// an order whose freight is unpaid also tells the rewarded ads the server verified toward it and how many it needs (-1 when not told).
/// </summary>
public sealed record DeliveryState(string orderId, string state, string tracking, string reason, long updatedAt, int freightAds = -1, int freightRequired = -1);

/// <summary>
/// The server's answer to one order request: the order id and state, with the freight's verified ads and
/// what it needs for an order whose freight is unpaid (-1 when not told).
/// </summary>
public sealed record DeliveryAnswer(string orderId, string state, int freightAds, int freightRequired);

/// <summary>
/// The shop's calls on the API host, encrypted and signed like the cash-out reviews: "/mallBuy" records a
/// purchase, "/deliverySubmit" pays its freight (the same request id is the same order), "/mallCancel"
/// cancels it, "/deliveryStatus" asks what became of them. Every answer carries the mall coupons the server holds.
/// Callbacks run on the main thread; exactly one of each call's callbacks runs.
/// </summary>
public static class DeliveryClient
{
    public static string SUBMIT_URL => "https://" + PellixMoreSdk.HOST + "/deliverySubmit";
    public static string STATUS_URL => "https://" + PellixMoreSdk.HOST + "/deliveryStatus";

    public static readonly string[] States = ["freight", "pending", "shipped", "delivered", "refused", "cancelled"];

    /// <summary>
    /// Sends <paramref name="order"/> with its freight: accepted with the order id, declined with the shop's reason,
    /// or failed (no answer; try again later). A freight the server could not prove (too few verified ads, no coupon
    /// held) leaves the order bought with its freight unpaid: <paramref name="freightShort"/> gets the reason and the order.
    /// </summary>
    public static void submit(DeliveryOrder order, Action<string> accepted, Action<string> declined, Action<string> failed,
        Action<string, DeliveryAnswer>? freightShort = null)
        => post(SUBMIT_URL, sdk => submitBody(sdk.initInfo, order), a => accepted(a.orderId), declined, failed, freightShort);

    public static string BUY_URL => "https://" + PellixMoreSdk.HOST + "/mallBuy";
    public static string CANCEL_URL => "https://" + PellixMoreSdk.HOST + "/mallCancel";

    /// <summary>
    /// Records a purchase at "Buy" in the server's ledger (its price held there, its freight still to pay):
    /// accepted with the order id, declined with the reason (the price is not taken), or failed (sent again later).
    /// </summary>
    public static void buy(DeliveryOrder order, Action<DeliveryAnswer> accepted, Action<string> declined, Action<string> failed) =>
        post(BUY_URL, sdk => submitBody(sdk.initInfo, order with { freight = "" }), accepted, declined, failed);

    /// <summary>Cancels an order not yet shipped, by the request id it was bought with; the server gives the price back once.</summary>
    public static void cancel(string requestId, Action<string> accepted, Action<string> declined, Action<string> failed) =>
        post(CANCEL_URL, sdk => JsonSerializer.Serialize(new Dictionary<string, string> { ["deviceId"] = sdk.initInfo?.deviceId ?? "", ["requestId"] = requestId }),
            a => accepted(a.orderId), declined, failed);

    private static void post(string url, Func<PellixMoreSdk, string> body, Action<DeliveryAnswer> accepted, Action<string> declined, Action<string> failed,
        Action<string, DeliveryAnswer>? freightShort = null)
    {
        var sdk = PellixMoreSdk.instance;
        var key = PellixMoreSdk.RequestKey();
        if (sdk == null || key == null)
        {
            failed("the shop cannot be reached right now");
            return;
        }
        PellixMoreBase.HttpPostJson(sdk, url, body(sdk), key, text =>
        {
            var (ok, data, msg) = read(text);
            var answer = data is { } d ? answerOf(d) : null;
            if (ok == null) failed(msg);
            else if (ok == false && answer is { state: "freight" } && freightShort != null) freightShort(msg.Length > 0 ? msg : "the freight is not paid yet", answer);
            else if (ok == false) declined(msg.Length > 0 ? msg : "the shop did not take the order");
            else if (answer != null) accepted(answer);
            else failed("the shop's answer has no order id");
        }, (code, error) => failed(code > 0 ? $"the shop answered {code}" : "the shop cannot be reached right now"));
    }

    /// <summary>The order an answer's data names (null without an order id); the server's coupon count it carries is adopted.</summary>
    private static DeliveryAnswer? answerOf(JsonElement data)
    {
        adoptCoupons(data);
        if (!data.TryGetProperty("orderId", out var id) || id.ValueKind != JsonValueKind.String || id.GetString()!.Length == 0) return null;
        return new DeliveryAnswer(id.GetString()!, data.TryGetProperty("state", out var st) && st.ValueKind == JsonValueKind.String ? st.GetString()! : "",
            count(data, "freightAds"), count(data, "freightRequired"));
    }

    private static int count(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0 ? n : -1;

    private static void adoptCoupons(JsonElement data)
    {
        if (data.TryGetProperty("coupons", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt64(out var n)) CouponHelper.adoptServer(n);
    }

    /// <summary>Asks for the state of <paramref name="orderIds"/>; unknown ids are left out of the answer.</summary>
    public static void status(IReadOnlyCollection<string> orderIds, Action<List<DeliveryState>> done, Action<string> failed)
    {
        var sdk = PellixMoreSdk.instance;
        var key = PellixMoreSdk.RequestKey();
        if (sdk == null || key == null)
        {
            failed("the shop cannot be reached right now");
            return;
        }
        if (orderIds.Count == 0)
        {
            done([]);
            return;
        }
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("deviceId", sdk.initInfo?.deviceId ?? "");
            w.WriteStartArray("orderIds");
            foreach (var id in orderIds.Take(100)) w.WriteStringValue(id);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        PellixMoreBase.HttpPostJson(sdk, STATUS_URL, Encoding.UTF8.GetString(ms.ToArray()), key, text =>
        {
            var list = parseStates(text, out var error);
            if (list == null) failed(error);
            else done(list);
        }, (code, _) => failed(code > 0 ? $"the shop answered {code}" : "the shop cannot be reached right now"));
    }

    /// <summary>The order's JSON body. The address goes only here, never to the log.</summary>
    public static string submitBody(InitInfo? info, DeliveryOrder o)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("gameId", info?.gameId ?? "");
            w.WriteString("packageName", info?.packageName ?? "");
            w.WriteString("deviceId", info?.deviceId ?? "");
            w.WriteString("requestId", o.requestId);
            w.WriteNumber("goodsId", o.goodsId);
            w.WriteString("goodsName", o.goodsName);
            w.WriteString("tierName", o.tierName);
            w.WriteNumber("price", o.price);
            w.WriteNumber("balance", o.balance);
            w.WriteString("freight", o.freight);
            w.WriteStartObject("address");
            foreach (var (k, v) in o.address.trimmed().fields()) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The states in a status answer, or null (with why) when it cannot be read; unknown states are refused.</summary>
    public static List<DeliveryState>? parseStates(string? text, out string error)
    {
        var (ok, data, msg) = read(text);
        error = msg;
        if (ok != true || data == null)
        {
            if (ok == false) error = "the shop refused the status request: " + msg;
            return null;
        }
        try
        {
            var list = new List<DeliveryState>();
            adoptCoupons(data.Value);
            foreach (var o in data.Value.GetProperty("orders").EnumerateArray())
            {
                var state = o.GetProperty("state").GetString() ?? "";
                if (!States.Contains(state)) throw new FormatException($"unknown order state \"{state}\"");
                list.Add(new DeliveryState(o.GetProperty("orderId").GetString() ?? "", state,
                    o.TryGetProperty("tracking", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "",
                    o.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString()! : "",
                    o.TryGetProperty("updatedAt", out var u) && u.ValueKind == JsonValueKind.Number ? u.GetInt64() : 0,
                    count(o, "freightAds"), count(o, "freightRequired")));
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            error = "the status answer could not be read: " + e.Message;
            return null;
        }
    }

    /// <summary>isSuccess (null when unreadable), the data object, and the message.</summary>
    private static (bool? ok, JsonElement? data, string msg) read(string? text)
    {
        if (text == null) return (null, null, "the shop's answer could not be read");
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("isSuccess", out var ok) || ok.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return (null, null, "the shop's answer has no isSuccess");
            var msg = root.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
            JsonElement? data = root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object ? d.Clone() : null;
            return (ok.GetBoolean(), data, msg);
        }
        catch (JsonException e)
        {
            return (null, null, "the shop's answer could not be read: " + e.Message);
        }
    }
}
