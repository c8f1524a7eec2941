using System.Data.Common;

namespace Fivefold.Server;

/// <summary>An operator account: a person with a name, roles, a hashed password and (once set up) a sealed TOTP secret.</summary>
public sealed record OperatorAccount(string Name, string Roles, string PasswordHash, string? TotpSecret, long TotpLastStep, long CreatedAt, long? DisabledAt)
{
    public bool Disabled => DisabledAt != null;
}

/// <summary>A sign-in held by the server: the browser's cookie carries the id, the store keeps only its hash.</summary>
public sealed record OperatorSession(string IdHash, string Account, string FormToken, string Stage, long CreatedAt, long LastSeen, long ExpiresAt,
    string Address, string Agent, long? EndedAt);

/// <summary>An API key of an account for scripts: one role, shown once, kept as a hash, revocable.</summary>
public sealed record OperatorApiKey(string Id, string Account, string Role, string Label, long CreatedAt, long? RevokedAt, long? LastUsedAt);

/// <summary>One line of the audit trail: who did what to what, when, from where, with the state before and after.</summary>
public sealed record AuditEntry(long Seq, long At, string Account, string Address, string Action, string Target, string? Before, string? After);

/// <summary>Filters of the audit trail; <see cref="BeforeSeq"/> pages back from a line.</summary>
public sealed record AuditQuery(string? Account = null, string? Action = null, long? From = null, long? To = null, int Limit = 200, long? BeforeSeq = null);

/// <summary>
/// The operators' tables beside the ledger: accounts, their API keys and recovery codes, sessions, the
/// append-only audit trail, sign-in throttles and the operator's settings. They live in the same store,
/// so every instance sharing a PostgreSQL store sees the same sessions and throttles. Their schema has
/// its own version table so it moves on independently of the ledger's.
/// </summary>
public abstract partial class RelationalStore : IRateCounter
{
    private bool IsPostgres => Kind == "PostgreSQL";

    private string[][] OperatorSchemaSteps()
    {
        var autoId = IsPostgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        // The audit trail only grows: the database itself refuses to change or delete a line.
        string[] appendOnly = IsPostgres
            ?
            [
                "CREATE FUNCTION operator_audit_append_only() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'the audit trail is append-only'; END $$",
                "CREATE TRIGGER operator_audit_no_change BEFORE UPDATE OR DELETE ON operator_audit FOR EACH ROW EXECUTE FUNCTION operator_audit_append_only()",
            ]
            :
            [
                "CREATE TRIGGER operator_audit_no_update BEFORE UPDATE ON operator_audit BEGIN SELECT RAISE(ABORT, 'the audit trail is append-only'); END",
                "CREATE TRIGGER operator_audit_no_delete BEFORE DELETE ON operator_audit BEGIN SELECT RAISE(ABORT, 'the audit trail is append-only'); END",
            ];
        return
        [
            [
                """
                CREATE TABLE operator_accounts (
                  name TEXT PRIMARY KEY, roles TEXT NOT NULL, password_hash TEXT NOT NULL, totp_secret TEXT,
                  totp_last_step BIGINT NOT NULL DEFAULT 0, created_at BIGINT NOT NULL, disabled_at BIGINT)
                """,
                "CREATE TABLE operator_recovery_codes (account TEXT NOT NULL, code_hash TEXT NOT NULL, used_at BIGINT, PRIMARY KEY (account, code_hash))",
                """
                CREATE TABLE operator_api_keys (
                  id TEXT PRIMARY KEY, account TEXT NOT NULL, role TEXT NOT NULL, key_hash TEXT NOT NULL UNIQUE, label TEXT NOT NULL,
                  created_at BIGINT NOT NULL, revoked_at BIGINT, last_used_at BIGINT)
                """,
                """
                CREATE TABLE operator_sessions (
                  id_hash TEXT PRIMARY KEY, account TEXT NOT NULL, form_token TEXT NOT NULL, stage TEXT NOT NULL,
                  created_at BIGINT NOT NULL, last_seen BIGINT NOT NULL, expires_at BIGINT NOT NULL,
                  address TEXT NOT NULL, agent TEXT NOT NULL, ended_at BIGINT, ended_by TEXT)
                """,
                "CREATE INDEX operator_sessions_account ON operator_sessions (account, ended_at)",
                $"""
                CREATE TABLE operator_audit (
                  seq {autoId}, at BIGINT NOT NULL, account TEXT NOT NULL, address TEXT NOT NULL, action TEXT NOT NULL,
                  target TEXT NOT NULL, before_text TEXT, after_text TEXT)
                """,
                "CREATE INDEX operator_audit_at ON operator_audit (at)",
                "CREATE INDEX operator_audit_account ON operator_audit (account, seq)",
                .. appendOnly,
                "CREATE TABLE operator_throttle (key TEXT PRIMARY KEY, window_start BIGINT NOT NULL, failures BIGINT NOT NULL, blocked_until BIGINT NOT NULL)",
                "CREATE TABLE operator_settings (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
            ],
            [
                // Step 2: request counts per device and minute, for instances that limit together.
                "CREATE TABLE rate_counters (key TEXT PRIMARY KEY, minute BIGINT NOT NULL, count BIGINT NOT NULL)",
                "CREATE INDEX rate_counters_minute ON rate_counters (minute)",
            ],
        ];
    }

