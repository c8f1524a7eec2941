using System.Text.Json;
using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// Reads, once, what earlier versions of the game kept about cash-outs in keys of their own (a
/// status number per tier order and per 24-hour cash-out with the review id beside it, the account
/// of a tier order, the rules' list of review records and the one request waiting for an answer)
/// into the cash-out book, and removes those keys. Nothing is lost: a review becomes the entry of
/// the slot that showed it; the request that was waiting for an answer becomes an unanswered entry
/// of its slot (or of its currency's whole balance when no slot claims it), so it is still asked about.
/// </summary>
public static class CashOutMigration
{
    // The keys the earlier versions wrote.
    public const string OLD_RECORDS_KEY = "pellixMore_reviews";
    public const string OLD_PENDING_KEY = "pellixMore_pending_review";

    /// <summary>Tier indexes looked at for old order keys (far more tiers than any rules offer).</summary>
    public const int MAX_OLD_TIERS = 32;

    private sealed class OldPending
    {
        public string requestId { get; set; } = "";
        public string body { get; set; } = "";
        public string currency { get; set; } = "";
        public double amount { get; set; }
    }

    /// <summary>Migrates when the book has never been written; true when it did. Saves.</summary>
    public static bool run()
    {
        if (CashOutBook.Exists) return false;
        var view = PellixMoreStore.View;
        var records = read<List<ReviewRecord>>(view.GetString(OLD_RECORDS_KEY, "")) ?? [];
        var pending = read<OldPending>(view.GetString(OLD_PENDING_KEY, ""));
        var pendingItem = pending == null ? "" : itemNameOf(pending.body);
        var entries = new List<CashOutEntry>();
        var claimed = new HashSet<string>();
        var moved = 0;

        CashOutEntry fromRecord(string source, int slot, string reviewId, CashOutState fallback)
        {
            var r = records.Find(x => x.reviewId == reviewId);
            claimed.Add(reviewId);
            return new CashOutEntry
            {
                source = source,
                slot = slot,
                reviewId = reviewId,
                currency = r?.currency ?? source[(source.IndexOf(':') + 1)..],
                itemName = source.StartsWith(CashOutSource.WHOLE_PREFIX, StringComparison.Ordinal) ? PellixMoreCallbackManager.ALL_AMOUNT_ITEM : "",
                amountCents = CashCents.ToCents(r?.amount ?? 0),
                state = r != null ? CashOutEntry.StateOf(r.state) : fallback,
                reference = r?.reference ?? "",
                reason = r?.reason ?? "",
                updatedAt = r?.updatedAt ?? 0,
                fromRandCents = CashCents.ToCents(r?.fromRand ?? 0),
                // The earlier versions took an accepted review off the balance and gave a refusal back when they learned of it.
                deducted = true,
                refunded = r?.refunded ?? fallback == CashOutState.Refused,
            };
        }

        CashOutEntry? fromPending(string source, int slot)
        {
            if (pending == null || pending.requestId.Length == 0 || claimed.Contains(pending.requestId)) return null;
            claimed.Add(pending.requestId);
            var (account, email) = accountsOf(pending.body);
            return new CashOutEntry
            {
                source = source,
                slot = slot,
                requestId = pending.requestId,
                currency = pending.currency,
                itemName = pendingItem,
                amountCents = CashCents.ToCents(pending.amount),
                body = pending.body,
                account = account,
                email = email,
            };
        }

        foreach (var currency in new[] { Currency.Angel, Currency.Devil })
        {
            var name = RdmCrcyHelper.serverName(currency);
            for (var i = 0; i < MAX_OLD_TIERS; i++)
            {
                var statusKey = "rdm_item_status" + currency + i;
                var idKey = "rdm_review_id" + currency + i;
                var accountKey = "rdm_account" + currency + i;
                if (!view.HasKey(statusKey) && !view.HasKey(idKey)) continue;
                var status = (RdmItemStatus)view.GetInt(statusKey);
                var id = view.GetString(idKey, "");
                CashOutEntry? entry = null;
                if (id.Length > 0 && tierState(status) is { } state) entry = fromRecord(CashOutSource.Tier(name), i, id, state);
                else if (status is RdmItemStatus.ToBePaid or RdmItemStatus.TransactionFee && pending?.currency == name && pendingItem != PellixMoreCallbackManager.ALL_AMOUNT_ITEM)
                    entry = fromPending(CashOutSource.Tier(name), i);
                if (entry != null) entries.Add(entry);
                // A status 1 without a review id and without a request waiting: the game stopped before sending; nothing was taken.
                view.DeleteKey(statusKey);
                view.DeleteKey(idKey);
                view.DeleteKey(accountKey);
                moved++;
            }

            var key24 = "rdm_24h_status" + currency;
            var status24 = (Rdm24hStatus)view.GetInt(key24);
            var id24 = view.GetString("rdm_24h_review_id" + currency, "");
            if (status24 > Rdm24hStatus.Redeem)
            {
                CashOutEntry? entry = null;
                if (id24.Length > 0 && wholeState(status24) is { } state) entry = fromRecord(CashOutSource.WholeBalance(name), 0, id24, state);
                else if (status24 is Rdm24hStatus.ToBePaid or Rdm24hStatus.TransactionFee && pending?.currency == name && pendingItem == PellixMoreCallbackManager.ALL_AMOUNT_ITEM)
                    entry = fromPending(CashOutSource.WholeBalance(name), 0);
                if (entry != null) entries.Add(entry);
                // The window had run: it stays run; what became of its cash-out is the book's.
                view.SetInt(key24, (int)Rdm24hStatus.Redeem);
                moved++;
            }
            view.DeleteKey("rdm_24h_review_id" + currency);
            view.DeleteKey("rdm_24h_reviews_before" + currency);
        }

        // The lottery's and the puzzle's cash-outs were their currency's reviews, in order; any other
        // review no slot claims is kept as a settled-away entry of its currency, still matched to the ledger.
        foreach (var r in records.Where(r => !claimed.Contains(r.reviewId)))
        {
            var source = CashOutSource.WholeBalance(r.currency);
            var entry = fromRecord(source, entries.Count(e => e.source == source), r.reviewId, CashOutState.Pending);
            entry.closed = r.currency is "Angel" or "Devil";
            entries.Add(entry);
        }
        if (pending != null)
        {
            // A request waiting for an answer that no slot claims (the earlier versions reset the row
            // when the answer was lost) stays in the book, so it is asked about and never orphaned: a
            // whole balance's in its next slot, a tier's in the slot of its tier once the rules name it.
            var whole = pendingItem is "" or PellixMoreCallbackManager.ALL_AMOUNT_ITEM;
            var source = whole ? CashOutSource.WholeBalance(pending.currency) : CashOutSource.Tier(pending.currency);
            if (fromPending(source, whole ? entries.Count(e => e.source == source) : CashOutBook.SLOT_UNKNOWN) is { } rest) entries.Add(rest);
        }

        CashOutBook.Store(entries);
        view.DeleteKey(OLD_RECORDS_KEY);
        view.DeleteKey(OLD_PENDING_KEY);
        PellixMoreStore.Save();
        if (entries.Count > 0 || moved > 0)
            Log.i($"cash-outs: {entries.Count} moved into the cash-out book from the earlier keys");
        return true;
    }

