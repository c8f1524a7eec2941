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

/// <summary>What the operator asks the ledger for: reviews by state, device and creation time, newest first.</summary>
public sealed record ReviewQuery(string? State = null, string? DeviceId = null, long? From = null, long? To = null, int Limit = 100);

/// <summary>How a submission ended: stored as new, the same request seen before (its first review), or refused for too many pending.</summary>
public enum SubmitOutcome { Stored, Repeated, TooManyPending }

/// <summary>The outcome of a submission and the review it concerns (none when refused).</summary>
public sealed record SubmitResult(SubmitOutcome Outcome, Review? Review);

/// <summary>How a state change ended.</summary>
public enum MoveOutcome { Moved, NotFound, NotAllowed }

/// <summary>The outcome of a state change and the review as it stands afterwards.</summary>
public sealed record MoveResult(MoveOutcome Outcome, Review? Review);

/// <summary>One record of a device's event log as received: its event name, client time, arrival time and the record's JSON.</summary>
public sealed record LoggedEvent(string DeviceId, string Event, long ClientTs, long ReceivedAt, string RecordJson);
