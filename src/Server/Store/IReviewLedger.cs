namespace Fivefold.Server;

/// <summary>The review ledger: the server's truth about every cash-out. Every state change is kept with its time and author.</summary>
public interface IReviewLedger
{
    /// <summary>
    /// Stores a new pending review in one step: a repeated (device, request id) returns the first review,
    /// and a device with <paramref name="maxPending"/> pending reviews already is refused.
    /// </summary>
    Task<SubmitResult> SubmitAsync(Review review, int maxPending, CancellationToken ct = default);

    /// <summary>
    /// As above, taking the amount off the device's balance in the same transaction (refused when it is
    /// not covered); <paramref name="wholeBalance"/> takes exactly the balance held, and
    /// <paramref name="check"/> may refuse on that balance (in cents) with a reason.
    /// </summary>
    Task<SubmitResult> SubmitAsync(Review review, int maxPending, bool wholeBalance, Func<long, string?>? check, CancellationToken ct = default);

    /// <summary>As above, taking the signed request's <paramref name="nonce"/> in the same transaction (first: a replay stores nothing).</summary>
    Task<SubmitResult> SubmitAsync(Review review, int maxPending, bool wholeBalance, Func<long, string?>? check, SignedNonce? nonce, CancellationToken ct = default);

    /// <summary>The review a device stored earlier under <paramref name="requestId"/>, or null.</summary>
    Task<Review?> FindByRequestAsync(string deviceId, string requestId, CancellationToken ct = default);

    /// <summary>The reviews of one device among <paramref name="ids"/>; ids of other devices or unknown ids are left out.</summary>
    Task<IReadOnlyList<Review>> GetForDeviceAsync(string deviceId, IReadOnlyCollection<string> ids, CancellationToken ct = default);

    Task<Review?> GetAsync(string id, CancellationToken ct = default);

    Task<IReadOnlyList<Review>> ListAsync(ReviewQuery query, CancellationToken ct = default);

    /// <summary>Every recorded change of one review, oldest first (the first is its creation as pending).</summary>
    Task<IReadOnlyList<ReviewChange>> HistoryAsync(string id, CancellationToken ct = default);

    /// <summary>Moves a review forward (see <see cref="ReviewState.CanMove"/>) and records the change; nothing changes when refused.</summary>
    Task<MoveResult> MoveAsync(string id, string to, string? note, string by, long at, CancellationToken ct = default);

    /// <summary>The most recently paid reviews, newest first.</summary>
    Task<IReadOnlyList<Review>> RecentPaidAsync(int limit, CancellationToken ct = default);

    /// <summary>How many reviews stand in each state.</summary>
    Task<IReadOnlyDictionary<string, long>> CountByStateAsync(CancellationToken ct = default);

    /// <summary>Paid reviews per UTC day (by the time they were marked paid) and currency, from <paramref name="from"/> on, oldest first.</summary>
    Task<IReadOnlyList<DayPayout>> PaidPerDayAsync(long from, CancellationToken ct = default);
}
