/*
 * Exercises the operator web page from a browser's side. Most tests start their own TestServer,
 * seed it through the encrypted device endpoints, the event log or the operator API, then read and
 * post HTML forms with a PageClient that carries the session. A form post that changes something
 * needs two earlier steps: signing in, and reading the form token of that session. Saving rules
 * needs a third, because the save form takes its rules text and base hash from the preview page.
 * Two tests skip HTTP and call the rules form code and the reachability check directly. Servers
 * are not shared, so throttle counts and saved files do not leak between tests.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server.Tests;

/// <summary>
/// The operator page over plain HTTP: sign-in and its throttle, the session cookie, the anti-forgery
/// token on every change, encoded output, and the rules form refusing bad values with the field named.
/// </summary>
public sealed partial class OperatorPageTests
{
    /// <summary>
    /// Creates a review the way a device does and returns its id. A refused submission has no
    /// data.reviewId, so the test fails here rather than at a later assertion. Tests that add ads
    /// or grants for the same device rely on the default device-0001.
    /// </summary>
    private static async Task<string> Submit(TestServer t, string device = "device-0001", string account = "player@example.com")
    {
        var (_, answer) = await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest(device: device, account: account));
        return answer!["data"]!["reviewId"]!.GetValue<string>();
    }

    /// <summary>
    /// Reads the state through the operator API with the bearer token, so checks on the page's
    /// forms do not depend on the page's own HTML.
    /// </summary>
    private static async Task<string> State(TestServer t, string id) =>
        (await t.Operator(HttpMethod.Get, $"/operator/api/reviews/{id}")).answer!["state"]!.GetValue<string>();

    /// <summary>
    /// Follows one client from no account to a live session. The same URL, /operator/reviews,
    /// redirects at the start and answers 200 at the end, which shows that the cookie is what opens
    /// it.
    /// </summary>
    [Fact]
    public async Task Signing_in_sets_a_strict_secure_session_cookie_and_a_wrong_password_or_name_gets_none()
    {
        await using var t = await TestServer.StartAsync(x => x.WithFastSignIn());
        using var c = new PageClient(t);
        var (status, _) = await c.Get("/operator/reviews");
        Assert.Equal(HttpStatusCode.Redirect, status);
        // With no account yet, the sign-in page says how to make the first one.
        Assert.Contains("--add-operator NAME --role admin", (await c.Get("/operator")).html);

        // CreateAccountAsync answers null when the account was made; anything else fails the test
        // at once. The account has to exist before the loop, or its wrong-password row would only
        // be testing an unknown name again.
        Assert.Null(await t.Server.Context.Auth.CreateAccountAsync("vera", "viewer", PageClient.PASSWORD, null));
        // A known name with a wrong password and an unknown name with a valid password must get
        // the same 401, so the status does not tell which names exist. The three failures have to
        // stay below OperatorAuth.MAX_FAILURES, or the correct sign-in after them would be
        // answered 429.
        foreach (var (name, password) in new[] { ("vera", "not the password"), ("nobody", PageClient.PASSWORD), ("local", "") })
        {
            using var wrong = await c.SignIn(name, password);
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            Assert.False(wrong.Headers.Contains("Set-Cookie"));
        }
        Assert.DoesNotContain("--add-operator", (await c.Get("/operator")).html);
        using var right = await c.SignIn("vera", PageClient.PASSWORD);
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        var cookie = Assert.Single(right.Headers.GetValues("Set-Cookie"));
        // Attribute names in Set-Cookie are case-insensitive, so the header is lowered before
        // comparing. The path keeps the cookie on URLs under /operator, and httponly keeps it from
        // page scripts.
        foreach (var part in new[] { "httponly", "secure", "samesite=strict", "expires=", "path=/operator" })
            Assert.Contains(part, cookie.ToLowerInvariant());
        Assert.Equal(HttpStatusCode.OK, (await c.Get("/operator/reviews")).status);
    }

    [Fact]
    public async Task Five_wrong_passwords_in_a_minute_block_the_address_even_for_the_right_password()
    {
        await using var t = await TestServer.StartAsync(x => x.WithFastSignIn());
        Assert.Null(await t.Server.Context.Auth.CreateAccountAsync("vera", "viewer", PageClient.PASSWORD, null));
        using var c = new PageClient(t);
        var statuses = new List<HttpStatusCode>();
        // Runs exactly up to the limit. The attempt that reaches it is already answered 429, so
        // the last status in the list differs from the first, and no extra wrong try is needed to
        // see the block.
        for (var i = 0; i < OperatorAuth.MAX_FAILURES; i++)
        {
            using var r = await c.SignIn("vera", "guess-" + i);
            statuses.Add(r.StatusCode);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, statuses[0]);
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
        // The password is right this time, so a 429 can come only from the block on the address,
        // not from the password check.
        using var blocked = await c.SignIn("vera", PageClient.PASSWORD);
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);
        // The blocked sign-in must not have opened a session either: the list still redirects, as
        // it does for a visitor.
        Assert.Equal(HttpStatusCode.Redirect, (await c.Get("/operator/reviews")).status);
    }

    /// <summary>
    /// Walks one review through pending, approved and paid, with a refused post at each stage.
    /// State is read back after the refusals because a handler could answer an error status and
    /// still have written the change.
    /// </summary>
    [Fact]
    public async Task A_decision_without_a_session_or_with_a_wrong_form_token_changes_nothing()
    {
        await using var t = await TestServer.StartAsync(x => x.WithFastSignIn());
        var id = await Submit(t);
        var approve = new Dictionary<string, string> { ["state"] = "approved" };
        using (var anonymous = new PageClient(t))
        {
            // No session at all (a forged cross-site post carries no cookie: it is SameSite=Strict).
            Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.Post($"/operator/reviews/{id}/state", approve)).status);
        }
        // Both roles are needed by one client: the test approves the review and later marks it
        // paid.
        using var c = await PageClient.SignedIn(t, "reviewer,payer");
        var token = await c.FormToken();
        Assert.NotEmpty(token);
        // A session, but the form's token missing or from another session.
        Assert.Equal(HttpStatusCode.BadRequest, (await c.Post($"/operator/reviews/{id}/state", approve)).status);
        // new(approve) copies the dictionary before adding the token, so the shared approve stays
        // without one for the next use.
        Assert.Equal(HttpStatusCode.BadRequest, (await c.Post($"/operator/reviews/{id}/state", new(approve) { ["csrf"] = new string('0', 64) })).status);
        Assert.Equal("pending", await State(t, id));

        // The same post as the refused ones apart from the token, so the token alone accounts for
        // the different answer. Success is a redirect, not a 200.
        var (status, _) = await c.Post($"/operator/reviews/{id}/state", new(approve) { ["csrf"] = token });
        Assert.Equal(HttpStatusCode.Redirect, status);
        Assert.Equal("approved", await State(t, id));
        // Marking paid needs its reference; refusing a paid review is not offered and not done.
        Assert.Equal(HttpStatusCode.BadRequest, (await c.Post($"/operator/reviews/{id}/state", new() { ["state"] = "paid", ["csrf"] = token })).status);
        // The reference is the one field added since the 400 just before. That refusal left the
        // review approved, so this move is still allowed.
        Assert.Equal(HttpStatusCode.Redirect, (await c.Post($"/operator/reviews/{id}/state", new() { ["state"] = "paid", ["reference"] = "PAY-77", ["csrf"] = token })).status);
        // A reason is supplied, so the request is complete and the 409 comes from the state rule:
        // a paid review cannot become refused. Without the reason a 400 could hide which rule
        // answered.
        var (conflict, html) = await c.Post($"/operator/reviews/{id}/state", new() { ["state"] = "refused", ["reason"] = "late", ["csrf"] = token });
        Assert.Equal(HttpStatusCode.Conflict, conflict);
        Assert.Contains("only moves forward", html);
        Assert.Equal("paid", await State(t, id));
        var page = (await c.Get($"/operator/reviews/{id}")).html;
        Assert.Contains("PAY-77", page);
        // The rule is kept twice: the server refuses the post, and the page of a paid review
        // leaves out the refuse form.
        Assert.DoesNotContain("id=\"refuse\"", page);
        Assert.Contains("which is final", page);
    }

    /// <summary>
    /// Keeps two sources of ad counts apart. The server's verified count comes from adStart and
    /// adFinish pairs, the other from the log sent with the review. The numbers differ on purpose,
    /// 2 against 25, so swapping the sources would fail.
    /// </summary>
    [Fact]
    public async Task A_review_shows_the_ads_the_server_verified_the_ads_its_log_holds_and_the_balance_it_holds()
    {
        await using var t = await TestServer.StartAsync(x => x with
        {
            SignInFailureDelay = TimeSpan.FromMilliseconds(20),
            RewardedSeconds = 1,
        });
        // The review's device logged 25 rewarded ads the way the SDK writes them (the ad's format inside "value").
        var id = await Submit(t);
        for (var i = 0; i < 2; i++)
        {
            // An ad counts as verified through a pair of calls: adStart hands out an impressionId,
            // and adFinish must send that id back for the same device. The device is the one
            // Submit used, otherwise the review page would have nothing to count.
            var started = (await t.PostEncrypted("/adStart", new JsonObject { ["deviceId"] = "device-0001", ["unitId"] = "u" })).answer!["data"]!["impressionId"]!.GetValue<string>();
            Assert.True((await t.PostEncrypted("/adFinish", new JsonObject { ["deviceId"] = "device-0001", ["impressionId"] = started })).answer!["data"]!["verified"]!.GetValue<bool>());
        }
        using var c = await PageClient.SignedIn(t, "viewer");
        var html = (await c.Get($"/operator/reviews/{id}")).html;
        Assert.Contains("Rewarded ads this server verified for the device: <strong>2</strong>", html);
        Assert.Contains("Balance the ledger holds now: 2.50 Angel", html);
        // The [^>]* lets the number cells carry attributes such as a class without breaking the
        // match.
        Assert.Matches(@"<td>Rewarded ads</td><td[^>]*>25</td><td[^>]*>25</td>", html);
    }

    /// <summary>
    /// Sends markup in through three routes: the account of a review, fields of a logged event, and
    /// the reason an operator types. Each is then looked for on the page that prints it.
    /// </summary>
    [Fact]
    public async Task Texts_from_players_devices_and_operators_show_as_text_not_markup()
    {
        await using var t = await TestServer.StartAsync(x => x.WithFastSignIn());
        const string account = "o'neil&co@example.com";
        // A signing device's id is letters, digits and a few marks; markup can still come in through the event log.
        var id = await Submit(t, device: "device-x", account: account);
        await t.PostLogs(new JsonObject
        {
            ["__logs__"] = new JsonArray(new JsonObject
            {
                ["ev"] = "ad_show",
                ["deviceId"] = "device-<b>x</b>",
                ["adtype"] = "reward",
                ["network_firm_id"] = "<script>alert(1)</script>",
            }),
        });
        // Refusing stores the reason, which is how an operator's own text reaches the review page.
        // It goes through the API, so the viewer signed in below needs no right to change
        // anything.
        await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state", new JsonObject { ["state"] = "refused", ["reason"] = "<img src=x onerror=alert(2)>" });
        using var c = await PageClient.SignedIn(t, "viewer");
        var review = (await c.Get($"/operator/reviews/{id}")).html;
        // The id holds angle brackets and a slash, so it is escaped for the query string; the
        // server decodes it and has to encode it again for HTML.
        var log = (await c.Get("/operator/devices?device=" + Uri.EscapeDataString("device-<b>x</b>"))).html;
        foreach (var html in new[] { review, log })
        {
            Assert.DoesNotContain("<script>alert", html);
            Assert.DoesNotContain("<img src=x", html);
            Assert.DoesNotContain("<b>x</b>", html);
        }
        // These checks give the negative ones above their meaning: a page that dropped the texts
        // would also lack the raw tags. Finding the encoded forms shows that the values were
        // printed, and as text.
        Assert.Contains("o&#39;neil&amp;co@example.com", review);
        Assert.Contains("&lt;img src=x onerror=alert(2)&gt;", review);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", log);
        // The queue shows the account masked; only the review's own page shows it whole.
        var queue = (await c.Get("/operator/reviews")).html;
        Assert.DoesNotContain("neil&amp;co@example.com", queue);
        // Masking comes first and encoding second. Encoding first would let the mask cut through
        // an entity such as &amp;.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(Redact.Account(account)), queue);
    }

    /// <summary>
    /// In form mode the field is a JSON pointer into the rules; in raw mode the value is the whole
    /// file and the field is not used. Expected messages name the place in two styles: a pointer
    /// when the text does not fit the field's type, and a dotted path such as
    /// currencies[0].display_name when a string breaks a length or character rule. The long name
    /// has 34 characters, two over the limit of 32.
    /// </summary>
    [Theory]
    [InlineData("form", "/currencies/0/items/0/value", "ten", "/currencies/0/items/0/value must be a number")]
    [InlineData("form", "/cash_mode", "maybe", "/cash_mode must be true or false")]
    [InlineData("raw", "", """{"cash_mode": "yes"}""", "cash_mode")]
    [InlineData("raw", "", "not json", "Not saved")]
    [InlineData("form", "/currencies/0/display_name", "A name far longer than any counter", "currencies[0].display_name: at most 32 characters")]
    [InlineData("form", "/currencies/1/display_name", "Gift\u0007card", "currencies[1].display_name: has characters that cannot be printed")]
    [InlineData("form", "/currencies/0/review_days", "soon", "/currencies/0/review_days must be a number")]
    public async Task A_bad_rules_form_is_refused_with_the_field_named_and_the_file_kept(string mode, string field, string value, string named)
    {
        await using var t = await TestServer.StartAsync(x => x.WithFastSignIn());
        var before = File.ReadAllText(Path.Combine(t.DataDir, RulesFile.FILE_NAME));
        using var c = await PageClient.SignedIn(t, "rules-editor");
        var token = await c.FormToken("/operator/rules");
        var fields = new Dictionary<string, string> { ["csrf"] = token, ["mode"] = mode };
        // Rule fields are posted as "f:" plus the pointer, which keeps them apart from control
        // fields such as csrf and mode.
        if (mode == "raw") fields["raw"] = value;
        else fields["f:" + field] = value;
        var (status, html) = await c.Post("/operator/rules/preview", fields);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(System.Net.WebUtility.HtmlEncode(named), html);
        // Compares the whole text, so even a rewrite that only changed the formatting would fail.
        Assert.Equal(before, File.ReadAllText(Path.Combine(t.DataDir, RulesFile.FILE_NAME)));
    }

    /// <summary>
    /// Covers the two-step save. The preview writes nothing and hands the new text and a hash of
    /// the file it was based on back to the browser; the save accepts them only while that hash
    /// still fits the file.
    /// </summary>
    [Fact]
    public async Task A_rules_change_is_previewed_as_a_diff_then_saved_with_the_previous_file_kept()
    {
        await using var t = await TestServer.StartAsync(x => x.WithFastSignIn());
        var path = Path.Combine(t.DataDir, RulesFile.FILE_NAME);
        var before = File.ReadAllText(path);
        using var c = await PageClient.SignedIn(t, "rules-editor");
        var token = await c.FormToken("/operator/rules");
        var (status, preview) = await c.Post("/operator/rules/preview",
            new() { ["csrf"] = token, ["mode"] = "form", ["f:/currencies/0/items/0/value"] = "12" });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("/currencies/0/items/0/value", preview);
        Assert.Equal(before, File.ReadAllText(path));

        // The JSON sits in an attribute with its quotes encoded, so the pattern can stop at the
        // first raw quote. Decoding restores the text that a browser would post.
        var candidate = System.Net.WebUtility.HtmlDecode(Regex.Match(preview, "name=\"rules\" value=\"([^\"]*)\"").Groups[1].Value);
        var baseHash = Regex.Match(preview, "name=\"base\" value=\"([0-9a-f]+)\"").Groups[1].Value;
        Assert.Equal(HttpStatusCode.Redirect, (await c.Post("/operator/rules/save", new() { ["csrf"] = token, ["rules"] = candidate, ["base"] = baseHash })).status);
        // Reads the rules in the running server, so the save must take effect without a restart,
        // not just reach the disk.
        Assert.Equal(12, t.Server.Context.Rules.Current.Currencies[0].Items[0].Value);
        var kept = Directory.GetFiles(Path.Combine(t.DataDir, RulesFile.HISTORY_FOLDER));
        // Exactly one kept file: the preview made none and the save made one, holding the text
        // from before the change.
        Assert.Equal(before, File.ReadAllText(Assert.Single(kept)));
        // The same preview saved again is refused: the file changed since it was made.
        Assert.Equal(HttpStatusCode.Conflict, (await c.Post("/operator/rules/save", new() { ["csrf"] = token, ["rules"] = before, ["base"] = baseHash })).status);
        Assert.Equal(12, t.Server.Context.Rules.Current.Currencies[0].Items[0].Value);
    }

    [Fact]
    public async Task The_form_offers_the_optional_review_time_and_a_currency_name_is_escaped_and_saved()
    {
        await using var t = await TestServer.StartAsync(x => x.WithFastSignIn());
        using var c = await PageClient.SignedIn(t, "rules-editor");
        var form = (await c.Get("/operator/rules")).html;
        // Not in the file yet, offered all the same; left empty it stays out.
        Assert.Contains("name=\"f:/currencies/0/review_days\" value=\"\"", form);
        Assert.Contains("name=\"f:/currencies/0/display_name\" value=\"Cash\"", form);
        var token = await c.FormToken("/operator/rules");
        // Posts an absent value as empty and a present one unchanged. Neither counts as a change,
        // so an untouched form can be submitted without adding empty entries to the file.
        var (status, blank) = await c.Post("/operator/rules/preview",
            new() { ["csrf"] = token, ["mode"] = "form", ["f:/currencies/0/review_days"] = "", ["f:/currencies/0/display_name"] = "Cash" });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("nothing would change", blank);

        // Holds characters that HTML must encode, yet at 13 characters it passes the length rule,
        // so the name is accepted and stored as typed.
        var name = "<b>Pay&Go</b>";
        var (_, preview) = await c.Post("/operator/rules/preview",
            new() { ["csrf"] = token, ["mode"] = "form", ["f:/currencies/0/review_days"] = "3", ["f:/currencies/0/display_name"] = name });
        Assert.DoesNotContain(name, preview);
        Assert.Contains(System.Net.WebUtility.HtmlEncode(name), preview);
        var candidate = System.Net.WebUtility.HtmlDecode(Regex.Match(preview, "name=\"rules\" value=\"([^\"]*)\"").Groups[1].Value);
        var baseHash = Regex.Match(preview, "name=\"base\" value=\"([0-9a-f]+)\"").Groups[1].Value;
        Assert.Equal(HttpStatusCode.Redirect, (await c.Post("/operator/rules/save", new() { ["csrf"] = token, ["rules"] = candidate, ["base"] = baseHash })).status);
        var angel = t.Server.Context.Rules.Current.Currencies[0];
        // The cast gives both tuples the same type, since ReviewDays is nullable: null means the
        // file gives no review time.
        Assert.Equal((name, (int?)3), (angel.DisplayName, angel.ReviewDays));
        Assert.DoesNotContain(name, (await c.Get("/operator/rules")).html);

        // Clearing the review time takes the promise out of the file again.
        var (_, cleared) = await c.Post("/operator/rules/preview",
            new() { ["csrf"] = token, ["mode"] = "form", ["f:/currencies/0/review_days"] = " " });
        Assert.Contains("1 value(s) would change", cleared);
        Assert.Contains("(removed)", cleared);
    }

    [Fact]
    public void The_form_offers_the_pacing_a_file_lacks_and_setting_one_value_adds_it()
    {
        // Starts from the default rules and removes the whole section, which gives a valid file
        // with no pacing at all.
        var without = JsonNode.Parse(Fivefold.Server.DefaultRules.Json)!.AsObject();
        without.Remove("rhythm");
        var leaves = RulesForm.FormLeaves(without);
        Assert.Contains(leaves, l => l.Pointer == "/rhythm/interstitial_seconds" && l.Absent && l.Kind == "number");
        Assert.Contains(leaves, l => l.Pointer == "/rhythm/fly_direct" && l.Absent && l.Kind == "bool");

        // Setting one value has to create the missing rhythm object around it. The empty
        // fly_direct adds nothing.
        var edited = RulesForm.Apply(without.ToJsonString(), [new("/rhythm/interstitial_seconds", "240"), new("/rhythm/fly_direct", "")], out var error);
        Assert.True(edited != null, error);
        var rules = RulesParser.TryParse(edited, out error);
        Assert.True(rules != null, error);
        // Only 240 comes from the file; the parser fills in 180, true and 3600 for the values it
        // does not find.
        Assert.Equal(new PopRhythm(180, true, 240, 3600), rules.PopRhythm);

        // Cleared again, the value leaves the file and its default applies.
        var cleared = RulesForm.Apply(edited, [new("/rhythm/interstitial_seconds", " ")], out error);
        Assert.Equal(PopRhythm.Default, RulesParser.TryParse(cleared!, out _)!.PopRhythm);
    }

    /// <summary>
    /// Builds one day of activity whose ratios can be worked out by hand, then reads them from the
    /// rendered tables.
    /// </summary>
    [Fact]
    public async Task The_dashboard_shows_todays_devices_sessions_ads_and_the_cash_funnel()
    {
        await using var t = await TestServer.StartAsync();
        var logs = new JsonArray();
        foreach (var (device, ev, adType) in new[]
                 {
                     ("device-0001", "game_start", ""), ("device-0001", "ad_show", "reward"), ("device-0001", "ad_show", "reward"),
                     ("device-0002", "game_start", ""), ("device-0002", "game_start", ""), ("device-0002", "ad_show", "interstitial"),
                     ("device-0003", "heartbeat", ""),
                 })
        {
            var record = new JsonObject { ["ev"] = ev, ["deviceId"] = device };
            // The adtype key is left out for events that are not ads, instead of being sent empty.
            if (adType.Length > 0) record["adtype"] = adType;
            logs.Add(record);
        }
        Assert.Equal(HttpStatusCode.OK, await t.PostLogs(new JsonObject { ["__logs__"] = logs }));
        var id = await Submit(t);
        await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{id}/state", new JsonObject { ["state"] = "approved" });
        var now = t.Server.Context.NowSeconds;
        // The amount is in hundredths: 250 is shown as 2.50. The last argument rounds now down to
        // the start of its 86,400-second day; 100,000 would give 86,400. The callback answers
        // null, which lets the grant through.
        await t.Server.Context.Auth.Store.GrantAsync(new GrantRequest("device-0001", Guid.NewGuid().ToString("D"), "Angel", "UniverAN", 250, false, "{}", now),
            _ => null, now - now % 86400);

        using var c = await PageClient.SignedIn(t, "viewer");
        var (status, html) = await c.Get("/operator/dashboard?days=7");
        Assert.Equal(HttpStatusCode.OK, status);
        // Singleline lets the dot cross line breaks, and the lazy .*? stops at the first closing
        // tag, so the match cannot run into the next table.
        var activity = Regex.Match(html, "<table id=\"activity\">.*?</table>", RegexOptions.Singleline).Value;
        // Three active devices today: 3 sessions, 2 rewarded ads and 1 interstitial between them.
        Assert.Matches("<td class=\"num\">3</td><td class=\"num\">1.00</td><td class=\"num\">0.67</td><td class=\"num\">0.33</td>", activity);
        var funnel = Regex.Match(html, "<table id=\"funnel\">.*?</table>", RegexOptions.Singleline).Value;
        // Granted 2.50 today; one cash-out of 10 requested and approved, none paid yet.
        Assert.Contains("<td>Angel</td><td class=\"num\">1 (2.50)</td><td class=\"num\">1 (10.00)</td><td class=\"num\">1 (10.00)</td><td class=\"num\">0 (0.00)</td>", funnel);
        Assert.Contains("<td>Angel</td><td>UniverAN</td><td class=\"num\">1 (2.50)</td><td class=\"num\">0</td>", html);
        // Today's cohort cannot have come back yet: no share is made up for it.
        Assert.Matches("<table id=\"retention\">.*<td class=\"num\">3</td><td class=\"num\">—</td><td class=\"num\">—</td>", html.ReplaceLineEndings(""));
    }

    /// <summary>
    /// The third row is the IPv4 loopback written as an IPv6 address, the form a dual-stack socket
    /// reports for an IPv4 client; it must count as local too. The last two rows differ only in the
    /// setting.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", false, true)]
    [InlineData("::1", false, true)]
    [InlineData("::ffff:127.0.0.1", false, true)]
    [InlineData("192.0.2.10", false, false)]
    [InlineData("192.0.2.10", true, true)]
    public void The_operator_routes_answer_only_this_machine_unless_opened(string remote, bool open, bool reachable)
    {
        // The services are null on purpose: the check has to decide from the settings and the
        // remote address, and would throw here if it began to use one of them.
        var context = new ServerContext
        {
            Settings = new ServerSettings { DataDir = ".", OperatorOpen = open },
            Cipher = null!,
            Rules = null!,
            Ledger = null!,
            Events = null!,
            ReviewLimiter = null!,
            LogLimiter = null!,
            Log = _ => { },
        };
        var http = new DefaultHttpContext();
        http.Connection.RemoteIpAddress = IPAddress.Parse(remote);
        Assert.Equal(reachable, OperatorAccess.Reachable(context, http));
    }
}

/// <summary>
/// Meant to be passed as StartAsync's settings callback. It returns a changed copy, so the record
/// it receives and the other settings stay as they were.
/// </summary>
internal static class OperatorTestSettings
{
    /// <summary>The same settings with a short wait after a wrong sign-in token, so the throttle tests run quickly.</summary>
    public static ServerSettings WithFastSignIn(this ServerSettings s) => s with { SignInFailureDelay = TimeSpan.FromMilliseconds(20) };
}
