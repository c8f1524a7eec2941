using System.Globalization;
using System.Text;
using System.Text.Json;
using Fivefold.Engine;
using TransportFailure = PellixNS.TransportFailure;

namespace PellixMoreNS;

/// <summary>
/// Sends cash-out reviews and asks the server's ledger what became of them. A review the server
/// accepts takes its amount off the balance; a review the ledger later refuses gives it back,
/// exactly once. Every request carries an id chosen before sending, so a retry of the same
/// review is never counted twice by the server.
/// </summary>
public sealed class PellixMoreCallbackManager(PellixMoreSdk sdk)
{
    public const string ALL_AMOUNT_ITEM = "AllAmount";

    /// <summary>Most review ids asked about in one status request (the server's limit).</summary>
    public const int MAX_STATUS_IDS = 100;

    /// <summary>The revenue forwarder's add-to-cart step (value, currency, item name).</summary>
    public static Action<float, string, string>? uploadAddToCart
    {
        get => PellixMoreState.Current.UploadAddToCart;
        set => PellixMoreState.Current.UploadAddToCart = value;
    }

    /// <summary>The revenue forwarder's checkout step (value, currency, item name).</summary>
    public static Action<float, string, string>? uploadInitCheckout
    {
        get => PellixMoreState.Current.UploadInitCheckout;
        set => PellixMoreState.Current.UploadInitCheckout = value;
    }

    public PellixMoreSdk sdk { get; } = sdk;

    // The review in progress (one at a time).
    public Action<string, long>? reviewSuccess { get; private set; }
    public Action<long, string>? reviewFail { get; private set; }
    public PellixMoreItem? reviewItem { get; private set; }

    /// <summary>True while a review waits for its answer.</summary>
    public bool reviewInFlight { get; private set; }

    private PellixMoreAchievementManager Achievements => sdk.achievementManager!;

    /// <summary>
    /// Sends a review for <paramref name="item"/> (the facade's entry; <see cref="SendCashOut"/> does
    /// the work). Exactly one callback is called: success with the review id and the server's
    /// time, or fail with a code and a reason (nothing deducted).
    /// </summary>
    public void SendReviewByItem(string email, string account, PellixMoreItem item, Action<string, long>? success, Action<long, string>? fail)
    {
        reviewSuccess = success;
        reviewFail = fail;
        reviewItem = item;
        var (source, slot) = SlotOf(item);
        SendCashOut(source, slot, email, account, item, r =>
        {
            switch (r.outcome)
            {
                case CashOutOutcome.Accepted or CashOutOutcome.EarlierAccepted:
                    success?.Invoke(r.entry!.reviewId, r.entry.updatedAt);
                    break;
                case CashOutOutcome.Refused:
                    fail?.Invoke(-1, "review is not pass right now." + r.reason);
                    break;
                default:
                    fail?.Invoke(r.failure?.code ?? -1, r.reason);
                    break;
            }
        });
    }

    /// <summary>Where a review for <paramref name="item"/> goes in the book: its tier's slot, or the whole balance's open or next slot.</summary>
    public (string source, int slot) SlotOf(PellixMoreItem item)
    {
        var tier = TierIndex(item.currency, item.name);
        if (item.name != ALL_AMOUNT_ITEM && tier >= 0) return (CashOutSource.Tier(item.currency), tier);
        var source = CashOutSource.WholeBalance(item.currency);
        var latest = CashOutBook.Latest(source);
        return (source, latest is { state: CashOutState.Unanswered } ? latest.slot : CashOutBook.NextSlot(source));
    }

    /// <summary>The index of the tier named <paramref name="name"/> among the currency's cash-out tiers, -1 when there is none.</summary>
    public int TierIndex(string currency, string name) =>
        sdk.pellixMoreConfig?.currencyMap.TryGetValue(currency, out var c) == true ? c.items.FindIndex(i => i.name == name) : -1;

