using System.Data.Common;
using System.Threading.Channels;

namespace Fivefold.Server;

/// <summary>
/// Group commit for the store's write requests: writes that arrive while one commit is on its way
/// are run one after another in the next transaction, each inside a savepoint of its own, and
/// committed together; only then does each caller get its answer, so an answer still means its row
/// is durable. Each write sees the ones before it in the group as if they had committed before it
/// began (they run in order, on one connection), and one that fails is rolled back to its
/// savepoint alone, so what each caller learns is what it would have learned writing alone. When a
/// whole group's commit fails, its writes are run again each in a transaction of its own.
/// </summary>
public abstract partial class RelationalStore
{
    /// <summary>Most writes committed together.</summary>
    protected const int GroupWrites = 128;

    private interface IGroupedWrite
    {
        string? LockKey { get; }
        Task RunAsync(DbConnection c, DbTransaction tx, CancellationToken ct);
        void Completed();
        void Failed(Exception e);
        void Cancelled();
        bool Abandoned { get; }
    }

    private sealed class GroupedWrite<T>(string? lockKey, Func<DbConnection, DbTransaction, CancellationToken, Task<T>> write, CancellationToken callerCt) : IGroupedWrite
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T result = default!;
        public string? LockKey => lockKey;
        public Task<T> Task => done.Task;
        public bool Abandoned => callerCt.IsCancellationRequested;
        public async Task RunAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => result = await write(c, tx, ct);
        public void Completed() => done.TrySetResult(result);
        public void Failed(Exception e) => done.TrySetException(e);
        public void Cancelled() => done.TrySetCanceled(callerCt);
    }

    private readonly Channel<IGroupedWrite> groupedWrites = Channel.CreateUnbounded<IGroupedWrite>(new() { SingleReader = true });
    private Task? groupWriter;
    private readonly object groupWriterStart = new();

    /// <summary>
    /// Runs <paramref name="write"/> in a write transaction shared with the writes that arrive with
    /// it, and returns its result once that transaction has committed. <paramref name="lockKey"/>
    /// names what the write serialises on across server instances (a device id), or null.
    /// </summary>
    protected Task<T> WriteGroupedAsync<T>(string? lockKey, Func<DbConnection, DbTransaction, CancellationToken, Task<T>> write, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var pending = new GroupedWrite<T>(lockKey, write, ct);
        lock (groupWriterStart) groupWriter ??= Task.Run(WriteGroupsAsync);
        if (!groupedWrites.Writer.TryWrite(pending)) throw new ObjectDisposedException(GetType().Name, "the store is closing");
        return pending.Task;
    }

    /// <summary>Takes, inside a shared write transaction, the lock a single write would have taken when it began (PostgreSQL: per device).</summary>
    protected virtual Task LockWithinAsync(DbConnection connection, DbTransaction tx, string lockKey, CancellationToken ct) => Task.CompletedTask;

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

    /// <summary>Runs the writes in one transaction; false (nobody answered yet) when the commit itself failed.</summary>
    private async Task<bool> TryGroupAsync(List<IGroupedWrite> group)
    {
        var ct = CancellationToken.None;
        var failed = new Exception?[group.Count];
        try
        {
            await using var c = await OpenAsync(ct);
            await using var tx = await BeginWriteAsync(c, null, ct);
            try
            {
                for (var i = 0; i < group.Count; i++)
                {
                    // Alone, a write needs no savepoint: its failure rolls the transaction back.
                    var alone = group.Count == 1;
                    if (!alone) await Exec(c, tx, "SAVEPOINT grouped_write", ct);
                    try
                    {
                        if (group[i].LockKey is { } key) await LockWithinAsync(c, tx, key, ct);
                        await group[i].RunAsync(c, tx, ct);
                        if (!alone) await Exec(c, tx, "RELEASE SAVEPOINT grouped_write", ct);
                    }
                    catch (Exception e) when (!alone)
                    {
                        failed[i] = e;
                        await Exec(c, tx, "ROLLBACK TO SAVEPOINT grouped_write", ct);
                        await Exec(c, tx, "RELEASE SAVEPOINT grouped_write", ct);
                    }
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
            if (group.Count > 1) return false;
            group[0].Failed(e);
            return true;
        }
        for (var i = 0; i < group.Count; i++)
        {
            if (failed[i] is { } e) group[i].Failed(e);
            else group[i].Completed();
        }
        return true;
    }

    /// <summary>Lets the group writer finish what was handed to it (on close).</summary>
    private async ValueTask StopGroupWriterAsync()
    {
        groupedWrites.Writer.TryComplete();
        Task? writer;
        lock (groupWriterStart) writer = groupWriter;
        if (writer != null) await writer;
    }
}
