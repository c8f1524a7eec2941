using System.Globalization;
using System.Text.Json;
using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// Where the lottery popup stands: no ticket, a fresh ticket, a ticket being scratched, (a prize; not
/// entered), a ticket scratched to its last card (kept in view until the popup closes or the player
/// asks for the next ticket).
/// </summary>
public enum LotteryStatus
{
    BuyTicket = 0,
    ReadyScratch = 1,
    Scratching = 2,
    Prize = 3,
    Finished = 4,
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

    /// <summary>Its prize has been credited to the lottery cash (a matched card is paid once).</summary>
    public bool isPaid;
}

/// <summary>A ticket: ten cards and the target number.</summary>
public sealed class LotteryTicket
{
    public readonly List<LotteryCard> cards = [];
    public int targetNumber;

    /// <summary>The chance that this ticket pays anything: one minus the chance that no card is drawn as the winner.</summary>
    public double winChance;

    /// <summary>The first scratch took one of the player's tickets for this one.</summary>
    public bool used;

    public bool allRevealed => cards.All(c => c.isRevealed);

    /// <summary>Revealed cards whose number is the target and that pay something, not yet credited.</summary>
    public IEnumerable<LotteryCard> unpaidWins => cards.Where(c => c.isRevealed && !c.isPaid && c.number == targetNumber && c.prize > 0);

    /// <summary>Every card is revealed and every win on it is credited: a new ticket may take its place.</summary>
    public bool isSettled => allRevealed && !unpaidWins.Any();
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

    /// <summary>The ticket on show, kept in the store (protected) from the moment it is dealt until it is settled.</summary>
    public const string KEY_TICKET = "ltr_ticket";

    private static LotteryTicket? _ticket;
    private static bool _ticketRead;

    /// <summary>
    /// The ticket on show: the stored one (an unfinished ticket survives a quit, with its revealed
    /// cards), or a new one after each settled ticket. Setting it stores it (saved with the next save).
    /// </summary>
    public static LotteryTicket? currentTicket
    {
        get
        {
            if (!_ticketRead)
            {
                _ticketRead = true;
                _ticket = readTicket(ObscuredPrefs.GetString(KEY_TICKET, ""));
            }
            return _ticket;
        }
        set
        {
            _ticketRead = true;
            _ticket = value;
            storeTicket();
        }
    }

    public static int ticketLeft => ObscuredPrefs.GetInt(KEY_TICKET_LEFT, 1);

    public static double lotteryCash => PellixMoreApi.GetCash(CURRENCY);

    /// <summary>Start-up: the ticket is read again from the store at its first use.</summary>
    public static void init()
    {
        _ticket = null;
        _ticketRead = false;
    }

    /// <summary>Writes the current ticket to the store (not saved here).</summary>
    public static void storeTicket()
    {
        if (_ticket == null)
        {
            ObscuredPrefs.DeleteKey(KEY_TICKET);
            return;
        }
        var stored = new StoredTicket(_ticket.targetNumber, _ticket.used, _ticket.winChance,
            [.. _ticket.cards.Select(c => new StoredCard(c.number, c.assetIndex, c.prize, c.isRevealed, c.isPaid))]);
        ObscuredPrefs.SetString(KEY_TICKET, JsonSerializer.Serialize(stored));
    }

    private sealed record StoredCard(int number, int asset, double prize, bool revealed, bool paid);

    private sealed record StoredTicket(int target, bool used, double chance, List<StoredCard> cards);

    /// <summary>A ticket from its stored text; null when there is none or it cannot be read (with a line).</summary>
    private static LotteryTicket? readTicket(string text)
    {
        if (text.Length == 0) return null;
        try
        {
            var stored = JsonSerializer.Deserialize<StoredTicket>(text);
            if (stored?.cards is not { Count: CARD_COUNT }) throw new JsonException("not a ticket of ten cards");
            var t = new LotteryTicket { targetNumber = stored.target, used = stored.used, winChance = stored.chance };
            foreach (var c in stored.cards)
                t.cards.Add(new LotteryCard { number = c.number, assetIndex = c.asset, prize = c.prize, isRevealed = c.revealed, isPaid = c.paid });
            return t;
        }
        catch (JsonException e)
        {
            Log.w($"lottery: the stored ticket cannot be read ({e.Message}); a new one is dealt");
            return null;
        }
    }

    /// <summary>
    /// Credits every unpaid win of a finished ticket to the lottery cash, whatever happens to the
    /// popup that showed it: the cards are marked paid and the ticket stored in the same save as the
    /// cash, so a win is paid exactly once across closes, quits and kills. Returns the amounts paid
    /// (for the popup to show); nothing while the server rules that keep the cash are not running
    /// (the wins stay unpaid on the stored ticket and are paid at the next try).
    /// </summary>
    public static List<double> payWonCards(LotteryTicket t)
    {
        var wins = t.unpaidWins.ToList();
        if (wins.Count == 0 || !PellixMoreApi.IsRunning) return [];
        foreach (var c in wins) c.isPaid = true;
        if (ReferenceEquals(t, _ticket)) storeTicket();
        // Each win is a grant of its kind's event to the server's ledger, credited to the lottery cash
        // at once and shown as waiting to sync until the server answers.
        foreach (var c in wins)
        {
            var asset = c.assetIndex >= 0 && c.assetIndex < listLotteryAsset.Count ? listLotteryAsset[c.assetIndex] : null;
            PellixMoreApi.CollectCashAs(new CanShowResult
            {
                currency = RdmCrcyHelper.crcyAglName,
                canShow = true,
                value = c.prize,
                coinRuleType = CoinRuleType.Rand,
                eventName = asset?.eventName ?? "",
            }, CURRENCY);
        }
        Log.i($"lottery: paid {wins.Count} winning card(s), {wins.Sum(c => c.prize).ToString(CultureInfo.InvariantCulture)} USD");
        return [.. wins.Select(c => c.prize)];
    }

    /// <summary>Local date (stored date text) of the last free daily ticket.</summary>
    public const string KEY_DAILY_TICKET_DAY = "ltr_daily_ticket_day";

    /// <summary>What a player without a ticket is told: how the next one comes.</summary>
    public const string TEXT_NEXT_TICKET = "A new ticket comes each day you play: come back tomorrow for the next one.";

    /// <summary>
    /// One free ticket a day: on a day that has not given one yet, a player who holds none gets one
    /// (a held ticket is not added to). True when a ticket was given. The first day's ticket is the
    /// starting one.
    /// </summary>
    public static bool grantDailyTicket(DateTime today)
    {
        var day = DateTimeHelper.formatLocalDate(today.Date);
        var last = ObscuredPrefs.GetString(KEY_DAILY_TICKET_DAY, "");
        if (last == day) return false;
        ObscuredPrefs.SetString(KEY_DAILY_TICKET_DAY, day);
        // The starting ticket counts as the first day's.
        var give = last.Length > 0 && ticketLeft <= 0;
        if (give) ObscuredPrefs.SetInt(KEY_TICKET_LEFT, 1);
        ObscuredPrefs.Save();
        return give;
    }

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

    /// <summary>Uses one ticket (the first scratch on a fresh ticket): the count, the stock and the ticket itself are saved together.</summary>
    public static void useTicket()
    {
        if (_ticket != null)
        {
            _ticket.used = true;
            storeTicket();
        }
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
