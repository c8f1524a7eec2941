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

    /// <summary>The server's id of the ticket it issued and drew (null for a ticket an older version drew on the device).</summary>
    public string? ticketId;

    /// <summary>When the server gives the next ticket (Unix seconds; 0 when not known).</summary>
    public long nextAt;

    public bool allRevealed => cards.All(c => c.isRevealed);

    /// <summary>Revealed cards whose number is the target and that pay something, not yet credited.</summary>
    public IEnumerable<LotteryCard> unpaidWins => cards.Where(c => c.isRevealed && !c.isPaid && c.number == targetNumber && c.prize > 0);

    /// <summary>Ten locked cards that hide nothing: what shows while the player holds no ticket.</summary>
    public static LotteryTicket blank()
    {
        var t = new LotteryTicket();
        for (var i = 0; i < LotteryHelper.CARD_COUNT; i++) t.cards.Add(new LotteryCard());
        return t;
    }

    /// <summary>Every card is revealed and every win on it is credited: a new ticket may take its place.</summary>
    public bool isSettled => allRevealed && !unpaidWins.Any();
}

/// <summary>
/// The scratch-ticket lottery's stored values. The server issues the tickets (one each day the player
/// plays) and draws each one; the device shows that draw and pays a win as one grant naming the ticket.
/// The lottery cash is kept by the server rules' store under its own currency name, so cashing it out is
/// a review in the server's ledger that takes the amount once and gives it back once if it is refused.
/// </summary>
public static class LotteryHelper
{
    public const string KEY_SCRATCHED = "scratched_ltr";

    /// <summary>The currency name of the lottery cash in the server rules and its ledger.</summary>
    public const string CURRENCY = "Lottery";

    public const int CARD_COUNT = 10;

    /// <summary>A card's winning chance is its kind's percentage times this factor.</summary>
    public const double WINNING_SCALE = 0.12;

    /// <summary>The prize kinds (scene data).</summary>
    public static readonly List<LotteryAsset> listLotteryAsset =
    [
        new(1, 70f, 80f, "LotteryPP"),
        new(5, 30f, 40f, "LotteryPP"),
    ];

    /// <summary>The ticket on show, kept in the store (protected) from the moment it is dealt until it is settled.</summary>
    public const string KEY_TICKET = "ltr_ticket";

    private static readonly PerWorld<LotteryTicket?> _ticketSlot = new((LotteryTicket?)null);

    private static LotteryTicket? _ticket
    {
        get => _ticketSlot.Value;
        set => _ticketSlot.Value = value;
    }
    private static readonly PerWorld<bool> _ticketReadSlot = new(false);

    private static bool _ticketRead
    {
        get => _ticketReadSlot.Value;
        set => _ticketReadSlot.Value = value;
    }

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

    /// <summary>The tickets the player holds: the server's ticket on show not yet scratched, or the next one the server has issued.</summary>
    public static int ticketLeft => (currentTicket is { ticketId: not null, used: false } t && !t.allRevealed) || nextTicket != null ? 1 : 0;

    private static readonly PerWorld<LotteryTicket?> _nextTicket = new((LotteryTicket?)null);

    /// <summary>A ticket the server issued while a finished ticket is still in view ("Next ticket" deals it).</summary>
    public static LotteryTicket? nextTicket
    {
        get => _nextTicket.Value;
        private set => _nextTicket.Value = value;
    }

    private static readonly PerWorld<string?> _ticketProblem = new((string?)null);

    /// <summary>Why the server's ticket could not be asked for the last time (null when it answered).</summary>
    public static string? ticketProblem
    {
        get => _ticketProblem.Value;
        private set => _ticketProblem.Value = value;
    }

    public static double lotteryCash => PellixMoreApi.GetCash(CURRENCY);

