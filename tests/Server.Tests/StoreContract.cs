/*
 * Describes the behaviour expected of a store as test methods on an abstract class, which carry no
 * test attribute themselves; the SQLite and PostgreSQL classes override them with one and supply
 * Open. A test takes a random name from Db and opens it once, or twice when it needs two instances
 * racing over the same data. Reviews are built by NewReview and usually sent through Submit, which
 * puts the money in the ledger first, because a cash-out must be covered by the balance. The
 * SQLite class also checks the migration of an old database, and the PostgreSQL tests are skipped
 * when no cluster is configured.
 */
namespace Fivefold.Server.Tests;

/// <summary>
/// What every store must do, run against SQLite always and against PostgreSQL when a test cluster is given.
/// "Two instances" are two store objects over one database, as two servers behind a load balancer.
/// </summary>
public abstract class StoreContract
{
    /// <summary>A new store over a fresh, empty database; calling it again with the same name opens the same database.</summary>
    protected abstract Task<RelationalStore> Open(string database);

    /// <summary>
    /// Creation time of the last review built, in Unix seconds. It is static and shared by tests
    /// that may run in parallel, so it is only changed through Interlocked; each review gets a
    /// later time than the one before.
    /// </summary>
    private static long now = 1_800_000_000;

    /// <summary>
    /// Builds a pending review with a fresh id. UpdatedAt is passed as 0 and the store is expected
    /// to fill it in. Without a request id, two calls are never taken for a repeat of each other.
    /// </summary>
    private static Review NewReview(string device, string? requestId = null, double amount = 10, string account = "a@example.com") =>
        new(Guid.NewGuid().ToString("N"), device, requestId, "fivefold", "com.fivefold.merge", "Angel", "paypal_10", amount, 12.5,
            account, account, """{"DATAUPLOADMore_show_ad_number":"25"}""", ReviewState.Pending, null, null, Interlocked.Increment(ref now), 0);

    /// <summary>Gives the device the review's amount in the ledger (an operator's correction), then submits it.</summary>
    private static async Task<SubmitResult> Submit(RelationalStore store, Review review)
    {
        // The adjustment has a new id on each call, so it is counted each time, even when the
        // review that follows is a repeat or is turned away. A result above zero means it was
        // booked; an adjustment the balance cannot bear gives -1.
        Assert.True(await store.AdjustAsync(review.DeviceId, review.Currency, Money.ToCents(review.Amount), Guid.NewGuid().ToString(), "test", "funds", review.CreatedAt) > 0);
        // The 3 is the number of reviews a device may have pending at once, which the tests below
        // count on.
        return await store.SubmitAsync(review, 3);
    }

    /// <summary>
    /// A letter followed by 12 lower-case hex digits, 13 characters in all. The name serves as a
    /// directory for SQLite and as an unquoted schema name for PostgreSQL, so it must not start
    /// with a digit or need quoting.
    /// </summary>
    private static string Db() => "t" + Guid.NewGuid().ToString("N")[..12];

    public virtual async Task A_stored_review_reads_back_whole_with_its_creation_recorded()
    {
        await using var store = await Open(Db());
        var review = NewReview("dev-1", requestId: Guid.NewGuid().ToString(), amount: 10.25, account: "+44 7700 900123");
        var stored = await Submit(store, review);
        Assert.Equal(SubmitOutcome.Stored, stored.Outcome);
        var back = await store.GetAsync(review.Id);
        // The records are compared by value, so a field lost or changed on the way fails here.
        // Only UpdatedAt may differ from what was sent: it starts out equal to the creation time.
        Assert.Equal(review with { UpdatedAt = review.CreatedAt }, back);
        var history = Assert.Single(await store.HistoryAsync(review.Id));
        Assert.Equal((ReviewState.Pending, review.CreatedAt, "device"), (history.State, history.At, history.By));
        Assert.Equal(back, await store.FindByRequestAsync("dev-1", review.RequestId!));
        // A request id is looked up together with its device, so another device cannot find this
        // review by it.
        Assert.Null(await store.FindByRequestAsync("dev-2", review.RequestId!));
    }

    public virtual async Task A_repeated_request_returns_the_first_review_and_the_pending_limit_holds_across_instances()
    {
        var db = Db();
        await using var one = await Open(db);
        await using var two = await Open(db);
        var requestId = Guid.NewGuid().ToString();
        var first = await Submit(one, NewReview("dev-1", requestId));
        // This review has an id of its own, but the device and request id match the first, so the
        // answer must carry the first review's id.
        var again = await Submit(two, NewReview("dev-1", requestId));
        Assert.Equal(SubmitOutcome.Repeated, again.Outcome);
        Assert.Equal(first.Review!.Id, again.Review!.Id);
        // The same request id from another device is another review.
        Assert.Equal(SubmitOutcome.Stored, (await Submit(two, NewReview("dev-2", requestId))).Outcome);

        // Twenty submissions race from two instances: the device ends with exactly three pending.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Submit(i % 2 == 0 ? one : two, NewReview("dev-3"))));
        Assert.Equal(3, results.Count(r => r.Outcome == SubmitOutcome.Stored));
        Assert.Equal(17, results.Count(r => r.Outcome == SubmitOutcome.TooManyPending));
        Assert.Equal(3, (await one.ListAsync(new ReviewQuery(DeviceId: "dev-3"))).Count);
    }

