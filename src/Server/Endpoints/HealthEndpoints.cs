using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server;

/// <summary>
/// "/healthz" (the process answers), "/readyz" (the store answers and rules are in force) and the
/// Prometheus scrape at "/metrics", which needs FIVEFOLD_SERVER_METRICS_TOKEN as its bearer token or,
/// without one set, answers this machine only.
/// </summary>
internal static class HealthEndpoints
{
    public const string METRICS_PATH = "/metrics";

    public static void Map(WebApplication app, ServerContext s, RelationalStore store)
    {
        app.MapGet("/healthz", () => Results.Text("ok\n", "text/plain"));

        app.MapGet("/readyz", async (HttpContext http) =>
        {
            var problems = new List<string>();
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
                timeout.CancelAfter(TimeSpan.FromSeconds(3));
                await store.PingAsync(timeout.Token);
            }
            catch (Exception e) when (e is not OperationCanceledException || !http.RequestAborted.IsCancellationRequested)
            {
                problems.Add("store not reachable");
                s.Log($"readiness: the store does not answer ({e.GetType().Name})");
            }
            if (s.Rules.Current == null) problems.Add("no rules in force");
            return problems.Count == 0
                ? Results.Text("ready\n", "text/plain")
                : Results.Text(string.Join("\n", problems) + "\n", "text/plain", Encoding.UTF8, StatusCodes.Status503ServiceUnavailable);
        });
    }

    /// <summary>Refuses a scrape without the metrics token (or from another machine when there is none); refreshes the ledger's figures before one.</summary>
    public static Func<HttpContext, Func<Task>, Task> Guard(ServerContext s, ServerMetrics metrics) => async (http, next) =>
    {
        if (!http.Request.Path.Equals(METRICS_PATH, StringComparison.OrdinalIgnoreCase))
        {
            await next();
            return;
        }
        var token = s.Settings.MetricsToken;
        var allowed = token == null
            ? OperatorAccess.IsLoopback(http)
            : CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(http.Request.Headers.Authorization.ToString())),
                SHA256.HashData(Encoding.UTF8.GetBytes("Bearer " + token)));
        if (!allowed)
        {
            http.Response.StatusCode = token == null ? StatusCodes.Status403Forbidden : StatusCodes.Status401Unauthorized;
            if (token != null) http.Response.Headers.WWWAuthenticate = "Bearer";
            return;
        }
        await metrics.RefreshAsync(http.RequestAborted);
        await next();
    };
}
