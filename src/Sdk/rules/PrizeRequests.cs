using System.Text.Json;
using Fivefold.Engine;
using TransportFailure = PellixNS.TransportFailure;

namespace PellixMoreNS;

/// <summary>One card of a lottery ticket the server drew: its number, its kind, what it pays if it matches (cents) and its chance to be the winner.</summary>
public sealed record ServerLotteryCard(int number, int kind, string eventName, long cents, double chance);

/// <summary>
/// A lottery ticket as the server issued and drew it: the cards, the target, what it pays and the chance it
/// had; whether it was paid already; when the next ticket comes (Unix seconds); the currency whose rules price it.
/// The ticket of the day also brings <paramref name="unpaid"/>: the device's earlier tickets that won and were never
/// paid (a win whose grant never reached the server, as when the device's store was lost).
/// </summary>
public sealed record ServerLotteryTicket(string ticketId, int target, long wonCents, double winChance, bool paid, long nextAt,
    IReadOnlyList<ServerLotteryCard> cards, string ruleCurrency, long timestamp, IReadOnlyList<ServerLotteryTicket>? unpaid = null);

/// <summary>
/// The device's puzzle week as the server holds it: its start and end and the server's time (Unix seconds), the
/// count of each piece; after a piece request the piece given (null when none was due, with the ads the
/// next one needs); after a redeem the completed puzzle's id (or why there is none) and whether it was paid.
/// </summary>
public sealed record ServerPuzzleWeek(long startedAt, long endsAt, long timestamp, IReadOnlyList<int> pieces, int? piece, long adsToNext,
    string? puzzleId, bool paid, string reason, string ruleCurrency);

/// <summary>The lottery's tickets and the puzzle's pieces, which the server issues; the game shows what it answered.</summary>
public static partial class PellixMoreApi
{
    public static string LOTTERY_TICKET_URL => "https://" + PellixMoreSdk.HOST + "/lotteryTicket";
    public static string PUZZLE_URL(string what) => "https://" + PellixMoreSdk.HOST + what switch
    {
        "piece" => "/puzzlePiece",
        "redeem" => "/puzzleRedeem",
        _ => "/puzzleState",
    };

    /// <summary>
    /// Asks the server for this device's lottery ticket of the day. <paramref name="done"/> runs once on the
    /// main thread: the ticket, or null with why not (the server could not be reached, or the rules are not open).
    /// </summary>
    public static void RequestLotteryTicket(Action<ServerLotteryTicket?, string> done) =>
        PostPrize(LOTTERY_TICKET_URL, null, data => ReadTicket(data, data.GetProperty("ruleCurrency").GetString() ?? "", data.GetProperty("timestamp").GetInt64()), done);

    private static ServerLotteryTicket ReadTicket(JsonElement data, string ruleCurrency, long timestamp)
    {
        var cards = data.GetProperty("cards").EnumerateArray().Select(c => new ServerLotteryCard(c.GetProperty("number").GetInt32(),
            c.GetProperty("kind").GetInt32(), c.GetProperty("event").GetString() ?? "", c.GetProperty("cents").GetInt64(), c.GetProperty("chance").GetDouble())).ToList();
        var unpaid = data.TryGetProperty("unpaid", out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Select(u => ReadTicket(u, ruleCurrency, timestamp)).ToList()
            : null;
        return new ServerLotteryTicket(data.GetProperty("ticketId").GetString() ?? "", data.GetProperty("target").GetInt32(), data.GetProperty("wonCents").GetInt64(),
            data.GetProperty("winChance").GetDouble(), data.GetProperty("paid").GetBoolean(), data.GetProperty("nextAt").GetInt64(), cards, ruleCurrency, timestamp, unpaid);
    }

    /// <summary>
    /// Asks the server about this device's puzzle week: <paramref name="what"/> "state" reads it, "piece" asks for the
    /// piece its verified rewarded ads have earned, "redeem" redeems the completed puzzle under <paramref name="redeemId"/>.
    /// <paramref name="done"/> runs once on the main thread: the week, or null with why not. A piece is asked for
    /// once the completions of the ads watched so far have been answered, so the server counts them all.
    /// </summary>
    public static void RequestPuzzle(string what, string? redeemId, Action<ServerPuzzleWeek?, string> done)
    {
        if (what == "piece") CashSync.AskAfterAdsSettled(answered => PostPuzzle(what, redeemId, (week, why) =>
        {
            answered();
            done(week, why);
        }));
        else PostPuzzle(what, redeemId, done);
    }

    private static void PostPuzzle(string what, string? redeemId, Action<ServerPuzzleWeek?, string> done) =>
        PostPrize(PUZZLE_URL(what), redeemId == null ? null : new Dictionary<string, string> { ["redeemId"] = redeemId }, data =>
        {
            string? text(string name) => data.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            return new ServerPuzzleWeek(data.GetProperty("startedAt").GetInt64(), data.GetProperty("endsAt").GetInt64(), data.GetProperty("timestamp").GetInt64(),
                [.. data.GetProperty("pieces").EnumerateArray().Select(p => p.GetInt32())],
                data.TryGetProperty("piece", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetInt32() : null,
                data.TryGetProperty("adsToNext", out var a) && a.ValueKind == JsonValueKind.Number ? a.GetInt64() : 0,
                text("puzzleId"), data.TryGetProperty("paid", out var paid) && paid.ValueKind == JsonValueKind.True, text("reason") ?? "", text("ruleCurrency") ?? "");
        }, done);

    /// <summary>The text told when a ticket or a puzzle's answer cannot come from the server now.</summary>
    public const string PRIZE_OFFLINE = "the server cannot be reached";

    private static void PostPrize<T>(string url, Dictionary<string, string>? extra, Func<JsonElement, T> read, Action<T?, string> done) where T : class
    {
        var sdk = Sdk;
        var device = sdk?.initInfo?.deviceId;
        var key = PellixMoreSdk.HOST.Length == 0 ? null : PellixMoreSdk.RequestKey();
        if (sdk?.achievementManager == null || string.IsNullOrEmpty(device) || key == null)
        {
            done(null, "cash mode is not open");
            return;
        }
        var fields = new Dictionary<string, string> { ["deviceId"] = device };
        foreach (var (k, v) in extra ?? []) fields[k] = v;
        PellixMoreBase.HttpPostJson(sdk, url, JsonSerializer.Serialize(fields), key, text =>
        {
            T? value = null;
            var why = "";
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.TryGetProperty("isSuccess", out var ok) && ok.ValueKind == JsonValueKind.True) value = read(doc.RootElement.GetProperty("data"));
                else why = doc.RootElement.TryGetProperty("msg", out var m) ? m.GetString() ?? "refused" : "refused";
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                why = "the server's answer could not be read";
                Log.w("pellixMore: " + why + ": " + e.Message);
            }
            done(value, why);
        }, (TransportFailure f) =>
        {
            Log.d("pellixMore: " + url + " not answered: " + f.detail);
            done(null, PRIZE_OFFLINE);
        });
    }
}