    /// <summary>
    /// Sends the cash-out of <paramref name="item"/> in (<paramref name="source"/>, <paramref name="slot"/>);
    /// <paramref name="done"/> runs once. A slot whose request got no answer sends exactly that request
    /// again when nothing changed; when the account or the item changed, the server is first asked
    /// whether it holds the unanswered request: if it does, the slot adopts that review (and the new
    /// request is not sent); only when the server answers that it does not is a new request made.
    /// </summary>
    public void SendCashOut(string source, int slot, string email, string account, PellixMoreItem item, Action<CashOutResult> done)
    {
        if (reviewInFlight || waitingForGrants)
        {
            done(new CashOutResult(CashOutOutcome.Busy, null, "a cash-out request is already on its way", null));
            return;
        }
        // A cash-out is paid from what the server's ledger holds: grants of its currency that the
        // server has not answered yet are sent and answered first, or the ledger would refuse a
        // balance the device already shows (and a refused grant changes the whole balance).
        if (CashSync.Unsynced().Any(g => g.currency == item.currency))
        {
            waitingForGrants = true;
            CashSync.WhenSettled(sdk, item.currency, synced =>
            {
                waitingForGrants = false;
                if (!synced)
                {
                    done(new CashOutResult(CashOutOutcome.Failed, null, GRANTS_WAITING, null));
                    return;
                }
                if (item.name == ALL_AMOUNT_ITEM)
                {
                    item = new PellixMoreItem { currency = item.currency, name = item.name, value = Achievements.GetCash(item.currency) };
                    if (item.value <= 0)
                    {
                        done(new CashOutResult(CashOutOutcome.Failed, null, "there is nothing to cash out", null));
                        return;
                    }
                }
                SendSynced(source, slot, email, account, item, done);
            });
            return;
        }
        SendSynced(source, slot, email, account, item, done);
    }

    /// <summary>Why a cash-out was not sent: some of its currency's grants have not reached the server's ledger yet.</summary>
    public const string GRANTS_WAITING = "your latest cash has not reached the server yet; try again once it is synced";

    /// <summary>True while a cash-out waits for its currency's grants to be answered by the server before it is sent.</summary>
    public bool waitingForGrants { get; private set; }

    private void SendSynced(string source, int slot, string email, string account, PellixMoreItem item, Action<CashOutResult> done)
    {
        if (reviewInFlight)
        {
            done(new CashOutResult(CashOutOutcome.Busy, null, "a cash-out request is already on its way", null));
            return;
        }
        var key = PellixMoreSdk.RequestKey();
        if (key == null)
        {
            done(new CashOutResult(CashOutOutcome.Failed, null, "the API host cannot make a key", null));
            return;
        }
        var open = CashOutBook.Open(source, slot);
        if (open != null && !open.settled && open.state != CashOutState.Unanswered)
        {
            done(new CashOutResult(CashOutOutcome.AlreadyOpen, open, "this cash-out is already with the server", null));
            return;
        }
        if (open is { state: CashOutState.Unanswered })
        {
            if (Same(open, email, account, item)) Post(open, key, done);
            else AskThenSend(open, source, slot, email, account, item, key, done);
            return;
        }
        if (open != null) CashOutBook.Close(source, slot);
        Post(NewEntry(source, slot, email, account, item), key, done);
    }

    private static bool Same(CashOutEntry e, string email, string account, PellixMoreItem item) =>
        e.body.Length > 0 && e.currency == item.currency && e.itemName == item.name && e.amountCents == CashCents.ToCents(item.value)
        && e.account == account && e.email == email;

    /// <summary>A new request with its own id, written down (and saved) before it is sent.</summary>
    private CashOutEntry NewEntry(string source, int slot, string email, string account, PellixMoreItem item)
    {
        var entry = new CashOutEntry
        {
            source = source,
            slot = slot,
            requestId = Guid.NewGuid().ToString(),
            currency = item.currency,
            itemName = item.name,
            amountCents = CashCents.ToCents(item.value),
            account = account,
            email = email,
            sentAt = PellixNS.PellixBase.GetTimestamp(),
        };
        entry.body = BuildReviewRequest(sdk.initInfo, email, account, item, entry.requestId);
        CashOutBook.Put(entry);
        PellixMoreStore.Save();
        return entry;
    }