    public virtual async Task Writes_committed_together_each_get_their_own_answer_and_a_failing_one_takes_no_other_with_it()
    {
        await using var store = await Open(Db());
        var taken = NewReview("dev-0");
        // The reused ids fall on i = 5, 18 and 31, the numbers below 40 that leave 5 when divided
        // by 13. That gives 3 failures and 37 stored.
        await Submit(store, taken);
        // Forty submissions at once, among them three that reuse a review id already in the ledger.
        var reviews = Enumerable.Range(0, 40).Select(i => i % 13 == 5 ? NewReview("dev-" + i) with { Id = taken.Id } : NewReview("dev-" + i)).ToList();
        // Each failure is caught inside its own task. Otherwise WhenAll would throw and the
        // answers of the other submissions would be lost.
        var answers = await Task.WhenAll(reviews.Select(async r =>
        {
            try { return (await Submit(store, r)).Outcome.ToString(); }
            catch (Exception) { return "failed"; }
        }));
        Assert.Equal(3, answers.Count(a => a == "failed"));
        Assert.Equal(37, answers.Count(a => a == nameof(SubmitOutcome.Stored)));
        // What was answered as stored is there, and nothing of the failed ones.
        foreach (var (r, answer) in reviews.Zip(answers).Where(p => p.Second != "failed"))
            Assert.Equal(r.DeviceId, (await store.GetAsync(r.Id))!.DeviceId);
        // The review that owned the id first is untouched: it keeps its device and has a single
        // history entry, so the three clashes left no trace on it.
        Assert.Equal("dev-0", (await store.GetAsync(taken.Id))!.DeviceId);
        Assert.Single(await store.HistoryAsync(taken.Id));
    }

    public virtual async Task States_only_move_forward_and_of_two_racing_operators_one_wins()
    {
        var db = Db();
        await using var one = await Open(db);
        await using var two = await Open(db);
        var r = NewReview("dev-1");
        await Submit(one, r);
        // A pending review cannot be paid directly; it has to be approved first. An unknown id
        // gets an answer of its own instead of an exception.
        Assert.Equal(MoveOutcome.NotAllowed, (await one.MoveAsync(r.Id, ReviewState.Paid, "REF", "op", 10)).Outcome);
        Assert.Equal(MoveOutcome.NotFound, (await one.MoveAsync("missing", ReviewState.Approved, null, "op", 10)).Outcome);

        // Two operators approve at once, then two pay at once: each step happens once, never twice.
        var approvals = await Task.WhenAll(
            one.MoveAsync(r.Id, ReviewState.Approved, null, "op-a", 20),
            two.MoveAsync(r.Id, ReviewState.Approved, null, "op-b", 20));
        Assert.Single(approvals, m => m.Outcome == MoveOutcome.Moved);
        var payments = await Task.WhenAll(
            one.MoveAsync(r.Id, ReviewState.Paid, "PAYPAL-A", "op-a", 30),
            two.MoveAsync(r.Id, ReviewState.Paid, "PAYPAL-B", "op-b", 30));
        // Either operator may win, so the expected reference is taken from the winner's answer and
        // then compared with what is stored and with the last history note.
        var paid = Assert.Single(payments, m => m.Outcome == MoveOutcome.Moved).Review!;
        Assert.Equal(paid.Reference, (await one.GetAsync(r.Id))!.Reference);
        var final = (await one.GetAsync(r.Id))!;
        // Paid is an end state: each state is refused as a next step, Paid itself included, and
        // the record read before the loop must come back unchanged, so a refused move may not
        // touch its update time.
        foreach (var to in ReviewState.All)
            Assert.Equal(MoveOutcome.NotAllowed, (await one.MoveAsync(r.Id, to, "x", "op", 40)).Outcome);
        Assert.Equal(final, await one.GetAsync(r.Id));
        var history = await one.HistoryAsync(r.Id);
        Assert.Equal([ReviewState.Pending, ReviewState.Approved, ReviewState.Paid], history.Select(h => h.State));
        Assert.Equal(paid.Reference, history[^1].Note);
    }