    /// <summary>The ledger state an old tier order status stood for (none: nothing to keep).</summary>
    public static CashOutState? tierState(RdmItemStatus status) => status switch
    {
        RdmItemStatus.ToBePaid or RdmItemStatus.TransactionFee => CashOutState.Pending,
        RdmItemStatus.Processing => CashOutState.Approved,
        RdmItemStatus.Transfering => CashOutState.Paid,
        RdmItemStatus.Failed => CashOutState.Refused,
        _ => null,
    };

    /// <summary>The ledger state an old 24-hour status stood for (none: nothing to keep).</summary>
    public static CashOutState? wholeState(Rdm24hStatus status) => status switch
    {
        Rdm24hStatus.ToBePaid or Rdm24hStatus.TransactionFee => CashOutState.Pending,
        Rdm24hStatus.Processing => CashOutState.Approved,
        Rdm24hStatus.Transfering => CashOutState.Paid,
        Rdm24hStatus.Failed => CashOutState.Refused,
        _ => null,
    };

    private static T? read<T>(string text) where T : class
    {
        if (text.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text);
        }
        catch (JsonException)
        {
            Log.w("cash-outs: an earlier record could not be read; it is left out of the book");
            return null;
        }
    }

    private static string itemNameOf(string body) => field(body, "itemName");

    private static (string account, string email) accountsOf(string body) => (field(body, "paypalAccount"), field(body, "email"));

    private static string field(string body, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.GetProperty("cashInfo").TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return "";
        }
    }
}
