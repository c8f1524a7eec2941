using System.Data.Common;

namespace Fivefold.Server;

/// <summary>The cash ledger (<see cref="ICashLedger"/>): balances, grants and every balance change, in the same database.</summary>
public abstract partial class RelationalStore : ICashLedger
{
    /// <summary>
    /// The schema step that moves the stored amounts from floating-point numbers of the currency to
    /// whole cents (each value rounded to the cent once; the migration logs how many were not whole cents).
    /// </summary>
    protected static readonly string[] CentsSchemaStep =
    [
        "ALTER TABLE reviews ADD COLUMN amount_cents BIGINT NOT NULL DEFAULT 0",
        "ALTER TABLE reviews ADD COLUMN reported_balance_cents BIGINT NOT NULL DEFAULT 0",
        "UPDATE reviews SET amount_cents = CAST(ROUND(amount * 100) AS BIGINT), reported_balance_cents = CAST(ROUND(reported_balance * 100) AS BIGINT)",
        "ALTER TABLE reviews DROP COLUMN amount",
        "ALTER TABLE reviews DROP COLUMN reported_balance",
        "ALTER TABLE deliveries ADD COLUMN price_cents BIGINT NOT NULL DEFAULT 0",
        "UPDATE deliveries SET price_cents = CAST(ROUND(price * 100) AS BIGINT)",
        "ALTER TABLE deliveries DROP COLUMN price",
    ];

    /// <summary>The schema step of the cash ledger; <paramref name="autoId"/> is the dialect's self-numbering key column.</summary>
    protected static string[] LedgerSchemaStep(string autoId) =>
    [
        """
        CREATE TABLE balances (device_id TEXT NOT NULL, currency TEXT NOT NULL, cents BIGINT NOT NULL, rand_cents BIGINT NOT NULL,
          updated_at BIGINT NOT NULL, PRIMARY KEY (device_id, currency), CHECK (cents >= 0), CHECK (rand_cents >= 0))
        """,
        """
        CREATE TABLE grants (device_id TEXT NOT NULL, grant_id TEXT NOT NULL, currency TEXT NOT NULL, event TEXT NOT NULL,
          cents BIGINT NOT NULL, credited INTEGER NOT NULL, reason TEXT NOT NULL, evidence TEXT NOT NULL, at BIGINT NOT NULL,
          PRIMARY KEY (device_id, grant_id))
        """,
        "CREATE INDEX grants_device_event ON grants (device_id, currency, event, at)",
        "CREATE INDEX grants_device_day ON grants (device_id, currency, at)",
        $"""
        CREATE TABLE ledger_entries (seq {autoId}, device_id TEXT NOT NULL, currency TEXT NOT NULL, kind TEXT NOT NULL,
          ref_id TEXT NOT NULL, cents BIGINT NOT NULL, balance_after BIGINT NOT NULL, at BIGINT NOT NULL, by_whom TEXT NOT NULL, note TEXT)
        """,
        // One entry of a kind per reference: a grant is credited once, a cash-out taken off once, given back once.
        "CREATE UNIQUE INDEX ledger_entries_once ON ledger_entries (device_id, kind, ref_id)",
        "CREATE INDEX ledger_entries_device ON ledger_entries (device_id, seq)",
    ];

    /// <summary>
    /// The schema step that makes a grant id settle once across devices: each id is held by the first
    /// device that sent it, so a grant resent under another device id (an install that took a new id)
    /// is never credited a second time.
    /// </summary>
    protected static readonly string[] GrantOnceSchemaStep =
    [
        "CREATE TABLE grant_ids (grant_id TEXT NOT NULL PRIMARY KEY, device_id TEXT NOT NULL)",
        "INSERT INTO grant_ids (grant_id, device_id) SELECT grant_id, MIN(device_id) FROM grants GROUP BY grant_id",
    ];

    /// <summary>
    /// The schema step that fits the grant's look-ups with indexes of their own, holding credited grants
    /// only: the last credit of an event (its cool-down) is one index entry, and the credits of a day
    /// are read from the index alone. They replace the two that fitted neither.
    /// </summary>
    protected static readonly string[] GrantLookupSchemaStep =
    [
        "CREATE INDEX grants_event_credited ON grants (device_id, event, at) WHERE credited = 1 AND cents > 0",
        "CREATE INDEX grants_day_credited ON grants (device_id, currency, at, cents) WHERE credited = 1 AND cents > 0",
        "DROP INDEX grants_device_event",
        "DROP INDEX grants_device_day",
    ];