    /// <summary>Start-up: the ticket is read again from the store at its first use.</summary>
    public static void init()
    {
        _ticket = null;
        _ticketRead = false;
        nextTicket = null;
        ticketProblem = null;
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
            [.. _ticket.cards.Select(c => new StoredCard(c.number, c.assetIndex, c.prize, c.isRevealed, c.isPaid))], _ticket.ticketId, _ticket.nextAt);
        ObscuredPrefs.SetString(KEY_TICKET, JsonSerializer.Serialize(stored));
    }

    private sealed record StoredCard(int number, int asset, double prize, bool revealed, bool paid);

    private sealed record StoredTicket(int target, bool used, double chance, List<StoredCard> cards, string? id = null, long next = 0);

    /// <summary>A ticket from its stored text; null when there is none or it cannot be read (with a line).</summary>
    private static LotteryTicket? readTicket(string text)
    {
        if (text.Length == 0) return null;
        try
        {
            var stored = JsonSerializer.Deserialize<StoredTicket>(text);
            if (stored?.cards is not { Count: CARD_COUNT }) throw new JsonException("not a ticket of ten cards");
            var t = new LotteryTicket { targetNumber = stored.target, used = stored.used, winChance = stored.chance, ticketId = stored.id, nextAt = stored.next };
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
    /// grant, so a win is paid exactly once across closes, quits and kills. The wins go to the server's
    /// ledger as one grant naming the ticket the server drew, shown as waiting to sync until it answers.
    /// Returns the amounts paid (for the popup to show); nothing while the server rules that keep the cash
    /// are not running (the wins stay unpaid on the stored ticket and are paid at the next try).
    /// </summary>
    public static List<double> payWonCards(LotteryTicket t)
    {
        var wins = t.unpaidWins.ToList();
        if (wins.Count == 0 || !PellixMoreApi.IsRunning) return [];
        foreach (var c in wins) c.isPaid = true;
        if (ReferenceEquals(t, _ticket)) storeTicket();
        var asset = wins[0].assetIndex >= 0 && wins[0].assetIndex < listLotteryAsset.Count ? listLotteryAsset[wins[0].assetIndex] : null;
        PellixMoreApi.CollectCashAs(new CanShowResult
        {
            currency = RdmCrcyHelper.crcyAglName,
            canShow = true,
            value = wins.Sum(c => c.prize),
            coinRuleType = CoinRuleType.Rand,
            eventName = asset?.eventName ?? EVENT,
        }, CURRENCY, ticketId: t.ticketId);
        Log.i($"lottery: paid {wins.Count} winning card(s), {wins.Sum(c => c.prize).ToString(CultureInfo.InvariantCulture)} USD");
        return [.. wins.Select(c => c.prize)];
    }

    /// <summary>The cash event that pays a lottery prize when the server's ticket names none.</summary>
    public const string EVENT = "LotteryPP";

    /// <summary>What a player without a ticket is told: how the next one comes.</summary>
    public const string TEXT_NEXT_TICKET = "A new ticket comes each day you play: come back tomorrow for the next one.";

    /// <summary>The same when the next ticket comes before the player's own day ends.</summary>
    public const string TEXT_NEXT_TICKET_TODAY = "A new ticket comes each day you play: come back later today for the next one.";

    /// <summary>
    /// How the next ticket comes, with the time it comes (<paramref name="nextAtUnix"/>, Unix seconds; 0 when
    /// the server named none) on the player's clock. Tickets follow the server's UTC day, so away from UTC
    /// the next one can come later the same local day: "tomorrow" is said only when it comes on a later date.
    /// </summary>
    public static string nextTicketText(long nextAtUnix, TimeProvider clock)
    {
        if (nextAtUnix <= 0) return TEXT_NEXT_TICKET;
        var zone = clock.LocalTimeZone;
        var at = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(nextAtUnix), zone);
        var today = TimeZoneInfo.ConvertTime(clock.GetUtcNow(), zone).Date;
        return (at.Date > today ? TEXT_NEXT_TICKET : TEXT_NEXT_TICKET_TODAY) +
               "\nNext ticket from " + at.ToString("MMM d, HH:mm", CultureInfo.CurrentCulture) + ".";
    }

    /// <summary>What a player is told while the server that issues the tickets cannot be reached.</summary>
    public const string TEXT_TICKET_WAITS = "Your ticket waits for the connection to the server: the server issues and draws every ticket.";

    /// <summary>What a player is told while cash mode is off: the server issues tickets only while it is on.</summary>
    public const string TEXT_NO_CASH_MODE = "Lottery tickets are issued by the server while cash mode is on.";

    /// <summary>
    /// Asks the server for the ticket of the day. A ticket not seen before becomes the ticket on show when
    /// none is held (or the one on show is settled), or with <paramref name="holdNext"/> the next ticket
    /// (a finished ticket stays in view). <paramref name="done"/> runs once, with whether a new ticket came.
    /// </summary>
    public static void fetchTicket(bool holdNext, Action<bool>? done = null)
    {
        PellixMoreApi.RequestLotteryTicket((server, why) =>
        {
            ticketProblem = server == null ? why : null;
            if (server?.unpaid is { Count: > 0 } unpaid) payEarlierWins(unpaid);
            var fresh = server == null ? null : fromServer(server);
            var current = currentTicket;
            if (current != null && fresh != null && current.ticketId == fresh.ticketId)
            {
                current.nextAt = fresh.nextAt;
                fresh = null;
            }
            if (fresh == null || server!.paid || (nextTicket?.ticketId == fresh.ticketId))
            {
                done?.Invoke(false);
                return;
            }
            if (holdNext || (current != null && !current.isSettled)) nextTicket = fresh;
            else
            {
                currentTicket = fresh;
                ObscuredPrefs.Save();
            }
            done?.Invoke(true);
        });
    }

    /// <summary>The earlier tickets whose win this device has sent for payment (protected, as JSON: a list of ticket ids).</summary>
    public const string KEY_EARLIER_WINS_SENT = "ltr_earlier_wins_sent";

    /// <summary>Most ticket ids kept in <see cref="KEY_EARLIER_WINS_SENT"/> (the server lists at most ten unpaid tickets).</summary>
    private const int EARLIER_WINS_KEPT = 50;

    /// <summary>What the player is told when an earlier ticket's win is paid now.</summary>
    public const string TEXT_EARLIER_WIN = "An earlier lottery ticket won {0}: it is added to your lottery cash.";

    /// <summary>
    /// Pays the wins of earlier tickets the server drew and never saw paid (the device lost the ticket with its
    /// store, or its grant never reached the server): each as one grant naming its ticket, for what the
    /// server's draw won, and once, whatever the server lists again before that grant is answered. The tickets
    /// this device holds itself are paid when their cards are scratched, not here.
    /// </summary>
    public static void payEarlierWins(IReadOnlyList<ServerLotteryTicket> unpaid)
    {
        if (!PellixMoreApi.IsRunning) return;
        var sent = readIds(KEY_EARLIER_WINS_SENT);
        var waiting = CashSync.Unsynced().Select(g => g.ticketId).ToHashSet();
        foreach (var t in unpaid)
        {
            if (t.paid || t.wonCents <= 0 || t.ticketId.Length == 0 || sent.Contains(t.ticketId) || waiting.Contains(t.ticketId)) continue;
            if (t.ticketId == currentTicket?.ticketId || t.ticketId == nextTicket?.ticketId) continue;
            sent.Add(t.ticketId);
            if (sent.Count > EARLIER_WINS_KEPT) sent.RemoveRange(0, sent.Count - EARLIER_WINS_KEPT);
            ObscuredPrefs.SetString(KEY_EARLIER_WINS_SENT, JsonSerializer.Serialize(sent));
            var won = t.cards.FirstOrDefault(c => c.number == t.target && c.cents > 0);
            // The grant is kept with the ticket's id until the server answers it, and the id stays in the list
            // after: the win is sent once across quits and kills.
            PellixMoreApi.CollectCashAs(new CanShowResult
            {
                currency = RdmCrcyHelper.crcyAglName,
                canShow = true,
                value = t.wonCents / 100.0,
                coinRuleType = CoinRuleType.Rand,
                eventName = won is { eventName.Length: > 0 } ? won.eventName : EVENT,
            }, CURRENCY, ticketId: t.ticketId);
            Log.i($"lottery: paid the win of an earlier ticket, {(t.wonCents / 100.0).ToString(CultureInfo.InvariantCulture)} USD");
            ToastAgent.show(string.Format(CultureInfo.InvariantCulture, TEXT_EARLIER_WIN, DvlMallHelper.money(t.wonCents / 100.0)));
            ObscuredPrefs.Save();
        }
    }

    private static List<string> readIds(string key)
    {
        var text = ObscuredPrefs.GetString(key, "");
        if (text.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize<List<string>>(text) ?? [];
        }
        catch (JsonException e)
        {
            Log.w($"lottery: the stored list {key} cannot be read ({e.Message})");
            return [];
        }
    }

    /// <summary>Deals the next ticket the server issued in place of the settled one on show; false when there is none.</summary>
    public static bool dealNextTicket()
    {
        if (nextTicket == null || currentTicket is { isSettled: false }) return false;
        currentTicket = nextTicket;
        nextTicket = null;
        ObscuredPrefs.Save();
        return true;
    }

    /// <summary>The server's ticket as the device shows it: its cards, target, chance and prizes in dollars.</summary>
    public static LotteryTicket fromServer(ServerLotteryTicket s)
    {
        var t = new LotteryTicket { targetNumber = s.target, winChance = s.winChance, ticketId = s.ticketId, nextAt = s.nextAt };
        foreach (var c in s.cards) t.cards.Add(new LotteryCard { number = c.number, assetIndex = c.kind, prize = c.cents / 100.0 });
        return t;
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
        ObscuredPrefs.Save();
    }

    /// <summary>A card's chance to be drawn as the winner.</summary>
    public static double cardChance(LotteryAsset a) => a.winningProbability * WINNING_SCALE / 100.0;

    /// <summary>"about 1 in N" for a chance (or "none").</summary>
    public static string oddsText(double chance)
    {
        if (chance <= 0) return "no chance";
        var n = 1 / chance;
        return n < 1.05 ? "almost every ticket" : "about 1 in " + Math.Round(n).ToString("#,##0", CultureInfo.CurrentCulture);
    }
}
