using System.Globalization;
using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>Where the lottery popup stands: no ticket, a fresh ticket, a ticket being scratched, (a prize; not entered).</summary>
public enum LotteryStatus
{
    BuyTicket = 0,
    ReadyScratch = 1,
    Scratching = 2,
    Prize = 3,
}

/// <summary>
/// One kind of prize card: how often it is put on a card (a weight), its winning chance in percent
/// (scaled as the draw below says) and the cash event that pays it. What a card pays is what the
/// cash rules grant for that event, asked when the ticket is made and shown on the card.
/// </summary>
public sealed record LotteryAsset(int cashPrize, float showingProbability, float winningProbability, string eventName);

/// <summary>One scratch card: its two-digit number, its kind, what it pays if its number is the target, and whether it was revealed.</summary>
public sealed class LotteryCard
{
    public int number;
    public int assetIndex;

    /// <summary>Dollars this card pays when it matches; 0 when the rules grant nothing for its event (it cannot win).</summary>
    public double prize;

    public bool isRevealed;
}

/// <summary>A ticket: ten cards and the target number.</summary>
public sealed class LotteryTicket
{
    public readonly List<LotteryCard> cards = [];
    public int targetNumber;

    /// <summary>The chance that this ticket pays anything: one minus the chance that no card is drawn as the winner.</summary>
    public double winChance;

    public bool allRevealed => cards.All(c => c.isRevealed);
}

/// <summary>
/// The scratch-ticket lottery's stored values and its draw. The lottery cash is kept by the server
/// rules' store under its own currency name, so cashing it out is a review in the server's ledger
/// that takes the amount once and gives it back once if the review is refused.
/// </summary>
public static class LotteryHelper
{
    public const string KEY_TICKET_LEFT = "ltr_ticket_left";
    public const string KEY_SCRATCHED = "scratched_ltr";

    /// <summary>The currency name of the lottery cash in the server rules and its ledger.</summary>
    public const string CURRENCY = "Lottery";

    public const int CARD_COUNT = 10;

    /// <summary>A card's winning chance is its kind's percentage times this factor.</summary>
    public const double WINNING_SCALE = 0.12;

    /// <summary>The prize kinds (scene data).</summary>
    public static List<LotteryAsset> listLotteryAsset =
    [
        new(1, 70f, 80f, "LotteryPP"),
        new(5, 30f, 40f, "LotteryPP"),
    ];

    /// <summary>The ticket on show for this run (a new one after each finished ticket).</summary>
    public static LotteryTicket? currentTicket;

    public static int ticketLeft => ObscuredPrefs.GetInt(KEY_TICKET_LEFT, 1);

    public static double lotteryCash => PellixMoreApi.GetCash(CURRENCY);

    public static void init() => currentTicket = null;

    public static void updateTicketLeft(int amount)
    {
        ObscuredPrefs.SetInt(KEY_TICKET_LEFT, ticketLeft + amount);
        ObscuredPrefs.Save();
    }

    /// <summary>Adds to the lottery cash (0 does nothing) and saves.</summary>
    public static void updateLotteryCash(double amount)
    {
        if (amount == 0) return;
        PellixMoreApi.AddCashWithType(CoinRuleType.Fixed, CURRENCY, amount);
    }

    public static int getScratchedCount() => ObscuredPrefs.GetInt(KEY_SCRATCHED, 0);

    public static void increaseScratchedCount()
    {
        ObscuredPrefs.SetInt(KEY_SCRATCHED, getScratchedCount() + 1);
        ObscuredPrefs.Save();
    }

    /// <summary>Uses one ticket (the first scratch on a fresh ticket): the count and the stock are saved together.</summary>
    public static void useTicket()
    {
        ObscuredPrefs.SetInt(KEY_SCRATCHED, getScratchedCount() + 1);
        ObscuredPrefs.SetInt(KEY_TICKET_LEFT, ticketLeft - 1);
        ObscuredPrefs.Save();
    }

    /// <summary>A card's chance to be drawn as the winner.</summary>
    public static double cardChance(LotteryAsset a) => a.winningProbability * WINNING_SCALE / 100.0;

    /// <summary>The weighted pick over the kinds: r uniform in [0, total], the first kind whose running sum reaches r.</summary>
    public static int pickAsset(IReadOnlyList<LotteryAsset> assets, GameRandom random)
    {
        if (assets.Count == 1) return 0;
        var total = assets.Sum(a => a.showingProbability);
        var r = random.NextDouble() * total;
        var sum = 0.0;
        for (var i = 0; i < assets.Count; i++)
        {
            sum += assets[i].showingProbability;
            if (sum >= r) return i;
        }
        return assets.Count - 1;
    }

    /// <summary>
    /// Makes a ticket. <paramref name="prizeOf"/> says what a kind pays now (asked once per kind). Ten
    /// cards get a number from 0 to 98 and a kind; then, card by card, a card that can pay is drawn as
    /// the winner with its chance and the target becomes its number; if none is drawn the target is a
    /// number no card carries (it can be 99), so nothing pays.
    /// </summary>
    public static LotteryTicket makeTicket(IReadOnlyList<LotteryAsset> assets, GameRandom random, Func<LotteryAsset, double> prizeOf)
    {
        var t = new LotteryTicket();
        var prizes = new Dictionary<int, double>();
        for (var i = 0; i < CARD_COUNT; i++)
        {
            var k = pickAsset(assets, random);
            if (!prizes.TryGetValue(k, out var prize)) prizes[k] = prize = Math.Max(0, prizeOf(assets[k]));
            t.cards.Add(new LotteryCard { number = random.Range(0, 99), assetIndex = k, prize = prize });
        }
        var candidates = Enumerable.Range(0, 100).ToList();
        var noWin = 1.0;
        var drawn = false;
        foreach (var c in t.cards)
        {
            var p = c.prize > 0 ? cardChance(assets[c.assetIndex]) : 0;
            noWin *= 1 - p;
            if (!drawn && p > 0 && random.NextDouble() < p)
            {
                t.targetNumber = c.number;
                drawn = true;
                Log.d($"matched : number = {c.number}, prize = {c.prize.ToString(CultureInfo.InvariantCulture)}, probability = {p.ToString(CultureInfo.InvariantCulture)}");
            }
            if (!drawn) candidates.Remove(c.number);
        }
        // The chance of the whole ticket: some card that can pay is drawn.
        t.winChance = 1 - noWin;
        if (!drawn)
        {
            foreach (var c in t.cards) candidates.Remove(c.number);
            t.targetNumber = candidates[random.Range(0, candidates.Count)];
        }
        return t;
    }

    /// <summary>What the cash rules grant now for a kind's event (0 when they refuse or cash mode is off).</summary>
    public static double rulesPrize(LotteryAsset a)
    {
        if (!RmHelper.isRmEnabled) return 0;
        var r = PellixMoreApi.ShowCollectWithEvent(RdmCrcyHelper.crcyAglName, a.eventName);
        return r.canShow ? r.value : 0;
    }

    /// <summary>"about 1 in N" for a chance (or "none").</summary>
    public static string oddsText(double chance)
    {
        if (chance <= 0) return "no chance";
        var n = 1 / chance;
        return n < 1.05 ? "almost every ticket" : "about 1 in " + Math.Round(n).ToString("#,##0", CultureInfo.CurrentCulture);
    }
}
