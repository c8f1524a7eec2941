/*
 * Stores cash-out reviews, goods deliveries and device events in SQL, and supplies the statement
 * helpers the rest of the class runs on. MigrateAsync has to run first, since the other methods
 * expect its tables. Reads open a connection and query it; writes either go through
 * WriteGroupedAsync or open their own transaction with BeginWriteAsync and call EndWrite in a
 * finally block. A review or delivery changes the device's balance in the same transaction as its
 * own row, so the two cannot part. Event batches instead queue in a channel that one background
 * task empties, and DisposeAsync lets that task finish before the database is closed.
 */
using System.Data.Common;

namespace Fivefold.Server;

/// <summary>
/// The ledger and the event log over an SQL database. The statements are shared; a dialect gives the
/// connection, the schema steps and how a write transaction is begun. Every statement takes its
/// values as parameters.
/// </summary>
public abstract partial class RelationalStore : IReviewLedger, IEventLogStore, IDeliveryLedger, IAsyncDisposable
{
    /// <summary>
    /// ReadReviews reads these by position and SubmitAsync lists its values in the same order, so a
    /// change here must be made in all three places.
    /// </summary>
    private const string ReviewColumns =
        "id, device_id, request_id, game_id, package_name, currency, item_name, amount_cents, reported_balance_cents, " +
        "account, email, achievement, state, reference, reason, created_at, updated_at";

    /// <summary>A name for the log ("SQLite", "PostgreSQL").</summary>
    public abstract string Kind { get; }