    /// <summary>
    /// The schema step that ties the second half of a "double" event to the grant it doubles: a doubling
    /// names that grant, and only one doubling of a grant is ever credited.
    /// </summary>
    protected static readonly string[] DoublingSchemaStep =
    [
        "ALTER TABLE grants ADD COLUMN double_of TEXT",
        "CREATE UNIQUE INDEX grants_doubled_once ON grants (device_id, double_of) WHERE double_of IS NOT NULL AND credited = 1",
    ];

    /// <summary>The schema step of balance moves between device ids: each move id once, with what it moved.</summary>
    protected static readonly string[] BalanceMoveSchemaStep =
    [
        """
        CREATE TABLE balance_moves (move_id TEXT PRIMARY KEY, from_device TEXT NOT NULL, to_device TEXT NOT NULL, currency TEXT NOT NULL,
          asked_cents BIGINT, cents BIGINT NOT NULL, from_after BIGINT NOT NULL, to_after BIGINT NOT NULL, reason TEXT NOT NULL,
          by_whom TEXT NOT NULL, at BIGINT NOT NULL)
        """,
    ];

    /// <summary>Where the store's migration notes go (set before the schema is brought up to date).</summary>
    protected Action<string>? MigrationLog { get; set; }

    private async Task LogCentsMigrationAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        const string notWhole = "ABS(@x * 100 - ROUND(@x * 100)) > 0.000001";
        var reviews = Convert.ToInt64(await Scalar(c, tx, "SELECT COUNT(*) FROM reviews", ct));
        var reviewsRounded = Convert.ToInt64(await Scalar(c, tx,
            $"SELECT COUNT(*) FROM reviews WHERE {notWhole.Replace("@x", "amount")} OR {notWhole.Replace("@x", "reported_balance")}", ct));
        var deliveries = Convert.ToInt64(await Scalar(c, tx, "SELECT COUNT(*) FROM deliveries", ct));
        var deliveriesRounded = Convert.ToInt64(await Scalar(c, tx, $"SELECT COUNT(*) FROM deliveries WHERE {notWhole.Replace("@x", "price")}", ct));
        MigrationLog?.Invoke($"store: amounts moved to whole cents: {reviews} reviews ({reviewsRounded} rounded to the cent), " +
                             $"{deliveries} deliveries ({deliveriesRounded} rounded to the cent)");
    }

    // Committed with the writes that arrive together (see WriteGroupedAsync); answered once durable.
    public async Task<GrantResult> GrantAsync(GrantRequest g, Func<GrantState, string?> check, long dayStart, CancellationToken ct = default)
    {
        var result = await WriteGroupedAsync(g.DeviceId, async (c, tx, ct) =>
        {
            if (g.Nonce != null && !await TakeNonce(c, tx, g.Nonce, ct)) return new GrantResult(false, "", 0, 0, Repeated: false, Replayed: true);
            await using (var seen = Statement(c, tx, "SELECT credited, reason, cents, currency FROM grants WHERE device_id = @d AND grant_id = @g", ("d", g.DeviceId), ("g", g.GrantId)))
            await using (var r = await seen.Command.ExecuteReaderAsync(ct))
            {
                if (await r.ReadAsync(ct))
                {
                    // The first answer stands, for the currency it was given in, whatever the repeat asks.
                    var (credited, reason, cents, currency) = (Convert.ToInt64(r.GetValue(0)) == 1, r.GetString(1), r.GetInt64(2), r.GetString(3));
                    await r.DisposeAsync();
                    var (now, nowRand) = await ReadBalance(c, tx, g.DeviceId, currency, ct);
                    return new GrantResult(credited, reason, cents, now, Repeated: true, nowRand, currency);
                }
            }
            var (balance, rand) = await ReadBalance(c, tx, g.DeviceId, g.Currency, ct);
            // A grant id another device settled first stays that device's: it is answered, never credited again.
            // Two devices sending one grant id at once end with one holder: the second insert waits for the
            // first one's transaction and then finds the id taken, so it is answered as any later copy is.
            if (await Exec(c, tx, "INSERT INTO grant_ids (grant_id, device_id) VALUES (@g, @d) ON CONFLICT (grant_id) DO NOTHING", ct,
                    ("g", g.GrantId), ("d", g.DeviceId)) == 0)
            {
                var other = await Scalar(c, tx, "SELECT device_id FROM grant_ids WHERE grant_id = @g", ct, ("g", g.GrantId));
                var there = Convert.ToInt64(await Scalar(c, tx, "SELECT credited FROM grants WHERE device_id = @d AND grant_id = @g", ct,
                    ("d", other), ("g", g.GrantId)) ?? 0L) == 1;
                return new GrantResult(false, there ? "this grant was already credited under another device id" : "this grant was already refused under another device id",
                    g.Cents, balance, Repeated: false, rand, g.Currency);
            }
            var today = Convert.ToInt64(await Scalar(c, tx,
                "SELECT COALESCE(SUM(cents), 0) FROM grants WHERE device_id = @d AND currency = @c AND credited = 1 AND cents > 0 AND at >= @day", ct,
                ("d", g.DeviceId), ("c", g.Currency), ("day", dayStart)) ?? 0L);
            // An event's cool-down is the event's, whichever balance it was credited to (the lottery's and the
            // puzzle's are filled by events of the cash rules).
            var last = await Scalar(c, tx, "SELECT MAX(at) FROM grants WHERE device_id = @d AND event = @e AND credited = 1 AND cents > 0 AND double_of IS NULL", ct,
                ("d", g.DeviceId), ("e", g.Event));
            if (g.Forfeit)
            {
                var take = Math.Min(g.Cents, balance);
                await Exec(c, tx, "INSERT INTO grants (device_id, grant_id, currency, event, cents, credited, reason, evidence, at) VALUES (@d, @g, @c, @e, @x, 1, '', @ev, @t)", ct,
                    ("d", g.DeviceId), ("g", g.GrantId), ("c", g.Currency), ("e", g.Event), ("x", -take), ("ev", g.Evidence), ("t", g.At));
                if (take > 0) balance = await ChangeBalance(c, tx, g.DeviceId, g.Currency, -take, 0, LedgerKind.Forfeit, g.GrantId, g.At, "device", g.Event, ct);
                var (_, randAfter) = await ReadBalance(c, tx, g.DeviceId, g.Currency, ct);
                return new GrantResult(true, "", -take, balance, Repeated: false, randAfter);
            }
            var doubled = g.DoubleOf == null ? null : await DoubledGrantOf(c, tx, g.DeviceId, g.DoubleOf, ct);
            var refusal = check(new GrantState(balance, rand, today, last is null or DBNull ? null : Convert.ToInt64(last), doubled));
            // An ad-gated grant is paid for by one verified rewarded impression of the device, used by no other grant.
            if (refusal == null && g.NeedsImpression && (g.ImpressionId == null || !await UseImpression(c, tx, g.DeviceId, g.ImpressionId, g.GrantId, ct)))
                refusal = g.ImpressionId == null ? "the rewarded ad was not verified" : "the rewarded ad was not verified, or paid for another grant";
            // A lottery prize is paid by the server's ticket it names, a puzzle prize by the puzzle it names, each once.
            if (refusal == null && g.NeedsTicket)
                refusal = g.TicketId == null ? "a lottery prize must name the ticket the server drew it on" : await UseTicket(c, tx, g.DeviceId, g.TicketId, g.Cents, g.GrantId, ct);
            if (refusal == null && g.NeedsPuzzle)
                refusal = g.PuzzleId == null ? "a puzzle prize must name the completed puzzle it pays" : await UseCompletion(c, tx, g.DeviceId, g.PuzzleId, g.GrantId, ct);
            await Exec(c, tx,
                "INSERT INTO grants (device_id, grant_id, currency, event, cents, credited, reason, evidence, at, double_of) VALUES (@d, @g, @c, @e, @x, @ok, @why, @ev, @t, @dbl)", ct,
                ("d", g.DeviceId), ("g", g.GrantId), ("c", g.Currency), ("e", g.Event), ("x", g.Cents), ("ok", refusal == null ? 1L : 0L),
                ("why", refusal ?? ""), ("ev", g.Evidence), ("t", g.At), ("dbl", g.DoubleOf));
            if (refusal == null)
            {
                balance = await ChangeBalance(c, tx, g.DeviceId, g.Currency, g.Cents, g.Random ? g.Cents : 0, LedgerKind.Grant, g.GrantId, g.At, "device", g.Event, ct);
                rand += g.Random ? g.Cents : 0;
            }
            return new GrantResult(refusal == null, refusal ?? "", g.Cents, balance, Repeated: false, rand);
        }, ct);
        g.Nonce?.Settle();
        return result;
    }

    /// <summary>The grant <paramref name="grantId"/> of the device as a doubling sees it, or null when the device has none of that id.</summary>
    private static async Task<DoubledGrant?> DoubledGrantOf(DbConnection c, DbTransaction tx, string device, string grantId, CancellationToken ct)
    {
        await using (var cmd = Command(c, tx, "SELECT event, currency, cents, credited, double_of FROM grants WHERE device_id = @d AND grant_id = @g", ("d", device), ("g", grantId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            var (ev, currency, cents, credited, isDoubling) = (r.GetString(0), r.GetString(1), r.GetInt64(2), Convert.ToInt64(r.GetValue(3)) == 1, !r.IsDBNull(4));
            await r.DisposeAsync();
            var again = await Scalar(c, tx, "SELECT COUNT(*) FROM grants WHERE device_id = @d AND double_of = @g AND credited = 1", ct, ("d", device), ("g", grantId));
            return new DoubledGrant(ev, currency, cents, credited, isDoubling, Convert.ToInt64(again) > 0);
        }
    }

    public async Task<IReadOnlyList<CashBalance>> BalancesAsync(string deviceId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var open = new Dictionary<string, long>();
        await using (var cmd = Command(c, null,
                         "SELECT currency, SUM(amount_cents) FROM reviews WHERE device_id = @d AND state IN (@p, @a) GROUP BY currency",
                         ("d", deviceId), ("p", ReviewState.Pending), ("a", ReviewState.Approved)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) open[r.GetString(0)] = Convert.ToInt64(r.GetValue(1));
        var list = new List<CashBalance>();
        await using (var cmd = Command(c, null, "SELECT currency, cents, rand_cents FROM balances WHERE device_id = @d ORDER BY currency", ("d", deviceId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) list.Add(new CashBalance(r.GetString(0), r.GetInt64(1), r.GetInt64(2), open.GetValueOrDefault(r.GetString(0))));
        return list;
    }

    public async Task<IReadOnlyList<LedgerEntry>> EntriesAsync(string deviceId, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT seq, device_id, currency, kind, ref_id, cents, balance_after, at, by_whom, note FROM ledger_entries WHERE device_id = @d ORDER BY seq DESC LIMIT @lim",
            ("d", deviceId), ("lim", (long)Math.Clamp(limit, 1, 1000)));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<LedgerEntry>();
        while (await r.ReadAsync(ct))
            list.Add(new LedgerEntry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5), r.GetInt64(6),
                r.GetInt64(7), r.GetString(8), r.IsDBNull(9) ? null : r.GetString(9)));
        return list;
    }

    public async Task<long?> DeviceSinceAsync(string deviceId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var v = await Scalar(c, null, "SELECT created_at FROM devices WHERE device_id = @d", ct, ("d", deviceId));
        return v is null or DBNull ? null : Convert.ToInt64(v);
    }

    /// <summary>What an entry of <paramref name="kind"/> for <paramref name="refId"/> took off (a positive number), or null when there is none.</summary>
    private static async Task<long?> TakenFor(DbConnection c, DbTransaction tx, string device, string kind, string refId, CancellationToken ct)
    {
        var v = await Scalar(c, tx, "SELECT cents FROM ledger_entries WHERE device_id = @d AND kind = @k AND ref_id = @r", ct, ("d", device), ("k", kind), ("r", refId));
        return v is null or DBNull ? null : -Convert.ToInt64(v);
    }

    public async Task<long> AdjustAsync(string deviceId, string currency, long cents, string refId, string by, string note, long at, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, deviceId, ct);
        try
        {
            var after = await ChangeBalance(c, tx, deviceId, currency, cents, 0, LedgerKind.Adjustment, refId, at, by, note, ct);
            if (after >= 0) await tx.CommitAsync(ct);
            return after;
        }
        finally
        {
            EndWrite();
        }
    }

    public async Task<BalanceMoveResult> MoveBalanceAsync(BalanceMove m, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Serialised with both devices' own cash-outs, grants and mall orders, which take the same locks. The two
        // are taken in one order, so moves that cross (one id to the other and back at once) wait for each other
        // instead of each holding the balance the other needs.
        var (firstLock, secondLock) = string.CompareOrdinal(m.FromDevice, m.ToDevice) < 0 ? (m.FromDevice, m.ToDevice) : (m.ToDevice, m.FromDevice);
        await using var tx = await BeginWriteAsync(c, firstLock, ct);
        try
        {
            await LockAlsoAsync(c, tx, secondLock, ct);
            // The move id is claimed first, by a row the move fills in at its end. Two moves under one id that share
            // no device hold no lock in common: the second one's claim waits for the first one's transaction and then
            // finds the id taken (or free again, when the first was refused and wrote nothing).
            if (await Exec(c, tx,
                    "INSERT INTO balance_moves (move_id, from_device, to_device, currency, asked_cents, cents, from_after, to_after, reason, by_whom, at) " +
                    "VALUES (@m, @f, @to, @c, @asked, 0, 0, 0, @why, @b, @t) ON CONFLICT (move_id) DO NOTHING", ct,
                    ("m", m.MoveId), ("f", m.FromDevice), ("to", m.ToDevice), ("c", m.Currency), ("asked", m.Cents), ("why", m.Reason), ("b", m.By), ("t", m.At)) == 0)
            {
                await using var seen = Command(c, tx,
                    "SELECT from_device, to_device, currency, asked_cents, cents, from_after, to_after, at, by_whom FROM balance_moves WHERE move_id = @m", ("m", m.MoveId));
                await using var r = await seen.ExecuteReaderAsync(ct);
                await r.ReadAsync(ct);
                long? asked = r.IsDBNull(3) ? null : r.GetInt64(3);
                var (from, same) = (r.GetString(0), r.GetString(0) == m.FromDevice && r.GetString(1) == m.ToDevice && r.GetString(2) == m.Currency && asked == m.Cents);
                var first = new BalanceMoveResult(same ? BalanceMoveOutcome.Repeated : BalanceMoveOutcome.MoveIdTaken, r.GetInt64(4), r.GetInt64(5), r.GetInt64(6),
                    r.GetInt64(7), r.GetString(8));
                await r.DisposeAsync();
                var took = await Scalar(c, tx, "SELECT -delta FROM coupon_entries WHERE device_id = @d AND kind = @k AND ref_id = @m", ct,
                    ("d", from), ("k", CouponKind.MoveOut), ("m", m.MoveId));
                return first with { Coupons = took is null or DBNull ? 0 : Convert.ToInt64(took) };
            }
            var (held, heldRand) = await ReadBalance(c, tx, m.FromDevice, m.Currency, ct);
            var (toHeld, _) = await ReadBalance(c, tx, m.ToDevice, m.Currency, ct);
            BalanceMoveResult Refused(BalanceMoveOutcome why) => new(why, m.Cents ?? held, held, toHeld);
            if (Convert.ToInt64(await Scalar(c, tx, "SELECT COUNT(*) FROM reviews WHERE device_id = @d AND state IN (@p, @a)", ct,
                    ("d", m.FromDevice), ("p", ReviewState.Pending), ("a", ReviewState.Approved))) > 0)
                return Refused(BalanceMoveOutcome.OpenReviews);
            if (Convert.ToInt64(await Scalar(c, tx, "SELECT COUNT(*) FROM deliveries WHERE device_id = @d AND state IN (@f, @p, @s)", ct,
                    ("d", m.FromDevice), ("f", DeliveryState.Freight), ("p", DeliveryState.Pending), ("s", DeliveryState.Shipped))) > 0)
                return Refused(BalanceMoveOutcome.OpenOrders);
            var cents = m.Cents ?? held;
            // The earlier id's mall coupons belong to the same player and go with the first move off it.
            var coupons = await CouponCount(c, tx, m.FromDevice, ct);
            if (held == 0 && coupons == 0 && m.Cents == null) return Refused(BalanceMoveOutcome.NothingHeld);
            if (cents > held) return Refused(BalanceMoveOutcome.MoreThanHeld);
            var fromNote = $"moved to {m.ToDevice}: {m.Reason}";
            var toNote = $"moved from {m.FromDevice}: {m.Reason}";
            var (fromAfter, toAfter) = (held, toHeld);
            if (cents > 0)
            {
                fromAfter = await ChangeBalance(c, tx, m.FromDevice, m.Currency, -cents, 0, LedgerKind.MoveOut, m.MoveId, m.At, m.By, fromNote, ct);
                if (fromAfter < 0) return Refused(BalanceMoveOutcome.MoreThanHeld);
                // What of the amount the rules drew at random stays random on the new id.
                var (_, randAfter) = await ReadBalance(c, tx, m.FromDevice, m.Currency, ct);
                toAfter = await ChangeBalance(c, tx, m.ToDevice, m.Currency, cents, heldRand - randAfter, LedgerKind.MoveIn, m.MoveId, m.At, m.By, toNote, ct);
            }
            if (coupons > 0)
            {
                await ChangeCoupons(c, tx, m.FromDevice, -coupons, CouponKind.MoveOut, m.MoveId, m.At, m.By, fromNote, ct);
                await ChangeCoupons(c, tx, m.ToDevice, coupons, CouponKind.MoveIn, m.MoveId, m.At, m.By, toNote, ct);
            }
            await Exec(c, tx, "UPDATE balance_moves SET cents = @x, from_after = @fa, to_after = @ta WHERE move_id = @m", ct,
                ("x", cents), ("fa", fromAfter), ("ta", toAfter), ("m", m.MoveId));
            await tx.CommitAsync(ct);
            return new BalanceMoveResult(BalanceMoveOutcome.Moved, cents, fromAfter, toAfter, m.At, m.By, coupons);
        }
        finally
        {
            EndWrite();
        }
    }

    private static async Task<(long cents, long rand)> ReadBalance(DbConnection c, DbTransaction tx, string device, string currency, CancellationToken ct)
    {
        await using var st = Statement(c, tx, "SELECT cents, rand_cents FROM balances WHERE device_id = @d AND currency = @c", ("d", device), ("c", currency));
        await using var r = await st.Command.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? (r.GetInt64(0), r.GetInt64(1)) : (0, 0);
    }

    /// <summary>
    /// Adds <paramref name="cents"/> (negative to take off) to a balance and records the entry, inside the
    /// caller's transaction. Taking off more than the balance changes nothing and returns -1. A debit
    /// takes the random part down with it; a credit adds <paramref name="randCents"/> to it.
    /// Returns the balance after the change.
    /// </summary>
    private async Task<long> ChangeBalance(DbConnection c, DbTransaction tx, string device, string currency, long cents, long randCents,
        string kind, string refId, long at, string by, string? note, CancellationToken ct)
    {
        object? changed;
        if (cents >= 0)
        {
            // A credit: one statement adds it to the balance (made at its first credit) and gives the balance after.
            changed = await Scalar(c, tx,
                "INSERT INTO balances (device_id, currency, cents, rand_cents, updated_at) VALUES (@d, @c, @x, @r, @t) ON CONFLICT (device_id, currency) DO UPDATE SET " +
                "cents = balances.cents + excluded.cents, rand_cents = balances.rand_cents + excluded.rand_cents, updated_at = excluded.updated_at RETURNING cents", ct,
                ("d", device), ("c", currency), ("x", cents), ("r", randCents), ("t", at));
        }
        else
        {
            await Exec(c, tx, "INSERT INTO balances (device_id, currency, cents, rand_cents, updated_at) VALUES (@d, @c, 0, 0, @t) ON CONFLICT (device_id, currency) DO NOTHING", ct,
                ("d", device), ("c", currency), ("t", at));
            changed = await Scalar(c, tx,
                "UPDATE balances SET cents = cents + @x, rand_cents = CASE WHEN rand_cents > -@x THEN rand_cents + @x ELSE 0 END, updated_at = @t " +
                "WHERE device_id = @d AND currency = @c AND cents >= -@x RETURNING cents", ct,
                ("x", cents), ("t", at), ("d", device), ("c", currency));
        }
        if (changed is null or DBNull) return -1;
        var after = Convert.ToInt64(changed);
        await Exec(c, tx, "INSERT INTO ledger_entries (device_id, currency, kind, ref_id, cents, balance_after, at, by_whom, note) VALUES (@d, @c, @k, @ref, @x, @after, @t, @b, @n)", ct,
            ("d", device), ("c", currency), ("k", kind), ("ref", refId), ("x", cents), ("after", after), ("t", at), ("b", by), ("n", note));
        return after;
    }
}
