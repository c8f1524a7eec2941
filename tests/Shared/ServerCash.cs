using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fivefold.Tests.Shared;

/// <summary>
/// Gives a device what it earned where the money lives: a balance in the companion server's ledger (an
/// operator's correction through the operator API) and rewarded ads in its event log, as the SDK logs them.
/// </summary>
internal static class ServerCash
{
    /// <summary>Adds <paramref name="amount"/> of <paramref name="currency"/> to the device's balance in the server's ledger.</summary>
    public static Task Give(HttpClient client, string host, string tokenFile, string device, string currency, double amount) =>
        TestCompanion.Operator(client, host, tokenFile, HttpMethod.Post, $"/operator/api/devices/{device}/adjust",
            new JsonObject { ["currency"] = currency, ["amount"] = amount, ["note"] = "test funds" }.ToJsonString());

    /// <summary>Logs <paramref name="count"/> rewarded "ad_show" records of the device with the server's log intake.</summary>
    public static async Task LogRewardedAds(HttpClient client, string host, string device, int count)
    {
        for (var done = 0; done < count; done += 100)
        {
            var records = new JsonArray();
            for (var i = done; i < Math.Min(count, done + 100); i++)
                records.Add(new JsonObject { ["ev"] = "ad_show", ["deviceId"] = device, ["value"] = JsonSerializer.Serialize(new { adtype = "reward" }) });
            var json = new JsonObject { ["__logs__"] = records }.ToJsonString();
            using var content = new StringContent(json, Encoding.UTF8);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json;charset=utf-8");
            content.Headers.Add("x-log-apiversion", "0.6.0");
            content.Headers.Add("x-log-bodyrawsize", Encoding.UTF8.GetByteCount(json).ToString());
            using var answer = await client.PostAsync($"https://{host}/logstores/sdklog/track", content);
            if (!answer.IsSuccessStatusCode) throw new InvalidOperationException("the server did not take the ads: " + answer.StatusCode);
        }
    }

    /// <summary>
    /// Watches <paramref name="count"/> rewarded ads as the device's SDK reports them: each impression issued
    /// by the server and completed (the test server takes completions at once), so they count as verified.
    /// <paramref name="post"/> sends a signed, encrypted request of the device and returns the decrypted answer.
    /// </summary>
    public static async Task VerifyAds(Func<string, string, Task<string>> post, string device, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var started = JsonNode.Parse(await post("/adStart", new JsonObject { ["deviceId"] = device, ["unitId"] = "ff-reward-main" }.ToJsonString()))!;
            var id = started["data"]!["impressionId"]!.GetValue<string>();
            var finished = JsonNode.Parse(await post("/adFinish", new JsonObject { ["deviceId"] = device, ["impressionId"] = id }.ToJsonString()))!;
            if (finished["data"]!["verified"]!.GetValue<bool>() != true) throw new InvalidOperationException("the ad was not verified: " + finished.ToJsonString());
        }
    }
}