    public virtual async Task Recent_payouts_are_paid_reviews_only_newest_first()
    {
        await using var store = await Open(Db());
        var ids = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var r = NewReview("dev-" + i);
            await Submit(store, r);
            ids.Add(r.Id);
        }
        // The payment times are 100, 300 and 200, so the order by payment (second, third, first)
        // differs from the order of creation. Sorting by the wrong time would show.
        foreach (var (id, t) in new[] { (ids[0], 100L), (ids[1], 300L), (ids[2], 200L) })
        {
            await store.MoveAsync(id, ReviewState.Approved, null, "op", t - 1);
            await store.MoveAsync(id, ReviewState.Paid, "R", "op", t);
        }
        // These two moves come later than the payments, yet neither review may appear among the
        // payouts, because one is only approved and the other refused.
        await store.MoveAsync(ids[3], ReviewState.Approved, null, "op", 400);
        await store.MoveAsync(ids[4], ReviewState.Refused, "no", "op", 500);
        Assert.Equal([ids[1], ids[2], ids[0]], (await store.RecentPaidAsync(10)).Select(r => r.Id));
        // The limit is applied after sorting: of the three payments, the two latest remain.
        Assert.Equal([ids[1], ids[2]], (await store.RecentPaidAsync(2)).Select(r => r.Id));
        Assert.Equal([ids[3]], (await store.ListAsync(new ReviewQuery(State: ReviewState.Approved))).Select(r => r.Id));
    }

    public virtual async Task Device_lookups_leave_out_other_devices_and_text_that_looks_like_sql_is_only_data()
    {
        await using var store = await Open(Db());
        // Used as a device id. Pasted into a query unescaped, it would make the condition true for
        // all rows and bring in the other device's review.
        var evil = "x' OR '1'='1";
        var mine = NewReview(evil);
        var theirs = NewReview("dev-other");
        await Submit(store, mine);
        await Submit(store, theirs);
        Assert.Equal([mine.Id], (await store.GetForDeviceAsync(evil, [mine.Id, theirs.Id, "'; DROP TABLE reviews; --"])).Select(r => r.Id));
        // Knowing a review's id is not enough; the device must match as well.
        Assert.Empty(await store.GetForDeviceAsync("dev-other", [mine.Id]));
        // Both reviews are still listed, so the text with DROP TABLE was never run.
        Assert.Equal(2, (await store.ListAsync(new ReviewQuery())).Count);
    }

    public virtual async Task Grants_count_once_a_cash_out_is_taken_off_and_a_refusal_given_back_once_across_instances()
    {
        var db = Db();
        await using var one = await Open(db);
        await using var two = await Open(db);
        // The grant id is the key that makes a repeat recognisable. Amounts are in cents, so 50 is
        // 0.50.
        GrantRequest Grant(string id, long cents) => new("dev-1", id, "Angel", "UniverAN", cents, true, "{}", 1000);
        // Forty grants race from two instances, each id sent twice: twenty credits, each counted once.
        var ids = Enumerable.Range(0, 20).Select(_ => Guid.NewGuid().ToString()).ToList();
        // The function passed along decides on the grant: null credits it, and a text refuses it
        // with that reason. Twenty distinct ids at 50 cents make 1000 cents, however the forty
        // calls interleave.
        var results = await Task.WhenAll(ids.Concat(ids).Select((id, i) => (i % 2 == 0 ? one : two).GrantAsync(Grant(id, 50), _ => null, 0)));
        Assert.Equal(20, results.Count(r => !r.Repeated));
        Assert.Equal(1000, (await one.BalancesAsync("dev-1")).Single().Cents);
        // A refused grant is kept as refused: the same id is answered the same, even when the check would now pass.
        var refused = await one.GrantAsync(Grant("g-refused", 70), _ => "block by time", 0);
        var again = await two.GrantAsync(Grant("g-refused", 70), _ => null, 0);
        // The second call's check would let the grant through, but the stored refusal decides.
        // Without that, a client could repeat a refused id until it was credited.
        Assert.Equal((false, "block by time", true), (again.Credited, again.Reason, again.Repeated));
        Assert.False(refused.Credited);

        // A cash-out takes its amount off; one the balance does not cover changes nothing.
        var review = NewReview("dev-1", amount: 7.5);
        Assert.Equal(SubmitOutcome.Stored, (await one.SubmitAsync(review, 3)).Outcome);
        Assert.Equal(SubmitOutcome.OverBalance, (await two.SubmitAsync(NewReview("dev-1", amount: 2.51), 3)).Outcome);
        // A request for the whole balance: the 99 it carries is replaced by the 2.50 that is
        // really there, and the answer holds the amount taken.
        var whole = await two.SubmitAsync(NewReview("dev-1", amount: 99) with { ItemName = "AllAmount" }, 3, true, null);
        Assert.Equal((SubmitOutcome.Stored, 2.5), (whole.Outcome, whole.Review!.Amount));
        // The balance is now empty, while the two open reviews together hold 750 + 250 = 1000
        // cents.
        Assert.Equal((0L, 1000L), ((await one.BalancesAsync("dev-1")).Single().Cents, (await one.BalancesAsync("dev-1")).Single().OpenReviewCents));
        // Two operators refuse at once on two instances: the amount comes back once.
        await Task.WhenAll(one.MoveAsync(review.Id, ReviewState.Refused, "no", "op-a", 2000), two.MoveAsync(review.Id, ReviewState.Refused, "no", "op-b", 2000));
        // 0 + 750 = 750. Had both refusals paid back, it would be 1500.
        Assert.Equal(750, (await two.BalancesAsync("dev-1")).Single().Cents);
        // One cent more than the balance: the correction is turned down with -1 and the balance
        // stays at 750.
        Assert.Equal(-1, await one.AdjustAsync("dev-1", "Angel", -751, "fix", "op", "too much", 3000));
        Assert.Equal(750, (await two.BalancesAsync("dev-1")).Single().Cents);
        var kinds = (await one.EntriesAsync("dev-1", 100)).Select(e => e.Kind).ToList();
        // Twenty credited grants, two cash-outs and one refund. The refused grant has no entry of
        // the grant kind, and the cash-out over the balance left none either.
        Assert.Equal((20, 2, 1), (kinds.Count(k => k == LedgerKind.Grant), kinds.Count(k => k == LedgerKind.Review), kinds.Count(k => k == LedgerKind.ReviewRefund)));
    }

    public virtual async Task The_event_log_keeps_the_newest_records_per_device_and_survives_reopening()
    {
        var db = Db();
        await using (var store = await Open(db))
        {
            // Six records with a limit of four: e0 and e1 are dropped as the oldest. The limit is
            // counted for each device, so the record of dev-b below pushes nothing out.
            await store.AppendAsync(Enumerable.Range(0, 6).Select(i => new LoggedEvent("dev-a", "e" + i, i, 1000 + i, $$"""{"ev":"e{{i}}"}""")).ToList(), 4);
            await store.AppendAsync([new LoggedEvent("dev-b", "b", 0, 0, "{}")], 4);
        }
        // The first store is disposed before this one opens, so what is read here comes from the
        // database and not from memory.
        await using var reopened = await Open(db);
        Assert.Equal(["e5", "e4", "e3", "e2"], (await reopened.ReadDeviceAsync("dev-a", 100)).Select(e => e.Event));
        Assert.Equal(["e5", "e4"], (await reopened.ReadDeviceAsync("dev-a", 2)).Select(e => e.Event));
        var b = Assert.Single(await reopened.ReadDeviceAsync("dev-b", 100));
        Assert.Equal(new LoggedEvent("dev-b", "b", 0, 0, "{}"), b);
    }

    public virtual async Task Pruning_removes_only_records_that_arrived_before_the_cut_in_slices_and_keeps_the_counts()
    {
        await using var store = await Open(Db());
        // More old records than one slice of the pruning, from two devices, and a few newer ones.
        for (var part = 0; part < 13; part++)
            await store.AppendAsync(Enumerable.Range(0, 1000).Select(i => new LoggedEvent(part % 2 == 0 ? "dev-a" : "dev-b", "old", 0, 1000 + part, "{}")).ToList(), 100_000);
        await store.AppendAsync([new LoggedEvent("dev-a", "new1", 0, 5000, "{}"), new LoggedEvent("dev-a", "new2", 0, 5001, "{}")], 100_000);

        // The cut is exclusive: new1 arrived at exactly 5000 and stays. The client time is 0 on
        // all these records, so only the arrival time can tell old from new.
        Assert.Equal(13_000, await store.PruneReceivedBeforeAsync(5000));
        Assert.Equal(["new2", "new1"], (await store.ReadDeviceAsync("dev-a", 100)).Select(e => e.Event));
        Assert.Empty(await store.ReadDeviceAsync("dev-b", 100));
        Assert.Equal(0, await store.PruneReceivedBeforeAsync(5000));
        // The per-device limit counts from what is left: two kept, three more, a limit of four.
        await store.AppendAsync([.. Enumerable.Range(3, 3).Select(i => new LoggedEvent("dev-a", "new" + i, 0, 6000, "{}"))], 4);
        Assert.Equal(["new5", "new4", "new3", "new2"], (await store.ReadDeviceAsync("dev-a", 100)).Select(e => e.Event));
    }

    public virtual async Task Batches_written_together_keep_the_limit_and_one_failing_batch_does_not_lose_the_others()
    {
        await using var store = await Open(Db());
        // Batch b belongs to device b % 5, so each device gets 12 batches, or 120 records. The
        // five batches repeated below bring that to 130, of which 30 may stay.
        var batches = Enumerable.Range(0, 60).Select(b => (IReadOnlyList<LoggedEvent>)Enumerable.Range(0, 10)
            .Select(i => new LoggedEvent("dev-" + (b % 5), $"b{b}-{i}", b, b, "{}")).ToList()).ToList();
        // A batch the database refuses (a record without a device) among good ones sent at the same moment.
        var bad = (IReadOnlyList<LoggedEvent>)[new LoggedEvent(null!, "broken", 0, 0, "{}")];
        var writes = batches.Select(b => store.AppendAsync(b, 30)).ToList();
        // Started without awaiting it, between the good batches, and kept out of their list, so
        // that its exception is checked on its own and WhenAll must succeed for the rest.
        var failing = store.AppendAsync(bad, 30);
        writes.AddRange(batches.Take(5).Select(b => store.AppendAsync(b, 30)));
        await Task.WhenAll(writes);
        await Assert.ThrowsAnyAsync<Exception>(() => failing);
        for (var d = 0; d < 5; d++)
        {
            var kept = await store.ReadDeviceAsync("dev-" + d, 1000);
            Assert.Equal(30, kept.Count);
            // The newest are kept: the last batch written for this device is among them.
            Assert.Contains(kept, e => e.Event == $"b{d}-9");
        }
    }
    /// <summary>
    /// A seeded store: three devices start on day B (one back on B+1 and B+7, one back on B+1, one never), a
    /// fourth starts on B+1; three cash-outs on B (Angel 10 paid, Angel 5 approved then refused, Devil 2 refused);
    /// grants on B and B+1 in two currencies and three events, one refused and one balance given up.
    /// </summary>
    public virtual async Task The_dashboard_figures_are_counted_from_the_event_log_and_the_ledger()
    {
        await using var store = await Open(Db());
        // A whole number of days since the Unix epoch, so B is midnight UTC and adding 86400 gives
        // the start of the next day.
        const long B = 20_000 * 86400L;
        // Each record arrives one hour into its day and has client time 0, so the figures must go
        // by arrival. The kind of ad stands only in the JSON record and has to be read from there.
        LoggedEvent E(string device, long day, string ev, string? adType = null) =>
            new(device, ev, 0, B + day * 86400 + 3600, adType == null ? $$"""{"ev":"{{ev}}"}""" : $$"""{"ev":"{{ev}}","adtype":"{{adType}}"}""");
        await store.AppendAsync(
        [
            E("d1", 0, "game_start"), E("d1", 0, "game_start"), E("d1", 0, "ad_show", "reward"), E("d1", 0, "ad_show", "reward"), E("d1", 0, "ad_show", "reward"),
            E("d1", 0, "ad_show", "interstitial"), E("d1", 0, "ad_load", "reward"),
            E("d2", 0, "game_start"), E("d2", 0, "ad_show", "reward"),
            E("d3", 0, "game_start"), E("d3", 0, "heartbeat"),
            E("d1", 1, "heartbeat"), E("d2", 1, "game_start"), E("d4", 1, "game_start"), E("d4", 1, "ad_show", "reward"),
            E("d4", 2, "heartbeat"), E("d1", 7, "heartbeat"),
        ], 5000);

        // The fields after the day are active devices, game starts, reward ads shown and
        // interstitials shown. On B, d1 starts twice and d2 and d3 once, which makes 4 starts by 3
        // devices; reward ads are 3 + 1 = 4, and ad_load is not counted. Days without events get
        // no row.
        Assert.Equal(
            [new DayActivity(B, 3, 4, 4, 1), new DayActivity(B + 86400, 3, 2, 1, 0), new DayActivity(B + 2 * 86400, 1, 0, 0, 0), new DayActivity(B + 7 * 86400, 1, 0, 0, 0)],
            await store.DailyActivityAsync(B));
        Assert.Equal([new DayActivity(B + 7 * 86400, 1, 0, 0, 0)], await store.DailyActivityAsync(B + 3 * 86400));
        // New devices, those back one day later, and those back seven days later. Of the three
        // that start on B, d1 and d2 return the next day and d1 on the seventh; a heartbeat is
        // enough to count as a return.
        Assert.Equal([new DayCohort(B, 3, 2, 1), new DayCohort(B + 86400, 1, 1, 0)], await store.RetentionAsync(B));
        // d1 and d2 are also active on B+1, but they were first seen on B. They must not count as
        // new just because the range starts later.
        Assert.Equal([new DayCohort(B + 86400, 1, 1, 0)], await store.RetentionAsync(B + 86400));

        // The creation time is set to two hours into B, since the one NewReview gives would fall
        // on another day.
        Review Cashout(string device, string currency, double amount) =>
            NewReview(device, amount: amount) with { Currency = currency, CreatedAt = B + 7200 };
        var angel10 = Cashout("d1", "Angel", 10);
        var angel5 = Cashout("d2", "Angel", 5);
        var devil2 = Cashout("d3", "Devil", 2);
        foreach (var r in new[] { angel10, angel5, devil2 }) await Submit(store, r);
        await store.MoveAsync(angel10.Id, ReviewState.Approved, null, "rita", B + 9000);
        await store.MoveAsync(angel10.Id, ReviewState.Paid, "TX", "pia", B + 86400 + 100);
        await store.MoveAsync(angel5.Id, ReviewState.Approved, null, "rita", B + 9000);
        await store.MoveAsync(angel5.Id, ReviewState.Refused, "late", "rita", B + 9500);
        await store.MoveAsync(devil2.Id, ReviewState.Refused, "no", "rita", B + 9500);

        Assert.Equal([new DayAmount(B, "Angel", 2, 15), new DayAmount(B, "Devil", 1, 2)], await store.RequestedPerDayAsync(B));
        // Pairs of count and amount for requested, approved, paid and refused. Angel's 5 was
        // approved before it was refused, so it counts in both: approved is 2 with 15, while paid
        // is 1 with 10 and refused 1 with 5.
        Assert.Equal([new CashFunnel("Angel", 2, 15, 2, 15, 1, 10, 1, 5), new CashFunnel("Devil", 1, 2, 0, 0, 0, 0, 1, 2)], await store.CashFunnelAsync(B));
        // Empty although a payment was made on B+1: the funnel picks cash-outs by the day they
        // were requested, not by the day they moved on.
        Assert.Empty(await store.CashFunnelAsync(B + 86400));
        // Grants: credited ones count by day and by event; a refused one counts as refused; a given-up balance is no grant.
        async Task Grant(string device, string currency, string ev, long cents, long day, bool credit = true, bool forfeit = false) =>
            await store.GrantAsync(new GrantRequest(device, Guid.NewGuid().ToString("D"), currency, ev, cents, false, "{}", B + day * 86400 + 600, forfeit),
                _ => credit ? null : "too soon", B + day * 86400);
        await Grant("d1", "Angel", "UniverAN", 50, 0);
        await Grant("d2", "Angel", "UniverAN", 30, 1);
        await Grant("d1", "Angel", "Wheel", 20, 0);
        await Grant("d3", "Angel", "Wheel", 40, 0, credit: false);
        await Grant("d1", "Angel", "GiveUp", 10, 0, forfeit: true);
        await Grant("d4", "Devil", "Lottery", 100, 0);
        // Angel on B is 0.50 + 0.20 = 0.70. The refused 0.40 and the given-up 0.10 are left out,
        // and so are the corrections that Submit booked on the same day to fund the cash-outs.
        Assert.Equal([new DayAmount(B, "Angel", 2, 0.70), new DayAmount(B, "Devil", 1, 1.00), new DayAmount(B + 86400, "Angel", 1, 0.30)],
            await store.GrantedPerDayAsync(B));
        // Here the days are added up for each event: UniverAN is 0.50 + 0.30. The refused Wheel
        // grant shows only in the last number, not in the count or the amount.
        Assert.Equal([new EventGrants("Angel", "UniverAN", 2, 0.80, 0), new EventGrants("Angel", "Wheel", 1, 0.20, 1), new EventGrants("Devil", "Lottery", 1, 1.00, 0)],
            await store.GrantsByEventAsync(B));
        Assert.Equal([new EventGrants("Angel", "UniverAN", 1, 0.30, 0)], await store.GrantsByEventAsync(B + 86400));
        // 0.50 + 0.30 + 0.20 over both days, compared to six decimals because the figure is a
        // floating-point number.
        Assert.Equal(1.00, (await store.GrantedByCurrencyAsync())["Angel"], 6);

        var paidDays = await store.PaidPerDayAsync(B);
        // The payment counts on the day it was made, B+1, although the cash-out was requested on
        // B.
        Assert.Equal((B + 86400, "Angel", 1L, 10.0), (paidDays.Single().DayStart, paidDays.Single().Currency, paidDays.Single().Count, paidDays.Single().Amount));
    }
}

