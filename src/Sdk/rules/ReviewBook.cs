using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PellixMoreNS;

/// <summary>What the device knows of one accepted cash-out review: what was taken and what the server last said.</summary>
public sealed class ReviewRecord
{
    public string reviewId { get; set; } = "";
    public string currency { get; set; } = "";
    public double amount { get; set; }

    /// <summary>The part of <see cref="amount"/> that came off the random part of the balance.</summary>
    public double fromRand { get; set; }

    /// <summary>Last state the server's ledger reported: "pending", "approved", "paid" or "refused".</summary>
    public string state { get; set; } = ReviewState.pending;
    public string reference { get; set; } = "";
    public string reason { get; set; } = "";
    public long updatedAt { get; set; }

    /// <summary>Set once a refusal has given the amount back.</summary>
    public bool refunded { get; set; }
}

/// <summary>The review states of the server's ledger.</summary>
public static class ReviewState
{
    public const string pending = "pending";
    public const string approved = "approved";
    public const string paid = "paid";
    public const string refused = "refused";

    public static bool IsKnown(string s) => s is pending or approved or paid or refused;
}

/// <summary>A review request that was sent without a readable answer; it is sent again with the same request id.</summary>
public sealed class PendingReview
{
    public string requestId { get; set; } = "";
    public string body { get; set; } = "";
    public string currency { get; set; } = "";
    public double amount { get; set; }
}

/// <summary>
/// The device's record of its reviews and of a review waiting for an answer. Kept in the protected
/// view beside the SDK store but outside its recorded keys, so it is not sent as an achievement.
/// </summary>
public static class ReviewBook
{
    public const string RECORDS_KEY = "pellixMore_reviews";
    public const string PENDING_KEY = "pellixMore_pending_review";

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    public static List<ReviewRecord> Records()
    {
        var text = PellixMoreStore.View.GetString(RECORDS_KEY, "");
        if (text.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize<List<ReviewRecord>>(text, Json) ?? [];
        }
        catch (JsonException)
        {
            Fivefold.Engine.Log.w("pellixMore: the review records could not be read; they start empty");
            return [];
        }
    }

    public static ReviewRecord? Find(string reviewId) => Records().Find(r => r.reviewId == reviewId);

    /// <summary>Stores <paramref name="records"/> (not saved here).</summary>
    public static void Store(List<ReviewRecord> records) =>
        PellixMoreStore.View.SetString(RECORDS_KEY, JsonSerializer.Serialize(records, Json));

    public static void Add(ReviewRecord record)
    {
        var all = Records();
        all.RemoveAll(r => r.reviewId == record.reviewId);
        all.Add(record);
        Store(all);
    }

    public static PendingReview? Pending()
    {
        var text = PellixMoreStore.View.GetString(PENDING_KEY, "");
        if (text.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize<PendingReview>(text, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Remembers a review being sent (not saved here), or forgets it with null.</summary>
    public static void SetPending(PendingReview? pending)
    {
        if (pending == null) PellixMoreStore.View.DeleteKey(PENDING_KEY);
        else PellixMoreStore.View.SetString(PENDING_KEY, JsonSerializer.Serialize(pending, Json));
    }

    internal static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);
}
