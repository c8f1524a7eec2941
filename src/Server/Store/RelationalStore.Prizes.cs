using System.Data.Common;

namespace Fivefold.Server;

/// <summary>Lottery tickets and puzzle weeks (<see cref="IPrizeStore"/>), in the same database as the ledger that pays them.</summary>
public abstract partial class RelationalStore : IPrizeStore
{
    protected static readonly string[] PrizesSchemaStep =
    [
        """
        CREATE TABLE lottery_tickets (id TEXT PRIMARY KEY, device_id TEXT NOT NULL, day BIGINT NOT NULL, issued_at BIGINT NOT NULL,
          cards TEXT NOT NULL, target BIGINT NOT NULL, won_cents BIGINT NOT NULL, win_chance DOUBLE PRECISION NOT NULL, used_by TEXT)
        """,
        // One ticket a device and UTC day.
        "CREATE UNIQUE INDEX lottery_tickets_day ON lottery_tickets (device_id, day)",
        "CREATE TABLE puzzle_weeks (device_id TEXT PRIMARY KEY, started_at BIGINT NOT NULL, pieces TEXT NOT NULL, pieces_given BIGINT NOT NULL)",
        """
        CREATE TABLE puzzle_completions (device_id TEXT NOT NULL, id TEXT NOT NULL, week_start BIGINT NOT NULL, at BIGINT NOT NULL, used_by TEXT,
          PRIMARY KEY (device_id, id))
        """,
    ];

    /// <summary>
    /// The place of the device's last verified ad when its puzzle week began: only ads after it earn the
    /// week's pieces. Weeks begun before this step take every ad verified before their start's second.
    /// </summary>
    protected static readonly string[] PuzzleAdsSchemaStep =
    [
        "ALTER TABLE puzzle_weeks ADD COLUMN ads_seq BIGINT NOT NULL DEFAULT 0",
        "UPDATE puzzle_weeks SET ads_seq = COALESCE((SELECT MAX(r.verified_seq) FROM rewarded_impressions r WHERE r.device_id = puzzle_weeks.device_id " +
            "AND r.verified_at < puzzle_weeks.started_at), 0)",
    ];

    private const string TicketColumns = "id, device_id, day, issued_at, cards, target, won_cents, win_chance, used_by";

    public Task<LotteryTicket> TicketOfDayAsync(string deviceId, long day, long now, Func<string, LotteryTicket> draw, CancellationToken ct = default) =>
        WriteGroupedAsync(deviceId, async (c, tx, wct) =>
        {
            if (await ReadTicketOfDay(c, tx, deviceId, day, wct) is { } held) return held;
            var t = draw(Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
            await Exec(c, tx, $"INSERT INTO lottery_tickets ({TicketColumns}) VALUES (@id, @d, @day, @at, @cards, @target, @won, @chance, NULL)", wct,
                ("id", t.Id), ("d", deviceId), ("day", day), ("at", now), ("cards", t.CardsText()), ("target", (long)t.Target), ("won", t.WonCents), ("chance", t.WinChance));
            return t;
        }, ct);

    private static async Task<LotteryTicket?> ReadTicketOfDay(DbConnection c, DbTransaction tx, string deviceId, long day, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, $"SELECT {TicketColumns} FROM lottery_tickets WHERE device_id = @d AND day = @day", ("d", deviceId), ("day", day));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadTicket(r) : null;
    }