/// <summary>The store contract on the embedded SQLite file.</summary>
public sealed class SqliteStoreTests : StoreContract, IDisposable
{
    /// <summary>
    /// The test runner makes a new instance of the class for each test, so each test has a
    /// directory of its own and Dispose removes only that one.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "fivefold-store-test-" + Guid.NewGuid().ToString("N"));

    protected override async Task<RelationalStore> Open(string database)
    {
        var dir = Path.Combine(root, database);
        // Does nothing when the directory exists, so a second call with the same name reaches the
        // same database file.
        Directory.CreateDirectory(dir);
        return await SqliteStore.OpenAsync(dir);
    }

    /// <summary>
    /// The contract methods carry no attribute, so a test runs on this store only through an
    /// override like these. A new contract method needs one here and one in the PostgreSQL class.
    /// </summary>
    [Fact] public override Task A_stored_review_reads_back_whole_with_its_creation_recorded() => base.A_stored_review_reads_back_whole_with_its_creation_recorded();
    [Fact] public override Task A_repeated_request_returns_the_first_review_and_the_pending_limit_holds_across_instances() => base.A_repeated_request_returns_the_first_review_and_the_pending_limit_holds_across_instances();
    [Fact] public override Task States_only_move_forward_and_of_two_racing_operators_one_wins() => base.States_only_move_forward_and_of_two_racing_operators_one_wins();
    [Fact] public override Task Writes_committed_together_each_get_their_own_answer_and_a_failing_one_takes_no_other_with_it() => base.Writes_committed_together_each_get_their_own_answer_and_a_failing_one_takes_no_other_with_it();
    [Fact] public override Task Recent_payouts_are_paid_reviews_only_newest_first() => base.Recent_payouts_are_paid_reviews_only_newest_first();
    [Fact] public override Task Device_lookups_leave_out_other_devices_and_text_that_looks_like_sql_is_only_data() => base.Device_lookups_leave_out_other_devices_and_text_that_looks_like_sql_is_only_data();
    [Fact] public override Task Batches_written_together_keep_the_limit_and_one_failing_batch_does_not_lose_the_others() => base.Batches_written_together_keep_the_limit_and_one_failing_batch_does_not_lose_the_others();
    [Fact] public override Task The_event_log_keeps_the_newest_records_per_device_and_survives_reopening() => base.The_event_log_keeps_the_newest_records_per_device_and_survives_reopening();
    [Fact] public override Task Pruning_removes_only_records_that_arrived_before_the_cut_in_slices_and_keeps_the_counts() => base.Pruning_removes_only_records_that_arrived_before_the_cut_in_slices_and_keeps_the_counts();
    [Fact] public override Task The_dashboard_figures_are_counted_from_the_event_log_and_the_ledger() => base.The_dashboard_figures_are_counted_from_the_event_log_and_the_ledger();

