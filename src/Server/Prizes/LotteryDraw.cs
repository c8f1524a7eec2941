using System.Globalization;
using System.Text.Json.Nodes;

namespace Fivefold.Server;

/// <summary>
/// One kind of lottery card: the cash event that pays it, the weight with which it is put on a card and
/// its winning chance in percent (a card wins with that percentage times <see cref="LotteryDraw.WINNING_SCALE"/>).
/// </summary>
public sealed record LotteryKind(string Event, double Showing, double Winning);

/// <summary>One card of a drawn ticket: its two-digit number, its kind and what it pays when its number is the target.</summary>
public sealed record LotteryCard(int Number, int Kind, long Cents);

/// <summary>
/// A ticket as the server drew it: its cards, the target, what it pays (every card whose number is the
/// target) and the chance the ticket had to pay anything, which is the chance the player is told.
/// </summary>
public sealed record LotteryTicket(string Id, string DeviceId, long Day, long IssuedAt, IReadOnlyList<LotteryCard> Cards, int Target, long WonCents,
    double WinChance, string? UsedBy = null)
{
    /// <summary>The ticket as the device is told it.</summary>
    public JsonObject ToJson(IReadOnlyList<LotteryKind> kinds) => new()
    {
        ["ticketId"] = Id,
        ["day"] = Day,
        ["issuedAt"] = IssuedAt,
        ["nextAt"] = Day + 86400,
        ["target"] = Target,
        ["wonCents"] = WonCents,
        ["winChance"] = WinChance,
        ["paid"] = UsedBy != null,
        ["cards"] = new JsonArray(Cards.Select(c => (JsonNode)new JsonObject
        {
            ["number"] = c.Number,
            ["kind"] = c.Kind,
            ["event"] = c.Kind < kinds.Count ? kinds[c.Kind].Event : "",
            ["cents"] = c.Cents,
            ["chance"] = c.Cents > 0 && c.Kind < kinds.Count ? LotteryDraw.CardChance(kinds[c.Kind]) : 0,
        }).ToArray()),
    };

    /// <summary>The cards and target as stored with the ticket.</summary>
    public string CardsText() => string.Join(';', Cards.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Number},{c.Kind},{c.Cents}")));

    public static IReadOnlyList<LotteryCard> ReadCards(string text) =>
        [.. text.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(part =>
        {
            var f = part.Split(',');
            return new LotteryCard(int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture));
        })];
}

/// <summary>
/// The lottery's draw, made by the server for each ticket it issues. Ten cards each get a number from 0 to
/// 98 and a kind picked by its weight; then card by card a card that pays is drawn as the winner with its
/// own chance and the target becomes its number; when none is, the target is a number no card carries, so
/// nothing pays. The chances used are the chances the device shows.
/// </summary>
public static class LotteryDraw
{
    public const int CARD_COUNT = 10;

    /// <summary>A card's winning chance is its kind's percentage times this factor.</summary>
    public const double WINNING_SCALE = 0.12;

    /// <summary>The game's own kinds, used when the rules file names none.</summary>
    public static readonly IReadOnlyList<LotteryKind> DefaultKinds = [new("LotteryPP", 70, 80), new("LotteryPP", 30, 40)];

    public static double CardChance(LotteryKind k) => Math.Clamp(k.Winning, 0, 100) * WINNING_SCALE / 100.0;

    /// <summary>
    /// Draws a ticket. <paramref name="prizeOf"/> says what a kind pays now, in cents (asked once per kind
    /// on the ticket; 0 when the rules give nothing, and such a card cannot win).
    /// </summary>
    public static (IReadOnlyList<LotteryCard> cards, int target, long won, double chance) Draw(IReadOnlyList<LotteryKind> kinds, Func<int, long> prizeOf, Random random)
    {
        var prizes = new Dictionary<int, long>();
        var cards = new List<LotteryCard>();
        for (var i = 0; i < CARD_COUNT; i++)
        {
            var k = Pick(kinds, random);
            if (!prizes.TryGetValue(k, out var cents)) prizes[k] = cents = Math.Max(0, prizeOf(k));
            cards.Add(new LotteryCard(random.Next(0, 99), k, cents));
        }
        var candidates = Enumerable.Range(0, 100).ToList();
        var noWin = 1.0;
        int? target = null;
        foreach (var c in cards)
        {
            var p = c.Cents > 0 ? CardChance(kinds[c.Kind]) : 0;
            noWin *= 1 - p;
            if (target == null && p > 0 && random.NextDouble() < p) target = c.Number;
            if (target == null) candidates.Remove(c.Number);
        }
        if (target == null)
        {
            foreach (var c in cards) candidates.Remove(c.Number);
            target = candidates[random.Next(0, candidates.Count)];
        }
        var won = cards.Where(c => c.Number == target).Sum(c => c.Cents);
        return (cards, target.Value, won, 1 - noWin);
    }

    /// <summary>The weighted pick over the kinds: r uniform in [0, total], the first kind whose running sum reaches r.</summary>
    private static int Pick(IReadOnlyList<LotteryKind> kinds, Random random)
    {
        if (kinds.Count == 1) return 0;
        var r = random.NextDouble() * kinds.Sum(k => k.Showing);
        var sum = 0.0;
        for (var i = 0; i < kinds.Count; i++)
        {
            sum += kinds[i].Showing;
            if (sum >= r) return i;
        }
        return kinds.Count - 1;
    }
}
