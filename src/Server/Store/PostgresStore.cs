using System.Data.Common;
using Npgsql;

namespace Fivefold.Server;

/// <summary>The shared store for several server instances behind a load balancer: PostgreSQL through Npgsql.</summary>
public sealed class PostgresStore : RelationalStore
{
    // Any fixed number: the advisory lock that one migrating instance holds while the others wait.
    private const long MigrationLock = 0x46495645464f4c44;

    private readonly NpgsqlDataSource source;

    private PostgresStore(NpgsqlDataSource source) => this.source = source;

    public override string Kind => "PostgreSQL";

    /// <summary>Connects with <paramref name="connectionString"/> (a secret: it is never logged) and brings the schema up to date.</summary>
    public static async Task<PostgresStore> OpenAsync(string connectionString, CancellationToken ct = default, Action<string>? log = null)
    {
        var store = new PostgresStore(NpgsqlDataSource.Create(WithPreparedStatements(connectionString))) { MigrationLog = log };
        try
        {
            await store.MigrateAsync(ct);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        return store;
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    /// <summary>
    /// The connection string with the provider's automatic preparation on, unless it says otherwise: a
    /// statement run a few times on a connection is kept prepared there, so a grant's dozen statements
    /// are not parsed and planned again at every grant.
    /// </summary>
    private static string WithPreparedStatements(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase) && !connectionString.Contains("AutoPrepare", StringComparison.OrdinalIgnoreCase))
            b.MaxAutoPrepare = 64;
        return b.ConnectionString;
    }

    protected override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, string? lockKey, CancellationToken ct)
    {
        var tx = await ((NpgsqlConnection)connection).BeginTransactionAsync(ct);
        // Submissions of one device are serialised across instances, so the pending limit holds.
        if (lockKey != null) await LockAlsoAsync(connection, tx, lockKey, ct);
        return tx;
    }

    protected override Task LockAlsoAsync(DbConnection connection, DbTransaction tx, string lockKey, CancellationToken ct) =>
        Exec(connection, tx, "SELECT pg_advisory_xact_lock(hashtextextended(@k, 0))", ct, ("k", lockKey));

    // Measured on loopback with 64 clients: each write in its own transaction, side by side, beat
    // groups (the server flushes its log once for the commits that come together anyway).
    protected override bool GroupsWrites => false;

    protected override string JsonTextField(string column, string key) => $"({column}::jsonb ->> '{key}')";

    protected override Task LockMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        Exec(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", MigrationLock));

    protected override IReadOnlyList<string[]> SchemaSteps { get; } =
    [
        [
            """
            CREATE TABLE reviews (
              id TEXT PRIMARY KEY, device_id TEXT NOT NULL, request_id TEXT, game_id TEXT NOT NULL, package_name TEXT NOT NULL,
              currency TEXT NOT NULL, item_name TEXT NOT NULL, amount DOUBLE PRECISION NOT NULL, reported_balance DOUBLE PRECISION NOT NULL,
              account TEXT NOT NULL, email TEXT NOT NULL, achievement TEXT NOT NULL, state TEXT NOT NULL,
              reference TEXT, reason TEXT, created_at BIGINT NOT NULL, updated_at BIGINT NOT NULL)
            """,
            "CREATE UNIQUE INDEX reviews_request ON reviews (device_id, request_id) WHERE request_id IS NOT NULL",
            "CREATE INDEX reviews_device_state ON reviews (device_id, state)",
            "CREATE INDEX reviews_state_updated ON reviews (state, updated_at)",
            "CREATE INDEX reviews_created ON reviews (created_at)",
            """
            CREATE TABLE review_changes (
              seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, review_id TEXT NOT NULL REFERENCES reviews (id),
              state TEXT NOT NULL, at BIGINT NOT NULL, by_whom TEXT NOT NULL, note TEXT)
            """,
            "CREATE INDEX review_changes_review ON review_changes (review_id, seq)",
            """
            CREATE TABLE device_events (
              id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, device_id TEXT NOT NULL, ev TEXT NOT NULL,
              client_ts BIGINT NOT NULL, received_at BIGINT NOT NULL, record TEXT NOT NULL)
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
              goods_id INTEGER NOT NULL, goods_name TEXT NOT NULL, tier_name TEXT NOT NULL, price DOUBLE PRECISION NOT NULL, freight TEXT NOT NULL,
              address TEXT NOT NULL, state TEXT NOT NULL, tracking TEXT, reason TEXT, created_at BIGINT NOT NULL, updated_at BIGINT NOT NULL)
            """,
            "CREATE UNIQUE INDEX deliveries_request ON deliveries (device_id, request_id) WHERE request_id IS NOT NULL",
            "CREATE INDEX deliveries_state_created ON deliveries (state, created_at)",
            """
            CREATE TABLE delivery_changes (
              seq BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, delivery_id TEXT NOT NULL REFERENCES deliveries (id),
              state TEXT NOT NULL, at BIGINT NOT NULL, by_whom TEXT NOT NULL, note TEXT)
            """,
            "CREATE INDEX delivery_changes_delivery ON delivery_changes (delivery_id, seq)",
            "CREATE INDEX device_events_received ON device_events (received_at)",
        ],
        // Step 4: devices known by their public key, with the nonces they used.
        DeviceSchemaStep,
        // Step 5: amounts in whole cents.
        CentsSchemaStep,
        // Step 6: the cash ledger.
        LedgerSchemaStep("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"),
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
        FreightSchemaStep("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"),
        // Step 15: a puzzle week counts the ads verified after its start by their place, not their second.
        PuzzleAdsSchemaStep,
    ];

    protected override async ValueTask CloseAsync() => await source.DisposeAsync();
}
