using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fivefold.Server;

namespace Fivefold.Tests.Shared;

/// <summary>
/// What the game's and the SDK's test worlds do with their companion server on the loopback: start it
/// from an operator's edit of the default rules, and call its operator API with its local key.
/// </summary>
internal static class TestCompanion
{
    /// <summary>
    /// Writes <paramref name="serverFolder"/>'s rules file before its server starts: the rules a server writes
    /// at its first start, as <paramref name="edit"/> changed them (an operator's edit).
    /// </summary>
    public static void WriteRules(string serverFolder, Action<JsonObject> edit)
    {
        // The default rules are the server's own: read as it holds them, not copied here.
        var text = typeof(EmbeddedServer).Assembly.GetType("Fivefold.Server.DefaultRules")!.GetField("Json")!.GetValue(null)!.ToString()!;
        var rules = JsonNode.Parse(text)!.AsObject();
        edit(rules);
        Directory.CreateDirectory(serverFolder);
        File.WriteAllText(Path.Combine(serverFolder, RulesFile.FILE_NAME), rules.ToJsonString());
    }

    /// <summary>
    /// Calls the operator API at <paramref name="path"/> (from the host's root) with the local key in
    /// <paramref name="tokenFile"/>; the answer's JSON. An answer other than a success fails with what it said.
    /// </summary>
    public static async Task<JsonElement> Operator(HttpClient client, string host, string tokenFile, HttpMethod method, string path, string? json = null)
    {
        var token = File.ReadAllText(tokenFile).Trim();
        using var request = new HttpRequestMessage(method, $"https://{host}{path}");
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await client.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"{method} {path} answered {(int)answer.StatusCode}: {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }
}
