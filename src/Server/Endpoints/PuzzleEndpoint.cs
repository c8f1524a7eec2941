using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;

namespace Fivefold.Server;

/// <summary>
/// The weekly puzzle challenge's real figures: how many devices played in the last seven days, and the
/// prize pool the operator configured (none when the rules give none). The game shows nothing else.
/// </summary>
internal static class PuzzleEndpoint
{
    public const long WEEK = 7 * 86400;

    public static void Map(WebApplication app, ServerContext s)
    {
        app.MapGet("/puzzle/week", async (Microsoft.AspNetCore.Http.HttpContext http) =>
        {
            var since = s.NowSeconds - WEEK;
            var players = await s.Events.ActiveDevicesSinceAsync(since, http.RequestAborted);
            var pool = s.Rules.Current.PuzzlePool;
            return Answers.Json(new JsonObject
            {
                ["since"] = since,
                ["participants"] = players,
                ["pool"] = pool == null ? null : new JsonObject { ["currency"] = pool.Currency, ["amount"] = pool.Amount },
            });
        });
    }
}
