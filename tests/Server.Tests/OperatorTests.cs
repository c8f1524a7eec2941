/*
 * Exercises the operator's JSON API, and the public payout feed that its decisions fill. Reviews
 * enter through the encrypted submit endpoint, are moved by posts to their state route, and are
 * read back as a list, a detail with history, or the feed. A review has to be approved before it
 * can be paid, so tests that need paid ones make both calls in that order. Other tests cover the
 * bearer token, the block after repeated failures, what the log may contain, and what a data
 * folder keeps across restarts.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>The operator API: the bearer token, forward-only state changes with their record, the filters.</summary>
public sealed class OperatorTests
{
    /// <summary>
    /// Null sends no Authorization header at all, while the empty string sends the scheme with
    /// nothing after it; both must end in the same 401 as a wrong token.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-the-token")]
    public async Task Operator_calls_without_the_right_token_are_refused(string? token)
    {
        await using var t = await TestServer.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/operator/api/reviews");
        // Added without validation so that the client sends the odd header value as it stands
        // instead of checking it first.
        if (token != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await t.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // The same call with the right token succeeds, so the refusal was about the token and a
        // single failure does not block the address.
        Assert.Equal(HttpStatusCode.OK, (await t.Operator(HttpMethod.Get, "/operator/api/reviews")).status);
    }

    /// <summary>
    /// Bearer failures and sign-in failures share one block, so a caller cannot get further tries
    /// by switching from the API to the form.
    /// </summary>
    [Fact]
    public async Task Wrong_bearer_tokens_block_the_address_as_wrong_sign_ins_do_even_for_the_right_token()
    {
        await using var t = await TestServer.StartAsync(x => x.WithFastSignIn());
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < OperatorAuth.MAX_FAILURES; i++)
            statuses.Add((await t.Operator(HttpMethod.Get, "/operator/api/reviews", token: "guess-" + i)).status);
        // Each guess before the last is a plain 401; the one that reaches MAX_FAILURES is answered
        // 429 itself.
        Assert.All(statuses[..^1], st => Assert.Equal(HttpStatusCode.Unauthorized, st));
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);

        // The right token is refused too while the block lasts, on the API and on the sign-in form alike.
        using var request = new HttpRequestMessage(HttpMethod.Get, "/operator/api/reviews");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", t.Token);
        using var blocked = await t.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);
        // If the header is missing, Delta is null and the comparison is false, so this also checks
        // that a waiting time is sent.
        Assert.True(blocked.Headers.RetryAfter?.Delta > TimeSpan.FromMinutes(5));
        // Made directly on the server's account service, not over HTTP, so the block cannot get in
        // the way. The sign-in below then has a correct name and password, and only the block can
        // refuse it.
        Assert.Null(await t.Server.Context.Auth.CreateAccountAsync("vera", "viewer", PageClient.PASSWORD, null));
        using var signIn = await t.Http.PostAsync("/operator/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "vera", ["password"] = PageClient.PASSWORD }));
        Assert.Equal(HttpStatusCode.TooManyRequests, signIn.StatusCode);
    }

    /// <summary>
    /// Refuses the same route in two ways, a bad limit (400) and a bad token (401), because the two
    /// may be logged at different points in the request.
    /// </summary>
    [Fact]
    public async Task A_refused_request_logs_its_route_and_not_the_device_id_in_its_path()
    {
        await using var t = await TestServer.StartAsync();
        const string device = "device-4f1c9a77e2";
        var (status, _) = await t.Operator(HttpMethod.Get, $"/operator/api/devices/{device}/events?limit=0");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        (status, _) = await t.Operator(HttpMethod.Get, $"/operator/api/devices/{device}/events", token: "wrong");
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // Holds the lock while reading, so that server code which takes it to write cannot change
        // the list during the count.
        lock (t.Log)
        {
            // This is a plain string, not an interpolated one: the braces are part of the logged
            // route template. Two refused requests must give exactly two such lines.
            Assert.Equal(2, t.Log.Count(l => l.Contains("/operator/api/devices/{deviceId}/events")));
            Assert.DoesNotContain(t.Log, l => l.Contains(device));
        }
    }

    /// <summary>
    /// Starts three servers in turn on one folder. Each is closed before the next starts, so what
    /// the later ones know must have come from the files.
    /// </summary>
    [Fact]
    public async Task The_token_is_made_once_kept_owner_only_and_survives_a_restart()
    {
        string first;
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-server-test-" + Guid.NewGuid().ToString("N"));
        await using (var t = await TestServer.StartAsync(dataDir: dir))
        {
            first = t.Token;
            Assert.True(first.Length >= 32);
            // File.GetUnixFileMode is not supported on Windows and would throw there.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "operator.token")));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "server-cert.pfx")));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "server.db")));
                // The folder needs the execute bit as well, since without it even the owner could
                // not open the files inside. In octal the files are 600 and the folder 700.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
            }
        }
        string pin;
        await using (var again = await TestServer.StartAsync(dataDir: dir))
        {
            Assert.Equal(first, again.Token);
            Assert.Equal(HttpStatusCode.OK, (await again.Operator(HttpMethod.Get, "/operator/api/reviews", token: first)).status);
            pin = again.Server.CertificateSha256;
        }
        // The certificate has to stay the same across restarts, since clients pin its SHA-256 and
        // would stop connecting if a new one were made.
        await using (var third = await TestServer.StartAsync(dataDir: dir))
            Assert.Equal(pin, third.Server.CertificateSha256);
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_client_pinning_another_certificate_cannot_connect()
    {
        await using var t = await TestServer.StartAsync();
        using var wrong = TestServer.MakeClient(new string('0', 64));
        // The pin is checked during the TLS handshake, before a request is sent, so the failure is
        // an exception and not a status code.
        await Assert.ThrowsAsync<HttpRequestException>(() => wrong.GetAsync($"https://{TestServer.HOST}:{t.Port}/timestamp"));
    }

    [Theory]
    // Each row: the moves made in order, then the last one that must be refused.
    [InlineData("paid", "")]
    [InlineData("approved,approved", "")]
    [InlineData("approved,paid,approved", "")]
    [InlineData("approved,paid,refused", "")]
    [InlineData("refused,approved", "")]
    [InlineData("refused,paid", "")]
    public async Task A_state_only_moves_forward(string moves, string _)
    {
        await using var t = await TestServer.StartAsync();
        var id = (await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest())).answer!["data"]!["reviewId"]!.GetValue<string>();
        var steps = moves.Split(',');
        // Only the last step may fail. For "approved,paid,refused" the answers are 200, 200 and
        // 409.
        for (var i = 0; i < steps.Length; i++)
        {
            var body = new JsonObject { ["state"] = steps[i] };
            // The reference and reason are filled in so that each request is complete; a missing
            // one would be answered 400 and hide the conflict being tested.
            if (steps[i] == "paid") body["reference"] = "REF-1";
            if (steps[i] == "refused") body["reason"] = "account closed";
            var (status, _) = await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state", body);
            Assert.Equal(i == steps.Length - 1 ? HttpStatusCode.Conflict : HttpStatusCode.OK, status);
        }
        var (_, detail) = await t.Operator(HttpMethod.Get, $"/operator/api/reviews/{id}");
        // The history holds the creation and each allowed move, nothing of the refused one.
        Assert.Equal(steps.Length, detail!["history"]!.AsArray().Count);
    }

    /// <summary>
    /// The fault is in the request body, so the answer is 400 and not the 409 of a forbidden move.
    /// Pending is a real state but cannot be asked for, and an empty "by" spoils an otherwise
    /// allowed approval.
    /// </summary>
    [Theory]
    [InlineData("""{"state":"paid"}""", 400)]
    [InlineData("""{"state":"refused","reason":""}""", 400)]
    [InlineData("""{"state":"pending"}""", 400)]
    [InlineData("""{"state":"approved","by":""}""", 400)]
    [InlineData("""not json""", 400)]
    public async Task A_state_change_without_its_reference_or_reason_is_refused(string body, int expected)
    {
        await using var t = await TestServer.StartAsync();
        var id = (await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest())).answer!["data"]!["reviewId"]!.GetValue<string>();
        // Built by hand because one row is not JSON and could not be passed as a JsonObject.
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/operator/api/reviews/{id}/state")
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", t.Token);
        using var response = await t.Http.SendAsync(request);
        Assert.Equal(expected, (int)response.StatusCode);
        var (_, detail) = await t.Operator(HttpMethod.Get, $"/operator/api/reviews/{id}");
        Assert.Equal("pending", detail!["state"]!.GetValue<string>());
    }

    [Fact]
    public async Task Reviews_are_listed_by_state_and_device_and_unknown_ids_are_404()
    {
        await using var t = await TestServer.StartAsync();
        var a = (await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(device: "dev-a"))).answer!["data"]!["reviewId"]!.GetValue<string>();
        await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(device: "dev-b"));
        await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{a}/state", new JsonObject { ["state"] = "approved" });

        // Sorts the device ids, so these checks cover which reviews a filter returns and not their
        // order.
        async Task<string[]> Devices(string query) =>
            (await t.Operator(HttpMethod.Get, "/operator/api/reviews" + query)).answer!["reviews"]!.AsArray().Select(r => r!["deviceId"]!.GetValue<string>()).Order().ToArray();

        Assert.Equal(["dev-a", "dev-b"], await Devices(""));
        Assert.Equal(["dev-a"], await Devices("?state=approved"));
        Assert.Equal(["dev-b"], await Devices("?state=pending"));
        Assert.Equal(["dev-b"], await Devices("?deviceId=dev-b"));
        // Uses the UTC date, so the result does not depend on the time zone of the machine running
        // the test.
        Assert.Equal(["dev-a", "dev-b"], await Devices("?from=" + DateTime.UtcNow.ToString("yyyy-MM-dd")));
        Assert.Empty(await Devices("?to=2000-01-01"));
        // An unknown state is refused rather than matched against nothing; an empty list would
        // look like a valid answer to a mistyped filter.
        Assert.Equal(HttpStatusCode.BadRequest, (await t.Operator(HttpMethod.Get, "/operator/api/reviews?state=lost")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await t.Operator(HttpMethod.Get, "/operator/api/reviews/nope")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await t.Operator(HttpMethod.Post, "/operator/api/reviews/nope/state", new JsonObject { ["state"] = "approved" })).status);
    }

    [Fact]
    public async Task The_payout_feed_shows_only_paid_reviews_newest_first_and_caps_its_length()
    {
        // The submissions come from one client and from 53 new devices, so the rate and
        // registration limits are raised to keep them from being refused.
        await using var t = await TestServer.StartAsync(s => s with { MaxPendingPerDevice = 100, ReviewsPerMinute = 1000, RegistrationsPerHour = 1000 });
        var ids = new List<string>();
        for (var i = 0; i < 53; i++)
            ids.Add((await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(device: "dev-" + i, account: $"+1555000{i:0000}"))).answer!["data"]!["reviewId"]!.GetValue<string>());
        // Pays 52, two more than the feed's cap of 50, and leaves one review pending.
        foreach (var id in ids.Take(52))
        {
            await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state", new JsonObject { ["state"] = "approved" });
            await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state", new JsonObject { ["state"] = "paid", ["reference"] = "R" });
        }
        // Read without an operator token: the feed is public, which is why accounts must be masked
        // in it. A limit of 500 is cut to 50, not refused.
        var feed = JsonNode.Parse(await t.Http.GetStringAsync("/payouts/recent?limit=500"))!["payouts"]!.AsArray();
        Assert.Equal(50, feed.Count);
        // Allows the first two characters, three stars and two digits, as in +1***07, so a full
        // number fails.
        Assert.All(feed, p => Assert.Matches(@"^\+1\*\*\*\d\d$", p!["account"]!.GetValue<string>()));
        var times = feed.Select(p => p!["paidAt"]!.GetValue<long>()).ToArray();
        // Equal times pass, since many payments can fall within the same second.
        Assert.Equal(times.OrderDescending(), times);
        Assert.Equal(3, JsonNode.Parse(await t.Http.GetStringAsync("/payouts/recent?limit=3"))!["payouts"]!.AsArray().Count);
        Assert.Equal(HttpStatusCode.BadRequest, (await t.Http.GetAsync("/payouts/recent?limit=-1")).StatusCode);
    }
}
