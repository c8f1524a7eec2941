namespace Fivefold.Server;

/// <summary>A grant as a device sent it: its id (chosen by the device before sending), event, amount and what it brings as evidence.</summary>
/// <summary>A forfeit gives up that amount (at most the balance): the puzzle's cash not cashed out by the end of its week.</summary>
/// <summary>An ad-gated grant names the verified rewarded impression it is paid for (<paramref name="ImpressionId"/>), used by it alone.</summary>
/// <summary>A doubling names the grant it doubles (<paramref name="DoubleOf"/>).</summary>
/// <summary><paramref name="Nonce"/>: the signed request's nonce, taken in the grant's own transaction.</summary>
/// <summary>A lottery prize names the server's ticket (<paramref name="TicketId"/>), a puzzle prize the redeemed puzzle (<paramref name="PuzzleId"/>); each pays one grant.</summary>
public sealed record GrantRequest(string DeviceId, string GrantId, string Currency, string Event, long Cents, bool Random, string Evidence, long At, bool Forfeit = false,
    string? ImpressionId = null, bool NeedsImpression = false, SignedNonce? Nonce = null, string? DoubleOf = null,
    string? TicketId = null, bool NeedsTicket = false, string? PuzzleId = null, bool NeedsPuzzle = false);

/// <summary>
/// What a grant is checked against, read inside the grant's own transaction. The last credit of the
/// event leaves doublings out: a doubling is the second half of the same collection, not another one.
/// </summary>
public sealed record GrantState(long BalanceCents, long RandCents, long CreditedTodayCents, long? LastCreditOfEventAt, DoubledGrant? Doubled = null);

/// <summary>The grant a doubling names, as this device's ledger holds it, and whether a doubling of it was credited already.</summary>
public sealed record DoubledGrant(string Event, string Currency, long Cents, bool Credited, bool IsDoubling, bool AlreadyDoubled);

/// <summary>
/// The server's final word on a grant: credited or not (with the reason), the amount and the balance after it;
/// for a repeated grant id, the currency of the first answer. <paramref name="Replayed"/>: the request's nonce was
/// taken before, and nothing was read or written.
/// </summary>
public sealed record GrantResult(bool Credited, string Reason, long Cents, long BalanceCents, bool Repeated, long RandCents = 0, string? Currency = null,
    bool Replayed = false);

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
    /// <summary>The puzzle cash left at the end of its week (not sent to a cash-out), given up by the server as the player is told.</summary>
    public const string WeekEnd = "puzzle_week_end";
    /// <summary>A balance moved by support off an earlier device id, and the same amount onto the player's new id (one move id links the two).</summary>
    public const string MoveOut = "move_out";
    public const string MoveIn = "move_in";
}

/// <summary>
/// An operator's move of a currency's balance from a player's earlier device id to the new one:
/// <paramref name="Cents"/> of it, or all of it when null; <paramref name="MoveId"/> makes a repeat the same move.
/// </summary>
public sealed record BalanceMove(string MoveId, string FromDevice, string ToDevice, string Currency, long? Cents, string Reason, string By, long At);

/// <summary>How a balance move ended.</summary>
public enum BalanceMoveOutcome { Moved, Repeated, MoveIdTaken, OpenReviews, OpenOrders, NothingHeld, MoreThanHeld }

/// <summary>What a balance move did (for a repeat, what the first did): the amount, both balances after it and the mall coupons it took along.</summary>
public sealed record BalanceMoveResult(BalanceMoveOutcome Outcome, long Cents, long FromAfter, long ToAfter, long At = 0, string? By = null, long Coupons = 0);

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

    /// <summary>
    /// Moves a balance (see <see cref="BalanceMove"/>) in one transaction: a debit on the earlier id and a
    /// credit on the new one with linked entries, once per move id, refused while the earlier id has an
    /// open cash-out or mall order, and never more than it holds. The earlier id's mall coupons go along
    /// (all it holds, with linked coupon entries); a move of nothing but them is a move too.
    /// </summary>
    Task<BalanceMoveResult> MoveBalanceAsync(BalanceMove move, CancellationToken ct = default);

    /// <summary>When the server first knew the device (its registration), or null.</summary>
    Task<long?> DeviceSinceAsync(string deviceId, CancellationToken ct = default);
}