    private void Post(CashOutEntry entry, string key, Action<CashOutResult> done)
    {
        var item = new PellixMoreItem { currency = entry.currency, name = entry.itemName, value = entry.amount };
        Forward(uploadAddToCart, item);
        reviewInFlight = true;
        PellixMoreBase.HttpPostJson(sdk, PellixMoreSdk.DATAUPLOADMore_SUBMIT_URL, entry.body, key,
            text =>
            {
                reviewInFlight = false;
                OnReviewAnswer(text, entry.requestId, item, done);
            },
            failure =>
            {
                reviewInFlight = false;
                if (!failure.mayHaveArrived)
                {
                    // Turned away at the door (a 4xx): the server holds nothing of it.
                    Log.i($"pellixMore: cash-out request {entry.requestId} was turned away ({failure.detail}); nothing of it is kept");
                    CashOutBook.Drop(entry.requestId);
                    PellixMoreStore.Save();
                }
                var reason = failure.kind == PellixNS.TransportFailureKind.Undecodable ? "the review answer could not be read" : failure.detail;
                done(new CashOutResult(CashOutOutcome.Failed, failure.mayHaveArrived ? entry : null, reason, failure));
            });
    }

    private void OnReviewAnswer(string text, string requestId, PellixMoreItem item, Action<CashOutResult> done)
    {
        CashOutEntry? Entry() => CashOutBook.All().Find(e => e.requestId == requestId);
        void Unreadable(string why) =>
            done(new CashOutResult(CashOutOutcome.Failed, Entry(), why, PellixNS.TransportFailure.Undecodable(why)));
        bool accepted;
        string reviewId = "", msg = "";
        long timestamp = 0;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("isSuccess", out var ok) || ok.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                Unreadable("the review answer has no isSuccess");
                return;
            }
            accepted = ok.GetBoolean();
            if (accepted)
            {
                var data = root.GetProperty("data");
                reviewId = data.GetProperty("reviewId").GetString() ?? "";
                timestamp = data.GetProperty("timestamp").GetInt64();
                if (reviewId.Length == 0) throw new FormatException("empty review id");
            }
            else if (root.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String) msg = m.GetString()!;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Unreadable("the review answer could not be read: " + e.Message);
            return;
        }

        if (!accepted)
        {
            // A definite refusal: nothing was stored and nothing is taken.
            CashOutBook.Drop(requestId);
            PellixMoreStore.Save();
            Log.d("review is not pass right now. reason:" + msg);
            done(new CashOutResult(CashOutOutcome.Refused, null, msg, null));
            return;
        }
        Forward(uploadInitCheckout, item);
        var all = CashOutBook.All();
        var entry = all.Find(e => e.requestId == requestId);
        if (entry == null)
        {
            // The book lost the entry meanwhile (a store copied back while the request was out): the review is still ours.
            entry = new CashOutEntry { requestId = requestId, currency = item.currency, itemName = item.name, amountCents = CashCents.ToCents(item.value) };
            (entry.source, entry.slot) = SlotOf(item);
            all.Add(entry);
        }
        if (all.Any(e => e != entry && e.reviewId == reviewId)) Log.w($"pellixMore: review {reviewId} (request {requestId}) was already counted");
        entry.reviewId = reviewId;
        if (entry.state == CashOutState.Unanswered) entry.state = CashOutState.Pending;
        entry.updatedAt = timestamp;
        if (!all.Any(e => e != entry && e.reviewId == reviewId)) CashOutBook.TakeOnce(entry, Achievements);
        else (entry.body, entry.account, entry.email, entry.deducted) = ("", "", "", true);
        CashOutBook.Store(all);
        PellixMoreStore.Save();
        done(new CashOutResult(CashOutOutcome.Accepted, entry, "", null));
    }

    /// <summary>
    /// The unanswered request of a slot is asked about before a changed request replaces it: the
    /// slot adopts the review if the server holds it, else the changed request goes out with a new id.
    /// </summary>
    private void AskThenSend(CashOutEntry open, string source, int slot, string email, string account, PellixMoreItem item, string key,
        Action<CashOutResult> done)
    {
        reviewInFlight = true;
        PostStatus([], [open.requestId], key, text =>
        {
            reviewInFlight = false;
            var error = ApplyReviewStatus(text);
            if (error != null)
            {
                done(new CashOutResult(CashOutOutcome.Failed, open, error, PellixNS.TransportFailure.Undecodable(error)));
                return;
            }
            var now = CashOutBook.All().Find(e => e.requestId == open.requestId);
            if (now is { reviewId.Length: > 0 })
            {
                Log.i($"pellixMore: the earlier cash-out request {open.requestId} had reached the server; it stands and the changed one is not sent");
                done(new CashOutResult(CashOutOutcome.EarlierAccepted, now, "your earlier cash-out had reached the server", null));
                return;
            }
            Log.i($"pellixMore: the server holds no request {open.requestId}; the changed cash-out is sent as a new request");
            CashOutBook.Drop(open.requestId);
            Post(NewEntry(source, slot, email, account, item), key, done);
        }, failure =>
        {
            reviewInFlight = false;
            done(new CashOutResult(CashOutOutcome.Failed, open, failure.detail, failure));
        });
    }
    /// <summary>The review request's JSON body, keys in the server's order.</summary>
    public static string BuildReviewRequest(InitInfo? info, string email, string account, PellixMoreItem item, string requestId)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("gameId", info?.gameId ?? "");
            w.WriteString("packageName", info?.packageName ?? "");
            w.WriteString("system", InitInfo.SYSTEM);
            w.WriteString("deviceId", info?.deviceId ?? "");
            w.WriteString("idfa", info?.idfa ?? "");
            w.WriteStartObject("cashInfo");
            w.WriteNumber("amount", CashCents.Round(PellixMoreStore.GetDouble(PellixMoreAchievementManager.CASH_AMOUNT + "_" + item.currency)));
            w.WriteString("paypalAccount", account);
            w.WriteString("email", email);
            w.WriteString("itemName", item.name);
            w.WriteNumber("itemValue", CashCents.Round(item.value));
            w.WriteString("itemCurrency", item.currency);
            w.WriteEndObject();
            w.WriteStartObject("achievement");
            foreach (var (k, v) in PellixMoreStore.GetAll()) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteString("requestId", requestId);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Asks the server's ledger about every cash-out of the book that may still change (open reviews
    /// by their ids, unanswered requests by their request ids), applies the answer to the book (an
    /// unanswered request the server holds is adopted and taken off the balance; a refusal gives the
    /// amount back once) and hands the records to <paramref name="success"/>.
    /// </summary>
    public void QueryReviewStatus(Action<List<ReviewRecord>>? success, Action<long, string>? fail) =>
        QueryReviewStatus(success, fail == null ? null : f => fail(f.code, f.detail));

    /// <summary>The same with the failure by kind.</summary>
    public void QueryReviewStatus(Action<List<ReviewRecord>>? success, Action<TransportFailure>? fail)
    {
        var key = PellixMoreSdk.RequestKey();
        if (key == null)
        {
            fail?.Invoke(PellixNS.TransportFailure.Unreachable("the API host cannot make a key"));
            return;
        }
        var ids = CashOutBook.OpenReviewIds().TakeLast(MAX_STATUS_IDS).ToList();
        var requests = CashOutBook.UnansweredRequestIds().TakeLast(MAX_STATUS_IDS).ToList();
        if (ids.Count == 0 && requests.Count == 0)
        {
            success?.Invoke(Records());
            return;
        }
        PostStatus(ids, requests, key, text =>
        {
            var error = ApplyReviewStatus(text);
            if (error != null) fail?.Invoke(PellixNS.TransportFailure.Undecodable(error));
            else success?.Invoke(Records());
        }, f => fail?.Invoke(f));
    }

    /// <summary>
    /// Every review of this device as the server's ledger holds it (newest first), without changing the
    /// book; <see cref="ReconcileWithAll"/> brings the book in line with such a list.
    /// </summary>
    public void QueryAllReviews(Action<List<ReviewRecord>> success, Action<TransportFailure> fail)
    {
        var key = PellixMoreSdk.RequestKey();
        if (key == null)
        {
            fail(PellixNS.TransportFailure.Unreachable("the API host cannot make a key"));
            return;
        }
        var body = JsonSerializer.Serialize(new Dictionary<string, object> { ["deviceId"] = sdk.initInfo?.deviceId ?? "", ["all"] = true });
        PellixMoreBase.HttpPostJson(sdk, PellixMoreSdk.DATAUPLOADMore_STATUS_URL, body, key, text =>
        {
            var (reports, error) = ParseReviews(text);
            if (error != null) fail(PellixNS.TransportFailure.Undecodable(error));
            else success(reports!);
        }, fail);
    }

    /// <summary>Every review of the book, as records.</summary>
    public static List<ReviewRecord> Records() => [.. CashOutBook.All().Where(e => e.reviewId.Length > 0).Select(e => e.ToRecord())];

    private void PostStatus(List<string> reviewIds, List<string> requestIds, string key, Action<string> answer, Action<TransportFailure> fail)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("deviceId", sdk.initInfo?.deviceId ?? "");
            w.WriteStartArray("reviewIds");
            foreach (var id in reviewIds) w.WriteStringValue(id);
            w.WriteEndArray();
            if (requestIds.Count > 0)
            {
                w.WriteStartArray("requestIds");
                foreach (var id in requestIds) w.WriteStringValue(id);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        PellixMoreBase.HttpPostJson(sdk, PellixMoreSdk.DATAUPLOADMore_STATUS_URL, Encoding.UTF8.GetString(ms.ToArray()), key, answer, fail);
    }

    /// <summary>Applies a status answer to the book; null when applied, else why it was not (nothing changed).</summary>
    internal string? ApplyReviewStatus(string? text)
    {
        var (reports, error) = ParseReviews(text);
        if (error != null) return error;
        CashOutBook.Apply(reports!, complete: false, Achievements, TierIndex);
        return null;
    }

    /// <summary>
    /// Brings the book in line with the whole list of this device's reviews (the ledger's answer to
    /// "every review of mine"): besides what a status answer does, a review the book does not know
    /// (a store copied back from before it was made) is taken off the balance again and shown.
    /// </summary>
    public void ReconcileWithAll(List<ReviewRecord> all) => CashOutBook.Apply(all, complete: true, Achievements, TierIndex);

    /// <summary>The reviews of a status answer, or why it cannot be trusted.</summary>
    public static (List<ReviewRecord>? reports, string? error) ParseReviews(string? text)
    {
        if (text == null) return (null, "the review status answer could not be read");
        var updates = new List<ReviewRecord>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("isSuccess", out var ok) || ok.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return (null, "the review status answer has no isSuccess");
            if (!ok.GetBoolean())
                return (null, "review status refused: " + (root.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : ""));
            foreach (var r in root.GetProperty("data").GetProperty("reviews").EnumerateArray())
            {
                var state = r.GetProperty("state").GetString() ?? "";
                if (!ReviewState.IsKnown(state)) throw new FormatException($"unknown review state \"{state}\"");
                updates.Add(new ReviewRecord
                {
                    reviewId = r.GetProperty("reviewId").GetString() ?? "",
                    state = state,
                    currency = r.GetProperty("currency").GetString() ?? "",
                    amount = r.GetProperty("amount").GetDouble(),
                    reference = Text(r, "reference"),
                    reason = Text(r, "reason"),
                    updatedAt = r.TryGetProperty("updatedAt", out var u) ? u.GetInt64() : 0,
                    requestId = Text(r, "requestId"),
                    itemName = Text(r, "itemName"),
                });
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return (null, "the review status answer could not be read: " + e.Message);
        }
        return (updates, null);
    }

    private static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static void Forward(Action<float, string, string>? step, PellixMoreItem item)
    {
        if (step == null) return;
        try
        {
            step((float)item.value, item.currency, item.name);
        }
        catch (Exception e)
        {
            Log.w("pellixMore: revenue forwarder step failed: " + e.Message);
        }
    }
}

/// <summary>How a cash-out request ended.</summary>
public enum CashOutOutcome
{
    /// <summary>The server accepted it (or had it already under the same request id).</summary>
    Accepted,

    /// <summary>The slot's earlier request, whose answer was lost, had reached the server; it stands and the changed request was not sent.</summary>
    EarlierAccepted,

    /// <summary>The server refused it with a reason; nothing was taken.</summary>
    Refused,

    /// <summary>No usable answer (see the failure); an unanswered request stays in the book to be asked about or sent again.</summary>
    Failed,

    /// <summary>Another cash-out request is on its way; nothing was sent.</summary>
    Busy,

    /// <summary>The slot already holds a cash-out the server has; nothing was sent.</summary>
    AlreadyOpen,
}

/// <summary>The end of one cash-out request: its outcome, the book's entry (when there is one), a reason and the transport failure.</summary>
public sealed record CashOutResult(CashOutOutcome outcome, CashOutEntry? entry, string reason, TransportFailure? failure)
{
    public bool accepted => outcome is CashOutOutcome.Accepted or CashOutOutcome.EarlierAccepted;
}
