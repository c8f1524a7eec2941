using System.Text.Json;
using Fivefold.Engine;
using PellixNS;

namespace Zelvan;

/// <summary>
/// Reads the week's real figures from "/puzzle/week" on the API host: the players active in the last
/// seven days and the prize pool the operator configured. Without an answer nothing is shown.
/// </summary>
public static class PuzzleWeekClient
{
    private static readonly PerWorld<Action<Component, Action<PuzzlePoolData?>>> _source = new((Action<Component, Action<PuzzlePoolData?>>)(fetchFromServer));

    /// <summary>Where the figures come from (tests may replace it); the callback gets null when there are none.</summary>
    public static Action<Component, Action<PuzzlePoolData?>> source
    {
        get => _source.Value;
        set => _source.Value = value;
    }

    public static void getPoolData(Component owner, Action<PuzzlePoolData?> done) => source(owner, done);

    private static void fetchFromServer(Component owner, Action<PuzzlePoolData?> done)
    {
        var host = PellixSettings.ApiHost;
        if (host.Length == 0)
        {
            done(null);
            return;
        }
        PellixBase.HttpSend(owner, new HttpBean(PellixNS.HttpMethod.GET, "https://" + host + "/puzzle/week"), body => done(parse(body)), (code, _) =>
        {
            Log.i($"puzzle week figures unavailable ({code}); none are shown");
            done(null);
        });
    }

    /// <summary>The figures in an answer, or null when it cannot be read.</summary>
    public static PuzzlePoolData? parse(string? body)
    {
        if (string.IsNullOrEmpty(body)) return null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            var users = root.GetProperty("participants").GetInt64();
            if (users < 0) return null;
            if (root.TryGetProperty("pool", out var pool) && pool.ValueKind == JsonValueKind.Object)
                return new PuzzlePoolData(users, pool.GetProperty("currency").GetString(), pool.GetProperty("amount").GetDouble());
            return new PuzzlePoolData(users, null, null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }
}
