namespace Fivefold.Server;

/// <summary>One cash-out review in the ledger, as stored. Times are Unix seconds.</summary>
public sealed record Review(
    string Id,
    string DeviceId,
    string? RequestId,
    string GameId,
    string PackageName,
    string Currency,
    string ItemName,
    double Amount,
    double ReportedBalance,
    string Account,
    string Email,
    string AchievementJson,
    string State,
    string? Reference,
    string? Reason,
    long CreatedAt,
    long UpdatedAt);

/// <summary>One recorded state change of a review: the new state, when, who made it and the note (reference or reason).</summary>
public sealed record ReviewChange(string ReviewId, string State, long At, string By, string? Note);

/// <summary>What the operator asks the ledger for: reviews by state, device, currency and creation time, newest first.</summary>
public sealed record ReviewQuery(string? State = null, string? DeviceId = null, long? From = null, long? To = null, int Limit = 100, string? Currency = null);

/// <summary>
/// How a submission ended: stored as new, the same request seen before (its first review), refused for too
/// many pending, for an amount the ledger's balance does not cover, or by the caller's check.
/// </summary>
/// <summary>How a submission ended; <see cref="Replayed"/>: its signed request's nonce was taken before, and nothing was stored.</summary>
public enum SubmitOutcome { Stored, Repeated, TooManyPending, OverBalance, Declined, Replayed }

/// <summary>The outcome of a submission, the review it concerns (none when refused), the balance held, and a refusal's reason.</summary>
public sealed record SubmitResult(SubmitOutcome Outcome, Review? Review, double Balance = 0, string? Reason = null);

/// <summary>How a state change ended.</summary>
public enum MoveOutcome { Moved, NotFound, NotAllowed }

/// <summary>The outcome of a state change and the review as it stands afterwards.</summary>
public sealed record MoveResult(MoveOutcome Outcome, Review? Review);

/// <summary>One record of a device's event log as received: its event name, client time, arrival time and the record's JSON.</summary>
public sealed record LoggedEvent(string DeviceId, string Event, long ClientTs, long ReceivedAt, string RecordJson);

/// <summary>Paid reviews of one UTC day and currency: their number and total amount (the payout chart).</summary>
public sealed record DayPayout(long DayStart, string Currency, long Count, double Amount);

/// <summary>What a device's event log shows of it: rewarded ads it showed, the UTC days it was seen on, its records.</summary>
public sealed record DeviceActivity(long RewardedShows, long ActiveDays, long Records, long FirstSeen, long LastSeen);

/// <summary>A device seen in the event log: its id, its record count and when it was last heard from.</summary>
public sealed record DeviceSummary(string DeviceId, long Records, long LastSeen);

/// <summary>Ad events of one name within one UTC hour (the ad chart).</summary>
public sealed record HourCount(long HourStart, string Event, long Count);