    /// <summary>
    /// The caller owns the connection it gets and disposes it when its work ends.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Begins a write transaction; <paramref name="lockKey"/> names what it serialises on (a device id), or null.</summary>
    protected abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, string? lockKey, CancellationToken ct);

    /// <summary>
    /// Takes the lock of one more key inside a write transaction begun with another (where one writer at a
    /// time holds the whole database there is nothing more to take).
    /// </summary>
    protected virtual Task LockAlsoAsync(DbConnection connection, DbTransaction tx, string lockKey, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Called after a write transaction ends (the SQLite store releases its writer gate).</summary>
    protected virtual void EndWrite() { }

    /// <summary>Schema steps in order; step n (from 1) is applied once and recorded as version n.</summary>
    protected abstract IReadOnlyList<string[]> SchemaSteps { get; }

    /// <summary>Takes the lock that keeps two server instances from migrating at once, inside the migration transaction.</summary>
    protected virtual Task LockMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Creates or brings the schema up to date.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        // All pending steps share one transaction: when one statement fails, nothing is committed,
        // neither tables nor version rows, and the next start begins from the same version.
        await using var c = await OpenAsync(ct);
        // EndWrite is reached only once this call has returned, so a BeginWriteAsync that throws
        // must itself release what it took.
        await using var tx = await BeginWriteAsync(c, null, ct);
        try
        {
            // Taken before the version is read, so an instance that had to wait here then reads
            // the version the other one committed and does not apply its steps again.
            await LockMigrationAsync(c, tx, ct);
            await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
            // An empty table gives 0, so a new database runs every step. With version 3 recorded
            // and 5 steps known, the loop runs SchemaSteps[3] and SchemaSteps[4] and records
            // versions 4 and 5.
            var current = Convert.ToInt32(await Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct) ?? 0);
            for (var v = current + 1; v <= SchemaSteps.Count; v++)
            {
                // Found by identity, not content, so SchemaSteps must hold the CentsSchemaStep
                // array itself and not a copy. The call comes before the step's statements, while
                // the tables are still in their earlier form.
                if (ReferenceEquals(SchemaSteps[v - 1], CentsSchemaStep)) await LogCentsMigrationAsync(c, tx, ct);
                foreach (var sql in SchemaSteps[v - 1]) await Exec(c, tx, sql, ct);
                // Written in the step's own transaction, so a version is never recorded for a step
                // that did not commit.
                await Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", v));
            }
            await tx.CommitAsync(ct);
        }
        finally
        {
            // In a finally block so that a failed migration also lets other writers go on.
            EndWrite();
        }
        // Reached only after the steps were committed and EndWrite was called, so it can count on
        // the tables above and the writer is free again.
        await MigrateOperatorTablesAsync(ct);
    }

    /// <summary>
    /// The plain form: the review's own amount is taken and no extra check sees the balance.
    /// </summary>
    public Task<SubmitResult> SubmitAsync(Review review, int maxPending, CancellationToken ct = default) =>
        SubmitAsync(review, maxPending, false, null, ct);

    /// <summary>
    /// Stores a new pending review and takes its amount off the device's balance in one transaction:
    /// refused when the balance does not cover it. With <paramref name="wholeBalance"/> the amount is
    /// exactly the balance the ledger holds. <paramref name="check"/> sees that balance (in cents) and
    /// may refuse with a reason. Committed with the writes that arrive together (see WriteGroupedAsync); answered once durable.
    /// </summary>
    public Task<SubmitResult> SubmitAsync(Review review, int maxPending, bool wholeBalance, Func<long, string?>? check, CancellationToken ct = default) =>
        SubmitAsync(review, maxPending, wholeBalance, check, null, ct);

    /// <summary>
    /// The form the other two overloads end in. The checks run from the cheapest answer to the
    /// write: nonce, earlier request, pending limit, balance, caller's check, amount. A refusal on
    /// the way returns before the balance or the reviews table is touched.
    /// </summary>
    public async Task<SubmitResult> SubmitAsync(Review review, int maxPending, bool wholeBalance, Func<long, string?>? check, SignedNonce? nonce, CancellationToken ct = default)
    {
        // The device id is the key, so the pending count and the balance read inside cannot be
        // changed by another submit of the same device before this one writes.
        var result = await WriteGroupedAsync(review.DeviceId, async (c, tx, wct) =>
        {
            // Comes before the request id lookup, so a message sent again with a nonce already
            // taken is answered Replayed and not Repeated.
            if (nonce != null && !await TakeNonce(c, tx, nonce, wct)) return new SubmitResult(SubmitOutcome.Replayed, null);
            if (review.RequestId != null)
            {
                // Looked up before the limit and the balance are tested: a client that retries
                // after losing the answer gets its stored review back, even when that review
                // emptied the balance or filled the last pending place.
                var earlier = await ReadReviews(c, tx, $"SELECT {ReviewColumns} FROM reviews WHERE device_id = @d AND request_id = @r", wct,
                    ("d", review.DeviceId), ("r", review.RequestId));
                // Without a request id there is nothing to compare, and each submit counts as a
                // new one.
                if (earlier.Count > 0) return new SubmitResult(SubmitOutcome.Repeated, earlier[0]);
            }
            var pending = Convert.ToInt64(await Scalar(c, tx, "SELECT COUNT(*) FROM reviews WHERE device_id = @d AND state = @s", wct,
                ("d", review.DeviceId), ("s", ReviewState.Pending)));
            // The limit counts what is already waiting: with maxPending 3 and three pending
            // reviews the fourth is refused, and with 0 no review is accepted.
            if (pending >= maxPending) return new SubmitResult(SubmitOutcome.TooManyPending, null);
            var (balance, _) = await ReadBalance(c, tx, review.DeviceId, review.Currency, wct);
            // The check is given the whole balance, not the amount asked for. No check, or a null
            // answer, lets the review pass; any string refuses it, even an empty one.
            if (check?.Invoke(balance) is { } refusal) return new SubmitResult(SubmitOutcome.Declined, null, Money.FromCents(balance), refusal);
            var cents = wholeBalance ? balance : Money.ToCents(review.Amount);
            // The lower bound matters as much as the upper one: it stops a whole-balance request
            // on an empty balance, and a negative amount, which the subtraction below would
            // otherwise turn into a credit.
            if (cents <= 0 || cents > balance) return new SubmitResult(SubmitOutcome.OverBalance, null, Money.FromCents(balance));
            // Makes the review carry what is really taken. With wholeBalance and 1234 cents held,
            // the amount becomes 12.34 whatever the request said.
            review = review with { Amount = Money.FromCents(cents) };
            // Only a negative result means the ledger refused the change; zero goes on to the
            // insert. The entry carries the review's id, by which a later refusal finds what was
            // taken.
            if (await ChangeBalance(c, tx, review.DeviceId, review.Currency, -cents, 0, LedgerKind.Review, review.Id, review.CreatedAt, "device", review.ItemName, wct) < 0)
                return new SubmitResult(SubmitOutcome.OverBalance, null, Money.FromCents(balance));
            // The time is bound once and used for both created_at and updated_at, so a review that
            // has not moved has the two equal. Reference and reason stay null until an operator's
            // move sets them.
            await Exec(c, tx, $"INSERT INTO reviews ({ReviewColumns}) VALUES (@id, @d, @r, @g, @p, @cur, @item, @amt, @bal, @acc, @em, @ach, @st, NULL, NULL, @t, @t)", wct,
                ("id", review.Id), ("d", review.DeviceId), ("r", review.RequestId), ("g", review.GameId), ("p", review.PackageName),
                ("cur", review.Currency), ("item", review.ItemName), ("amt", Money.ToCents(review.Amount)), ("bal", Money.ToCents(review.ReportedBalance)),
                ("acc", review.Account), ("em", review.Email), ("ach", review.AchievementJson), ("st", ReviewState.Pending), ("t", review.CreatedAt));
            // The history begins with the pending state itself, so HistoryAsync shows the
            // submission as its first change.
            await AddChange(c, tx, review.Id, ReviewState.Pending, review.CreatedAt, "device", null, wct);
            return new SubmitResult(SubmitOutcome.Stored, review with { State = ReviewState.Pending, UpdatedAt = review.CreatedAt, Reference = null, Reason = null });
        }, ct);
        // Comes after the awaited write, so a write that throws leaves the nonce unsettled.
        // Refusals settle it as well as a stored review does.
        nonce?.Settle();
        return result;
    }

    /// <summary>
    /// Ids that are unknown or belong to another device are left out without an error, and an id
    /// given twice gives one row. The rows come in no set order, so the caller matches them by id.
    /// </summary>
    public async Task<IReadOnlyList<Review>> GetForDeviceAsync(string deviceId, IReadOnlyCollection<string> ids, CancellationToken ct = default)
    {
        // An empty list would produce "IN ()", which is not valid in every SQL dialect, and there
        // is nothing to fetch.
        if (ids.Count == 0) return [];
        await using var c = await OpenAsync(ct);
        var names = ids.Select((_, i) => "@i" + i).ToArray();
        var args = ids.Select((id, i) => ("i" + i, (object?)id)).Append(("d", deviceId)).ToArray();
        return await ReadReviews(c, null, $"SELECT {ReviewColumns} FROM reviews WHERE device_id = @d AND id IN ({string.Join(", ", names)})", ct, args);
    }

    /// <summary>
    /// Both columns are needed, as a request id is only looked up within its device. Null when
    /// there is no such review.
    /// </summary>
    public async Task<Review?> FindByRequestAsync(string deviceId, string requestId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var list = await ReadReviews(c, null, $"SELECT {ReviewColumns} FROM reviews WHERE device_id = @d AND request_id = @r", ct, ("d", deviceId), ("r", requestId));
        return list.Count > 0 ? list[0] : null;
    }

    public async Task<Review?> GetAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var list = await ReadReviews(c, null, $"SELECT {ReviewColumns} FROM reviews WHERE id = @id", ct, ("id", id));
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>
    /// Filters that are null are left out and the others are joined with AND. From is included and
    /// To is not, so From 100 and To 200 cover 100 to 199 and neighbouring ranges do not share a
    /// review.
    /// </summary>
    public async Task<IReadOnlyList<Review>> ListAsync(ReviewQuery q, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var where = new List<string>();
        var args = new List<(string, object?)>();
        if (q.State != null) { where.Add("state = @s"); args.Add(("s", q.State)); }
        if (q.DeviceId != null) { where.Add("device_id = @d"); args.Add(("d", q.DeviceId)); }
        if (q.Currency != null) { where.Add("currency = @cur"); args.Add(("cur", q.Currency)); }
        if (q.From != null) { where.Add("created_at >= @f"); args.Add(("f", q.From.Value)); }
        if (q.To != null) { where.Add("created_at < @to"); args.Add(("to", q.To.Value)); }
        // Keeps the result bounded: a limit of 0 or below gives 1 row at most, and 5000 gives
        // 1000.
        args.Add(("lim", (long)Math.Clamp(q.Limit, 1, 1000)));
        // The text is built from fixed fragments only; the filter values travel as parameters. The
        // id settles the order of reviews created in the same second.
        var sql = $"SELECT {ReviewColumns} FROM reviews" + (where.Count > 0 ? " WHERE " + string.Join(" AND ", where) : "") +
                  " ORDER BY created_at DESC, id DESC LIMIT @lim";
        return await ReadReviews(c, null, sql, ct, args.ToArray());
    }

    /// <summary>
    /// Ordered by seq and not by time, since two changes can carry the same time. An unknown id
    /// gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<ReviewChange>> HistoryAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT review_id, state, at, by_whom, note FROM review_changes WHERE review_id = @id ORDER BY seq", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<ReviewChange>();
        while (await r.ReadAsync(ct))
            list.Add(new ReviewChange(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4)));
        return list;
    }

    /// <summary>
    /// Moves a review to a new state if ReviewState allows it, and in one transaction writes the
    /// history row and, for a refusal, gives the money back. A return before the commit leaves the
    /// transaction uncommitted, so nothing of the move remains.
    /// </summary>
    public async Task<MoveResult> MoveAsync(string id, string to, string? note, string by, long at, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // No lock key is given, since the device is unknown until the review is read; the
        // condition on the state in the update below guards against two moves at once.
        await using var tx = await BeginWriteAsync(c, null, ct);
        try
        {
            var found = await ReadReviews(c, tx, $"SELECT {ReviewColumns} FROM reviews WHERE id = @id", ct, ("id", id));
            if (found.Count == 0) return new MoveResult(MoveOutcome.NotFound, null);
            var review = found[0];
            if (!ReviewState.CanMove(review.State, to)) return new MoveResult(MoveOutcome.NotAllowed, review);
            // The note has a place of its own in two states: the reference when paid, the reason
            // when refused. For other states both columns keep what they held and the note is
            // found only in the history.
            var reference = to == ReviewState.Paid ? note : review.Reference;
            var reason = to == ReviewState.Refused ? note : review.Reason;
            // The state it was read in is part of the condition, so two operators cannot both move it.
            var changed = await Exec(c, tx, "UPDATE reviews SET state = @to, reference = @ref, reason = @why, updated_at = @t WHERE id = @id AND state = @from", ct,
                ("to", to), ("ref", reference), ("why", reason), ("t", at), ("id", id), ("from", review.State));
            // No row matched, so the state changed after it was read. The review returned is the
            // one read above and may be behind the stored one.
            if (changed != 1) return new MoveResult(MoveOutcome.NotAllowed, review);
            await AddChange(c, tx, id, to, at, by, note, ct);
            // A refused cash-out gives back what the ledger took for it, once (a review from before the
            // ledger took nothing and gets nothing back).
            if (to == ReviewState.Refused && await TakenFor(c, tx, review.DeviceId, LedgerKind.Review, id, ct) is long taken)
                await ChangeBalance(c, tx, review.DeviceId, review.Currency, taken, 0, LedgerKind.ReviewRefund, id, at, by, note, ct);
            // State, history and refund become visible together; stopping before this line undoes
            // all three.
            await tx.CommitAsync(ct);
            return new MoveResult(MoveOutcome.Moved, review with { State = to, Reference = reference, Reason = reason, UpdatedAt = at });
        }
        finally
        {
            EndWrite();
        }
    }

    /// <summary>
    /// The newest change comes first. The limit is raised to at least 1 but has no upper bound
    /// here, so the caller chooses a sensible one.
    /// </summary>
    public async Task<IReadOnlyList<Review>> RecentPaidAsync(int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ReadReviews(c, null, $"SELECT {ReviewColumns} FROM reviews WHERE state = @s ORDER BY updated_at DESC, id DESC LIMIT @lim", ct,
            ("s", ReviewState.Paid), ("lim", (long)Math.Max(1, limit)));
    }

    /// <summary>Most records written in one group commit of the event log.</summary>
    private const int GroupRecords = 1000;

    /// <summary>Rows in one insert statement of the event log: several for a server across the network, one for SQLite in-process.</summary>
    protected virtual int RowsPerInsert => 100;

    private static DbCommand InsertEvents(DbConnection c, DbTransaction tx, int rows)
    {
        var values = new List<string>(rows);
        var args = new List<(string, object?)>(rows * 5);
        for (var i = 0; i < rows; i++)
        {
            values.Add($"(@d{i}, @e{i}, @c{i}, @r{i}, @j{i})");
            args.Add(("d" + i, ""));
            args.Add(("e" + i, ""));
            args.Add(("c" + i, 0L));
            args.Add(("r" + i, 0L));
            args.Add(("j" + i, ""));
        }
        // The five columns, the names above and the positions FillAndRun writes to follow one
        // order and must change together.
        return Command(c, tx, "INSERT INTO device_events (device_id, ev, client_ts, received_at, record) VALUES " + string.Join(", ", values), args.ToArray());
    }

    /// <summary>
    /// Writes batch[from] to batch[from + rows - 1] into a command made by InsertEvents for exactly
    /// that number of rows. Setting values by position, without building parameters again, is what
    /// lets one prepared command serve many slices.
    /// </summary>
    private static Task<int> FillAndRun(DbCommand insert, IReadOnlyList<LoggedEvent> batch, int from, int rows, CancellationToken ct)
    {
        for (var i = 0; i < rows; i++)
        {
            var e = batch[from + i];
            // Row i owns parameters i * 5 to i * 5 + 4, so row 2 starts at parameter 10.
            insert.Parameters[i * 5].Value = (object?)e.DeviceId ?? DBNull.Value;
            insert.Parameters[i * 5 + 1].Value = (object?)e.Event ?? DBNull.Value;
            insert.Parameters[i * 5 + 2].Value = e.ClientTs;
            insert.Parameters[i * 5 + 3].Value = e.ReceivedAt;
            insert.Parameters[i * 5 + 4].Value = (object?)e.RecordJson ?? DBNull.Value;
        }
        // The running task is handed back, so the caller must await it before it fills the command
        // again or disposes it.
        return insert.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// One caller's batch on its way to the writer. Done ends when the batch is committed or has
    /// failed on its own.
    /// </summary>
    private sealed record PendingAppend(IReadOnlyList<LoggedEvent> Batch, int Retain, TaskCompletionSource Done);

    /// <summary>
    /// The channel has no size limit, so a write to it is refused only after DisposeAsync has
    /// completed it. SingleReader holds because WriteAppendsAsync is the one place that reads, and
    /// it runs once.
    /// </summary>
    private readonly System.Threading.Channels.Channel<PendingAppend> appends =
        System.Threading.Channels.Channel.CreateUnbounded<PendingAppend>(new() { SingleReader = true });
    /// <summary>
    /// Starts the background writer at the first append. Lazy runs its factory once even when
    /// several first appends race, which keeps the channel to one reader.
    /// </summary>
    private readonly Lazy<Task> appendWriter;

    protected RelationalStore()
    {
        // Set in the constructor because a field initializer cannot refer to an instance method.
        // The task starts when Value is first read, not here.
        appendWriter = new Lazy<Task>(() => Task.Run(WriteAppendsAsync));
    }

    /// <summary>
    /// Batches that arrive together are written in one transaction (a group commit), so many small
    /// uploads cost one commit. Each caller still learns whether its own batch is stored: when a group
    /// fails, its batches are written again one by one.
    /// </summary>
    public Task AppendAsync(IReadOnlyList<LoggedEvent> batch, int retainPerDevice, CancellationToken ct = default)
    {
        // Nothing to store, so neither the writer is started nor the queue touched.
        if (batch.Count == 0) return Task.CompletedTask;
        // Callers continue on other threads instead of inside the writer's loop, where a slow one
        // would hold up the next group.
        var pending = new PendingAppend(batch, retainPerDevice, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        _ = appendWriter.Value;
        // TryWrite fails here only once the channel is completed, which DisposeAsync does; the
        // caller is told instead of waiting for a write that will not come.
        if (!appends.Writer.TryWrite(pending)) throw new ObjectDisposedException(GetType().Name, "the store is closing");
        // Cancelling ends only this caller's wait. The batch is already queued and is still
        // written, so a cancelled append may well be stored.
        return pending.Done.Task.WaitAsync(ct);
    }

    /// <summary>
    /// The body of the single background writer. It gathers what is waiting into a group, writes
    /// the group, settles each caller, and ends when the channel is completed and empty.
    /// </summary>
    private async Task WriteAppendsAsync()
    {
        var reader = appends.Reader;
        var group = new List<PendingAppend>();
        while (await reader.WaitToReadAsync())
        {
            group.Clear();
            var records = 0;
            // Peeks before taking, so a batch that does not fit stays for the next group. Batches
            // of 600 and 300 go together; a following one of 200 would make 1100, above
            // GroupRecords, and waits. The first batch is taken whatever its size, or a large one
            // would never leave the queue. Retain must be equal because the group is written with
            // a single limit.
            while (reader.TryPeek(out var next) && (group.Count == 0 || (next.Retain == group[0].Retain && records + next.Batch.Count <= GroupRecords)))
            {
                reader.TryRead(out _);
                group.Add(next);
                records += next.Batch.Count;
            }
            try
            {
                // A group of one passes its batch on as it is, without copying it into a new list.
                await WriteEventsAsync(group.Count == 1 ? group[0].Batch : group.SelectMany(g => g.Batch).ToList(), group[0].Retain);
                // Callers are told only after WriteEventsAsync has returned, which is after its
                // commit.
                foreach (var p in group) p.Done.TrySetResult();
            }
            catch (Exception) when (group.Count > 1)
            {
                // The group has one commit at its end, so a failure before it stored nothing and
                // the batches can be written again without doubling. Each then succeeds or fails
                // by itself: one bad batch does not fail its neighbours.
                foreach (var p in group)
                {
                    try
                    {
                        await WriteEventsAsync(p.Batch, p.Retain);
                        p.Done.TrySetResult();
                    }
                    catch (Exception e)
                    {
                        p.Done.TrySetException(e);
                    }
                }
            }
            catch (Exception e)
            {
                // The filter above leaves only groups of one for this branch. The error goes to
                // that caller, and the loop stays alive for later batches.
                group[0].Done.TrySetException(e);
            }
        }
    }

    /// <summary>
    /// Inserts the records, then trims each device to its limit, all in one transaction.
    /// </summary>
    private async Task WriteEventsAsync(IReadOnlyList<LoggedEvent> batch, int retainPerDevice)
    {
        // The write may stand for several callers, so the token of one of them must not stop it.
        var ct = CancellationToken.None;
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, null, ct);
        try
        {
            // One prepared statement of RowsPerInsert rows, reused for every full slice of the batch.
            var size = Math.Max(1, RowsPerInsert);
            DbCommand? full = null;
            try
            {
                // With 100 rows per insert, 250 records run the prepared command twice and then
                // one command of 50 rows. With 1 row per insert every slice is a full one.
                for (var from = 0; from < batch.Count; from += size)
                {
                    var rows = Math.Min(size, batch.Count - from);
                    if (rows == size)
                    {
                        // Made at the first full slice only, so a batch smaller than one slice
                        // does not pay for preparing a statement.
                        if (full == null)
                        {
                            full = InsertEvents(c, tx, rows);
                            await full.PrepareAsync(ct);
                        }
                        await FillAndRun(full, batch, from, rows, ct);
                    }
                    else
                    {
                        // The remainder has fewer rows and therefore a different SQL text; it runs
                        // at most once in a batch and is not prepared.
                        await using var part = InsertEvents(c, tx, rows);
                        await FillAndRun(part, batch, from, rows, ct);
                    }
                }
            }
            finally
            {
                // Disposed here, on failure too, since the command belongs to a connection and
                // transaction that end with this method.
                if (full != null) await full.DisposeAsync();
            }
            // Each device's record count is kept beside its records, so the oldest ones beyond the limit
            // are found from the old end of the index instead of by walking all it keeps.
            foreach (var group in batch.GroupBy(e => e.DeviceId))
            {
                // Adds the batch's share to the stored count, or starts the count with it, and
                // returns the new total in the same statement: 950 kept and 100 new give 1050.
                var kept = Convert.ToInt64(await Scalar(c, tx,
                    "INSERT INTO device_event_counts (device_id, kept) VALUES (@d, @n) " +
                    "ON CONFLICT (device_id) DO UPDATE SET kept = device_event_counts.kept + excluded.kept RETURNING kept", ct,
                    ("d", group.Key), ("n", (long)group.Count())));
                // With 1050 records and a limit of 1000, 50 are over. A negative limit counts as
                // 0, which keeps no records of the device.
                var over = kept - Math.Max(0, retainPerDevice);
                if (over <= 0) continue;
                // The lowest ids are the oldest records. When the batch alone exceeds the limit,
                // some of the records just inserted go as well.
                await Exec(c, tx,
                    "DELETE FROM device_events WHERE id IN (SELECT id FROM device_events WHERE device_id = @d ORDER BY id LIMIT @k)", ct,
                    ("d", group.Key), ("k", over));
                // After the surplus is gone exactly the limit remains, so the count is set to it
                // instead of being worked out again.
                await Exec(c, tx, "UPDATE device_event_counts SET kept = @n WHERE device_id = @d", ct,
                    ("d", group.Key), ("n", (long)Math.Max(0, retainPerDevice)));
            }
            // Records and counts must be committed together, or later batches would trim by a
            // wrong number.
            await tx.CommitAsync(ct);
        }
        finally
        {
            EndWrite();
        }
    }

    /// <summary>Records deleted in one transaction of the pruning, so the intake never waits long behind it.</summary>
    private const int PruneSlice = 5000;

    /// <summary>
    /// Deletes old records slice by slice, each slice in its own transaction, and returns how many
    /// went. A cancellation noticed between slices returns the total so far; one that interrupts a
    /// statement is thrown. Either way the slices already committed stay deleted.
    /// </summary>
    public async Task<long> PruneReceivedBeforeAsync(long receivedBefore, CancellationToken ct = default)
    {
        long total = 0;
        while (!ct.IsCancellationRequested)
        {
            await using var c = await OpenAsync(ct);
            await using var tx = await BeginWriteAsync(c, null, ct);
            try
            {
                // The oldest slice by arrival; its highest id bounds what this transaction deletes.
                var top = await Scalar(c, tx,
                    "SELECT MAX(id) FROM (SELECT id FROM device_events WHERE received_at < @b ORDER BY received_at LIMIT @n) AS slice", ct,
                    ("b", receivedBefore), ("n", (long)PruneSlice));
                // MAX over no rows is a database null: nothing older is left and the work is done.
                // The break still passes through the finally block, so EndWrite is called.
                if (top == null || top is DBNull) break;
                var maxId = Convert.ToInt64(top);
                // Each device's kept count follows what leaves, so the per-device limit stays exact.
                await Exec(c, tx,
                    "UPDATE device_event_counts SET kept = kept - (SELECT COUNT(*) FROM device_events e " +
                    "WHERE e.device_id = device_event_counts.device_id AND e.received_at < @b AND e.id <= @m) " +
                    "WHERE device_id IN (SELECT device_id FROM device_events WHERE received_at < @b AND id <= @m)", ct,
                    ("b", receivedBefore), ("m", maxId));
                // Uses the same two conditions as the count update above, so the counts fall by
                // what is deleted here. The bound is an id and not a number of rows: when ids and
                // arrival times are not in the same order, a slice can take more than PruneSlice
                // records.
                var deleted = await Exec(c, tx, "DELETE FROM device_events WHERE received_at < @b AND id <= @m", ct,
                    ("b", receivedBefore), ("m", maxId));
                // A device with no records left loses its count row too; its next batch inserts a
                // new one that starts from that batch's size.
                await Exec(c, tx, "DELETE FROM device_event_counts WHERE kept <= 0", ct);
                await tx.CommitAsync(ct);
                // Added after the commit, so a slice that was rolled back is not counted.
                total += deleted;
                // Guards against going round forever should a slice delete nothing.
                if (deleted == 0) break;
            }
            finally
            {
                EndWrite();
            }
        }
        return total;
    }

    /// <summary>
    /// Reads the first page, with no offset.
    /// </summary>
    public Task<IReadOnlyList<LoggedEvent>> ReadDeviceAsync(string deviceId, int limit, CancellationToken ct = default) =>
        ReadDeviceAsync(deviceId, limit, 0, ct);

    /// <summary>
    /// Newest first by id, which orders records that arrived in the same second too. The limit is
    /// held between 1 and 10000 and a negative offset counts as 0. Records that arrive between two
    /// calls shift the pages, so a record can appear on both.
    /// </summary>
    public async Task<IReadOnlyList<LoggedEvent>> ReadDeviceAsync(string deviceId, int limit, int offset, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT device_id, ev, client_ts, received_at, record FROM device_events WHERE device_id = @d ORDER BY id DESC LIMIT @lim OFFSET @off",
            ("d", deviceId), ("lim", (long)Math.Clamp(limit, 1, 10000)), ("off", (long)Math.Max(0, offset)));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<LoggedEvent>();
        while (await r.ReadAsync(ct))
            list.Add(new LoggedEvent(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4)));
        return list;
    }

    /// <summary>
    /// Counts in one query; a state is missing from its rows when no review has it.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, long>> CountByStateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT state, COUNT(*) FROM reviews GROUP BY state");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // Starting each known state at 0 keeps such states in the answer. A stored state outside
        // ReviewState.All gets an entry of its own.
        var counts = ReviewState.All.ToDictionary(st => st, _ => 0L);
        while (await r.ReadAsync(ct)) counts[r.GetString(0)] = r.GetInt64(1);
        return counts;
    }

    /// <summary>
    /// Groups paid reviews by UTC day and currency. Integer division drops the time of day: 1000000
    /// / 86400 is 11, and 11 * 86400 gives 950400, the day's first second. The day is that of the
    /// last change to the review. A from in the middle of a day gives that day only in part, and
    /// days without payouts have no row.
    /// </summary>
    public async Task<IReadOnlyList<DayPayout>> PaidPerDayAsync(long from, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT (updated_at / 86400) * 86400 AS day, currency, COUNT(*), SUM(amount_cents) FROM reviews WHERE state = @s AND updated_at >= @f " +
            "GROUP BY (updated_at / 86400) * 86400, currency ORDER BY day, currency",
            ("s", ReviewState.Paid), ("f", from));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // The sum is converted and not read as a long, since databases differ in its type;
        // PostgreSQL returns a numeric for the sum of BIGINT values.
        var list = new List<DayPayout>();
        while (await r.ReadAsync(ct)) list.Add(new DayPayout(r.GetInt64(0), r.GetString(1), r.GetInt64(2), Money.FromCents(Convert.ToInt64(r.GetValue(3)))));
        return list;
    }

    /// <summary>The SQL expression that reads the text field <paramref name="key"/> of a record's JSON column.</summary>
    protected abstract string JsonTextField(string column, string key);

    /// <summary>
    /// Collects a device's figures in one pass: rewarded ads shown, distinct UTC days with a
    /// record, all records, first and last arrival. Days are counted by received_at, the server's
    /// time, and not by the client's clock.
    /// </summary>
    public async Task<DeviceActivity> DeviceActivityAsync(string deviceId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            // The SDK writes an ad's format inside the record's "value" (a JSON text of the event's
            // parameters); a record with it at the top counts too.
            $"SELECT COALESCE(SUM(CASE WHEN ev = 'ad_show' AND ({JsonTextField("record", "adtype")} = 'reward' " +
            $"OR {JsonTextField("record", "value")} LIKE '%\"adtype\":\"reward\"%') THEN 1 ELSE 0 END), 0), " +
            "COUNT(DISTINCT received_at / 86400), COUNT(*), COALESCE(MIN(received_at), 0), COALESCE(MAX(received_at), 0) " +
            "FROM device_events WHERE device_id = @d",
            ("d", deviceId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // An aggregate without GROUP BY returns one row even for an unknown device, so the result
        // of the read needs no test. SUM, MIN and MAX would be null there, and the COALESCE calls
        // in the query turn them into 0.
        await r.ReadAsync(ct);
        return new DeviceActivity(Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)),
            Convert.ToInt64(r.GetValue(3)), Convert.ToInt64(r.GetValue(4)));
    }

    /// <summary>
    /// Groups the whole event table before the limit applies, so a small limit does not make the
    /// query cheap. Devices last seen in the same second are ordered by id, which keeps the list
    /// stable.
    /// </summary>
    public async Task<IReadOnlyList<DeviceSummary>> RecentDevicesAsync(int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT device_id, COUNT(*), MAX(received_at) AS last_seen FROM device_events GROUP BY device_id ORDER BY last_seen DESC, device_id LIMIT @lim",
            ("lim", (long)Math.Clamp(limit, 1, 1000)));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<DeviceSummary>();
        while (await r.ReadAsync(ct)) list.Add(new DeviceSummary(r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        return list;
    }

    /// <summary>
    /// The hour is the start of the UTC hour: 7300 / 3600 is 2, which gives 7200. An underscore
    /// matches any character in LIKE, so it is escaped: 'ad_show' is counted and 'adopt' is not.
    /// Hours without such events have no row.
    /// </summary>
    public async Task<IReadOnlyList<HourCount>> AdEventsPerHourAsync(long from, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT (received_at / 3600) * 3600 AS hour, ev, COUNT(*) FROM device_events WHERE ev LIKE 'ad!_%' ESCAPE '!' AND received_at >= @f " +
            "GROUP BY (received_at / 3600) * 3600, ev ORDER BY hour, ev",
            ("f", from));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<HourCount>();
        while (await r.ReadAsync(ct)) list.Add(new HourCount(r.GetInt64(0), r.GetString(1), r.GetInt64(2)));
        return list;
    }

    /// <summary>
    /// Counts each device once however many records it sent, from the given second on.
    /// </summary>
    public async Task<long> ActiveDevicesSinceAsync(long from, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return Convert.ToInt64(await Scalar(c, null, "SELECT COUNT(DISTINCT device_id) FROM device_events WHERE received_at >= @f", ct, ("f", from)));
    }

    /// <summary>
    /// ReadDeliveries reads these by position. The column ads_seq is left out because only the
    /// insert in SubmitDeliveryAsync names it and the Delivery record does not carry it.
    /// </summary>
    private const string DeliveryColumns =
        "id, device_id, request_id, game_id, package_name, goods_id, goods_name, tier_name, price_cents, freight, address, state, tracking, reason, created_at, updated_at";

    /// <summary>
    /// Stores an order and takes its price in one transaction. There are three answers: the new
    /// order with false, an earlier order of the same request with true, and null with false when
    /// the balance does not cover the price.
    /// </summary>
    public async Task<(Delivery? order, bool repeated)> SubmitDeliveryAsync(Delivery d, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Locked by device, so two orders at once cannot both spend the same balance or both miss
        // the other's request id.
        await using var tx = await BeginWriteAsync(c, d.DeviceId, ct);
        try
        {
            if (d.RequestId != null)
            {
                // Comes before the price is taken, so a retried request is answered with its order
                // and is not charged again.
                var earlier = await ReadDeliveries(c, tx, $"SELECT {DeliveryColumns} FROM deliveries WHERE device_id = @d AND request_id = @r", ct,
                    ("d", d.DeviceId), ("r", d.RequestId));
                if (earlier.Count > 0) return (earlier[0], true);
            }
            // The price is held in the ledger from the moment the order exists.
            if (await ChangeBalance(c, tx, d.DeviceId, DeliveryCheck.CURRENCY, -Money.ToCents(d.Price), 0, LedgerKind.Purchase, d.Id, d.CreatedAt, "device", d.GoodsName, ct) < 0)
                return (null, false);
            // Only rewarded ads verified after this one pay the order's freight.
            await Exec(c, tx, $"INSERT INTO deliveries ({DeliveryColumns}, ads_seq) VALUES (@id, @d, @r, @g, @p, @gid, @gn, @tier, @price, @fr, @addr, @st, NULL, NULL, @t, @t, {LastVerifiedSeq})", ct,
                ("id", d.Id), ("d", d.DeviceId), ("r", d.RequestId), ("g", d.GameId), ("p", d.PackageName), ("gid", (long)d.GoodsId), ("gn", d.GoodsName),
                ("tier", d.TierName), ("price", Money.ToCents(d.Price)), ("fr", d.Freight), ("addr", d.AddressJson), ("st", d.State), ("t", d.CreatedAt));
            // The history starts with the order's first state, as for reviews.
            await Exec(c, tx, "INSERT INTO delivery_changes (delivery_id, state, at, by_whom, note) VALUES (@id, @s, @t, @b, NULL)", ct,
                ("id", d.Id), ("s", d.State), ("t", d.CreatedAt), ("b", "device"));
            // The returns above skip this line, so a repeated or refused order commits nothing.
            await tx.CommitAsync(ct);
            return (d with { Tracking = null, Reason = null, UpdatedAt = d.CreatedAt }, false);
        }
        finally
        {
            EndWrite();
        }
    }

    /// <summary>
    /// Not limited to a device, unlike the two lookups below. Null when the id is unknown.
    /// </summary>
    public async Task<Delivery?> GetDeliveryAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var list = await ReadDeliveries(c, null, $"SELECT {DeliveryColumns} FROM deliveries WHERE id = @id", ct, ("id", id));
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>
    /// Lets a caller find the order of a request without submitting it again; null when the device
    /// has none with that request id.
    /// </summary>
    public async Task<Delivery?> FindDeliveryByRequestAsync(string deviceId, string requestId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var list = await ReadDeliveries(c, null, $"SELECT {DeliveryColumns} FROM deliveries WHERE device_id = @d AND request_id = @r", ct, ("d", deviceId), ("r", requestId));
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>
    /// Follows GetForDeviceAsync: numbered parameters for the ids, and orders of other devices left
    /// out without an error.
    /// </summary>
    public async Task<IReadOnlyList<Delivery>> GetDeliveriesForDeviceAsync(string deviceId, IReadOnlyCollection<string> ids, CancellationToken ct = default)
    {
        // Avoids an empty IN list, as for reviews.
        if (ids.Count == 0) return [];
        await using var c = await OpenAsync(ct);
        var names = ids.Select((_, i) => "@i" + i).ToArray();
        var args = ids.Select((id, i) => ("i" + i, (object?)id)).Append(("d", deviceId)).ToArray();
        return await ReadDeliveries(c, null, $"SELECT {DeliveryColumns} FROM deliveries WHERE device_id = @d AND id IN ({string.Join(", ", names)})", ct, args);
    }

    /// <summary>
    /// Newest first, with null filters left out and between 1 and 1000 rows.
    /// </summary>
    public async Task<IReadOnlyList<Delivery>> ListDeliveriesAsync(DeliveryQuery q, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var where = new List<string>();
        var args = new List<(string, object?)>();
        if (q.State != null) { where.Add("state = @s"); args.Add(("s", q.State)); }
        if (q.DeviceId != null) { where.Add("device_id = @d"); args.Add(("d", q.DeviceId)); }
        args.Add(("lim", (long)Math.Clamp(q.Limit, 1, 1000)));
        return await ReadDeliveries(c, null, $"SELECT {DeliveryColumns} FROM deliveries" + (where.Count > 0 ? " WHERE " + string.Join(" AND ", where) : "") +
            " ORDER BY created_at DESC, id DESC LIMIT @lim", ct, args.ToArray());
    }

    /// <summary>
    /// Uses ReviewChange for deliveries too; its first field then holds the delivery's id.
    /// </summary>
    public async Task<IReadOnlyList<ReviewChange>> DeliveryHistoryAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT delivery_id, state, at, by_whom, note FROM delivery_changes WHERE delivery_id = @id ORDER BY seq", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<ReviewChange>();
        while (await r.ReadAsync(ct))
            list.Add(new ReviewChange(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4)));
        return list;
    }

    /// <summary>
    /// Moves an order if DeliveryState allows it and, with it, gives back the price or the freight
    /// coupon where the new state calls for that. All of it is one transaction, so an order is not
    /// cancelled without its refund.
    /// </summary>
    public async Task<(MoveOutcome outcome, Delivery? order)> MoveDeliveryAsync(string id, string to, string? note, string by, long at, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, null, ct);
        try
        {
            // The order's device is locked before its state is read, as its purchase and its freight lock it: a freight
            // paid by a coupon while the order is cancelled comes wholly before the cancel or wholly after it, so the
            // coupon is never spent on an order the cancel already ended, nor its count written over by the other.
            if (await Scalar(c, tx, "SELECT device_id FROM deliveries WHERE id = @id", ct, ("id", id)) is not string owner) return (MoveOutcome.NotFound, null);
            // Must stay between the two reads: the first only finds which device to lock, and the
            // state that decides the move has to be read under the lock.
            await LockAlsoAsync(c, tx, owner, ct);
            var found = await ReadDeliveries(c, tx, $"SELECT {DeliveryColumns} FROM deliveries WHERE id = @id", ct, ("id", id));
            if (found.Count == 0) return (MoveOutcome.NotFound, null);
            var d = found[0];
            if (!DeliveryState.CanMove(d.State, to)) return (MoveOutcome.NotAllowed, d);
            // The note becomes the tracking text when shipped and the reason when refused. For
            // other states, such as cancelled, the order keeps both as they were and the note goes
            // to the history.
            var tracking = to == DeliveryState.Shipped ? note : d.Tracking;
            var reason = to == DeliveryState.Refused ? note : d.Reason;
            // Naming the state read above makes the update fail to match if the order has moved
            // since, so its refund cannot be given for a move that did not happen.
            var changed = await Exec(c, tx, "UPDATE deliveries SET state = @to, tracking = @tr, reason = @why, updated_at = @t WHERE id = @id AND state = @from", ct,
                ("to", to), ("tr", tracking), ("why", reason), ("t", at), ("id", id), ("from", d.State));
            // Nothing has been written at this point, and the return leaves without a commit.
            if (changed != 1) return (MoveOutcome.NotAllowed, d);
            await Exec(c, tx, "INSERT INTO delivery_changes (delivery_id, state, at, by_whom, note) VALUES (@id, @s, @t, @b, @n)", ct,
                ("id", id), ("s", to), ("t", at), ("b", by), ("n", note));
            // A refused or cancelled order gives back the price the ledger holds for it, once.
            if (DeliveryState.GivesPriceBack(to) && await TakenFor(c, tx, d.DeviceId, LedgerKind.Purchase, id, ct) is long taken)
                await ChangeBalance(c, tx, d.DeviceId, DeliveryCheck.CURRENCY, taken, 0, LedgerKind.PurchaseRefund, id, at, by, note, ct);
            // A cancelled order also gives back the coupon that paid its freight (a refused one does not: that freight was spent).
            if (to == DeliveryState.Cancelled) await GiveFreightCouponBack(c, tx, d, at, by, ct);
            // The move, its history row, the refund and the coupon take effect together here.
            await tx.CommitAsync(ct);
            return (MoveOutcome.Moved, d with { State = to, Tracking = tracking, Reason = reason, UpdatedAt = at });
        }
        finally
        {
            EndWrite();
        }
    }

    /// <summary>
    /// The query must select DeliveryColumns in their order. Runs in the caller's transaction when
    /// given one, so it sees what that transaction has already written.
    /// </summary>
    private static async Task<List<Delivery>> ReadDeliveries(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<Delivery>();
        while (await r.ReadAsync(ct))
        {
            // Used for the request id, the tracking and the reason. The other columns are read
            // directly, and a null in one of them would throw.
            string? S(int i) => r.IsDBNull(i) ? null : r.GetString(i);
            list.Add(new Delivery(r.GetString(0), r.GetString(1), S(2), r.GetString(3), r.GetString(4), Convert.ToInt32(r.GetValue(5)), r.GetString(6),
                r.GetString(7), Money.FromCents(r.GetInt64(8)), r.GetString(9), r.GetString(10), r.GetString(11), S(12), S(13), r.GetInt64(14), r.GetInt64(15)));
        }
        return list;
    }

    /// <summary>Finishes the event-log writes already taken, then closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        // The group writer is stopped while the database is still open, since what it holds may
        // have to be written.
        await StopGroupWriterAsync();
        // No new batch is accepted from here on, but those already queued can still be read, which
        // lets the writer's loop run dry and end.
        appends.Writer.TryComplete();
        // Tests first whether the writer ever started; reading Value otherwise would start one
        // only to stop it.
        if (appendWriter.IsValueCreated) await appendWriter.Value;
        // Last, because both writers above need connections until they have finished.
        await CloseAsync();
    }

    /// <summary>Closes the database connections (pool, data source).</summary>
    protected virtual ValueTask CloseAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Runs in the caller's transaction, so a history row exists only for a change that was
    /// committed.
    /// </summary>
    private Task AddChange(DbConnection c, DbTransaction tx, string id, string state, long at, string by, string? note, CancellationToken ct) =>
        Exec(c, tx, "INSERT INTO review_changes (review_id, state, at, by_whom, note) VALUES (@id, @s, @t, @b, @n)", ct,
            ("id", id), ("s", state), ("t", at), ("b", by), ("n", note));

    /// <summary>
    /// The query must select ReviewColumns in their order. Amounts are stored as whole cents and
    /// turned into Money values here.
    /// </summary>
    private static async Task<List<Review>> ReadReviews(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<Review>();
        while (await r.ReadAsync(ct))
        {
            // Used for the request id, the reference and the reason, the columns a review may
            // leave null.
            string? S(int i) => r.IsDBNull(i) ? null : r.GetString(i);
            list.Add(new Review(r.GetString(0), r.GetString(1), S(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6),
                Money.FromCents(r.GetInt64(7)), Money.FromCents(r.GetInt64(8)), r.GetString(9), r.GetString(10), r.GetString(11), r.GetString(12), S(13), S(14),
                r.GetInt64(15), r.GetInt64(16)));
        }
        return list;
    }

    /// <summary>
    /// Makes a new command that the caller must dispose. Parameter names come without the @ they
    /// have in the SQL text. The methods here that read rows use it directly, while Exec and Scalar
    /// go through Statement and may get a kept command.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL null; a plain null would count as a parameter
            // without a value.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>The meter of the store's statement times (one for every store in the process).</summary>
    public const string METER = "Fivefold.Server.Store";
    /// <summary>
    /// Static, so several stores in a process share one instrument; the tag on each measurement,
    /// the connection's type name, tells them apart.
    /// </summary>
    private static readonly System.Diagnostics.Metrics.Meter StoreMeter = new(METER);
    private static readonly System.Diagnostics.Metrics.Histogram<double> StatementTime =
        StoreMeter.CreateHistogram<double>("fivefold.store.statement.duration", "s", "Time of the store's statements, by store kind");

    /// <summary>
    /// Returns the number of rows changed, and conditional writes depend on it: 1 means the
    /// condition held, 0 that it did not.
    /// </summary>
    protected static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        int n;
        await using (var st = Statement(c, tx, sql, args)) n = await st.Command.ExecuteNonQueryAsync(ct);
        // Reached only when the statement succeeded, so failed statements are missing from the
        // histogram. The time includes disposing a command made for this run.
        StatementTime.Record(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds, new KeyValuePair<string, object?>("store", c.GetType().Name));
        return n;
    }

    /// <summary>
    /// Two kinds of nothing come back: null when there is no row, DBNull when the row's value is
    /// null. Callers test for both, or use COALESCE in the query so that a missing row is the only
    /// null.
    /// </summary>
    protected static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        object? value;
        await using (var st = Statement(c, tx, sql, args)) value = await st.Command.ExecuteScalarAsync(ct);
        StatementTime.Record(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds, new KeyValuePair<string, object?>("store", c.GetType().Name));
        return value;
    }

    /// <summary>A statement's command for one run: the kept one on a connection that keeps its statements, else one made for this run and disposed after it.</summary>
    protected readonly struct RunStatement(DbCommand command, bool owned) : IAsyncDisposable
    {
        public DbCommand Command { get; } = command;
        /// <summary>
        /// A kept command stays open for its next run; disposing it here would leave a dead command
        /// in the connection's dictionary.
        /// </summary>
        public ValueTask DisposeAsync() => owned ? Command.DisposeAsync() : ValueTask.CompletedTask;
    }

    /// <summary>The command to run <paramref name="sql"/> once with <paramref name="args"/> (see <see cref="KeepStatements"/>).</summary>
    protected static RunStatement Statement(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] args) =>
        Kept(c, tx, sql, args) is { } kept ? new RunStatement(kept, false) : new RunStatement(Command(c, tx, sql, args), true);

    /// <summary>The commands kept, by statement text, on a connection that keeps its statements.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> KeptStatements = new();

    /// <summary>
    /// Lets <paramref name="c"/> keep the commands of its statements from one run to the next (the
    /// provider keeps each one prepared): for a connection used by one writer at a time for long.
    /// </summary>
    protected static DbConnection KeepStatements(DbConnection c)
    {
        // The table holds the connection weakly, so the entry does not keep a dropped connection
        // alive. The dictionary has no lock of its own, which is why the connection must have one
        // user at a time. Calling this again starts with an empty dictionary.
        KeptStatements.AddOrUpdate(c, new Dictionary<string, DbCommand>(StringComparer.Ordinal));
        return c;
    }

    /// <summary>The kept command of <paramref name="sql"/> on <paramref name="c"/>, given this run's transaction and values; null when the connection keeps none.</summary>
    private static DbCommand? Kept(DbConnection c, DbTransaction? tx, string sql, (string name, object? value)[] args)
    {
        // A connection never given to KeepStatements has no entry, and Statement then makes a
        // command for one run.
        if (!KeptStatements.TryGetValue(c, out var kept)) return null;
        // The same text with another number of values cannot reuse the parameters in place. The
        // command is null here when the text is new, hence the conditional dispose.
        if (!kept.TryGetValue(sql, out var cmd) || cmd.Parameters.Count != args.Length)
        {
            cmd?.Dispose();
            kept[sql] = cmd = Command(c, tx, sql, args);
            return cmd;
        }
        // The command still points to the transaction of its last run, which may have ended, so
        // this is set before each run, to null as well.
        cmd.Transaction = tx;
        for (var i = 0; i < args.Length; i++)
        {
            var p = cmd.Parameters[i];
            // A statement's parameters come in the same order every time; a different name is a different call.
            if (p.ParameterName != args[i].name)
            {
                // Values already set on the old command do not matter, since the new one is built
                // from all of this run's arguments.
                cmd.Dispose();
                kept[sql] = cmd = Command(c, tx, sql, args);
                return cmd;
            }
            // The same null handling as in Command, so a reused command binds the values a new one
            // would.
            p.Value = args[i].value ?? DBNull.Value;
        }
        return cmd;
    }
}
