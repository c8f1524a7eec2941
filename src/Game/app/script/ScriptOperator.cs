using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fivefold.Server;
using HttpMethod = System.Net.Http.HttpMethod;
using PellixHttp = PellixNS.PellixHttp;

namespace Zelvan;

/// <summary>
/// The operator's side of a play script: decides the newest open cash-out review or mall delivery
/// on the embedded companion server through its operator API, on the loopback, signed in with the
/// operator token from the server's data folder like any operator. Each call answers one line saying
/// what it did, or throws <see cref="InvalidOperationException"/> with the server's reason.
/// </summary>
public sealed class ScriptOperator : IDisposable
{
    private readonly string _host;
    private readonly string _token;
    private readonly HttpClient _client;

    private ScriptOperator(string host, string certSha256, string token)
    {
        _host = host;
        _token = token;
        _client = PellixHttp.CreateClient(() => certSha256);
    }

    /// <summary>The operator of the server this game hosts; throws when the game hosts none.</summary>
    public static ScriptOperator ForEmbeddedServer(string dataDir)
    {
        if (!CompanionHost.isHosting)
            throw new InvalidOperationException("operator steps need the embedded companion server (api_host is set for this run)");
        if (!CompanionHost.waitUntilReady(TimeSpan.FromSeconds(15)))
            throw new InvalidOperationException("the embedded companion server did not start within 15 s");
        var host = AppSettings.get(AppSettings.API_HOST);
        if (host.Length == 0) throw new InvalidOperationException("the embedded companion server could not start (see the log)");
        var tokenFile = Path.Combine(dataDir, CompanionHost.FOLDER, OperatorToken.FILE_NAME);
        var token = File.ReadAllText(tokenFile).Trim();
        return new ScriptOperator(host, AppSettings.get(AppSettings.API_CERT_SHA256), token);
    }

    /// <summary>Runs "review approve|pay|refuse" or "delivery ship|deliver|refuse" on the newest item it applies to.</summary>
    public async Task<string> RunAsync(string subject, string action, string argument)
    {
        var (list, key, idField, from, body) = (subject, action) switch
        {
            ("review", "approve") => ("reviews", "reviews", "reviewId", new[] { "pending" }, new JsonObject { ["state"] = "approved" }),
            ("review", "pay") => ("reviews", "reviews", "reviewId", ["approved"], new JsonObject { ["state"] = "paid", ["reference"] = argument }),
            ("review", "refuse") => ("reviews", "reviews", "reviewId", ["pending", "approved"], new JsonObject { ["state"] = "refused", ["reason"] = argument }),
            ("delivery", "ship") => ("deliveries", "deliveries", "orderId", ["pending"], new JsonObject { ["state"] = "shipped", ["tracking"] = argument }),
            ("delivery", "deliver") => ("deliveries", "deliveries", "orderId", ["shipped"], new JsonObject { ["state"] = "delivered" }),
            ("delivery", "refuse") => ("deliveries", "deliveries", "orderId", ["pending", "shipped"], new JsonObject { ["state"] = "refused", ["reason"] = argument }),
            _ => throw new InvalidOperationException($"no operator step '{subject} {action}'"),
        };
        body["by"] = "play script";
        // Newest first within each state; of the states the step starts from, the newest item wins.
        JsonNode? newest = null;
        foreach (var state in from)
        {
            var answer = await SendAsync(HttpMethod.Get, $"{list}?state={state}&limit=1", null);
            var first = answer[key]?.AsArray().FirstOrDefault();
            if (first != null && (newest == null || Created(first) > Created(newest))) newest = first;
        }
        if (newest == null)
            throw new InvalidOperationException($"no {subject} is {string.Join(" or ", from)} on the server");
        var id = newest[idField]!.GetValue<string>();
        var moved = await SendAsync(HttpMethod.Post, $"{list}/{Uri.EscapeDataString(id)}/state", body.ToJsonString());
        return subject == "review"
            ? string.Format(CultureInfo.InvariantCulture, "review {0} ({1} {2}) is now {3}", id, moved["currency"], moved["amount"], moved["state"])
            : string.Format(CultureInfo.InvariantCulture, "delivery {0} ({1}) is now {2}", id, moved["goodsName"], moved["state"]);
    }

    private static long Created(JsonNode item) => item["createdAt"]?.GetValue<long>() ?? 0;

    private async Task<JsonNode> SendAsync(HttpMethod method, string path, string? json)
    {
        using var request = new HttpRequestMessage(method, $"https://{_host}/operator/api/{path}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        using var answer = await _client.SendAsync(request, timeout.Token);
        var text = await answer.Content.ReadAsStringAsync(timeout.Token);
        if (!answer.IsSuccessStatusCode)
            throw new InvalidOperationException($"the operator API answered {(int)answer.StatusCode}: {Reason(text)}");
        return JsonNode.Parse(text) ?? throw new InvalidOperationException("the operator API answered nothing");
    }

    private static string Reason(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var name in new[] { "error", "message", "reason" })
                if (doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString()!;
        }
        catch (JsonException) { }
        return text.Length > 200 ? text[..200] : text;
    }

    public void Dispose() => _client.Dispose();
}