    private static LotteryTicket ReadTicket(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2)), Convert.ToInt64(r.GetValue(3)), LotteryTicket.ReadCards(r.GetString(4)),
            Convert.ToInt32(r.GetValue(5)), Convert.ToInt64(r.GetValue(6)), Convert.ToDouble(r.GetValue(7)), r.IsDBNull(8) ? null : r.GetString(8));

    public async Task<IReadOnlyList<LotteryTicket>> UnpaidWinsAsync(string deviceId, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            $"SELECT {TicketColumns} FROM lottery_tickets WHERE device_id = @d AND won_cents > 0 AND used_by IS NULL ORDER BY day DESC LIMIT @lim",
            ("d", deviceId), ("lim", (long)Math.Clamp(limit, 1, 100)));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<LotteryTicket>();
        while (await r.ReadAsync(ct)) list.Add(ReadTicket(r));
        return list;
    }

    public Task<PuzzleWeek> PuzzleWeekAsync(string deviceId, long now, CancellationToken ct = default) =>
        WriteGroupedAsync(deviceId, (c, tx, wct) => WeekInForce(c, tx, deviceId, now, wct), ct);

    /// <summary>
    /// The earliest time each device's puzzle week can end, as this instance last read it: the end of its week, or
    /// for a device without one a week from the read (a week any instance starts after it ends no sooner). A week
    /// changes only once it has ended, so a time still ahead holds whichever instance serves the device.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> puzzleWeekEnds = new();

    public async Task EndPuzzleWeekAsync(string deviceId, long now, CancellationToken ct = default)
    {
        // Nearly every request comes inside its device's week (or from a device without one) and writes nothing.
        if (puzzleWeekEnds.TryGetValue(deviceId, out var known) && now < known) return;
        object? started;
        await using (var c = await OpenAsync(ct))
            started = await Scalar(c, null, "SELECT started_at FROM puzzle_weeks WHERE device_id = @d", ct, ("d", deviceId));
        var ends = (started is null or DBNull ? now : Convert.ToInt64(started)) + PuzzleRules.WEEK;
        if (now >= ends) ends = (await WriteGroupedAsync(deviceId, (c, tx, wct) => WeekInForce(c, tx, deviceId, now, wct), ct)).EndsAt;
        if (puzzleWeekEnds.Count < 100_000) puzzleWeekEnds[deviceId] = ends;
    }

    /// <summary>
    /// The device's week at <paramref name="now"/>, started anew (every piece at 0) when it has none or its week
    /// has ended. The end of a week also ends its puzzle cash: what the puzzle balance holds then (a cash-out
    /// already sent has taken its amount off) is given up in an entry of its own, in the same transaction that
    /// starts the new week, so it happens once.
    /// </summary>
    private async Task<PuzzleWeek> WeekInForce(DbConnection c, DbTransaction tx, string deviceId, long now, CancellationToken ct)
    {
        PuzzleWeek? week = null;
        await using (var cmd = Command(c, tx, "SELECT started_at, pieces, pieces_given FROM puzzle_weeks WHERE device_id = @d", ("d", deviceId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct)) week = new PuzzleWeek(deviceId, Convert.ToInt64(r.GetValue(0)), PuzzleRules.ReadCounts(r.GetString(1)), Convert.ToInt64(r.GetValue(2)));
        if (week != null && now < week.EndsAt) return week;
        if (week != null)
        {
            var (held, _) = await ReadBalance(c, tx, deviceId, GrantCheck.PUZZLE, ct);
            if (held > 0)
                await ChangeBalance(c, tx, deviceId, GrantCheck.PUZZLE, -held, 0, LedgerKind.WeekEnd, "week-" + week.StartedAt.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    now, "server", "the puzzle week ended", ct);
        }
        var fresh = new PuzzleWeek(deviceId, now, new int[PuzzleRules.PIECES], 0);
        // The week's ads are those verified after it began, by their place among the device's verified ads:
        // an ad verified in the same second, just before, is not the new week's.
        await Exec(c, tx, "INSERT INTO puzzle_weeks (device_id, started_at, pieces, pieces_given, ads_seq) VALUES (@d, @t, @p, 0, " + LastVerifiedSeq + ") " +
                          "ON CONFLICT (device_id) DO UPDATE SET started_at = @t, pieces = @p, pieces_given = 0, ads_seq = " + LastVerifiedSeq, ct,
            ("d", deviceId), ("t", now), ("p", PuzzleRules.CountsText(fresh.Pieces)));
        return fresh;
    }

    public Task<PieceResult> GivePieceAsync(string deviceId, long now, Func<IReadOnlyList<int>, int> pick, CancellationToken ct = default) =>
        WriteGroupedAsync(deviceId, async (c, tx, wct) =>
        {
            var week = await WeekInForce(c, tx, deviceId, now, wct);
            var ads = Convert.ToInt64(await Scalar(c, tx, "SELECT COUNT(*) FROM rewarded_impressions WHERE device_id = @d AND verified_seq IS NOT NULL " +
                "AND verified_seq > (SELECT w.ads_seq FROM puzzle_weeks w WHERE w.device_id = @d)", wct, ("d", deviceId)));
            var earned = ads / PuzzleRules.ADS_PER_PIECE;
            if (earned <= week.PiecesGiven) return new PieceResult(week, null, (week.PiecesGiven + 1) * PuzzleRules.ADS_PER_PIECE - ads);
            var counts = week.Pieces.ToArray();
            var piece = pick(counts);
            counts[piece]++;
            await Exec(c, tx, "UPDATE puzzle_weeks SET pieces = @p, pieces_given = pieces_given + 1 WHERE device_id = @d", wct,
                ("p", PuzzleRules.CountsText(counts)), ("d", deviceId));
            var after = week with { Pieces = counts, PiecesGiven = week.PiecesGiven + 1 };
            return new PieceResult(after, piece, (after.PiecesGiven + 1) * PuzzleRules.ADS_PER_PIECE - ads);
        }, ct);

    public Task<RedeemResult> RedeemPuzzleAsync(string deviceId, string redeemId, long now, CancellationToken ct = default) =>
        WriteGroupedAsync(deviceId, async (c, tx, wct) =>
        {
            var week = await WeekInForce(c, tx, deviceId, now, wct);
            var used = await Scalar(c, tx, "SELECT COALESCE(used_by, '') FROM puzzle_completions WHERE device_id = @d AND id = @id", wct, ("d", deviceId), ("id", redeemId));
            if (used is string by) return new RedeemResult(week, redeemId, "", Paid: by.Length > 0);
            if (!week.Complete) return new RedeemResult(week, null, $"the puzzle is not complete ({week.Pieces.Count(p => p <= 0)} pieces missing)");
            var counts = week.Pieces.Select(p => p - 1).ToArray();
            await Exec(c, tx, "UPDATE puzzle_weeks SET pieces = @p WHERE device_id = @d", wct, ("p", PuzzleRules.CountsText(counts)), ("d", deviceId));
            await Exec(c, tx, "INSERT INTO puzzle_completions (device_id, id, week_start, at, used_by) VALUES (@d, @id, @w, @t, NULL)", wct,
                ("d", deviceId), ("id", redeemId), ("w", week.StartedAt), ("t", now));
            return new RedeemResult(week with { Pieces = counts }, redeemId, "");
        }, ct);

    /// <summary>
    /// Inside a grant's transaction: takes the device's lottery ticket for the grant when it won at least
    /// <paramref name="cents"/> and paid no other grant; null when taken, else why not (nothing changed).
    /// </summary>
    private static async Task<string?> UseTicket(DbConnection c, DbTransaction tx, string deviceId, string ticketId, long cents, string grantId, CancellationToken ct)
    {
        long won;
        await using (var cmd = Command(c, tx, "SELECT won_cents, used_by FROM lottery_tickets WHERE id = @id AND device_id = @d", ("id", ticketId), ("d", deviceId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return "no such lottery ticket of this device";
            if (!r.IsDBNull(1)) return "this lottery ticket was already paid";
            won = Convert.ToInt64(r.GetValue(0));
        }
        if (won <= 0) return "this lottery ticket won nothing";
        if (cents > won) return $"the amount is more than the lottery ticket won ({CashText(won)})";
        return await Exec(c, tx, "UPDATE lottery_tickets SET used_by = @g WHERE id = @id AND device_id = @d AND used_by IS NULL", ct,
            ("g", grantId), ("id", ticketId), ("d", deviceId)) == 1 ? null : "this lottery ticket was already paid";
    }

    /// <summary>Inside a grant's transaction: takes the device's redeemed puzzle for the grant; null when taken, else why not (nothing changed).</summary>
    private static async Task<string?> UseCompletion(DbConnection c, DbTransaction tx, string deviceId, string completionId, string grantId, CancellationToken ct)
    {
        var used = await Scalar(c, tx, "SELECT COALESCE(used_by, '') FROM puzzle_completions WHERE device_id = @d AND id = @id", ct, ("d", deviceId), ("id", completionId));
        if (used is not string by) return "no such completed puzzle of this device";
        if (by.Length > 0) return "this completed puzzle was already paid";
        return await Exec(c, tx, "UPDATE puzzle_completions SET used_by = @g WHERE device_id = @d AND id = @id AND used_by IS NULL", ct,
            ("g", grantId), ("d", deviceId), ("id", completionId)) == 1 ? null : "this completed puzzle was already paid";
    }

    private static string CashText(long cents) => Money.FromCents(cents).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
}
