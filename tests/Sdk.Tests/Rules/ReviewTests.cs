/*
 * Runs cash-out reviews against a loopback server and checks the requests sent, the callbacks
 * raised and the balance left in the store. The constructor routes each path to a field, so a test
 * changes an answer by assigning _submit or _status before the call that will fetch it; _time has
 * to be in place before the SDK starts. A test calls Open, sets a balance, sends a review, and
 * steps frames until the callbacks have added text to _calls. Submitted then decrypts what the
 * server received, so the message and its effect on the balance are checked separately.
 */
using System.Text.Json;
using PellixMoreNS;

namespace Fivefold.Sdk.Tests.Rules;

public sealed class ReviewTests : RulesWorld
{
    /// <summary>
    /// Used in both directions: it seals the server's answers and opens the request bodies, so it
    /// must equal the key the client uses for this server's host.
    /// </summary>
    private const string Key = "coladlofevifaipa";
    private readonly LoopbackServer _server;
    /// <summary>
    /// Accepts with review id R1 unless a test assigns another answer. The argument is the
    /// decrypted request body.
    /// </summary>
    private Func<JsonElement, (int, string)> _submit = _ => (200, PellixMoreCodec.Encrypt("""{"isSuccess": true, "data": {"reviewId": "R1", "timestamp": 1766000000}}""", Key));
    private Func<JsonElement, (int, string)> _status = _ => (200, PellixMoreCodec.Encrypt("""{"isSuccess": true, "data": {"reviews": []}}""", Key));
    /// <summary>
    /// Read when /getUTCTime is requested, not when the server is built, so Open can still change
    /// it.
    /// </summary>
    private string _time = ConfigText.OpenTime;
    /// <summary>
    /// One line per callback in order of arrival, such as "ok R1 1766000000" or "fail 502 ...";
    /// tests wait on its count.
    /// </summary>
    private readonly List<string> _calls = [];

