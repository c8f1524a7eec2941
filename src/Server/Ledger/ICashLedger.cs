namespace Fivefold.Server;

/// <summary>A grant as a device sent it: its id (chosen by the device before sending), event, amount and what it brings as evidence.</summary>
/// <summary>A forfeit gives up that amount (at most the balance): the puzzle's cash not cashed out by the end of its week.</summary>
/// <summary>An ad-gated grant names the verified rewarded impression it is paid for (<paramref name="ImpressionId"/>), used by it alone.</summary>
/// <summary>A lottery prize names the server's ticket (<paramref name="TicketId"/>), a puzzle prize the redeemed puzzle (<paramref name="PuzzleId"/>); each pays one grant.</summary>
public sealed record GrantRequest(string DeviceId, string GrantId, string Currency, string Event, long Cents, bool Random, string Evidence, long At, bool Forfeit = false,
    string? ImpressionId = null, bool NeedsImpression = false, string? TicketId = null, bool NeedsTicket = false, string? PuzzleId = null, bool NeedsPuzzle = false);

/// <summary>What a grant is checked against, read inside the grant's own transaction.</summary>
public sealed record GrantState(long BalanceCents, long RandCents, long CreditedTodayCents, long? LastCreditOfEventAt);

/// <summary>
/// The server's final word on a grant: credited or not (with the reason), the amount and the balance after it;
/// for a repeated grant id, the currency of the first answer.
/// </summary>
public sealed record GrantResult(bool Credited, string Reason, long Cents, long BalanceCents, bool Repeated, long RandCents = 0, string? Currency = null);

/// <summary>One currency of a device as the ledger holds it: the balance (open cash-outs already taken off), its random part, and the open cash-outs.</summary>
public sealed record CashBalance(string Currency, long Cents, long RandCents, long OpenReviewCents);

/// <summary>One change of a balance with its reason: a grant, a cash-out taken off, a refusal given back, a mall purchase or its refund.</summary>
public sealed record LedgerEntry(long Seq, string DeviceId, string Currency, string Kind, string RefId, long Cents, long BalanceAfter, long At, string By, string? Note);

/// <summary>The kinds of <see cref="LedgerEntry"/>.</summary>
public static class LedgerKind
{
    public const string Grant = "grant";
    public const string Review = "review";
    public const string ReviewRefund = "review_refund";
    public const string Purchase = "purchase";
    public const string PurchaseRefund = "purchase_refund";
    public const string Adjustment = "adjustment";
    public const string Forfeit = "forfeit";
}

/// <summary>
/// The ledger of cash: per device and currency, the credits, debits and refunds whose sum is the
/// balance. Every change is one transaction with its entry; a balance never goes below zero.
/// </summary>
public interface ICashLedger
{
    /// <summary>
    /// Credits a grant once per (device, grant id): <paramref name="check"/> sees the ledger as it stands
    /// and returns null to credit or the reason to refuse; either outcome is kept, so a retry of the
    /// same grant id gets the same answer without being checked again.
    /// </summary>
    Task<GrantResult> GrantAsync(GrantRequest grant, Func<GrantState, string?> check, long dayStart, CancellationToken ct = default);

    /// <summary>Every currency the device has a balance in.</summary>
    Task<IReadOnlyList<CashBalance>> BalancesAsync(string deviceId, CancellationToken ct = default);

    /// <summary>A device's ledger entries, newest first.</summary>
    Task<IReadOnlyList<LedgerEntry>> EntriesAsync(string deviceId, int limit, CancellationToken ct = default);

    /// <summary>
    /// An operator's correction of a balance (a goodwill credit, or a debit never below zero), recorded
    /// with who made it and why; the balance after it, or -1 when it would go below zero (nothing changed).
    /// </summary>
    Task<long> AdjustAsync(string deviceId, string currency, long cents, string refId, string by, string note, long at, CancellationToken ct = default);

    /// <summary>When the server first knew the device (its registration), or null.</summary>
    Task<long?> DeviceSinceAsync(string deviceId, CancellationToken ct = default);
}
