using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Fivefold.Server.Tests;

/// <summary>The health and readiness answers and the Prometheus scrape, read as a scraper would.</summary>
public sealed class HealthAndMetricsTests
{
    /// <summary>The value of the first sample of <paramref name="name"/> whose labels contain every one of <paramref name="labels"/>.</summary>
    private static double Sample(string text, string name, params string[] labels)
    {
        if (TrySample(text, name, labels) is { } value) return value;
        Assert.Fail($"no sample {name} with {string.Join(", ", labels)} in:\n{text[..Math.Min(text.Length, 4000)]}");
        return 0;
    }

    /// <summary>The sum of every sample of <paramref name="name"/> whose labels contain every one of <paramref name="labels"/> (0 when there is none yet).</summary>
    private static double Total(string text, string name, params string[] labels)
    {
        var sum = 0.0;
        foreach (Match m in Regex.Matches(text, "^" + Regex.Escape(name) + @"(\{.*\})? ([0-9.eE+-]+)\r?$", RegexOptions.Multiline))
            if (labels.All(l => m.Groups[1].Value.Contains(l, StringComparison.Ordinal)))
                sum += double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        return sum;
    }

    /// <summary>The same, or null when there is no such sample (yet).</summary>
    private static double? TrySample(string text, string name, params string[] labels)
    {
        foreach (Match m in Regex.Matches(text, "^" + Regex.Escape(name) + @"(\{.*\})? ([0-9.eE+-]+)\r?$", RegexOptions.Multiline))
            if (labels.All(l => m.Groups[1].Value.Contains(l, StringComparison.Ordinal)))
                return double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        return null;
    }

    [Fact]
    public async Task Health_and_readiness_answer_and_the_scrape_counts_requests_reviews_payouts_and_log_intake()
    {
        await using var t = await TestServer.StartAsync(x => x with { MetricsToken = "scrape-secret" });
        Assert.Equal("ok\n", await t.Http.GetStringAsync("/healthz"));
        Assert.Equal("ready\n", await t.Http.GetStringAsync("/readyz"));

        var id = (await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest())).answer!["data"]!["reviewId"]!.GetValue<string>();
        await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(device: "device-0002"));
        await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state", new JsonObject { ["state"] = "approved" });
        await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state", new JsonObject { ["state"] = "paid", ["reference"] = "TX-1" });
        var now = t.Server.Context.NowSeconds;
        await t.Server.Context.Auth.Store.GrantAsync(new GrantRequest("device-0003", Guid.NewGuid().ToString("D"), "Angel", "UniverAN", 125, false, "{}", now),
            _ => null, now - now % 86400);
        var logs = new JsonArray();
        for (var i = 0; i < 3; i++) logs.Add(new JsonObject { ["ev"] = "heartbeat", ["deviceId"] = "device-0001" });
        Assert.Equal(HttpStatusCode.OK, await t.PostLogs(new JsonObject { ["__logs__"] = logs }));
        Assert.Equal(HttpStatusCode.BadRequest, await t.PostLogs(new JsonObject { ["__logs__"] = new JsonArray() }));

        // Without the token (or with a wrong one) there is nothing to read.
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Http.GetAsync("/metrics")).StatusCode);
        using var wrong = new HttpRequestMessage(HttpMethod.Get, "/metrics");
        wrong.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "guess");
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Http.SendAsync(wrong)).StatusCode);

        // A request's duration is recorded once its answer has gone out, so the last operator call
        // may reach the scrape a moment after the test has its answer: scrape until it is counted.
        var text = "";
        for (var attempt = 0; attempt < 50; attempt++)
        {
            using var scrape = new HttpRequestMessage(HttpMethod.Get, "/metrics");
            scrape.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "scrape-secret");
            using var answer = await t.Http.SendAsync(scrape);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            text = await answer.Content.ReadAsStringAsync();
            if (Total(text, "http_server_request_duration_seconds_count", "http_route=\"/operator/api/reviews/{id}/state\"", "http_response_status_code=\"200\"") >= 2
                && Total(text, "http_server_request_duration_seconds_bucket", "http_route=\"/submitV2_1\"", "le=\"+Inf\"") >= 2) break;
            await Task.Delay(100);
        }
        Assert.Equal(1, Sample(text, "fivefold_reviews", "state=\"paid\""));
        Assert.Equal(1, Sample(text, "fivefold_reviews", "state=\"pending\""));
        Assert.Equal(0, Sample(text, "fivefold_deliveries", "state=\"pending\""));
        Assert.Equal(10, Sample(text, "fivefold_paid", "currency=\"Angel\""));
        Assert.Equal(1.25, Sample(text, "fivefold_granted", "currency=\"Angel\""));
        // The three heartbeats, and the 25 rewarded ads the event log of each reviewing device holds.
        Assert.Equal(3 + 2 * 25, Sample(text, "fivefold_log_records_total"));
        Assert.Equal(1, Sample(text, "fivefold_log_refused_total", "status=\"400\""));
        // Requests by route and status, with a latency histogram.
        // Every series of a route counts (one per method, status and the like).
        Assert.True(Total(text, "http_server_request_duration_seconds_count", "http_route=\"/operator/api/reviews/{id}/state\"", "http_response_status_code=\"200\"") >= 2);
        Assert.True(Total(text, "http_server_request_duration_seconds_bucket", "http_route=\"/submitV2_1\"", "le=\"+Inf\"") >= 2);
        Assert.True(Sample(text, "fivefold_store_statement_duration_seconds_count") > 0);
    }

    [Fact]
    public async Task Without_a_metrics_token_the_scrape_answers_this_machine_only()
    {
        await using var t = await TestServer.StartAsync();
        using var answer = await t.Http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains("fivefold_reviews", await answer.Content.ReadAsStringAsync());
    }
}
