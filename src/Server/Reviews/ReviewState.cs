namespace Fivefold.Server;

/// <summary>
/// Where a cash-out review stands in the ledger. A state only moves forward:
/// pending → approved → paid, or pending/approved → refused. Paid and refused are final.
/// </summary>
public static class ReviewState
{
    public const string Pending = "pending";
    public const string Approved = "approved";
    public const string Paid = "paid";
    public const string Refused = "refused";

    public static readonly IReadOnlyList<string> All = [Pending, Approved, Paid, Refused];

    /// <summary>True when the ledger lets a review move from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static bool CanMove(string from, string to) => (from, to) switch
    {
        (Pending, Approved) => true,
        (Approved, Paid) => true,
        (Pending, Refused) => true,
        (Approved, Refused) => true,
        _ => false,
    };
}