    public ReviewTests()
    {
        // The lambda reads the fields on each request, which is why later assignments take effect.
        // /timestamp answers in plain JSON while the routes above it are encrypted, and any other
        // path gets 404.
        _server = new LoopbackServer(r => r.Path switch
        {
            "/getUTCTime" => (200, PellixMoreCodec.Encrypt(ConfigText.Answer(time: _time), Key)),
            "/submitV2_1" => _submit(Body(r)),
            "/reviewStatus" => _status(Body(r)),
            "/timestamp" => (200, "{\"timestamp\": 1766000000123}"),
            _ => (404, ""),
        });
        UseServer(_server);
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it stays readable on its own.
    /// </summary>
    private static JsonElement Body(LoopbackRequest r) => JsonDocument.Parse(PellixMoreCodec.Decrypt(r.Body, Key)!).RootElement.Clone();

    /// <summary>
    /// Rebuilt from the server's recorded requests on each access, so read it after the wait that
    /// lets the requests arrive.
    /// </summary>
    private List<JsonElement> Submitted => [.. _server.Requests.Where(r => r.Path == "/submitV2_1").Select(Body)];

    /// <summary>
    /// Both Init callbacks end the wait, because with a switch off Init reports failure and the
    /// tests still have to go on from there.
    /// </summary>
    private void Open(string time = ConfigText.OpenTime)
    {
        _time = time;
        CreateSdk();
        var done = false;
        PellixMoreSdk.Init(Info(), _ => done = true, _ => done = true);
        StepUntil(() => done);
    }

    /// <summary>
    /// Writes the stored amounts directly. The second value is tracked beside the balance and is
    /// not added to it: 10 and 2 still read as 10 from GetCash.
    /// </summary>
    private void Balance(double cash, double rand)
    {
        PellixMoreStore.SetDouble("cash_amount_Angel", cash);
        PellixMoreStore.SetDouble("rand_cash_amount_Angel", rand);
    }

    /// <summary>
    /// The name comes from the value, so 3.0 gives "pp3", which the tests look for as itemName.
    /// </summary>
    private static PellixMoreItem Item(double value) => new() { currency = "Angel", name = "pp" + value, value = value };

    /// <summary>
    /// The first address arrives in the body as email and the second as paypalAccount; swapping
    /// them would break the body check.
    /// </summary>
    private void Review(PellixMoreItem item) =>
        PellixMoreApi.SendReviewByItem("j@example.com", "john@example.com", item,
            (id, ts) => _calls.Add($"ok {id} {ts}"), (code, msg) => _calls.Add($"fail {code} {msg}"));

    /// <summary>
    /// Balance 10 less 3 leaves 7, and the separate amount of 2 drops to 0. The accepted id is
    /// appended to review_ids with a comma in front, giving ",R1".
    /// </summary>
    [Fact]
    public void An_accepted_review_of_three_deducts_from_ten_and_empties_a_random_part_of_two()
    {
        Open();
        Balance(10.0, 2.0);
        Review(Item(3.0));
        StepUntil(() => _calls.Count > 0);

        Assert.Equal(["ok R1 1766000000"], _calls);
        Assert.Equal(7.0, PellixMoreApi.GetCash("Angel"));
        Assert.Equal(0.0, PellixMoreStore.GetDouble("rand_cash_amount_Angel"));
        Assert.Equal(",R1", PellixMoreStore.GetString("review_ids"));

        var body = Assert.Single(Submitted);
        // Compares names in document order, so reordering the fields fails as surely as dropping
        // one.
        Assert.Equal(["gameId", "packageName", "system", "deviceId", "idfa", "cashInfo", "achievement", "requestId"],
            body.EnumerateObject().Select(p => p.Name));
        var cash = body.GetProperty("cashInfo");
        // The amount is 10, the balance before the deduction, since the 3 is taken off only once
        // the server has accepted.
        Assert.Equal((10.0, "john@example.com", "j@example.com", "pp3", 3.0, "Angel"), (cash.GetProperty("amount").GetDouble(),
            cash.GetProperty("paypalAccount").GetString(), cash.GetProperty("email").GetString(), cash.GetProperty("itemName").GetString(),
            cash.GetProperty("itemValue").GetDouble(), cash.GetProperty("itemCurrency").GetString()));
        var achievement = body.GetProperty("achievement");
        // Achievement values travel as text, so the balance is "10" here but a number in cashInfo.
        Assert.Equal("1", achievement.GetProperty("DATAUPLOADMore_open_times").GetString());
        Assert.Equal("10", achievement.GetProperty("DATAUPLOADMore_cash_amount_Angel").GetString());
        Assert.True(Guid.TryParse(body.GetProperty("requestId").GetString(), out _));
    }

    /// <summary>
    /// Each row holds a label, a raw answer body and the start of the expected callback line. All
    /// are sent with HTTP 200, so the failure code is -1 and not an HTTP status.
    /// </summary>
    public static TheoryData<string, string, string> UnusableAnswers => new()
    {
        { "refused", PellixMoreCodec.Encrypt("""{"isSuccess": false, "msg": "too early"}""", Key), "fail -1 review is not pass right now.too early" },
        { "not decryptable", "bm90IG91cnM=", "fail -1 the review answer could not be read" },
        { "no isSuccess", PellixMoreCodec.Encrypt("""{"data": {"reviewId": "R1", "timestamp": 1}}""", Key), "fail -1 the review answer has no isSuccess" },
        { "isSuccess as text", PellixMoreCodec.Encrypt("""{"isSuccess": "true", "data": {"reviewId": "R1", "timestamp": 1}}""", Key), "fail -1 the review answer has no isSuccess" },
        { "accepted without an id", PellixMoreCodec.Encrypt("""{"isSuccess": true, "data": {}}""", Key), "fail -1 the review answer could not be read" },
    };

    [Theory]
    [MemberData(nameof(UnusableAnswers))]
    public void A_refused_or_unreadable_answer_fails_and_deducts_nothing(string what, string answer, string expected)
    {
        Open();
        Balance(10.0, 2.0);
        _submit = _ => (200, answer);
        Review(Item(3.0));
        StepUntil(() => _calls.Count > 0);

        // The count is tested first so the index is valid, and the label tells which row failed.
        // Only the start is compared, which leaves room for detail after the fixed text.
        Assert.True(_calls.Count == 1 && _calls[0].StartsWith(expected, StringComparison.Ordinal), what + ": " + string.Join("|", _calls));
        Assert.Equal(10.0, PellixMoreApi.GetCash("Angel"));
        Assert.Equal(2.0, PellixMoreStore.GetDouble("rand_cash_amount_Angel"));
        Assert.Equal("", PellixMoreStore.GetString("review_ids"));
    }

    /// <summary>
    /// The time values work in pairs: B is on when the third exceeds the fourth, C when the fifth
    /// is below the sixth. With 4, 3, 6, 5, B is on and C off.
    /// </summary>
    [Theory]
    [InlineData("[1, 2, 3, 4, 5, 6]", 0, 0)] // B off: nothing at all
    [InlineData("[1, 2, 4, 3, 6, 5]", 0, 1)] // C off: only the whole-balance review
    public void Reviews_need_their_switches_and_are_otherwise_silently_ignored(string time, int itemReviews, int allAmountReviews)
    {
        Open(time);
        Balance(10.0, 0);
        Review(Item(3.0));
        PellixMoreApi.SendReviewWithAllAmount("j@example.com", "john@example.com", "Angel",
            (id, _) => _calls.Add("all " + id), (code, msg) => _calls.Add($"fail {code} {msg}"));
        // An ignored review raises neither callback, so waiting for one would time out; the clock
        // is moved one second instead.
        if (allAmountReviews > 0) StepUntil(() => _calls.Count > 0);
        else StepClock(1);

        Assert.Equal(itemReviews, Submitted.Count(b => b.GetProperty("cashInfo").GetProperty("itemName").GetString() == "pp3"));
        var all = Submitted.Where(b => b.GetProperty("cashInfo").GetProperty("itemName").GetString() == "AllAmount").ToList();
        Assert.Equal(allAmountReviews, all.Count);
        if (allAmountReviews > 0)
        {
            // The whole-balance review sends the balance of 10 as its item value and leaves 0 once
            // accepted.
            Assert.Equal(10.0, all[0].GetProperty("cashInfo").GetProperty("itemValue").GetDouble());
            Assert.Equal(0.0, PellixMoreApi.GetCash("Angel"));
        }
        else Assert.Empty(_calls);
    }

    /// <summary>
    /// A request id lives until its review is settled. The 502 leaves the outcome open, so the
    /// retry carries the same id, and 3 is deducted once from 10.
    /// </summary>
    [Fact]
    public void A_retry_after_a_lost_answer_reuses_the_request_id_and_a_double_tap_sends_once()
    {
        Open();
        Balance(10.0, 0);
        _submit = _ => (502, "bad gateway");
        Review(Item(3.0));
        Review(Item(3.0)); // second tap while the first is on its way
        StepUntil(() => _calls.Count == 2);
        // The second tap is refused without a request, so its line comes before the failure of the
        // first.
        Assert.Equal("fail -1 a cash-out request is already on its way", _calls[0]);
        Assert.StartsWith("fail 502", _calls[1]);

        _submit = _ => (200, PellixMoreCodec.Encrypt("""{"isSuccess": true, "data": {"reviewId": "R9", "timestamp": 5}}""", Key));
        Review(Item(3.0));
        StepUntil(() => _calls.Count == 3);
        Assert.Equal("ok R9 5", _calls[2]);
        var ids = Submitted.Select(b => b.GetProperty("requestId").GetString()).ToList();
        // Three calls to Review have produced two requests, because the double tap sent nothing.
        Assert.Equal(2, ids.Count);
        Assert.Equal(ids[0], ids[1]);
        Assert.Equal(7.0, PellixMoreApi.GetCash("Angel"));

        // Settled: the next review is a new request.
        Review(Item(1.0));
        StepUntil(() => _calls.Count == 4);
        Assert.NotEqual(ids[0], Submitted.Last().GetProperty("requestId").GetString());
    }

    /// <summary>
    /// Two accepted reviews take 10 to 7 and then 6. R1's refusal returns 3, giving 9, and restores
    /// the separate amount to 2; R2 is paid and changes nothing; R3 was not submitted here, so its
    /// 50 is ignored and not shown.
    /// </summary>
    [Fact]
    public void The_ledger_states_are_shown_as_reported_and_a_refusal_gives_the_amount_back_once()
    {
        Open();
        Balance(10.0, 2.0);
        Review(Item(3.0));
        StepUntil(() => _calls.Count == 1);
        // A second id is needed so the ledger can tell the two reviews apart.
        _submit = _ => (200, PellixMoreCodec.Encrypt("""{"isSuccess": true, "data": {"reviewId": "R2", "timestamp": 7}}""", Key));
        Review(Item(1.0));
        StepUntil(() => _calls.Count == 2);
        Assert.Equal(6.0, PellixMoreApi.GetCash("Angel"));

        const string settled = """
            {"isSuccess": true, "data": {"reviews": [
              {"reviewId": "R1", "state": "refused", "currency": "Angel", "amount": 3.0, "reason": "account not found", "updatedAt": 100},
              {"reviewId": "R2", "state": "paid", "currency": "Angel", "amount": 1.0, "reference": "PAY-77", "updatedAt": 101},
              {"reviewId": "R3", "state": "paid", "currency": "Angel", "amount": 50.0, "reference": "not ours", "updatedAt": 102}]}}
            """;
        var asked = new List<string?>();
        _status = body =>
        {
            // Logs each status request as device and ids, which lets the test count the requests
            // as well as check them.
            asked.Add(body.GetProperty("deviceId").GetString() + ":" + string.Join(",", body.GetProperty("reviewIds").EnumerateArray().Select(e => e.GetString())));
            return (200, PellixMoreCodec.Encrypt(settled, Key));
        };
        List<ReviewRecord>? shown = null;
        for (var round = 0; round < 2; round++)
        {
            // Cleared so that each round waits for its own callback; the second still gets the
            // records although no request is made.
            shown = null;
            PellixMoreApi.QueryReviewStatus(r => shown = r, (code, msg) => _calls.Add($"status fail {code} {msg}"));
            StepUntil(() => shown != null);
        }
        // The same refusal reported again (a late or repeated answer) gives nothing back a second time.
        Assert.Null(Sdk!.pellixMoreCallbackManager!.ApplyReviewStatus(settled));

        // Once both are settled (refused and given back, paid) the second round asks nothing.
        Assert.Equal(["dev-1:R1,R2"], asked);
        Assert.Equal(9.0, PellixMoreApi.GetCash("Angel"));
        Assert.Equal(2.0, PellixMoreStore.GetDouble("rand_cash_amount_Angel"));
        // A reason or reference absent from the answer reads as an empty string, not null.
        Assert.Equal([("R1", "refused", "account not found", ""), ("R2", "paid", "", "PAY-77")],
            shown!.Select(r => (r.reviewId, r.state, r.reason, r.reference)));
        Assert.Equal(shown!.Select(r => r.state), PellixMoreApi.GetReviews().Select(r => r.state));
    }

    /// <summary>
    /// An unknown state, an amount sent as text and a failed answer each reject the update: nothing
    /// is refunded, so the balance stays 7 and the review stays pending.
    /// </summary>
    [Theory]
    [InlineData("""{"isSuccess": true, "data": {"reviews": [{"reviewId": "R1", "state": "lost", "currency": "Angel", "amount": 3.0}]}}""")]
    [InlineData("""{"isSuccess": true, "data": {"reviews": [{"reviewId": "R1", "state": "refused", "currency": "Angel", "amount": "3"}]}}""")]
    [InlineData("""{"isSuccess": false, "msg": "busy"}""")]
    public void A_status_answer_that_cannot_be_trusted_changes_nothing(string answer)
    {
        Open();
        Balance(10.0, 0);
        Review(Item(3.0));
        StepUntil(() => _calls.Count == 1);
        _status = _ => (200, PellixMoreCodec.Encrypt(answer, Key));
        PellixMoreApi.QueryReviewStatus(_ => _calls.Add("status ok"), (code, msg) => _calls.Add($"status fail {code}"));
        StepUntil(() => _calls.Count == 2);

        Assert.Equal("status fail -1", _calls[1]);
        Assert.Equal(7.0, PellixMoreApi.GetCash("Angel"));
        Assert.Equal(ReviewState.pending, Assert.Single(PellixMoreApi.GetReviews()).state);
    }
}
