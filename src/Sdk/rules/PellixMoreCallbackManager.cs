using System.Globalization;
using System.Text;
using System.Text.Json;
using Fivefold.Engine;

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
    public static Action<float, string, string>? uploadAddToCart { get; set; } =
        (value, currency, name) => PellixNS.PellixThirdUpload.INSANCE.UploadAddToCart(value, currency, name);

    /// <summary>The revenue forwarder's checkout step (value, currency, item name).</summary>
    public static Action<float, string, string>? uploadInitCheckout { get; set; } =
        (value, currency, name) => PellixNS.PellixThirdUpload.INSANCE.UploadInitCheckout(value, currency, name);

    public PellixMoreSdk sdk { get; } = sdk;

    // The review in progress (one at a time).
    public Action<string, long>? reviewSuccess { get; private set; }
    public Action<long, string>? reviewFail { get; private set; }
    public PellixMoreItem? reviewItem { get; private set; }

    /// <summary>True while a review waits for its answer.</summary>
    public bool reviewInFlight { get; private set; }

    private PellixMoreAchievementManager Achievements => sdk.achievementManager!;

    /// <summary>
    /// Sends a review for <paramref name="item"/>. Exactly one callback is called: success with the
    /// review id and the server's time, or fail with a code and a reason (nothing deducted).
    /// </summary>
    public void SendReviewByItem(string email, string account, PellixMoreItem item, Action<string, long>? success, Action<long, string>? fail)
    {
        if (reviewInFlight)
        {
            fail?.Invoke(-1, "a cash-out request is already on its way");
            return;
        }
        reviewSuccess = success;
        reviewFail = fail;
        reviewItem = item;
        Forward(uploadAddToCart, item);

        var key = PellixMoreSdk.RequestKey();
        if (key == null)
        {
            fail?.Invoke(-1, "the API host cannot make a key");
            return;
        }
        var pending = ReviewBook.Pending();
        // Retrying the same review reuses its request id, so the server counts it once.
        if (pending == null || pending.currency != item.currency || pending.amount != item.value || !SameItem(pending, item))
        {
            if (pending != null) Log.w($"pellixMore: an earlier cash-out request ({pending.currency}) never got an answer; the server's ledger keeps it if it arrived");
            pending = new PendingReview
            {
                requestId = Guid.NewGuid().ToString(),
                currency = item.currency,
                amount = item.value,
            };
        }
        pending.body = BuildReviewRequest(sdk.initInfo, email, account, item, pending.requestId);
        ReviewBook.SetPending(pending);
        PellixMoreStore.Save();

        reviewInFlight = true;
        var requestId = pending.requestId;
        PellixMoreBase.HttpPostJson(sdk, PellixMoreSdk.DATAUPLOADMore_SUBMIT_URL, pending.body, key,
            text =>
            {
                reviewInFlight = false;
                OnReviewAnswer(text, item, requestId, success, fail);
            },
            (code, error) =>
            {
                reviewInFlight = false;
                fail?.Invoke(code, error);
            });
    }

    private static bool SameItem(PendingReview pending, PellixMoreItem item)
    {
        try
        {
            using var doc = JsonDocument.Parse(pending.body);
            return doc.RootElement.GetProperty("cashInfo").GetProperty("itemName").GetString() == item.name;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return false;
        }
    }

    private void OnReviewAnswer(string? text, PellixMoreItem item, string requestId, Action<string, long>? success, Action<long, string>? fail)
    {
        if (text == null)
        {
            fail?.Invoke(-1, "the review answer could not be read");
            return;
        }
        bool accepted;
        string reviewId = "", msg = "";
        long timestamp = 0;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("isSuccess", out var ok) || ok.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                fail?.Invoke(-1, "the review answer has no isSuccess");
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
            fail?.Invoke(-1, "the review answer could not be read: " + e.Message);
            return;
        }

        // A definite answer: the request is settled either way.
        ReviewBook.SetPending(null);
        if (!accepted)
        {
            PellixMoreStore.Save();
            Log.d("review is not pass right now. reason:" + msg);
            fail?.Invoke(-1, "review is not pass right now." + msg);
            return;
        }
        Forward(uploadInitCheckout, item);
        if (ReviewBook.Find(reviewId) == null)
        {
            var fromRand = Achievements.DeductCash(item.currency, item.value);
            Achievements.AddReviewId(reviewId);
            ReviewBook.Add(new ReviewRecord { reviewId = reviewId, currency = item.currency, amount = CashCents.Round(item.value), fromRand = fromRand, updatedAt = timestamp });
        }
        else Log.w($"pellixMore: review {reviewId} (request {requestId}) was already counted");
        PellixMoreStore.Save();
        success?.Invoke(reviewId, timestamp);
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
    /// Asks the server's ledger for the state of every review this device made, updates the local
    /// records and gives back the amount of each newly refused review (once). The records, newest
    /// state first known, go to <paramref name="success"/>.
    /// </summary>
    public void QueryReviewStatus(Action<List<ReviewRecord>>? success, Action<long, string>? fail)
    {
        var key = PellixMoreSdk.RequestKey();
        if (key == null)
        {
            fail?.Invoke(-1, "the API host cannot make a key");
            return;
        }
        // Paid and given-back reviews are settled for good; ask about the others, newest first
        // up to what the server answers in one go.
        var records = ReviewBook.Records().ToDictionary(r => r.reviewId);
        var ids = Achievements.GetReviewIds()
            .Where(id => !records.TryGetValue(id, out var r) || r.state is ReviewState.pending or ReviewState.approved || (r.state == ReviewState.refused && !r.refunded))
            .TakeLast(MAX_STATUS_IDS)
            .ToList();
        if (ids.Count == 0)
        {
            success?.Invoke(ReviewBook.Records());
            return;
        }
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("deviceId", sdk.initInfo?.deviceId ?? "");
            w.WriteStartArray("reviewIds");
            foreach (var id in ids) w.WriteStringValue(id);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        PellixMoreBase.HttpPostJson(sdk, PellixMoreSdk.DATAUPLOADMore_STATUS_URL, Encoding.UTF8.GetString(ms.ToArray()), key,
            text =>
            {
                var error = ApplyReviewStatus(text);
                if (error != null) fail?.Invoke(-1, error);
                else success?.Invoke(ReviewBook.Records());
            },
            (code, error) => fail?.Invoke(code, error));
    }

    /// <summary>Applies a status answer to the records; null when applied, else why it was not (nothing changed).</summary>
    internal string? ApplyReviewStatus(string? text)
    {
        if (text == null) return "the review status answer could not be read";
        var updates = new List<ReviewRecord>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("isSuccess", out var ok) || ok.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return "the review status answer has no isSuccess";
            if (!ok.GetBoolean())
                return "review status refused: " + (root.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : "");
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
                    reference = r.TryGetProperty("reference", out var re) && re.ValueKind == JsonValueKind.String ? re.GetString()! : "",
                    reason = r.TryGetProperty("reason", out var rs) && rs.ValueKind == JsonValueKind.String ? rs.GetString()! : "",
                    updatedAt = r.TryGetProperty("updatedAt", out var u) ? u.GetInt64() : 0,
                });
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return "the review status answer could not be read: " + e.Message;
        }

        var mine = Achievements.GetReviewIds().ToHashSet();
        var records = ReviewBook.Records();
        foreach (var u in updates)
        {
            if (!mine.Contains(u.reviewId)) continue; // only this device's reviews
            var rec = records.Find(x => x.reviewId == u.reviewId);
            if (rec == null)
            {
                rec = new ReviewRecord { reviewId = u.reviewId, currency = u.currency, amount = u.amount };
                records.Add(rec);
            }
            rec.state = u.state;
            rec.reference = u.reference;
            rec.reason = u.reason;
            rec.updatedAt = u.updatedAt;
            if (u.state == ReviewState.refused && !rec.refunded)
            {
                // Give back what was taken, to the balance and its random part.
                Achievements.Credit(rec.currency, rec.amount, Math.Max(0, rec.fromRand));
                rec.refunded = true;
                Log.i($"pellixMore: review {rec.reviewId} was refused; {rec.amount.ToString(CultureInfo.InvariantCulture)} {rec.currency} given back");
            }
        }
        ReviewBook.Store(records);
        PellixMoreStore.Save();
        return null;
    }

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
