using System.Data.Common;
using System.Threading.Channels;

namespace Fivefold.Server;

/// <summary>
/// Group commit for the store's write requests: writes that arrive while one commit is on its way
/// are run one after another in the next transaction and committed together; only then does each
/// caller get its answer, so an answer still means its row is durable. Each write sees the ones
/// before it in the group as if they had committed before it began (they run in order, on one
/// connection). When one of them fails, or the commit does, nothing of the group is kept and its
/// writes run again each in a transaction of its own, so what each caller learns is what it would
/// have learned writing alone.
/// </summary>
public abstract partial class RelationalStore
{
    /// <summary>Most writes committed together.</summary>
    protected const int GroupWrites = 128;

    private interface IGroupedWrite
    {
        Task RunAsync(DbConnection c, DbTransaction tx, CancellationToken ct);
        void Completed();
        void Failed(Exception e);
        void Cancelled();
        bool Abandoned { get; }
    }

    private sealed class GroupedWrite<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> write, CancellationToken callerCt) : IGroupedWrite
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T result = default!;
        public Task<T> Task => done.Task;
        public bool Abandoned => callerCt.IsCancellationRequested;
        public async Task RunAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => result = await write(c, tx, ct);
        public void Completed() => done.TrySetResult(result);
        public void Failed(Exception e) => done.TrySetException(e);
        public void Cancelled() => done.TrySetCanceled(callerCt);
    }

    private readonly Channel<IGroupedWrite> groupedWrites = Channel.CreateUnbounded<IGroupedWrite>(new() { SingleReader = true });
    private Task? groupWriter;

    /// <summary>
    /// Whether writes are grouped. Where the database takes one writer at a time (SQLite) a group
    /// turns many commits into one. A server that runs transactions side by side and already flushes
    /// the log of commits that come together at once (PostgreSQL) is faster with each write in a
    /// transaction of its own, on as many connections as arrive.
    /// </summary>
    protected virtual bool GroupsWrites => true;

    private readonly object groupWriterStart = new();

    /// <summary>
    /// Runs <paramref name="write"/> in a write transaction shared with the writes that arrive with
    /// it (or in one of its own, see <see cref="GroupsWrites"/>), and returns its result once that
    /// transaction has committed. <paramref name="lockKey"/> names what the write serialises on
    /// across server instances (a device id; taken by a write alone), or null.
    /// </summary>
    protected Task<T> WriteGroupedAsync<T>(string? lockKey, Func<DbConnection, DbTransaction, CancellationToken, Task<T>> write, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        if (!GroupsWrites) return WriteAloneAsync(lockKey, write, ct);
        var pending = new GroupedWrite<T>(write, ct);
        lock (groupWriterStart) groupWriter ??= Task.Run(WriteGroupsAsync, CancellationToken.None);
        if (!groupedWrites.Writer.TryWrite(pending)) throw new ObjectDisposedException(GetType().Name, "the store is closing");
        return pending.Task;
    }

    private async Task<T> WriteAloneAsync<T>(string? lockKey, Func<DbConnection, DbTransaction, CancellationToken, Task<T>> write, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, lockKey, ct);
        try
        {
            var result = await write(c, tx, ct);
            await tx.CommitAsync(ct);
            return result;
        }
        finally
        {
            EndWrite();
        }
    }

    private async Task WriteGroupsAsync()
    {
        var reader = groupedWrites.Reader;
        var group = new List<IGroupedWrite>();
        while (await reader.WaitToReadAsync())
        {
            group.Clear();
            while (group.Count < GroupWrites && reader.TryRead(out var next))
            {
                // A caller that gave up before its turn is answered at once and not written.
                if (next.Abandoned) next.Cancelled();
                else group.Add(next);
            }
            if (group.Count == 0) continue;
            if (!await TryGroupAsync(group) && group.Count > 1)
            {
                foreach (var one in group) await TryGroupAsync([one]);
            }
        }
    }

    /// <summary>
    /// Runs the writes in one transaction and answers them once it has committed; false (nobody
    /// answered) when a write or the commit failed in a group of several, which is then rolled back
    /// whole for its writes to run again each alone (a failing write is rare: it costs its group one
    /// more round, where a savepoint around every write would cost every group).
    /// </summary>
    private async Task<bool> TryGroupAsync(List<IGroupedWrite> group)
    {
        var ct = CancellationToken.None;
        try
        {
            var c = groupConnection ??= KeepStatements(await OpenAsync(ct));
            await using var tx = await BeginWriteAsync(c, null, ct);
            try
            {
                foreach (var write in group)
                {
                    // Grouped only where one writer at a time holds the whole database (SQLite): a
                    // device's writes need no lock of their own.
                    await write.RunAsync(c, tx, ct);
                }
                await tx.CommitAsync(ct);
            }
            finally
            {
                EndWrite();
            }
        }
        catch (Exception e)
        {
            // The connection is opened afresh after a failure, in whatever state this one was left.
            await DropGroupConnectionAsync();
            if (group.Count > 1) return false;
            group[0].Failed(e);
            return true;
        }
        foreach (var write in group) write.Completed();
        return true;
    }

    /// <summary>Lets the group writer finish what was handed to it (on close).</summary>
    private async ValueTask StopGroupWriterAsync()
    {
        groupedWrites.Writer.TryComplete();
        Task? writer;
        lock (groupWriterStart) writer = groupWriter;
        if (writer != null) await writer;
        await DropGroupConnectionAsync();
    }

    /// <summary>
    /// The group writer's own connection, kept open from one group to the next with its statements
    /// prepared (see <see cref="KeepStatements"/>): a grant's dozen statements are parsed once, not at
    /// every grant, while every other writer waits.
    /// </summary>
    private DbConnection? groupConnection;

    private async ValueTask DropGroupConnectionAsync()
    {
        if (groupConnection == null) return;
        var c = groupConnection;
        groupConnection = null;
        if (KeptStatements.TryGetValue(c, out var kept))
        {
            KeptStatements.Remove(c);
            foreach (var cmd in kept.Values) await cmd.DisposeAsync();
        }
        await c.DisposeAsync();
    }
}