    /// <summary>
    /// Builds a version 1 database by hand, with fixed SQL rather than the store's own code, then
    /// opens it with the store and checks that the old events and amounts were carried over.
    /// </summary>
    [Fact]
    public async Task A_store_made_by_the_first_schema_is_migrated_and_its_old_records_count_towards_the_limit()
    {
        var dir = Path.Combine(root, "old");
        Directory.CreateDirectory(dir);
        // Pooling is off so that the file is closed at the end of this block, before the store
        // opens it to migrate.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, SqliteStore.FILE_NAME)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (1);
                CREATE TABLE reviews (id TEXT PRIMARY KEY, device_id TEXT NOT NULL, request_id TEXT, game_id TEXT NOT NULL, package_name TEXT NOT NULL,
                  currency TEXT NOT NULL, item_name TEXT NOT NULL, amount REAL NOT NULL, reported_balance REAL NOT NULL, account TEXT NOT NULL,
                  email TEXT NOT NULL, achievement TEXT NOT NULL, state TEXT NOT NULL, reference TEXT, reason TEXT, created_at INTEGER NOT NULL, updated_at INTEGER NOT NULL);
                CREATE TABLE review_changes (seq INTEGER PRIMARY KEY AUTOINCREMENT, review_id TEXT NOT NULL, state TEXT NOT NULL, at INTEGER NOT NULL, by_whom TEXT NOT NULL, note TEXT);
                CREATE TABLE device_events (id INTEGER PRIMARY KEY AUTOINCREMENT, device_id TEXT NOT NULL, ev TEXT NOT NULL, client_ts INTEGER NOT NULL, received_at INTEGER NOT NULL, record TEXT NOT NULL);
                INSERT INTO device_events (device_id, ev, client_ts, received_at, record) VALUES ('dev-a', 'old1', 0, 0, '{}'), ('dev-a', 'old2', 0, 0, '{}'), ('dev-a', 'old3', 0, 0, '{}');
                INSERT INTO reviews VALUES ('r-cents', 'dev-a', NULL, 'g', 'p', 'Devil', 'amazon_5', 10.2, 12.5, 'a@example.com', 'a@example.com', '{}', 'pending', NULL, NULL, 5, 5);
                INSERT INTO reviews VALUES ('r-odd', 'dev-a', NULL, 'g', 'p', 'Angel', 'AllAmount', 0.30000000000000004, 12.345, 'a@example.com', 'a@example.com', '{}', 'pending', NULL, NULL, 6, 6);
                """;
            cmd.ExecuteNonQuery();
        }
        var log = new List<string>();
        await using var store = await SqliteStore.OpenAsync(dir, null, log: log.Add);
        // The three old records and the new one make four, with a limit of three, so old1 has to
        // go. That works only if the migration counted the records already there.
        await store.AppendAsync([new LoggedEvent("dev-a", "new", 0, 0, "{}")], 3);
        Assert.Equal(["new", "old3", "old2"], (await store.ReadDeviceAsync("dev-a", 10)).Select(e => e.Event));
        // Amounts stored as floating-point numbers become whole cents, rounded once, and the log says how many were not.
        Assert.Equal((10.2, 12.5), ((await store.GetAsync("r-cents"))!.Amount, (await store.GetAsync("r-cents"))!.ReportedBalance));
        // 0.30000000000000004 becomes 30 cents and 12.345 becomes 1235. Both amounts of this
        // review change, but the log counts reviews and so reports one.
        Assert.Equal((0.3, 12.35), ((await store.GetAsync("r-odd"))!.Amount, (await store.GetAsync("r-odd"))!.ReportedBalance));
        Assert.Contains(log, l => l.Contains("2 reviews (1 rounded to the cent)"));
    }

    public void Dispose()
    {
        // Lets go of database files still held by pooled connections, so that the directory can be
        // deleted. An IOException on the delete is ignored, so a leftover directory does not fail
        // the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

/// <summary>
/// The store contract on a real PostgreSQL, given by FIVEFOLD_TEST_POSTGRES (a connection string; CI starts a
/// throw-away cluster). Each test works in a schema of its own. Without the variable these tests are skipped.
/// </summary>
public sealed class PostgresStoreTests : StoreContract
{
    /// <summary>
    /// Also read by PostgresFactAttribute, which skips the tests when it is blank; that is why Open
    /// can take the value as present.
    /// </summary>
    public const string VARIABLE = "FIVEFOLD_TEST_POSTGRES";

    protected override async Task<RelationalStore> Open(string database)
    {
        var admin = Environment.GetEnvironmentVariable(VARIABLE)!;
        await using (var c = new Npgsql.NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            // The schema has to exist before the store opens, because its tables are created
            // there. A schema name cannot be sent as a parameter, so it is put into the text; the
            // names come from Db. IF NOT EXISTS lets a second instance open the same one.
            await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS {database}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // The search path makes table names without a schema resolve to this test's own schema, so
        // tests can share one cluster without seeing each other's rows.
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(admin) { SearchPath = database }.ToString();
        return await PostgresStore.OpenAsync(cs);
    }

    [PostgresFact] public override Task A_stored_review_reads_back_whole_with_its_creation_recorded() => base.A_stored_review_reads_back_whole_with_its_creation_recorded();
    [PostgresFact] public override Task A_repeated_request_returns_the_first_review_and_the_pending_limit_holds_across_instances() => base.A_repeated_request_returns_the_first_review_and_the_pending_limit_holds_across_instances();
    [PostgresFact] public override Task States_only_move_forward_and_of_two_racing_operators_one_wins() => base.States_only_move_forward_and_of_two_racing_operators_one_wins();
    [PostgresFact] public override Task Writes_committed_together_each_get_their_own_answer_and_a_failing_one_takes_no_other_with_it() => base.Writes_committed_together_each_get_their_own_answer_and_a_failing_one_takes_no_other_with_it();
    [PostgresFact] public override Task Recent_payouts_are_paid_reviews_only_newest_first() => base.Recent_payouts_are_paid_reviews_only_newest_first();
    [PostgresFact] public override Task Device_lookups_leave_out_other_devices_and_text_that_looks_like_sql_is_only_data() => base.Device_lookups_leave_out_other_devices_and_text_that_looks_like_sql_is_only_data();
    [PostgresFact] public override Task Batches_written_together_keep_the_limit_and_one_failing_batch_does_not_lose_the_others() => base.Batches_written_together_keep_the_limit_and_one_failing_batch_does_not_lose_the_others();
    [PostgresFact] public override Task Grants_count_once_a_cash_out_is_taken_off_and_a_refusal_given_back_once_across_instances() => base.Grants_count_once_a_cash_out_is_taken_off_and_a_refusal_given_back_once_across_instances();
    [PostgresFact] public override Task The_event_log_keeps_the_newest_records_per_device_and_survives_reopening() => base.The_event_log_keeps_the_newest_records_per_device_and_survives_reopening();
    [PostgresFact] public override Task Pruning_removes_only_records_that_arrived_before_the_cut_in_slices_and_keeps_the_counts() => base.Pruning_removes_only_records_that_arrived_before_the_cut_in_slices_and_keeps_the_counts();
    [PostgresFact] public override Task The_dashboard_figures_are_counted_from_the_event_log_and_the_ledger() => base.The_dashboard_figures_are_counted_from_the_event_log_and_the_ledger();
}

/// <summary>A test that needs the PostgreSQL test cluster; skipped, with the reason shown, when none is given.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip to a text is what makes the runner skip a test and show that text. A variable
    /// that is empty or only spaces counts as not set.
    /// </summary>
    public PostgresFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresStoreTests.VARIABLE)))
            Skip = $"no PostgreSQL test cluster: set {PostgresStoreTests.VARIABLE} to a connection string (.ci/run starts one)";
    }
}
