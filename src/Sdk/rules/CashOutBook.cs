using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Fivefold.Engine;

namespace PellixMoreNS;

/// <summary>
/// Where a cash-out sits on the device: a cash-out tier of a currency (the slot is the tier's
/// index), or a whole balance of a currency (the 24-hour cash-out, the lottery's and the puzzle's;
/// the slot counts the cash-outs of that balance).
/// </summary>
public static class CashOutSource
{
    public const string TIER_PREFIX = "item:";
    public const string WHOLE_PREFIX = "all:";

    public static string Tier(string currency) => TIER_PREFIX + currency;
    public static string WholeBalance(string currency) => WHOLE_PREFIX + currency;
}

/// <summary>
/// The states of one cash-out: the ledger's own (pending, approved, paid, refused) and, before it
/// has answered, unanswered (sent, or about to be, with its request id; nothing taken yet).
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<CashOutState>))]
public enum CashOutState
{
    Unanswered,
    Pending,
    Approved,
    Paid,
    Refused,
}

/// <summary>One cash-out in the device's book.</summary>
public sealed class CashOutEntry
{
    public string source { get; set; } = "";
    public int slot { get; set; }

    /// <summary>Chosen before the request was first sent; the server counts a request id once.</summary>
    public string requestId { get; set; } = "";

    /// <summary>The server's review id, empty until it answered.</summary>
    public string reviewId { get; set; } = "";
    public string currency { get; set; } = "";
    public string itemName { get; set; } = "";
    public long amountCents { get; set; }
    public CashOutState state { get; set; }

    /// <summary>The exact request while it is unanswered (a retry sends exactly this); emptied once answered.</summary>
    public string body { get; set; } = "";

    /// <summary>The account and e-mail of the unanswered request, to tell a retry from a changed request; emptied once answered.</summary>
    public string account { get; set; } = "";
    public string email { get; set; } = "";

    public string reference { get; set; } = "";
    public string reason { get; set; } = "";
    public long sentAt { get; set; }
    public long updatedAt { get; set; }

    /// <summary>The amount was taken off the balance on the device (once, when the server accepted it).</summary>
    public bool deducted { get; set; }

    /// <summary>The part of the amount that came off the random part of the balance.</summary>
    public long fromRandCents { get; set; }

    /// <summary>A refusal gave the amount back (once).</summary>
    public bool refunded { get; set; }

    /// <summary>The player started a new cash-out in this slot; the entry stays so the ledger's reports are still matched to it.</summary>
    public bool closed { get; set; }

    [JsonIgnore] public double amount => CashCents.FromCents(amountCents);

    /// <summary>The ledger has settled it for good (paid, or refused and given back).</summary>
    [JsonIgnore] public bool settled => state == CashOutState.Paid || (state == CashOutState.Refused && refunded);

    public static CashOutState StateOf(string ledgerState) => ledgerState switch
    {
        ReviewState.approved => CashOutState.Approved,
        ReviewState.paid => CashOutState.Paid,
        ReviewState.refused => CashOutState.Refused,
        _ => CashOutState.Pending,
    };

    public static string LedgerStateOf(CashOutState state) => state switch
    {
        CashOutState.Approved => ReviewState.approved,
        CashOutState.Paid => ReviewState.paid,
        CashOutState.Refused => ReviewState.refused,
        _ => ReviewState.pending,
    };

    /// <summary>The entry as the review record the older callers read.</summary>
    public ReviewRecord ToRecord() => new()
    {
        reviewId = reviewId,
        currency = currency,
        amount = amount,
        fromRand = CashCents.FromCents(fromRandCents),
        state = LedgerStateOf(state),
        reference = reference,
        reason = reason,
        updatedAt = updatedAt,
        refunded = refunded,
        requestId = requestId,
        itemName = itemName,
    };
}

/// <summary>
/// The device's one book of cash-outs, keyed by (source, slot): request id, review id, amount in
/// cents and the ledger's state of each. It mirrors the server's ledger: <see cref="Apply"/> is the
/// only place a report of the ledger changes it. Kept in the protected view beside the SDK store,
/// outside its recorded keys, so it is not sent as an achievement.
/// </summary>
public static class CashOutBook
{
    public const string KEY = "pellixMore_cashout_book";

