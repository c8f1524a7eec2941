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
    public static async Task Give(HttpClient client, string host, string tokenFile, string device, string currency, double amount)
    {
        var token = File.ReadAllText(tokenFile).Trim();
        using var request = new HttpRequestMessage(HttpMethod.Post, $"https://{host}/operator/api/devices/{device}/adjust")
        {
            Content = new StringContent(new JsonObject { ["currency"] = currency, ["amount"] = amount, ["note"] = "test funds" }.ToJsonString(),
                Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await client.SendAsync(request);
        if (!answer.IsSuccessStatusCode) throw new InvalidOperationException("the server did not take the funds: " + await answer.Content.ReadAsStringAsync());
    }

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
}
