using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server;

/// <summary>
/// The public feed of real payouts: only reviews the operator marked paid, newest first, with the
/// account masked here on the server (the full account never leaves the operator API).
/// </summary>
internal static class PayoutsEndpoint
{
    public const int MAX_LIMIT = 50;

    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapGet("/payouts/recent", async (HttpContext http) =>
        {
            var limit = 20;
            if (http.Request.Query["limit"].FirstOrDefault() is { } l &&
                (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1))
                return Answers.Refused(s, http, 400, "limit is not a whole number above 0");
            var paid = await s.Ledger.RecentPaidAsync(Math.Min(limit, MAX_LIMIT), http.RequestAborted);
            return Answers.Json(new JsonObject
            {
                ["payouts"] = new JsonArray(paid.Select(r => (JsonNode)new JsonObject
                {
                    ["currency"] = r.Currency,
                    ["amount"] = r.Amount,
                    ["account"] = Redact.Account(r.Account),
                    ["paidAt"] = r.UpdatedAt,
                }).ToArray()),
            });
        });
    }
}