    /// <summary>The slot of a tier's cash-out whose tier is not known yet (placed when the rules name it).</summary>
    public const int SLOT_UNKNOWN = -1;

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    /// <summary>Every entry, oldest first.</summary>
    public static List<CashOutEntry> All()
    {
        var text = PellixMoreStore.View.GetString(KEY, "");
        if (text.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize<List<CashOutEntry>>(text, Json) ?? [];
        }
        catch (JsonException)
        {
            Log.w("pellixMore: the cash-out book could not be read; it starts empty");
            return [];
        }
    }

    private static ref long _version => ref PellixMoreState.Current.BookVersion;

    /// <summary>Grows with every change of the book, so a screen that shows it can tell it must draw again.</summary>
    public static long Version => Interlocked.Read(ref _version);

    /// <summary>Stores <paramref name="entries"/> (not saved here).</summary>
    public static void Store(List<CashOutEntry> entries)
    {
        PellixMoreStore.View.SetString(KEY, JsonSerializer.Serialize(entries, Json));
        Interlocked.Increment(ref _version);
    }

    public static bool Exists => PellixMoreStore.View.HasKey(KEY);

    /// <summary>The cash-out the slot shows: its newest entry that was not closed, or none.</summary>
    public static CashOutEntry? Open(string source, int slot) =>
        All().LastOrDefault(e => e.source == source && e.slot == slot && !e.closed);

    /// <summary>The source's entries that are not closed, by slot.</summary>
    public static List<CashOutEntry> OfSource(string source) =>
        [.. All().Where(e => e.source == source && !e.closed).OrderBy(e => e.slot)];

    /// <summary>The newest entry of a source that is not closed (the whole-balance row of a currency).</summary>
    public static CashOutEntry? Latest(string source) => OfSource(source).LastOrDefault();

    public static int NextSlot(string source) => All().Where(e => e.source == source).Select(e => e.slot + 1).DefaultIfEmpty(0).Max();

    /// <summary>Adds or replaces the entry with the same request id (not saved here).</summary>
    public static void Put(CashOutEntry entry)
    {
        var all = All();
        var i = all.FindIndex(e => e.requestId.Length > 0 && e.requestId == entry.requestId);
        if (i >= 0) all[i] = entry;
        else all.Add(entry);
        Store(all);
    }

    /// <summary>Drops the entry of <paramref name="requestId"/>: the server plainly refused that request, so nothing of it exists (not saved here).</summary>
    public static void Drop(string requestId)
    {
        var all = All();
        if (all.RemoveAll(e => e.requestId == requestId && e.reviewId.Length == 0) > 0) Store(all);
    }

    /// <summary>Frees a slot whose cash-out is settled, for a new one; the entry stays in the book (saved).</summary>
    public static bool Close(string source, int slot)
    {
        var all = All();
        var entry = all.LastOrDefault(e => e.source == source && e.slot == slot && !e.closed);
        if (entry == null || !entry.settled) return false;
        entry.closed = true;
        Store(all);
        PellixMoreStore.Save();
        return true;
    }

    /// <summary>Review ids whose state may still change (asked about at each status request).</summary>
    public static List<string> OpenReviewIds() =>
        [.. All().Where(e => e.reviewId.Length > 0 && !e.settled).Select(e => e.reviewId)];

    /// <summary>Request ids still without an answer (the server is asked whether it holds them).</summary>
    public static List<string> UnansweredRequestIds() =>
        [.. All().Where(e => e.state == CashOutState.Unanswered && e.requestId.Length > 0).Select(e => e.requestId)];

