using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Fivefold.Server;

/// <summary>The embedded store: one SQLite file in WAL mode in the server's data folder.</summary>
public sealed class SqliteStore : RelationalStore
{
    public const string FILE_NAME = "server.db";

    private readonly string connectionString;
    // SQLite takes one writer at a time; writers of this process queue here instead of spinning on a busy file.
    private readonly SemaphoreSlim writer = new(1, 1);

    private SqliteStore(string path)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Kind => "SQLite";

    /// <summary>Where a damaged store file was moved aside when this store was opened (it then started fresh); null when it was not.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>Opens (creating when missing) the store file of a data folder and brings its schema up to date.</summary>
    public static Task<SqliteStore> OpenAsync(string dataDir, CancellationToken ct = default) => OpenAsync(dataDir, null, ct);

    /// <summary>
    /// The same; with <paramref name="moveDamagedAside"/> set, a store file whose content is damaged
    /// (not a database, corrupt pages, or a file that holds no store at all, such as an empty or cut-short
    /// one) is first checked for, moved aside with its logs (one line to the log) and replaced by a fresh
    /// store. Without it such a file makes the open fail and stays as it is.
    /// </summary>
    public static async Task<SqliteStore> OpenAsync(string dataDir, Action<string>? moveDamagedAside, CancellationToken ct = default, Action<string>? log = null)
    {
        var path = Path.Combine(dataDir, FILE_NAME);
        string? aside = null;
        if (await DamageAsync(path, full: moveDamagedAside != null, ct) is { } damage)
        {
            // A ledger that reads as empty is never taken for a first start: that would serve an empty
            // ledger as if nothing had been lost.
            if (moveDamagedAside == null)
                throw new InvalidOperationException($"the server store \"{path}\" could not be opened ({damage}); restore it from a backup, or move it aside to start with an empty ledger");
            aside = DamagedFiles.MoveAside(path, withLogs: true);
            moveDamagedAside($"server store \"{FILE_NAME}\" could not be opened ({damage}); moved it aside to \"{Path.GetFileName(aside)}\" and started a fresh one");
        }
        var store = new SqliteStore(path) { MovedAside = aside, MigrationLog = log };
        await using (var c = new SqliteConnection(store.connectionString))
        {
            await c.OpenAsync(ct);
            await Exec(c, null, "PRAGMA journal_mode=WAL", ct);
        }
        await store.MigrateAsync(ct);
        store.checkpointer = Task.Run(store.CheckpointAsync, CancellationToken.None);
        // The file holds players' payout accounts: readable by the server's own user only.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var file = Path.Combine(dataDir, FILE_NAME + suffix);
            if (File.Exists(file)) OwnerOnlyFile.Restrict(file);
        }
        return store;
    }

    /// <summary>
    /// What is wrong with the content of an existing store file, or null when it reads as a store (or is
    /// not there). <paramref name="full"/>: also read every page (an integrity check) and take a file that
    /// is not a database as damaged; otherwise only a file that holds no store is found, and other faults
    /// are left for the open to report.
    /// </summary>
    private static async Task<string?> DamageAsync(string path, bool full, CancellationToken ct)
    {
        if (!File.Exists(path)) return null;
        var length = new FileInfo(path).Length;
        // A file too short for a database header (and no log to replay) holds nothing of a store.
        if (!full && length >= 100 || !full && File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0) return null;
        // Its own connection, not pooled: nothing holds the file open once it is to be moved.
        var check = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        try
        {
            await using var c = new SqliteConnection(check);
            await c.OpenAsync(ct);
            if (full && await Scalar(c, null, "PRAGMA quick_check", ct) is string result && result != "ok") return $"integrity check failed: {result}";
            // SQLite reads a file shorter than its header as a new, empty database.
            var tables = Convert.ToInt64(await Scalar(c, null, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table'", ct));
            return tables == 0 ? $"the file holds no store ({length} bytes)" : null;
        }
        catch (SqliteException e) when (full && e.SqliteErrorCode is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */)
        {
            return $"{e.Message.TrimEnd('.')}, code {e.SqliteErrorCode}";
        }
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        // A busy file is retried by the provider until the command time-out (DefaultTimeout above).
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, string? lockKey, CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        try
        {
            // In WAL mode a commit with NORMAL is atomic and survives a crash of the process; only a
            // power cut may lose the last commits. Set on the writing connection, outside the transaction.
            await Exec(connection, null, "PRAGMA synchronous=NORMAL", ct);
            // The write-ahead log is folded back into the database by the checkpointer below, off the
            // writer's path; should it fall behind, the writer folds it back itself at 512 pages (2 MB), and
            // the file is cut back to those 2 MB after a fold, so it stays small however many commits come
            // (a nearly full disk). Folding it back at every commit (it was every 32 pages) cost each group
            // commit two flushes to the disk while every other writer waited, and cutting the file to
            // 128 KB after each fold made every commit grow it again.
            await Exec(connection, null, "PRAGMA wal_autocheckpoint=" + WriterCheckpointPages, ct);
            await Exec(connection, null, "PRAGMA journal_size_limit=" + WriterCheckpointPages * 4096, ct);
            // Not deferred: the transaction takes the write lock at once (BEGIN IMMEDIATE), so the read
            // of the pending count and the insert that follows it cannot interleave with another writer.
            return ((SqliteConnection)connection).BeginTransaction(deferred: false);
        }
        catch
        {
            writer.Release();
            throw;
        }
    }

    protected override void EndWrite()
    {
        writer.Release();
        checkpoints.Writer.TryWrite(true);
    }

    /// <summary>Log pages past which the writer folds the log back itself (the checkpointer has fallen behind).</summary>
    private const int WriterCheckpointPages = 512;

    /// <summary>Least time between two folds of the checkpointer, so a steady stream of commits shares each one.</summary>
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(25);

    // One poke is enough whatever number of commits came since the last fold.
    private readonly System.Threading.Channels.Channel<bool> checkpoints =
        System.Threading.Channels.Channel.CreateBounded<bool>(new System.Threading.Channels.BoundedChannelOptions(1)
        {
            FullMode = System.Threading.Channels.BoundedChannelFullMode.DropWrite,
            SingleReader = true,
        });

    private Task? checkpointer;
    // Cuts the pause between two folds short when the store closes (closing waits for no timer).
    private readonly CancellationTokenSource closing = new();

    /// <summary>
    /// Folds the write-ahead log back into the database after commits, on a connection of its own: a
    /// passive checkpoint copies what is committed while the writer goes on writing (readers and the
    /// writer are never blocked by it). A failed fold is left to the next one, or to the writer's own.
    /// </summary>
    private async Task CheckpointAsync()
    {
        await using var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        await Exec(c, null, "PRAGMA synchronous=NORMAL", CancellationToken.None);
        while (await checkpoints.Reader.WaitToReadAsync())
        {
            checkpoints.Reader.TryRead(out _);
            try
            {
                await Exec(c, null, "PRAGMA wal_checkpoint(PASSIVE)", CancellationToken.None);
            }
            catch (SqliteException)
            {
                // Busy or failing now: the next commit pokes again.
            }
            try
            {
                await Task.Delay(CheckpointEvery, closing.Token);
            }
            catch (OperationCanceledException)
            {
                // Closing: the loop ends once the last poke is served.
            }
        }
    }

    // In-process there is no round trip to save, and SQLite binds parameters by name: one row per statement is fastest.
    protected override int RowsPerInsert => 1;

    protected override string JsonTextField(string column, string key) => $"json_extract({column}, '$.{key}')";

    protected override IReadOnlyList<string[]> SchemaSteps { get; } =
    [
        [
            """
            CREATE TABLE reviews (
              id TEXT PRIMARY KEY, device_id TEXT NOT NULL, request_id TEXT, game_id TEXT NOT NULL, package_name TEXT NOT NULL,
              currency TEXT NOT NULL, item_name TEXT NOT NULL, amount REAL NOT NULL, reported_balance REAL NOT NULL,
              account TEXT NOT NULL, email TEXT NOT NULL, achievement TEXT NOT NULL, state TEXT NOT NULL,
              reference TEXT, reason TEXT, created_at INTEGER NOT NULL, updated_at INTEGER NOT NULL)
            """,
            "CREATE UNIQUE INDEX reviews_request ON reviews (device_id, request_id) WHERE request_id IS NOT NULL",
            "CREATE INDEX reviews_device_state ON reviews (device_id, state)",
            "CREATE INDEX reviews_state_updated ON reviews (state, updated_at)",
            "CREATE INDEX reviews_created ON reviews (created_at)",
            """
            CREATE TABLE review_changes (
              seq INTEGER PRIMARY KEY AUTOINCREMENT, review_id TEXT NOT NULL REFERENCES reviews (id),
              state TEXT NOT NULL, at INTEGER NOT NULL, by_whom TEXT NOT NULL, note TEXT)
            """,
            "CREATE INDEX review_changes_review ON review_changes (review_id, seq)",
            """
            CREATE TABLE device_events (
              id INTEGER PRIMARY KEY AUTOINCREMENT, device_id TEXT NOT NULL, ev TEXT NOT NULL,
              client_ts INTEGER NOT NULL, received_at INTEGER NOT NULL, record TEXT NOT NULL)
            """,
            "CREATE INDEX device_events_device ON device_events (device_id, id)",
        ],
        [
            // Step 2: a running count of the records kept per device (the retention limit reads it).
            "CREATE TABLE device_event_counts (device_id TEXT PRIMARY KEY, kept BIGINT NOT NULL)",
            "INSERT INTO device_event_counts (device_id, kept) SELECT device_id, COUNT(*) FROM device_events GROUP BY device_id",
        ],
        [
            // Step 3: mall deliveries and their changes; arrival times of the event log indexed for the weekly player count.
            """
            CREATE TABLE deliveries (
              id TEXT PRIMARY KEY, device_id TEXT NOT NULL, request_id TEXT, game_id TEXT NOT NULL, package_name TEXT NOT NULL,
              goods_id INTEGER NOT NULL, goods_name TEXT NOT NULL, tier_name TEXT NOT NULL, price REAL NOT NULL, freight TEXT NOT NULL,
              address TEXT NOT NULL, state TEXT NOT NULL, tracking TEXT, reason TEXT, created_at INTEGER NOT NULL, updated_at INTEGER NOT NULL)
            """,
            "CREATE UNIQUE INDEX deliveries_request ON deliveries (device_id, request_id) WHERE request_id IS NOT NULL",
            "CREATE INDEX deliveries_state_created ON deliveries (state, created_at)",
            """
            CREATE TABLE delivery_changes (
              seq INTEGER PRIMARY KEY AUTOINCREMENT, delivery_id TEXT NOT NULL REFERENCES deliveries (id),
              state TEXT NOT NULL, at INTEGER NOT NULL, by_whom TEXT NOT NULL, note TEXT)
            """,
            "CREATE INDEX delivery_changes_delivery ON delivery_changes (delivery_id, seq)",
            "CREATE INDEX device_events_received ON device_events (received_at)",
        ],
        // Step 4: devices known by their public key, with the nonces they used.
        DeviceSchemaStep,
        // Step 5: amounts in whole cents.
        CentsSchemaStep,
        // Step 6: the cash ledger.
        LedgerSchemaStep("INTEGER PRIMARY KEY AUTOINCREMENT"),
        // Step 7: rewarded impressions, issued by the server or verified from a network's callback.
        RewardsSchemaStep,
        // Step 8: a grant id settles once, whichever device sends it.
        GrantOnceSchemaStep,
        // Step 9: the support code each device named.
        SupportCodeSchemaStep,
        // Step 10: balances moved by support from an earlier device id to a new one.
        BalanceMoveSchemaStep,
        // Step 11: indexes that fit the grant's look-ups.
        GrantLookupSchemaStep,
        // Step 12: the second half of a "double" event names the grant it doubles, credited once.
        DoublingSchemaStep,
        // Step 13: lottery tickets and puzzle weeks, issued by the server.
        PrizesSchemaStep,
        // Step 14: freight proven by the server (verified ads counted toward one order, server-held coupons).
        FreightSchemaStep("INTEGER PRIMARY KEY AUTOINCREMENT"),
        // Step 15: a puzzle week counts the ads verified after its start by their place, not their second.
        PuzzleAdsSchemaStep,
    ];

    /// <summary>
    /// Copies the store file at <paramref name="source"/> to a new file: one consistent snapshot taken with
    /// VACUUM INTO, which reads while the server goes on writing (in WAL mode readers never block the writer).
    /// </summary>
    public static async Task BackupAsync(string source, string target, CancellationToken ct = default)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 30 }.ToString();
        await using var c = new SqliteConnection(cs);
        await c.OpenAsync(ct);
        await Exec(c, null, "VACUUM INTO @target", ct, ("target", target));
    }

    protected override async ValueTask CloseAsync()
    {
        checkpoints.Writer.TryComplete();
        await closing.CancelAsync();
        if (checkpointer != null)
        {
            try
            {
                await checkpointer;
            }
            catch (SqliteException)
            {
                // The checkpointer could not open its connection: the writer folded the log back itself.
            }
        }
        SqliteConnection.ClearAllPools();
        writer.Dispose();
        closing.Dispose();
    }
}
