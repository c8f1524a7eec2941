namespace Fivefold.Server;

/// <summary>What became of a request for a puzzle piece: the week after it, and the piece given (null when none was due, with how many ads the next one still needs).</summary>
public sealed record PieceResult(PuzzleWeek Week, int? Piece, long AdsToNext);

/// <summary>What became of redeeming a completed puzzle: the week after it, and the completion a puzzle prize names (null with the reason when there was none).</summary>
public sealed record RedeemResult(PuzzleWeek Week, string? CompletionId, string Reason, bool Paid = false);

/// <summary>
/// What the lottery and the puzzle may pay, issued by the server: each device's lottery tickets (one a UTC
/// day, drawn by the server) and its puzzle week (pieces given for verified rewarded ads, completions
/// redeemed). A lottery or puzzle grant names one of these, and each pays once.
/// </summary>
public interface IPrizeStore
{
    /// <summary>The device's ticket of <paramref name="day"/>: the one issued that day, or a new one drawn by <paramref name="draw"/>.</summary>
    Task<LotteryTicket> TicketOfDayAsync(string deviceId, long day, long now, Func<string, LotteryTicket> draw, CancellationToken ct = default);

    /// <summary>The device's tickets not yet paid that won something, newest first (a win whose grant never reached the server).</summary>
    Task<IReadOnlyList<LotteryTicket>> UnpaidWinsAsync(string deviceId, int limit, CancellationToken ct = default);

    /// <summary>The device's puzzle week in force at <paramref name="now"/> (a new one when none is, or the last has ended).</summary>
    Task<PuzzleWeek> PuzzleWeekAsync(string deviceId, long now, CancellationToken ct = default);

    /// <summary>
    /// Ends the device's puzzle week when it has ended by <paramref name="now"/>: its puzzle cash not sent to a
    /// cash-out is given up and a new week starts (nothing is done inside a week, or for a device without one).
    /// </summary>
    Task EndPuzzleWeekAsync(string deviceId, long now, CancellationToken ct = default);

    /// <summary>Gives the device the next piece when its verified rewarded ads of the week have earned one more.</summary>
    Task<PieceResult> GivePieceAsync(string deviceId, long now, Func<IReadOnlyList<int>, int> pick, CancellationToken ct = default);

    /// <summary>
    /// Redeems the device's completed puzzle under its own id <paramref name="redeemId"/> (one of each piece is
    /// taken); the same id again answers the same completion.
    /// </summary>
    Task<RedeemResult> RedeemPuzzleAsync(string deviceId, string redeemId, long now, CancellationToken ct = default);
}
