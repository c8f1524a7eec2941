using System.Text.Json.Nodes;

namespace Fivefold.Benchmarks;

/// <summary>The request bodies the benchmarks send as the game would: its start-up and a cash-out review.</summary>
internal static class BenchWire
{
    /// <summary>The configuration request of <paramref name="device"/> (plain JSON, to be encrypted).</summary>
    public static string StartBody(string device) => new JsonObject
    {
        ["gameId"] = "fivefold",
        ["system"] = "android",
        ["packageName"] = "com.fivefold.merge",
        ["deviceId"] = device,
        ["idfa"] = "",
        ["channel"] = "Organic",
        ["appVersion"] = "1.0.0",
        ["staticInfo"] = new JsonObject { ["deviceId"] = device },
        ["width"] = 540,
        ["height"] = 960,
    }.ToJsonString();

    /// <summary>A $10 PayPal cash-out review of <paramref name="device"/>, with a request id when one is given.</summary>
    public static string ReviewBody(string device, string email, string? requestId = null)
    {
        var body = new JsonObject
        {
            ["gameId"] = "fivefold",
            ["packageName"] = "com.fivefold.merge",
            ["system"] = "android",
            ["deviceId"] = device,
            ["idfa"] = "",
        };
        if (requestId != null) body["requestId"] = requestId;
        body["cashInfo"] = new JsonObject
        {
            ["amount"] = 12.5,
            ["paypalAccount"] = email,
            ["email"] = email,
            ["itemName"] = "paypal_10",
            ["itemValue"] = 10.0,
            ["itemCurrency"] = "Angel",
        };
        body["achievement"] = new JsonObject { ["DATAUPLOADMore_show_ad_number"] = "30", ["DATAUPLOADMore_active_day"] = "3" };
        return body.ToJsonString();
    }
}