    /// <summary>
    /// Brings the book in line with what the ledger reports. A report is matched to its entry by
    /// review id, else by the request id of an unanswered entry (the answer was lost: the entry
    /// adopts the review). The first time an entry is known to the server its amount is taken off
    /// the balance; a refusal gives it back once. When <paramref name="complete"/> (the report is
    /// every review of this device), a review the book does not know (a store copied back from
    /// before it) gets an entry of its own and its amount is taken off again. Saves.
    /// </summary>
    public static void Apply(IEnumerable<ReviewRecord> reports, bool complete, PellixMoreAchievementManager achievements,
        Func<string, string, int>? tierIndex = null)
    {
        var all = All();
        var before = JsonSerializer.Serialize(all, Json);
        foreach (var r in reports)
        {
            if (r.reviewId.Length == 0 || !ReviewState.IsKnown(r.state)) continue;
            var entry = all.Find(e => e.reviewId == r.reviewId)
                ?? (r.requestId.Length > 0 ? all.Find(e => e.reviewId.Length == 0 && e.requestId == r.requestId) : null);
            if (entry == null)
            {
                if (!complete) continue; // only the whole list speaks for reviews the book never saw
                entry = FromUnknown(r, all, tierIndex);
                all.Add(entry);
                Log.w($"pellixMore: review {r.reviewId} ({CashCents.Round(r.amount).ToString(CultureInfo.InvariantCulture)} {r.currency}) was not in the book; it is taken off the balance again");
            }
            else if (entry.reviewId.Length == 0)
            {
                Log.i($"pellixMore: the unanswered request {entry.requestId} reached the server as review {r.reviewId}");
            }
            entry.reviewId = r.reviewId;
            entry.state = CashOutEntry.StateOf(r.state);
            entry.reference = r.reference;
            entry.reason = r.reason;
            entry.updatedAt = r.updatedAt;
            if (r.requestId.Length > 0 && entry.requestId.Length == 0) entry.requestId = r.requestId;
            if (r.itemName.Length > 0 && entry.itemName.Length == 0) entry.itemName = r.itemName;
            if (entry.slot == SLOT_UNKNOWN && tierIndex?.Invoke(entry.currency, entry.itemName) is >= 0 and var tier
                && !all.Any(e => e.source == entry.source && e.slot == tier && !e.closed && !e.settled))
            {
                foreach (var e in all.Where(e => e.source == entry.source && e.slot == tier && !e.closed)) e.closed = true;
                entry.slot = tier;
            }
            TakeOnce(entry, achievements);
            if (entry.state == CashOutState.Refused && !entry.refunded)
            {
                achievements.Credit(entry.currency, entry.amount, CashCents.FromCents(entry.fromRandCents));
                entry.refunded = true;
                Log.i($"pellixMore: review {entry.reviewId} was refused; {entry.amount.ToString(CultureInfo.InvariantCulture)} {entry.currency} given back");
            }
        }
        if (JsonSerializer.Serialize(all, Json) == before) return;
        Store(all);
        PellixMoreStore.Save();
    }

    /// <summary>Takes an entry the server holds off the balance, once; an answered request is no longer kept whole.</summary>
    internal static void TakeOnce(CashOutEntry entry, PellixMoreAchievementManager achievements)
    {
        entry.body = "";
        entry.account = "";
        entry.email = "";
        if (entry.deducted) return;
        entry.fromRandCents = CashCents.ToCents(achievements.DeductCash(entry.currency, entry.amount));
        entry.deducted = true;
        if (!achievements.GetReviewIds().Contains(entry.reviewId)) achievements.AddReviewId(entry.reviewId);
    }

    private static CashOutEntry FromUnknown(ReviewRecord r, List<CashOutEntry> all, Func<string, string, int>? tierIndex)
    {
        var whole = r.itemName.Length == 0 || r.itemName == PellixMoreCallbackManager.ALL_AMOUNT_ITEM;
        var tier = whole ? -1 : tierIndex?.Invoke(r.currency, r.itemName) ?? -1;
        var source = tier >= 0 ? CashOutSource.Tier(r.currency) : CashOutSource.WholeBalance(r.currency);
        int slot;
        if (tier >= 0)
        {
            slot = tier;
            // The slot shows the restored cash-out; whatever it showed is closed if it was settled.
            foreach (var e in all.Where(e => e.source == source && e.slot == slot && !e.closed && e.settled)) e.closed = true;
        }
        else slot = all.Where(e => e.source == source).Select(e => e.slot + 1).DefaultIfEmpty(0).Max();
        return new CashOutEntry
        {
            source = source,
            slot = slot,
            requestId = r.requestId,
            currency = r.currency,
            itemName = r.itemName.Length > 0 ? r.itemName : PellixMoreCallbackManager.ALL_AMOUNT_ITEM,
            amountCents = CashCents.ToCents(r.amount),
        };
    }
}