    private async Task MigrateOperatorTablesAsync(CancellationToken ct)
    {
        var steps = OperatorSchemaSteps();
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, null, ct);
        try
        {
            if (IsPostgres) await Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", 0x46495645_4f505253L));
            await Exec(c, tx, "CREATE TABLE IF NOT EXISTS operator_schema_version (version INTEGER NOT NULL)", ct);
            var current = Convert.ToInt32(await Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM operator_schema_version", ct) ?? 0);
            for (var v = current + 1; v <= steps.Length; v++)
            {
                foreach (var sql in steps[v - 1]) await Exec(c, tx, sql, ct);
                await Exec(c, tx, "INSERT INTO operator_schema_version (version) VALUES (@v)", ct, ("v", v));
            }
            await tx.CommitAsync(ct);
        }
        finally
        {
            EndWrite();
        }
    }

    /// <summary>Runs one write transaction; <paramref name="work"/> returns whether to commit.</summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<(bool commit, T result)>> work, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, null, ct);
        try
        {
            var (commit, result) = await work(c, tx);
            if (commit) await tx.CommitAsync(ct);
            return result;
        }
        finally
        {
            EndWrite();
        }
    }

    private Task<int> WriteOneAsync(string sql, CancellationToken ct, params (string, object?)[] args) =>
        WriteAsync(async (c, tx) => (true, await Exec(c, tx, sql, ct, args)), ct);

    private async Task<List<T>> ReadRowsAsync<T>(string sql, Func<DbDataReader, T> row, CancellationToken ct, params (string, object?)[] args)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<T>();
        while (await r.ReadAsync(ct)) list.Add(row(r));
        return list;
    }

    private static string? Text(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    private static long? Long(DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i));

    /// <summary>True when the store answers a trivial query.</summary>
    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await Scalar(c, null, "SELECT 1", ct);
    }

    public async Task<IReadOnlyDictionary<string, long>> CountDeliveriesByStateAsync(CancellationToken ct = default)
    {
        var counts = DeliveryState.All.ToDictionary(st => st, _ => 0L);
        foreach (var (state, n) in await ReadRowsAsync("SELECT state, COUNT(*) FROM deliveries GROUP BY state", r => (r.GetString(0), Convert.ToInt64(r.GetValue(1))), ct))
            counts[state] = n;
        return counts;
    }

    /// <summary>The amount of the reviews marked paid, per currency.</summary>
    public async Task<IReadOnlyDictionary<string, double>> PaidByCurrencyAsync(CancellationToken ct = default) =>
        (await ReadRowsAsync("SELECT currency, SUM(amount_cents) FROM reviews WHERE state = @s GROUP BY currency",
            r => (r.GetString(0), Money.FromCents(Convert.ToInt64(r.GetValue(1)))), ct, ("s", ReviewState.Paid))).ToDictionary(x => x.Item1, x => x.Item2);

    /// <summary>The cash the ledger credited, per currency (grants only).</summary>
    public async Task<IReadOnlyDictionary<string, double>> GrantedByCurrencyAsync(CancellationToken ct = default) =>
        (await ReadRowsAsync("SELECT currency, SUM(cents) FROM grants WHERE credited = 1 AND cents > 0 GROUP BY currency",
            r => (r.GetString(0), Money.FromCents(Convert.ToInt64(r.GetValue(1)))), ct)).ToDictionary(x => x.Item1, x => x.Item2);

    // ---- accounts

    private const string AccountColumns = "name, roles, password_hash, totp_secret, totp_last_step, created_at, disabled_at";

    private static OperatorAccount ReadAccount(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), Text(r, 3), Convert.ToInt64(r.GetValue(4)), Convert.ToInt64(r.GetValue(5)), Long(r, 6));

    /// <summary>How many accounts people sign in with (the machine's password-less "local" account left out).</summary>
    public async Task<long> OperatorAccountCountAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return Convert.ToInt64(await Scalar(c, null, "SELECT COUNT(*) FROM operator_accounts WHERE name <> @local", ct, ("local", OperatorAuth.LOCAL_ACCOUNT)));
    }

    public async Task<OperatorAccount?> GetOperatorAsync(string name, CancellationToken ct = default) =>
        (await ReadRowsAsync($"SELECT {AccountColumns} FROM operator_accounts WHERE name = @n", ReadAccount, ct, ("n", name))).FirstOrDefault();

    public async Task<IReadOnlyList<OperatorAccount>> ListOperatorsAsync(CancellationToken ct = default) =>
        await ReadRowsAsync($"SELECT {AccountColumns} FROM operator_accounts ORDER BY name", ReadAccount, ct);

    /// <summary>Adds an account; false when the name is taken.</summary>
    public async Task<bool> CreateOperatorAsync(OperatorAccount a, CancellationToken ct = default) =>
        await WriteOneAsync($"INSERT INTO operator_accounts ({AccountColumns}) VALUES (@n, @r, @p, NULL, 0, @t, NULL) ON CONFLICT (name) DO NOTHING", ct,
            ("n", a.Name), ("r", a.Roles), ("p", a.PasswordHash), ("t", a.CreatedAt)) == 1;

    public async Task<bool> SetOperatorRolesAsync(string name, string roles, CancellationToken ct = default) =>
        await WriteOneAsync("UPDATE operator_accounts SET roles = @r WHERE name = @n", ct, ("r", roles), ("n", name)) == 1;

    /// <summary>Sets a new password hash and ends every session of the account in the same step.</summary>
    public Task<bool> SetOperatorPasswordAsync(string name, string hash, long at, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var n = await Exec(c, tx, "UPDATE operator_accounts SET password_hash = @p WHERE name = @n", ct, ("p", hash), ("n", name));
            await Exec(c, tx, "UPDATE operator_sessions SET ended_at = @t, ended_by = @b WHERE account = @n AND ended_at IS NULL", ct,
                ("t", at), ("b", "password change"), ("n", name));
            return (true, n == 1);
        }, ct);

    /// <summary>Disables (or enables again) an account; disabling ends its sessions and revokes its API keys.</summary>
    public Task<bool> SetOperatorDisabledAsync(string name, long? disabledAt, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var n = await Exec(c, tx, "UPDATE operator_accounts SET disabled_at = @d WHERE name = @n", ct, ("d", disabledAt), ("n", name));
            if (disabledAt is long at)
            {
                await Exec(c, tx, "UPDATE operator_sessions SET ended_at = @t, ended_by = @b WHERE account = @n AND ended_at IS NULL", ct,
                    ("t", at), ("b", "account disabled"), ("n", name));
                await Exec(c, tx, "UPDATE operator_api_keys SET revoked_at = @t WHERE account = @n AND revoked_at IS NULL", ct, ("t", at), ("n", name));
            }
            return (true, n == 1);
        }, ct);

    /// <summary>Turns the second factor on with a sealed secret (or off with null), replacing the recovery codes.</summary>
    public Task SetOperatorTotpAsync(string name, string? sealedSecret, IReadOnlyList<string> recoveryHashes, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await Exec(c, tx, "UPDATE operator_accounts SET totp_secret = @s, totp_last_step = 0 WHERE name = @n", ct, ("s", sealedSecret), ("n", name));
            await Exec(c, tx, "DELETE FROM operator_recovery_codes WHERE account = @n", ct, ("n", name));
            foreach (var h in recoveryHashes)
                await Exec(c, tx, "INSERT INTO operator_recovery_codes (account, code_hash, used_at) VALUES (@n, @h, NULL)", ct, ("n", name), ("h", h));
            return (true, 0);
        }, ct);

    /// <summary>Takes a TOTP time step for the account; false when it (or a later one) was used already, so a code works once.</summary>
    public async Task<bool> TakeTotpStepAsync(string name, long step, CancellationToken ct = default) =>
        await WriteOneAsync("UPDATE operator_accounts SET totp_last_step = @s WHERE name = @n AND totp_last_step < @s", ct, ("s", step), ("n", name)) == 1;

    /// <summary>Uses one recovery code of the account; false when it is not one or was used.</summary>
    public async Task<bool> UseRecoveryCodeAsync(string name, string codeHash, long at, CancellationToken ct = default) =>
        await WriteOneAsync("UPDATE operator_recovery_codes SET used_at = @t WHERE account = @n AND code_hash = @h AND used_at IS NULL", ct,
            ("t", at), ("n", name), ("h", codeHash)) == 1;

    public async Task<long> RecoveryCodesLeftAsync(string name, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return Convert.ToInt64(await Scalar(c, null, "SELECT COUNT(*) FROM operator_recovery_codes WHERE account = @n AND used_at IS NULL", ct, ("n", name)));
    }

    // ---- sessions

    private const string SessionColumns = "id_hash, account, form_token, stage, created_at, last_seen, expires_at, address, agent, ended_at";

    private static OperatorSession ReadSession(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), Convert.ToInt64(r.GetValue(4)), Convert.ToInt64(r.GetValue(5)),
            Convert.ToInt64(r.GetValue(6)), r.GetString(7), r.GetString(8), Long(r, 9));

    public Task CreateSessionAsync(OperatorSession x, CancellationToken ct = default) =>
        WriteOneAsync($"INSERT INTO operator_sessions ({SessionColumns}) VALUES (@i, @a, @f, @s, @c, @l, @e, @ad, @ag, NULL)", ct,
            ("i", x.IdHash), ("a", x.Account), ("f", x.FormToken), ("s", x.Stage), ("c", x.CreatedAt), ("l", x.LastSeen), ("e", x.ExpiresAt),
            ("ad", x.Address), ("ag", x.Agent));

    public async Task<OperatorSession?> GetSessionAsync(string idHash, CancellationToken ct = default) =>
        (await ReadRowsAsync($"SELECT {SessionColumns} FROM operator_sessions WHERE id_hash = @i", ReadSession, ct, ("i", idHash))).FirstOrDefault();

    /// <summary>Moves the session's last-seen time (the idle time-out counts from it), and its stage when given.</summary>
    public Task TouchSessionAsync(string idHash, long at, string? stage = null, CancellationToken ct = default) =>
        WriteOneAsync("UPDATE operator_sessions SET last_seen = @t" + (stage != null ? ", stage = @s" : "") + " WHERE id_hash = @i AND ended_at IS NULL", ct,
            ("t", at), ("s", stage ?? ""), ("i", idHash));

    /// <summary>Ends one session (of <paramref name="account"/> when given); false when there was no such open session.</summary>
    public async Task<bool> EndSessionAsync(string idHash, string? account, string by, long at, CancellationToken ct = default) =>
        await WriteOneAsync("UPDATE operator_sessions SET ended_at = @t, ended_by = @b WHERE id_hash = @i AND ended_at IS NULL" + OfAccount(account), ct,
            ("t", at), ("b", by), ("i", idHash), ("a", account ?? "")) == 1;

    /// <summary>The sessions not ended and not past their expiry (of one account, or of all), newest first.</summary>
    public async Task<IReadOnlyList<OperatorSession>> OpenSessionsAsync(string? account, long now, CancellationToken ct = default) =>
        await ReadRowsAsync($"SELECT {SessionColumns} FROM operator_sessions WHERE ended_at IS NULL AND expires_at > @now" + OfAccount(account) +
                            " ORDER BY last_seen DESC LIMIT 500", ReadSession, ct, ("now", now), ("a", account ?? ""));

    /// <summary>The condition that narrows a statement to one account, when one is given (its value is the parameter @a).</summary>
    private static string OfAccount(string? account) => account != null ? " AND account = @a" : "";

    // ---- API keys

    private const string KeyColumns = "id, account, role, label, created_at, revoked_at, last_used_at";

    private static OperatorApiKey ReadKey(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), Convert.ToInt64(r.GetValue(4)), Long(r, 5), Long(r, 6));

    public Task CreateApiKeyAsync(OperatorApiKey k, string keyHash, CancellationToken ct = default) =>
        WriteOneAsync($"INSERT INTO operator_api_keys ({KeyColumns}, key_hash) VALUES (@i, @a, @r, @l, @c, NULL, NULL, @h)", ct,
            ("i", k.Id), ("a", k.Account), ("r", k.Role), ("l", k.Label), ("c", k.CreatedAt), ("h", keyHash));

    /// <summary>The unrevoked key with this hash, or null.</summary>
    public async Task<OperatorApiKey?> FindApiKeyAsync(string keyHash, CancellationToken ct = default) =>
        (await ReadRowsAsync($"SELECT {KeyColumns} FROM operator_api_keys WHERE key_hash = @h AND revoked_at IS NULL", ReadKey, ct, ("h", keyHash))).FirstOrDefault();

    public async Task<IReadOnlyList<OperatorApiKey>> ListApiKeysAsync(string? account, CancellationToken ct = default) =>
        await ReadRowsAsync($"SELECT {KeyColumns} FROM operator_api_keys WHERE 1 = 1" + OfAccount(account) + " ORDER BY created_at DESC, id LIMIT 500", ReadKey, ct,
            ("a", account ?? ""));

    public Task MarkApiKeyUsedAsync(string id, long at, CancellationToken ct = default) =>
        WriteOneAsync("UPDATE operator_api_keys SET last_used_at = @t WHERE id = @i", ct, ("t", at), ("i", id));

    /// <summary>Revokes a key (of <paramref name="account"/> when given); false when there was no such live key.</summary>
    public async Task<bool> RevokeApiKeyAsync(string id, string? account, long at, CancellationToken ct = default) =>
        await WriteOneAsync("UPDATE operator_api_keys SET revoked_at = @t WHERE id = @i AND revoked_at IS NULL" + OfAccount(account), ct,
            ("t", at), ("i", id), ("a", account ?? "")) == 1;

    // ---- audit trail

    public Task AppendAuditAsync(AuditEntry e, CancellationToken ct = default) =>
        WriteOneAsync("INSERT INTO operator_audit (at, account, address, action, target, before_text, after_text) VALUES (@t, @a, @ad, @ac, @tg, @b, @af)", ct,
            ("t", e.At), ("a", e.Account), ("ad", e.Address), ("ac", e.Action), ("tg", e.Target), ("b", e.Before), ("af", e.After));

    public async Task<IReadOnlyList<AuditEntry>> ListAuditAsync(AuditQuery q, CancellationToken ct = default)
    {
        var where = new List<string>();
        var args = new List<(string, object?)>();
        if (q.Account != null) { where.Add("account = @a"); args.Add(("a", q.Account)); }
        if (q.Action != null) { where.Add("action = @ac"); args.Add(("ac", q.Action)); }
        if (q.From != null) { where.Add("at >= @f"); args.Add(("f", q.From.Value)); }
        if (q.To != null) { where.Add("at < @to"); args.Add(("to", q.To.Value)); }
        if (q.BeforeSeq != null) { where.Add("seq < @bs"); args.Add(("bs", q.BeforeSeq.Value)); }
        args.Add(("lim", (long)Math.Clamp(q.Limit, 1, 100_000)));
        return await ReadRowsAsync("SELECT seq, at, account, address, action, target, before_text, after_text FROM operator_audit" +
                                   (where.Count > 0 ? " WHERE " + string.Join(" AND ", where) : "") + " ORDER BY seq DESC LIMIT @lim",
            r => new AuditEntry(Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetString(5), Text(r, 6), Text(r, 7)), ct, args.ToArray());
    }

    // ---- sign-in throttles

    /// <summary>When <paramref name="key"/> is blocked at <paramref name="now"/>, the Unix second its block ends; else null.</summary>
    public async Task<long?> ThrottleBlockedUntilAsync(string key, long now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var until = await Scalar(c, null, "SELECT blocked_until FROM operator_throttle WHERE key = @k", ct, ("k", key));
        return until is null or DBNull ? null : Convert.ToInt64(until) > now ? Convert.ToInt64(until) : null;
    }

    /// <summary>
    /// Counts one failure of <paramref name="key"/> in one atomic statement (so instances sharing the store
    /// count together); <paramref name="max"/> failures within <paramref name="window"/> seconds block it for
    /// <paramref name="block"/> seconds. True when this failure starts a block.
    /// </summary>
    public Task<bool> ThrottleFailAsync(string key, long now, long window, int max, long block, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            var failures = Convert.ToInt64(await Scalar(c, tx,
                "INSERT INTO operator_throttle (key, window_start, failures, blocked_until) VALUES (@k, @now, 1, 0) " +
                "ON CONFLICT (key) DO UPDATE SET " +
                "failures = CASE WHEN @now - operator_throttle.window_start >= @w THEN 1 ELSE operator_throttle.failures + 1 END, " +
                "window_start = CASE WHEN @now - operator_throttle.window_start >= @w THEN @now ELSE operator_throttle.window_start END " +
                "RETURNING failures", ct, ("k", key), ("now", now), ("w", window)));
            if (failures < max) return (true, false);
            await Exec(c, tx, "UPDATE operator_throttle SET blocked_until = @u, failures = 0, window_start = @now WHERE key = @k", ct,
                ("u", now + block), ("now", now), ("k", key));
            return (true, true);
        }, ct);

    public Task ThrottleClearAsync(string key, CancellationToken ct = default) =>
        WriteOneAsync("DELETE FROM operator_throttle WHERE key = @k", ct, ("k", key));

    // ---- rate limits shared by instances

    private long rateCalls;

    /// <summary>One atomic statement per request, so every instance's requests fall into the same count; old minutes are swept now and then.</summary>
    public async Task<long> CountAsync(string key, long minute, CancellationToken ct = default)
    {
        // Every cash request counts here first: committed with the writes that arrive together.
        var count = await WriteGroupedAsync(null, async (c, tx, wct) => Convert.ToInt64(await Scalar(c, tx,
            "INSERT INTO rate_counters (key, minute, count) VALUES (@k, @m, 1) ON CONFLICT (key) DO UPDATE SET " +
            "count = CASE WHEN rate_counters.minute = @m THEN rate_counters.count + 1 ELSE 1 END, minute = @m RETURNING count", wct,
            ("k", key), ("m", minute))), ct);
        if (Interlocked.Increment(ref rateCalls) % 10_000 == 0)
            await WriteOneAsync("DELETE FROM rate_counters WHERE minute < @m", ct, ("m", minute - 1));
        return count;
    }

    // ---- operator settings

    public async Task<string?> GetOperatorSettingAsync(string name, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Scalar(c, null, "SELECT value FROM operator_settings WHERE name = @n", ct, ("n", name)) as string;
    }

    public Task SetOperatorSettingAsync(string name, string value, CancellationToken ct = default) =>
        WriteOneAsync("INSERT INTO operator_settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value", ct,
            ("n", name), ("v", value));
}
