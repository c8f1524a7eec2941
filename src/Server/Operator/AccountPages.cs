/*
 * Serves the HTML pages and form posts under which operators look after their own account and
 * admins look after the rest. Map registers the handlers on a route group once; reads go through
 * GetPage and writes through PostForm, and the work itself is done by s.Auth and its store. A
 * refused post renders the page again with status 400 and an error note, while most successful
 * posts redirect with a short code in the "done" query value, which Message turns back into a note
 * on the next GET. The page builders assemble HTML strings and share the table and checkbox
 * helpers. The class keeps no state between requests.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using QRCoder;
using static Fivefold.Server.Html;

namespace Fivefold.Server;

/// <summary>
/// One's own account (password, second factor, sessions, API keys) and, for admins, every account:
/// making them, their roles, disabling them, ending anyone's session, and the two-person amount.
/// </summary>
internal static class AccountPages
{
    /// <summary>
    /// Handlers are lambdas over s, so they share one ServerContext, and what belongs to a request
    /// comes in through p. Role demands are attached as NeedsRole metadata on the posts; a new post
    /// route needs its own, since nothing in the handler bodies would stand in for it.
    /// </summary>
    public static void Map(RouteGroupBuilder group, ServerContext s)
    {
        var auth = s.Auth;

        OperatorPages.GetPage(group, "/account", s, async p =>
            OperatorPages.Page(await OwnPage(s, p, Message(p.Http))));

        OperatorPages.PostForm(group, "/account/password", s, async (p, form) =>
        {
            // The two entries are compared first, so a typing slip never reaches
            // ChangePasswordAsync. That call answers null for success or a sentence saying what is
            // wrong, which is why null means "go on" below.
            var problem = form["new"].ToString() != form["again"].ToString()
                ? "The two new passwords are not the same."
                : await auth.ChangePasswordAsync(p.Who, form["current"].ToString(), form["new"].ToString(), p.Http.RequestAborted);
            if (problem != null) return OperatorPages.Page(await OwnPage(s, p, Note("error", problem + " The password was not changed.")), 400);
            // The redirect goes to /operator rather than back to the account page with a "done"
            // code, because a password change signs the operator out everywhere, this browser
            // included.
            return Results.Redirect("/operator", false, false);
        }).WithMetadata(new NeedsRole(OperatorRoles.Viewer));

        OperatorPages.PostForm(group, "/account/sessions/end", s, async (p, form) =>
        {
            // The posted value is the session's label as SessionsTable wrote it, not its IdHash. A
            // false answer is not an error status here: it becomes the "no-session" note after the
            // redirect.
            var ok = await auth.EndSessionAsync(p.Who, form["session"].ToString(), p.Http.RequestAborted);
            // The posted "back" value picks between two fixed paths and is never used as a path
            // itself. A sender without the admin role lands on the own-account page even with
            // back=accounts, since the accounts page would answer 403.
            var back = form["back"] == "accounts" && p.Who.Can(OperatorRoles.Admin) ? "/operator/accounts" : "/operator/account";
            return Results.Redirect(back + "?done=" + (ok ? "session-ended" : "no-session"), false, false);
        }).WithMetadata(new NeedsRole(OperatorRoles.Viewer));

        OperatorPages.PostForm(group, "/account/keys", s, async (p, form) =>
        {
            var role = form["role"].ToString();
            var label = form["label"].ToString().Trim();
            // The account is read from the store here so that the key's role is checked against
            // the roles held at this moment. The role must be a known one and granted by those
            // roles; the null test comes before account.Roles is touched.
            var account = await auth.Store.GetOperatorAsync(p.Who.Account, p.Http.RequestAborted);
            if (!OperatorRoles.All.Contains(role) || account == null || !OperatorRoles.Grants(account.Roles, role))
                return OperatorPages.Page(await OwnPage(s, p, Note("error", "A key can have only a role your account holds; no key was made.")), 400);
            // The label was trimmed above, so a name of blanks counts as length 0 and is refused;
            // 80 characters pass and 81 do not. The input's maxlength states the same bound in the
            // browser, so change both together.
            if (label.Length is 0 or > 80)
                return OperatorPages.Page(await OwnPage(s, p, Note("error", "Name the key (what script uses it, at most 80 characters); no key was made.")), 400);
            // The secret exists in readable form just in this answer, so the page is rendered
            // straight from the post. A redirect, as the other handlers use, would lose it.
            var (key, secret) = await auth.CreateKeyAsync(p.Who.Account, role, label, p.Who, p.Http.RequestAborted);
            return OperatorPages.Page(Page("API key made",
                Note("warn", "This is the only time the key is shown. Copy it now into the script's secret store; the server keeps only a hash.") +
                $"<div class=\"card\"><dl><dt>Key</dt><dd><code id=\"new-key\">{E(secret)}</code></dd><dt>Role</dt><dd>{E(key.Role)}</dd><dt>Name</dt><dd>{E(key.Label)}</dd></dl></div>" +
                "<p>Send it as <code>Authorization: Bearer KEY</code>.</p><p><a class=\"button\" href=\"/operator/account\">Back to your account</a></p>", p.FormToken, "Account"));
        }).WithMetadata(new NeedsRole(OperatorRoles.Viewer));

        OperatorPages.PostForm(group, "/account/keys/revoke", s, async (p, form) =>
        {
            var ok = await auth.RevokeKeyAsync(p.Who, form["key"].ToString(), p.Http.RequestAborted);
            var back = form["back"] == "accounts" && p.Who.Can(OperatorRoles.Admin) ? "/operator/accounts" : "/operator/account";
            return Results.Redirect(back + "?done=" + (ok ? "key-revoked" : "no-key"), false, false);
        }).WithMetadata(new NeedsRole(OperatorRoles.Viewer));

        // DuringSetup marks this page, and the post below, as reachable by a session still in the
        // setup stage. Without it an operator whose roles demand a second factor could not get to
        // the page that sets one up.
        OperatorPages.GetPage(group, "/account/second-factor", s, p =>
            Task.FromResult(OperatorPages.Page(SecondFactorPage(s, p, null))))
            .WithMetadata(new OperatorPages.DuringSetup());

        OperatorPages.PostForm(group, "/account/second-factor", s, async (p, form) =>
        {
            // The secret comes back from the form's hidden field in its sealed form, and is handed
            // over with the session it was made for. Null means the code did not match and nothing
            // can be shown; otherwise the result is the list of recovery codes.
            var codes = await auth.EnableTotpAsync(p.Http, p.Session, form["secret"].ToString(), form["code"].ToString(), p.Http.RequestAborted);
            // SecondFactorPage asks for a new secret whenever it renders, so after a wrong code
            // the QR code differs from the one scanned before. The note therefore tells the
            // operator to scan again rather than just retype.
            if (codes == null)
                return OperatorPages.Page(SecondFactorPage(s, p, Note("error", "That code does not match the secret shown; scan the new code below and try again.")), 400);
            var sb = new StringBuilder();
            sb.Append(Note("ok", "The second factor is on. From now on sign-in asks for a code from your authenticator app."))
              .Append(Note("warn", "Recovery codes: each signs you in once instead of a code, if the phone is lost. They are shown only now; keep them somewhere safe."))
              .Append("<div class=\"card\"><ul id=\"recovery-codes\">");
            foreach (var c in codes) sb.Append("<li><code>").Append(E(c)).Append("</code></li>");
            sb.Append("</ul></div><p><a class=\"button\" href=\"/operator/reviews\">Go on</a></p>");
            return OperatorPages.Page(Page("Second factor on", sb.ToString(), p.FormToken, "Account"));
        }).WithMetadata(new NeedsRole(OperatorRoles.Viewer)).WithMetadata(new OperatorPages.DuringSetup());

        // The role is tested inside the handler, not by metadata, so that a non-admin gets a
        // readable page with status 403.
        OperatorPages.GetPage(group, "/accounts", s, async p =>
            p.Who.Can(OperatorRoles.Admin)
                ? OperatorPages.Page(await AccountsPage(s, p, Message(p.Http)))
                : OperatorPages.Page(Page("Accounts", Note("error", "Only an admin sees and manages the accounts."), p.FormToken, "Account"), 403));

        OperatorPages.PostForm(group, "/accounts", s, async (p, form) =>
        {
            // Ticked checkboxes arrive as several values of the one field "roles"; they are joined
            // with commas, the form in which an account's roles are kept. With no box ticked the
            // result is an empty string, left to CreateAccountAsync to judge.
            var roles = string.Join(",", form["roles"].Select(r => r ?? ""));
            var problem = form["password"].ToString() != form["again"].ToString()
                ? "The two passwords are not the same."
                : await auth.CreateAccountAsync(form["name"].ToString().Trim(), roles, form["password"].ToString(), p.Who, p.Http.RequestAborted);
            if (problem != null) return OperatorPages.Page(await AccountsPage(s, p, Note("error", problem + " No account was made.")), 400);
            return Results.Redirect("/operator/accounts?done=account-made", false, false);
        }).WithMetadata(new NeedsRole(OperatorRoles.Admin));

        OperatorPages.PostForm(group, "/accounts/roles", s, async (p, form) =>
        {
            var name = form["name"].ToString();
            // Normalize returns null when no usable role is left, and that null is what leads to
            // the "at least one role" answer below.
            var roles = OperatorRoles.Normalize(string.Join(",", form["roles"].Select(r => r ?? "")));
            var account = await auth.Store.GetOperatorAsync(name, p.Http.RequestAborted);
            // The tests run in order and the first that applies gives the message. Once problem is
            // null, both account and roles are known to be non-null, which the "!" marks further
            // down rely on. The last test keeps an admin from locking themselves out: one's own
            // new roles must still grant admin.
            string? problem = account == null || name == OperatorAuth.LOCAL_ACCOUNT ? "There is no such account."
                : roles == null ? "Give the account at least one role."
                : name == p.Who.Account && !OperatorRoles.Grants(roles, OperatorRoles.Admin) ? "You cannot take the admin role from yourself; another admin can."
                : null;
            if (problem != null) return OperatorPages.Page(await AccountsPage(s, p, Note("error", problem + " Nothing was changed.")), 400);
            await auth.Store.SetOperatorRolesAsync(name, roles!, p.Http.RequestAborted);
            // The account was read before the update, so account.Roles still holds the former
            // roles and the audit entry shows before and after. Reading it again after the write
            // would record the new roles twice.
            await auth.AuditAsync(p.Who, "roles-changed", name, account!.Roles, roles, p.Http.RequestAborted);
            return Results.Redirect("/operator/accounts?done=roles-changed", false, false);
        }).WithMetadata(new NeedsRole(OperatorRoles.Admin));

        OperatorPages.PostForm(group, "/accounts/disable", s, async (p, form) =>
        {
            var name = form["name"].ToString();
            // The form states the wanted result, not "toggle": "1" enables, and any other value or
            // none disables. Sending the same form twice therefore asks for the same state again.
            var enable = form["enable"] == "1";
            var account = await auth.Store.GetOperatorAsync(name, p.Http.RequestAborted);
            // One's own account is refused for both directions, which matches AccountsPage leaving
            // the button out of that row.
            if (account == null || name == p.Who.Account)
                return OperatorPages.Page(await AccountsPage(s, p, Note("error", "You cannot disable your own account (or there is no such account). Nothing was changed.")), 400);
            // The store keeps the time of disabling rather than a flag: the current seconds
            // disable the account, null clears it.
            await auth.Store.SetOperatorDisabledAsync(name, enable ? null : s.NowSeconds, p.Http.RequestAborted);
            await auth.AuditAsync(p.Who, enable ? "account-enabled" : "account-disabled", name, account.Disabled ? "disabled" : "enabled",
                enable ? "enabled" : "disabled; sessions ended, keys revoked", p.Http.RequestAborted);
            return Results.Redirect("/operator/accounts?done=" + (enable ? "account-enabled" : "account-disabled"), false, false);
        }).WithMetadata(new NeedsRole(OperatorRoles.Admin));

        OperatorPages.PostForm(group, "/accounts/two-person", s, async (p, form) =>
        {
            var text = form["amount"].ToString().Trim();
            // Null stands for "rule off" and is not the same as 0. An empty field or the exact
            // text "off" keeps null, while "0" is stored as an amount of 0.
            double? amount = null;
            if (text.Length > 0 && text != "off")
            {
                // Only a decimal point is allowed by the number style, with the invariant culture
                // whatever the server's locale: "12.50" gives 12.5, while "1,000" and "-5" do not
                // parse. 1000000 is the largest amount taken; 1000001 is refused with the same
                // message.
                if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var a) || a < 0 || a > 1_000_000)
                    return OperatorPages.Page(await AccountsPage(s, p, Note("error", "The amount is a number of 0 or more (or empty to turn the rule off). Nothing was changed.")), 400);
                amount = a;
            }
            await auth.SetTwoPersonAboveAsync(p.Who, amount, p.Http.RequestAborted);
            return Results.Redirect("/operator/accounts?done=two-person-saved", false, false);
        }).WithMetadata(new NeedsRole(OperatorRoles.Admin));
    }

    /// <summary>
    /// Maps the codes that the redirects above put into the query to fixed notes, so query text
    /// itself never gets into the page. An absent or unknown code gives null, and the page shows no
    /// note. A new code in a redirect needs its line here, or the operator sees no confirmation.
    /// </summary>
    private static string? Message(HttpContext http) => http.Request.Query["done"].ToString() switch
    {
        "session-ended" => Note("ok", "The session is ended."),
        "no-session" => Note("error", "There is no such open session (it may have ended already)."),
        "key-revoked" => Note("ok", "The key is revoked; it no longer works."),
        "no-key" => Note("error", "There is no such live key."),
        "account-made" => Note("ok", "The account is made. Its owner signs in with the password you gave and should change it."),
        "roles-changed" => Note("ok", "The roles are changed."),
        "account-disabled" => Note("ok", "The account is disabled: its sessions are ended and its keys revoked."),
        "account-enabled" => Note("ok", "The account is enabled again (its old keys stay revoked)."),
        "two-person-saved" => Note("ok", "The two-person amount is saved."),
        _ => null,
    };

    /// <summary>
    /// Builds one checkbox per known role, ticking those in the comma-separated held; null ticks
    /// none. The default field name is the one the create and roles handlers read, so renaming it
    /// means changing them too. Role names go into the markup unescaped and so must stay plain
    /// words.
    /// </summary>
    private static string RoleBoxes(string? held, string field = "roles")
    {
        var sb = new StringBuilder("<span class=\"roles\">");
        foreach (var r in OperatorRoles.All)
        {
            var on = held != null && OperatorRoles.Split(held).Contains(r);
            sb.Append($"<label class=\"check\"><input type=\"checkbox\" name=\"{field}\" value=\"{r}\"{(on ? " checked" : "")}>{r}</label>");
        }
        return sb.Append("</span>").ToString();
    }

    /// <summary>
    /// Used for one's own sessions and for everybody's. showAccount switches both the header cell
    /// and the row cell, and the two must stay paired or the columns shift. back is written
    /// unescaped into a hidden field, so callers pass a literal: "accounts" returns to the accounts
    /// page, anything else to one's own.
    /// </summary>
    private static string SessionsTable(IReadOnlyList<OperatorSession> sessions, OperatorSession current, string formToken, bool showAccount, string back)
    {
        var sb = new StringBuilder("<div class=\"scroll\"><table id=\"sessions\"><thead><tr>");
        if (showAccount) sb.Append("<th>Account</th>");
        sb.Append("<th>Session</th><th>Signed in</th><th>Last seen</th><th>Address</th><th>Browser</th><th></th></tr></thead><tbody>");
        foreach (var x in sessions)
        {
            sb.Append("<tr>");
            if (showAccount) sb.Append("<td>").Append(E(x.Account)).Append("</td>");
            // The current session is recognised by IdHash, while the form posts the label. The
            // browser's name is cut to 60 characters before it is escaped; cutting afterwards
            // could split an HTML entity.
            sb.Append("<td>").Append(E(OperatorAuth.SessionLabel(x))).Append(x.IdHash == current.IdHash ? " <span class=\"badge\">this one</span>" : "").Append("</td><td>")
              .Append(Time(x.CreatedAt)).Append("</td><td>").Append(Time(x.LastSeen)).Append("</td><td>").Append(E(x.Address)).Append("</td><td class=\"wrap\">")
              .Append(E(x.Agent.Length > 60 ? x.Agent[..60] + "…" : x.Agent)).Append("</td><td>")
              .Append("<form method=\"post\" action=\"/operator/account/sessions/end\">").Append(FormToken(formToken))
              .Append($"<input type=\"hidden\" name=\"session\" value=\"{E(OperatorAuth.SessionLabel(x))}\"><input type=\"hidden\" name=\"back\" value=\"{back}\">")
              .Append("<button type=\"submit\" class=\"secondary\">End</button></form></td></tr>");
        }
        return sb.Append("</tbody></table></div>").ToString();
    }

    private static string KeysTable(IReadOnlyList<OperatorApiKey> keys, string formToken, bool showAccount, string back)
    {
        if (keys.Count == 0) return "<p class=\"muted\">No API keys.</p>";
        var sb = new StringBuilder("<div class=\"scroll\"><table id=\"keys\"><thead><tr>");
        if (showAccount) sb.Append("<th>Account</th>");
        sb.Append("<th>Key</th><th>Name</th><th>Role</th><th>Made</th><th>Last used</th><th>State</th><th></th></tr></thead><tbody>");
        foreach (var k in keys)
        {
            sb.Append("<tr>");
            if (showAccount) sb.Append("<td>").Append(E(k.Account)).Append("</td>");
            // The key is shown by its prefix and id, with an ellipsis where the secret part would
            // follow. The revoke form below posts the bare id without the prefix. A key that was
            // never used has a null LastUsedAt, passed to Time as 0.
            sb.Append("<td><code>").Append(E(OperatorAuth.KEY_PREFIX + k.Id)).Append("_…</code></td><td>").Append(E(k.Label)).Append("</td><td>").Append(E(k.Role))
              .Append("</td><td>").Append(Time(k.CreatedAt)).Append("</td><td>").Append(Time(k.LastUsedAt ?? 0)).Append("</td><td>")
              .Append(k.RevokedAt is long r ? "revoked " + Time(r) : "live").Append("</td><td>");
            // A revoked key stays listed but gets no button; its last cell is still closed below,
            // so the row keeps its number of columns.
            if (k.RevokedAt == null)
                sb.Append("<form method=\"post\" action=\"/operator/account/keys/revoke\">").Append(FormToken(formToken))
                  .Append($"<input type=\"hidden\" name=\"key\" value=\"{E(k.Id)}\"><input type=\"hidden\" name=\"back\" value=\"{back}\">")
                  .Append("<button type=\"submit\" class=\"danger\">Revoke</button></form>");
            sb.Append("</td></tr>");
        }
        return sb.Append("</tbody></table></div>").ToString();
    }

    /// <summary>
    /// Renders one's own account page, for the GET and again for posts that were refused. message
    /// goes in as ready HTML, so callers build it with Note rather than passing plain text. The
    /// figures are read from the store on each call, so the page shows the state after whatever the
    /// post did.
    /// </summary>
    private static async Task<string> OwnPage(ServerContext s, OperatorPages.PageContext p, string? message)
    {
        var ct = p.Http.RequestAborted;
        var account = (await s.Auth.Store.GetOperatorAsync(p.Who.Account, ct))!;
        var sb = new StringBuilder();
        if (message != null) sb.Append(message);
        sb.Append("<div class=\"grid\"><div class=\"card\"><dl><dt>Name</dt><dd id=\"account-name\">").Append(E(account.Name)).Append("</dd><dt>Roles</dt><dd>")
          .Append(E(account.Roles.Replace(",", ", "))).Append("</dd><dt>Second factor</dt><dd>");
        // A stored TotpSecret is what counts as "second factor on"; the number of recovery codes
        // left is asked for just in that case.
        if (account.TotpSecret != null)
            sb.Append("on (").Append(await s.Auth.Store.RecoveryCodesLeftAsync(account.Name, ct)).Append(" recovery codes left) · <a href=\"/operator/account/second-factor\">set up again</a>");
        else
            sb.Append("off · <a href=\"/operator/account/second-factor\">set up</a>").Append(OperatorRoles.NeedsSecondFactor(account.Roles) ? " (required for your roles)" : "");
        sb.Append("</dd></dl>");
        if (p.Who.Can(OperatorRoles.Admin)) sb.Append("<p><a class=\"button secondary\" href=\"/operator/accounts\">Manage accounts</a></p>");
        sb.Append("</div><div class=\"card\"><h2 style=\"margin-top:0\">Change password</h2><form method=\"post\" action=\"/operator/account/password\" class=\"stacked\">").Append(FormToken(p.FormToken))
          .Append("<label>Current password<input type=\"password\" name=\"current\" autocomplete=\"current-password\" required></label>")
          .Append($"<label>New password (at least {OperatorAuth.MIN_PASSWORD} characters)<input type=\"password\" name=\"new\" autocomplete=\"new-password\" required></label>")
          .Append("<label>New password again<input type=\"password\" name=\"again\" autocomplete=\"new-password\" required></label>")
          .Append("<p class=\"muted\">Changing it signs you out everywhere.</p><button type=\"submit\">Change password</button></form></div></div>");
        sb.Append("<h2>Your sessions</h2>").Append(SessionsTable(await s.Auth.Store.OpenSessionsAsync(account.Name, s.NowSeconds, ct), p.Session, p.FormToken, false, "account"));
        sb.Append("<h2>Your API keys</h2>").Append(KeysTable(await s.Auth.Store.ListApiKeysAsync(account.Name, ct), p.FormToken, false, "account"));
        sb.Append("<form method=\"post\" action=\"/operator/account/keys\" class=\"filters\">").Append(FormToken(p.FormToken))
          .Append("<label>Name of the key<input name=\"label\" maxlength=\"80\" required placeholder=\"payout script\"></label><label>Role<select name=\"role\">");
        // Offers the roles that the account's own roles grant, by the same Grants test the key
        // handler applies. The handler repeats it because a posted role need not come from this
        // list.
        foreach (var r in OperatorRoles.All.Where(r => OperatorRoles.Grants(account.Roles, r))) sb.Append($"<option>{r}</option>");
        sb.Append("</select></label><button type=\"submit\">Make a key</button></form>");
        return Page("Your account", sb.ToString(), p.FormToken, "Account");
    }

    private static string SecondFactorPage(ServerContext s, OperatorPages.PageContext p, string? message)
    {
        // One call yields the same new secret in three forms: base32 to type by hand, a URI for
        // the QR code, and a sealed copy for the hidden field. Nothing is switched on by
        // rendering; that happens when the form comes back with a matching code.
        var (base32, sealedSecret, uri) = s.Auth.NewTotpSecret(p.Session);
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(uri, QRCodeGenerator.ECCLevel.M);
        var svg = new SvgQRCode(data).GetGraphic(5);
        // The SVG is placed inside the HTML page, so anything the library writes before the "<svg"
        // tag is dropped. If the tag is not found, IndexOf gives -1 and the text is used whole.
        var start = svg.IndexOf("<svg", StringComparison.Ordinal);
        var sb = new StringBuilder();
        if (message != null) sb.Append(message);
        if (p.Session.Stage == OperatorAuth.StageSetup)
            sb.Append(Note("warn", "Your roles move money or accounts, so your account needs a second factor before you can go on."));
        sb.Append("<div class=\"grid\"><div class=\"card\"><p>Scan this code with an authenticator app (any that speaks TOTP), or type the secret by hand.</p><div id=\"qr\">")
          .Append(start >= 0 ? svg[start..] : svg).Append("</div><p>Secret: <code id=\"totp-secret\">").Append(E(base32)).Append("</code></p></div>")
          .Append("<div class=\"card\"><form method=\"post\" action=\"/operator/account/second-factor\" class=\"stacked\">").Append(FormToken(p.FormToken))
          .Append($"<input type=\"hidden\" name=\"secret\" value=\"{E(sealedSecret)}\">")
          .Append("<label>The 6-digit code the app shows now<input name=\"code\" autocomplete=\"one-time-code\" inputmode=\"numeric\" maxlength=\"6\" required autofocus></label>")
          .Append("<button type=\"submit\" id=\"enable-totp\">Turn on</button></form></div></div>");
        return Page("Second factor", sb.ToString(), p.FormToken, "Account");
    }

    private static async Task<string> AccountsPage(ServerContext s, OperatorPages.PageContext p, string? message)
    {
        var ct = p.Http.RequestAborted;
        var store = s.Auth.Store;
        var sb = new StringBuilder();
        if (message != null) sb.Append(message);
        sb.Append("<div class=\"scroll\"><table id=\"accounts\"><thead><tr><th>Name</th><th>Roles</th><th>Second factor</th><th>State</th><th></th></tr></thead><tbody>");
        // The local account is left out of the table, in line with the roles handler, which
        // answers "no such account" for that name.
        foreach (var a in (await store.ListOperatorsAsync(ct)).Where(a => a.Name != OperatorAuth.LOCAL_ACCOUNT))
        {
            sb.Append("<tr><td>").Append(E(a.Name)).Append("</td><td><form method=\"post\" action=\"/operator/accounts/roles\" class=\"inline\">").Append(FormToken(p.FormToken))
              .Append($"<input type=\"hidden\" name=\"name\" value=\"{E(a.Name)}\">").Append(RoleBoxes(a.Roles))
              .Append("<button type=\"submit\" class=\"secondary\">Save roles</button></form></td><td>")
              .Append(a.TotpSecret != null ? "on" : OperatorRoles.NeedsSecondFactor(a.Roles) ? "<span class=\"mismatch\">not set up</span>" : "off")
              .Append("</td><td>").Append(a.Disabled ? "disabled" : "enabled").Append("</td><td>");
            // The hidden "enable" field carries the state to move to, so it is the opposite of the
            // present one: a disabled account gets "1" and an Enable button, an enabled one "0"
            // and Disable.
            if (a.Name != p.Who.Account)
                sb.Append("<form method=\"post\" action=\"/operator/accounts/disable\">").Append(FormToken(p.FormToken))
                  .Append($"<input type=\"hidden\" name=\"name\" value=\"{E(a.Name)}\"><input type=\"hidden\" name=\"enable\" value=\"{(a.Disabled ? "1" : "0")}\">")
                  .Append(a.Disabled ? "<button type=\"submit\" class=\"secondary\">Enable</button>" : "<button type=\"submit\" class=\"danger\">Disable</button>").Append("</form>");
            sb.Append("</td></tr>");
        }
        sb.Append("</tbody></table></div>");
        sb.Append("<h2>New account</h2><form method=\"post\" action=\"/operator/accounts\" class=\"filters\">").Append(FormToken(p.FormToken))
          .Append("<label>Name<input name=\"name\" maxlength=\"32\" required></label>")
          .Append($"<label>Password (at least {OperatorAuth.MIN_PASSWORD} characters)<input type=\"password\" name=\"password\" autocomplete=\"new-password\" required></label>")
          .Append("<label>Password again<input type=\"password\" name=\"again\" autocomplete=\"new-password\" required></label>")
          .Append(RoleBoxes(OperatorRoles.Viewer)).Append("<button type=\"submit\" id=\"make-account\">Make account</button></form>");
        // A null limit shows as an empty field, and an empty field is read back as "off", so
        // saving without a change leaves the rule off. A set limit is written with the invariant
        // culture, 12.5 as "12.50", which is the notation the post handler parses.
        var limit = await s.Auth.TwoPersonAboveAsync(ct);
        sb.Append("<h2>Two-person rule</h2><form method=\"post\" action=\"/operator/accounts/two-person\" class=\"filters\">").Append(FormToken(p.FormToken))
          .Append("<label>Above this amount, the one who approved a cash-out cannot mark it paid (empty: off)<input name=\"amount\" value=\"")
          .Append(limit is double l ? l.ToString("0.00", CultureInfo.InvariantCulture) : "").Append("\"></label><button type=\"submit\">Save</button></form>");
        // Null in place of an account name asks for the sessions of all accounts, and for their
        // keys below; the account column is switched on so the rows can be told apart.
        sb.Append("<h2>Open sessions</h2>").Append(SessionsTable(await store.OpenSessionsAsync(null, s.NowSeconds, ct), p.Session, p.FormToken, true, "accounts"));
        sb.Append("<h2>API keys</h2>").Append(KeysTable(await store.ListApiKeysAsync(null, ct), p.FormToken, true, "accounts"));
        return Page("Accounts", sb.ToString(), p.FormToken, "Account");
    }
}
