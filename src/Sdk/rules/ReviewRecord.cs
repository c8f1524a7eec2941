namespace PellixMoreNS;

/// <summary>What the server's ledger reports of one cash-out review, or what the device knows of it.</summary>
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

    /// <summary>The id the device chose before sending the request (empty when the server does not say).</summary>
    public string requestId { get; set; } = "";

    /// <summary>What was cashed out: a tier's name, or "AllAmount" for a whole balance (empty when the server does not say).</summary>
    public string itemName { get; set; } = "";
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
