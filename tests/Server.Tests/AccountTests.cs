/*
 * Runs operator accounts against a live server that each test starts for itself with the settings
 * it needs. Requests arrive in two ways: with an API key as a bearer token through the operator
 * API, or as a signed-in page session through PageClient. Accounts, keys and audit lines are often
 * made or read directly through the server's Auth object and its Store, so a test can compare what
 * a client was told with what was kept. On the pages a redirect can mean either success or a
 * session that no longer counts, so a later page request usually settles which it was.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>Operator accounts over plain HTTP: API keys and their roles, the second factor's codes, how sessions end, and the audit trail.</summary>
public sealed class AccountTests
{
    /// <summary>
    /// Sends an encrypted review request as the given device and returns the new review's id. A
    /// failed submission has no id to read, so the test stops here rather than at a later, less
    /// clear assertion.
    /// </summary>
    private static async Task<string> Submit(TestServer t, string device = "device-0001") =>
        (await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(device: device))).answer!["data"]!["reviewId"]!.GetValue<string>();

    /// <summary>
    /// Asks for a state change with the given key and hands back the status unchecked, so refusals
    /// can be asserted too. Only a move to paid carries a payment reference.
    /// </summary>
    private static Task<(HttpStatusCode status, JsonNode? answer)> Move(TestServer t, string id, string key, string state) =>
        t.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state",
            state == "paid" ? new JsonObject { ["state"] = state, ["reference"] = "TX-1" } : new JsonObject { ["state"] = state }, token: key);

    /// <summary>
    /// Two reviews are used: the first goes all the way to paid through the role and two-person
    /// checks, while the second stays approved to show that a dead key cannot pay it.
    /// </summary>
    [Fact]
    public async Task An_api_key_acts_with_its_own_role_only_and_stops_when_revoked_or_its_account_loses_the_role()
    {
        // Reviews here are worth 10, so a limit of 5 brings them under the two-person rule.
        await using var t = await TestServer.StartAsync(x => x with { TwoPersonAbove = 5 });
        var auth = t.Server.Context.Auth;
        // A null result means the account was made; anything else is the reason it was not.
        Assert.Null(await auth.CreateAccountAsync("rita", "reviewer,payer", PageClient.PASSWORD, null));
        Assert.Null(await auth.CreateAccountAsync("pia", "payer", PageClient.PASSWORD, null));
        // Rita's account holds both roles but each of her keys carries just one, so what a key may
        // do can be told apart from what its account may do.
        var (_, ritaReviews) = await auth.CreateKeyAsync("rita", "reviewer", "review script", null);
        var (_, ritaPays) = await auth.CreateKeyAsync("rita", "payer", "payout script", null);
        var (piaKey, piaPays) = await auth.CreateKeyAsync("pia", "payer", "payout script", null);
        var a = await Submit(t, "device-a");
        var b = await Submit(t, "device-b");

        // A payer key may read reviews even though it may not approve them.
        Assert.Equal(HttpStatusCode.OK, (await t.Operator(HttpMethod.Get, "/operator/api/reviews", token: piaPays)).status);
        // The refusal leaves the review pending, which is why rita's approval on the next line
        // still succeeds.
        Assert.Equal(HttpStatusCode.Forbidden, (await Move(t, a, piaPays, "approved")).status);
        Assert.Equal(HttpStatusCode.OK, (await Move(t, a, ritaReviews, "approved")).status);
        // Forbidden although rita herself is a payer: the role of the key decides. With her payer
        // key the role passes and the two-person rule answers Conflict instead.
        Assert.Equal(HttpStatusCode.Forbidden, (await Move(t, a, ritaReviews, "paid")).status);
        // Rita approved it and the amount (10) is above 5: another payer pays it, not rita with her payer key.
        var (conflict, why) = await Move(t, a, ritaPays, "paid");
        Assert.Equal(HttpStatusCode.Conflict, conflict);
        Assert.Contains("cannot also mark it paid", why!["error"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.OK, (await Move(t, a, piaPays, "paid")).status);
        // One entry each for the submission, the approval and the payment. The refused attempts in
        // between add nothing, and the history names the account without its key.
        Assert.Equal(["device", "rita", "pia"], (await t.Operator(HttpMethod.Get, $"/operator/api/reviews/{a}")).answer!["history"]!.AsArray()
            .Select(h => h!["by"]!.GetValue<string>()));

        // Approved first, so that pia's key could have paid this review and only its revocation
        // stands in the way.
        Assert.Equal(HttpStatusCode.OK, (await Move(t, b, ritaReviews, "approved")).status);
        Assert.True(await auth.RevokeKeyAsync(new OperatorIdentity("pia", "payer", "session", "127.0.0.1"), piaKey.Id));
        // Unauthorized rather than Forbidden: a revoked key no longer identifies anyone, so its
        // role is not even considered.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Move(t, b, piaPays, "paid")).status);
        // A key whose account no longer holds its role stops too.
        await auth.Store.SetOperatorRolesAsync("rita", "reviewer");
        // Rita approved this review, so a working key would have met the two-person Conflict.
        // Unauthorized shows that the key itself is turned away first.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Move(t, b, ritaPays, "paid")).status);
        Assert.Equal("approved", (await t.Operator(HttpMethod.Get, $"/operator/api/reviews/{b}")).answer!["state"]!.GetValue<string>());

        var trail = await auth.Store.ListAuditAsync(new AuditQuery());
        // The same trail through the API, for scripts: filtered, and as CSV.
        var (_, paidLines) = await t.Operator(HttpMethod.Get, "/operator/api/audit?action=review-paid", token: ritaReviews);
        // Exactly one line, because the refused payments of both reviews are recorded under
        // another action.
        Assert.Equal("review " + a, Assert.Single(paidLines!["lines"]!.AsArray())!["target"]!.GetValue<string>());
        using (var csv = new HttpRequestMessage(HttpMethod.Get, "/operator/api/audit?account=rita&format=csv"))
        {
            // Sent by hand because the Operator helper gives back parsed JSON and this answer is
            // CSV.
            csv.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ritaReviews);
            using var answer = await t.Http.SendAsync(csv);
            Assert.StartsWith("seq,time_utc,account,", await answer.Content.ReadAsStringAsync());
        }
        // Unlike the review's history, the trail names the key beside the account, so an act by
        // script can be told from one on the page.
        Assert.Contains(trail, l => l.Action == "review-paid" && l.Account.StartsWith("pia (key ", StringComparison.Ordinal) && l.Target == "review " + a && l.Before == "approved");
        Assert.Contains(trail, l => l.Action == "refused" && l.Account.StartsWith("rita", StringComparison.Ordinal) && l.After!.Contains("two-person"));
    }

    /// <summary>
    /// Each code is tried in a fresh sign-in after the password, and the codes that worked are
    /// tried a second time to show they are spent.
    /// </summary>
    [Fact]
    public async Task A_totp_code_or_a_recovery_code_signs_in_once_and_a_wrong_one_does_not()
    {
        await using var t = await TestServer.StartAsync(x => x.WithFastSignIn());
        using var first = await PageClient.SignedIn(t, "payer", "pia");
        var recovery = await first.SetUpSecondFactor();
        Assert.Equal(OperatorAuth.RECOVERY_CODES, recovery.Count);
        Assert.Equal(recovery.Count, recovery.Distinct().Count());
        var secret = first.TotpSecret!;

        // Signs in with the password in a new client, so no earlier session helps, then posts the
        // code with the form token read from the code page.
        async Task<HttpStatusCode> SignInWith(string code)
        {
            using var c = new PageClient(t);
            (await c.SignIn("pia", PageClient.PASSWORD)).Dispose();
            // Until the code is given the session reaches no page.
            Assert.Equal(HttpStatusCode.Redirect, (await c.Get("/operator/reviews")).status);
            var (_, page) = await c.Get("/operator/signin/code");
            var (status, _) = await c.Post("/operator/signin/code", new() { ["csrf"] = PageClient.CsrfField().Match(page).Groups[1].Value, ["code"] = code });
            // A redirect alone is not taken as success: the reviews page must open as well. If it
            // does not, the raw status is returned and matches neither outcome the test expects.
            return status == HttpStatusCode.Redirect && (await c.Get("/operator/reviews")).status == HttpStatusCode.OK ? HttpStatusCode.OK : status;
        }

        // Picks a code that is surely not the current one: 000000, or 111111 in the rare case that
        // 000000 is right at this moment.
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInWith("000000" == Rfc6238.Code(secret, DateTimeOffset.UtcNow) ? "111111" : "000000"));
        // Setting up the second factor has used the current 30-second step. Thirty seconds ahead
        // is always the following step (10 seconds into one becomes 10 seconds into the next), so
        // this code is still unspent.
        var next = Rfc6238.Code(secret, DateTimeOffset.UtcNow.AddSeconds(30));
        Assert.Equal(HttpStatusCode.OK, await SignInWith(next));
        // The same code again, still in its time: it is refused because it was used, not because
        // it is old.
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInWith(next));
        // Given in lower case to show that letter case does not matter; the next line tries the
        // same code as it was issued and finds it spent.
        Assert.Equal(HttpStatusCode.OK, await SignInWith(recovery[3].ToLowerInvariant()));
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInWith(recovery[3]));
        // One code fewer, so the refused second try took nothing more from the list.
        Assert.Equal(OperatorAuth.RECOVERY_CODES - 1, await t.Server.Context.Auth.Store.RecoveryCodesLeftAsync("pia"));
        // The store keeps the secret sealed, never as the text the app was given.
        var account = (await t.Server.Context.Auth.Store.GetOperatorAsync("pia"))!;
        Assert.DoesNotContain(secret, account.TotpSecret);
    }

    /// <summary>
    /// Vera has two sessions, desk and laptop. They are ended first singly from the list and then
    /// together by a password change, before a third client tests the idle time-out.
    /// </summary>
    [Fact]
    public async Task Ones_own_session_list_a_password_change_and_idleness_end_sessions_while_use_keeps_one_open()
    {
        // Two seconds is short enough to wait out, but the steps on one session must also follow
        // each other within that time.
        await using var t = await TestServer.StartAsync(x => x with { OperatorIdle = TimeSpan.FromSeconds(2) });
        using var desk = await PageClient.SignedIn(t, "viewer", "vera");
        using var laptop = new PageClient(t);
        (await laptop.SignIn("vera", PageClient.PASSWORD)).Dispose();
        var (_, own) = await desk.Get("/operator/account");
        // Each session in the list has one field of this name, so two matches mean desk and laptop
        // are both shown.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Matches(own, "name=\"session\"").Count);
        Assert.Contains("this one", own);

        // Ending one's own other session from the list.
        var other = own.Split("<tr>").Single(row => row.Contains("name=\"session\"") && !row.Contains("this one"));
        // The list marks the browser's own session, so the row without the mark is the laptop's,
        // and its field value is what the end request must name.
        var label = System.Text.RegularExpressions.Regex.Match(other, "name=\"session\" value=\"([^\"]+)\"").Groups[1].Value;
        // Kept for the password change further down as well; it belongs to the desk's session,
        // which stays open until then.
        var token = PageClient.CsrfField().Match(own).Groups[1].Value;
        Assert.Equal(HttpStatusCode.Redirect, (await desk.Post("/operator/account/sessions/end", new() { ["csrf"] = token, ["session"] = label })).status);
        Assert.Equal(HttpStatusCode.Redirect, (await laptop.Get("/operator/reviews")).status);
        // The desk still works, so only the named session was ended.
        Assert.Equal(HttpStatusCode.OK, (await desk.Get("/operator/reviews")).status);
        (await laptop.SignIn("vera", PageClient.PASSWORD)).Dispose();
        // The laptop is back in, giving the password change two sessions to end. The one ended
        // earlier is not counted as open.
        Assert.Equal(2, (await t.Server.Context.Auth.Store.OpenSessionsAsync("vera", t.Server.Context.NowSeconds)).Count);

        // A password change ends both, this browser's too.
        var (changed, _) = await desk.Post("/operator/account/password", new() { ["csrf"] = token, ["current"] = PageClient.PASSWORD, ["new"] = "a new long passphrase", ["again"] = "a new long passphrase" });
        // This redirect only says the change was accepted; the two requests after it show that
        // both sessions are gone.
        Assert.Equal(HttpStatusCode.Redirect, changed);
        Assert.Equal(HttpStatusCode.Redirect, (await desk.Get("/operator/reviews")).status);
        Assert.Equal(HttpStatusCode.Redirect, (await laptop.Get("/operator/reviews")).status);
        using (var old = await new PageClient(t).SignIn("vera", PageClient.PASSWORD)) Assert.Equal(HttpStatusCode.Unauthorized, old.StatusCode);

        // Unused for longer than the idle time-out, a session ends.
        using var idle = new PageClient(t);
        (await idle.SignIn("vera", "a new long passphrase")).Dispose();
        // Used now and then, a session stays open past the idle time-out; left alone longer than it, it ends.
        for (var i = 0; i < 3; i++)
        {
            // Uses fall about 0, 1, 2 and 3 seconds after sign-in. The last is past the 2-second
            // limit counted from sign-in, so it succeeds only because each use starts the idle
            // time again.
            Assert.Equal(HttpStatusCode.OK, (await idle.Get("/operator/reviews")).status);
            await Task.Delay(TimeSpan.FromSeconds(1));
        }
        Assert.Equal(HttpStatusCode.OK, (await idle.Get("/operator/reviews")).status);
        await Task.Delay(TimeSpan.FromSeconds(3.2));
        Assert.Equal(HttpStatusCode.Redirect, (await idle.Get("/operator/reviews")).status);
        // Action and reason are compared as a pair, because vera's trail also holds sessions that
        // ended for other reasons.
        var ended = (await t.Server.Context.Auth.Store.ListAuditAsync(new AuditQuery(Account: "vera"))).Select(l => (l.Action, l.After)).ToList();
        Assert.Contains(("session-ended", "idle time-out"), ended);
        Assert.Contains(("password-changed", "every session ended"), ended);
    }

    /// <summary>
    /// One line is written with awkward text in it, attacked with SQL, read back, and then followed
    /// into the CSV download.
    /// </summary>
    [Fact]
    public async Task The_audit_trail_cannot_be_changed_and_its_csv_keeps_commas_quotes_and_formulas_as_text()
    {
        await using var t = await TestServer.StartAsync();
        var store = t.Server.Context.Auth;
        // The arguments follow the CSV columns from account to after. The before text holds a
        // comma, quotes and a line break, and the after text begins like a spreadsheet formula.
        await store.AuditAsync("ana", "127.0.0.1", "rules-saved", "rules.json", "{\"a\": 1,\n\"b\": \"x\"}", "=HYPERLINK(\"evil\")");
        var line = Assert.Single(await store.Store.ListAuditAsync(new AuditQuery(Account: "ana")));
        foreach (var sql in new[] { "UPDATE operator_audit SET account = 'someone else'", "DELETE FROM operator_audit" })
        {
            // Opens the database file directly, past the server's own code, so the refusal has to
            // come from the database itself.
            await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(t.DataDir, SqliteStore.FILE_NAME)}");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            var e = await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => cmd.ExecuteNonQueryAsync());
            Assert.Contains("append-only", e.Message);
        }
        Assert.Equal(line, Assert.Single(await store.Store.ListAuditAsync(new AuditQuery(Account: "ana"))));

        using var c2 = await PageClient.SignedIn(t, "viewer", "vera");
        using var csv = await c2.Http.GetAsync("/operator/audit.csv?account=ana");
        Assert.Equal("text/csv", csv.Content.Headers.ContentType!.MediaType);
        var text = await csv.Content.ReadAsStringAsync();
        // Rows end in a carriage return and line feed, while the break inside the before text is a
        // bare line feed, so splitting on the pair leaves that row whole.
        var rows = text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("seq,time_utc,account,address,action,target,before,after", rows[0]);
        // Fields with commas, quotes or breaks are wrapped in quotes and inner quotes are doubled.
        // The formula also gets a leading apostrophe, so a spreadsheet shows =HYPERLINK as text
        // instead of running it.
        Assert.EndsWith(",ana,127.0.0.1,rules-saved,rules.json,\"{\"\"a\"\": 1,\n\"\"b\"\": \"\"x\"\"}\",\"'=HYPERLINK(\"\"evil\"\")\"", text.TrimEnd());
    }

    /// <summary>
    /// The test's client connects from loopback, which is listed as a proxy here, so the address it
    /// forwards is believed and stands for the client's own.
    /// </summary>
    [Fact]
    public async Task Behind_a_trusted_proxy_the_clients_own_address_counts_so_the_local_key_is_not_local_for_it()
    {
        await using var t = await TestServer.StartAsync(x => x with
        {
            OperatorOpen = true,
            TrustedProxies = [IPAddress.Loopback],
        });
        Assert.Null(await t.Server.Context.Auth.CreateAccountAsync("vera", "viewer", PageClient.PASSWORD, null));
        var (_, veraKey) = await t.Server.Context.Auth.CreateKeyAsync("vera", "viewer", "reports", null);
        async Task<HttpStatusCode> Get(string key, string? forwardedFor)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/operator/api/reviews");
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", key);
            if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var answer = await t.Http.SendAsync(request);
            return answer.StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await Get(t.Token, null));
        // The same local key that worked without the header is refused once the forwarded address
        // is a remote one.
        Assert.Equal(HttpStatusCode.Forbidden, await Get(t.Token, "192.0.2.7"));
        // An account's key is not bound to the local machine, so the forwarded address does not
        // matter to it.
        Assert.Equal(HttpStatusCode.OK, await Get(veraKey, "192.0.2.7"));
    }

    /// <summary>
    /// The commands work on the running server's own settings, so their effect is checked at once
    /// through its pages and store.
    /// </summary>
    [Fact]
    public async Task A_locked_out_operator_is_reset_from_the_command_line_and_no_password_reaches_the_log_or_the_trail()
    {
        await using var t = await TestServer.StartAsync();
        var settings = t.Server.Context.Settings;
        const string fresh = "another long passphrase";
        // Made as Pia but signed in below as pia, so names are kept in lower case. The reader
        // supplies the password and its repetition as two lines, and 0 means success.
        Assert.Equal(0, await AdminCommands.AddOperatorAsync(settings, "Pia", "payer", new StringReader($"{PageClient.PASSWORD}\n{PageClient.PASSWORD}\n"), TextWriter.Null, false));
        // Two different passwords, or none, make nothing.
        Assert.Equal(1, await AdminCommands.AddOperatorAsync(settings, "bo", "viewer", new StringReader($"{PageClient.PASSWORD}\nsomething else entirely\n"), TextWriter.Null, false));
        Assert.Equal(1, await AdminCommands.AddOperatorAsync(settings, "bo", "viewer", new StringReader(""), TextWriter.Null, false));
        // Neither failed attempt left an account behind.
        Assert.Null(await t.Server.Context.Auth.Store.GetOperatorAsync("bo"));

        using var phone = new PageClient(t);
        (await phone.SignIn("pia", PageClient.PASSWORD)).Dispose();
        // This session and second factor exist so that the reset has something to end and to
        // clear.
        await phone.SetUpSecondFactor();
        Assert.Equal(HttpStatusCode.OK, (await phone.Get("/operator/reviews")).status);

        // An unknown name gives 1: a reset does not make an account.
        Assert.Equal(1, await AdminCommands.ResetOperatorAsync(settings, "nobody", new StringReader($"{fresh}\n{fresh}\n"), TextWriter.Null, false));
        Assert.Equal(0, await AdminCommands.ResetOperatorAsync(settings, "pia", new StringReader($"{fresh}\n{fresh}\n"), TextWriter.Null, false));
        Assert.Equal(HttpStatusCode.Redirect, (await phone.Get("/operator/reviews")).status);
        Assert.Null((await t.Server.Context.Auth.Store.GetOperatorAsync("pia"))!.TotpSecret);
        using var again = new PageClient(t);
        using (var old = await again.SignIn("pia", PageClient.PASSWORD)) Assert.Equal(HttpStatusCode.Unauthorized, old.StatusCode);
        (await again.SignIn("pia", fresh)).Dispose();
        // A payer without a second factor is sent to set it up before anything else.
        var (status, _) = await again.Get("/operator/reviews");
        Assert.Equal(HttpStatusCode.Redirect, status);
        await again.SetUpSecondFactor();
        Assert.Equal(HttpStatusCode.OK, (await again.Get("/operator/reviews")).status);

        var trail = await t.Server.Context.Auth.Store.ListAuditAsync(new AuditQuery());
        Assert.Contains(trail, l => l.Action == "account-reset" && l.Target == "pia" && l.Before == "second factor on");
        // The server is still running and may log, so the log is locked while it is read through.
        lock (t.Log) Assert.DoesNotContain(t.Log, l => l.Contains(PageClient.PASSWORD) || l.Contains(fresh));
        // Null fields join as empty text, so lines without a before or after value need no special
        // case.
        Assert.DoesNotContain(trail, l => (l.Before + l.After + l.Target).Contains(PageClient.PASSWORD) || (l.Before + l.After).Contains(fresh));
    }

    /// <summary>
    /// Each row pairs a role with one change and says whether it may make it. A refusal must be
    /// Forbidden, leave its audit line and, for approvals and new accounts, change nothing.
    /// </summary>
    [Theory]
    [InlineData("viewer", "approve", false)]
    [InlineData("viewer", "ship", false)]
    [InlineData("viewer", "rules", false)]
    [InlineData("viewer", "account", false)]
    [InlineData("reviewer", "approve", true)]
    [InlineData("reviewer", "ship", true)]
    [InlineData("reviewer", "rules", false)]
    [InlineData("reviewer", "account", false)]
    [InlineData("payer", "approve", false)]
    [InlineData("rules-editor", "approve", false)]
    [InlineData("rules-editor", "rules", true)]
    [InlineData("rules-editor", "two-person", false)]
    [InlineData("admin", "account", true)]
    [InlineData("admin", "two-person", true)]
    public async Task Every_change_on_the_page_checks_the_role_on_the_server(string role, string change, bool allowed)
    {
        // A review and a delivery order are made for every row, whichever change it tests, so the
        // paths below have real ids.
        await using var t = await TestServer.StartAsync();
        var review = await Submit(t);
        var order = (await t.PostEncrypted("/deliverySubmit", DeliveryTests.Order(Guid.NewGuid().ToString()))).answer;
        using var c = await PageClient.SignedIn(t, role);
        // The token comes from a page open to every role here, so a refusal is down to the role
        // and not to a missing token.
        var csrf = await c.FormToken("/operator/account");
        // Rules are previewed with their present text, so that row changes nothing. The last arm
        // serves two-person, the one change not named above it.
        var (path, form) = change switch
        {
            "approve" => ($"/operator/reviews/{review}/state", new Dictionary<string, string> { ["state"] = "approved" }),
            "ship" => ($"/operator/deliveries/{order?["data"]?["orderId"]}/state", new() { ["state"] = "shipped", ["tracking"] = "1Z" }),
            "rules" => ("/operator/rules/preview", new() { ["mode"] = "raw", ["raw"] = t.Server.Context.Rules.ReadText() }),
            "account" => ("/operator/accounts", new() { ["name"] = "newcomer", ["password"] = PageClient.PASSWORD, ["again"] = PageClient.PASSWORD, ["roles"] = "viewer" }),
            _ => ("/operator/accounts/two-person", new() { ["amount"] = "50" }),
        };
        form["csrf"] = csrf;
        var (status, _) = await c.Post(path, form);
        // Allowed, a change redirects to its result (the rules preview shows the diff).
        Assert.Equal(allowed ? change == "rules" ? HttpStatusCode.OK : HttpStatusCode.Redirect : HttpStatusCode.Forbidden, status);
        // What a refused change would have done did not happen.
        if (!allowed && change == "approve") Assert.Equal("pending", (await t.Operator(HttpMethod.Get, $"/operator/api/reviews/{review}")).answer!["state"]!.GetValue<string>());
        if (!allowed && change == "account") Assert.Null(await t.Server.Context.Auth.Store.GetOperatorAsync("newcomer"));
        // The signed-in account is named after its role, which is how the refused line is matched
        // to this user.
        if (!allowed) Assert.Contains(await t.Server.Context.Auth.Store.ListAuditAsync(new AuditQuery(Action: "refused")), l => l.Account == role.Replace(",", "-"));
    }
}
