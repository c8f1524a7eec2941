/*
 * Sets up the routes under "/operator" and the checks they share. A group filter first decides
 * whether the request may reach the page at all and sets the security headers; sign-in then moves
 * a session through its stages, with "/operator" as the hub that sends each browser to the page
 * its stage calls for. The page classes register their routes through GetPage and PostForm, which
 * build a PageContext from the session before the handler runs. PostForm adds the token and role
 * checks, so a handler that changes something should be registered through it.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Fivefold.Server.Html;

namespace Fivefold.Server;

/// <summary>
/// The operator page at "/operator": sign-in with an account's name and password (and its TOTP code
/// where the account has one), then a session held by the server; every page needs the session, every
/// state-changing form its anti-forgery token and the role the change needs.
/// </summary>
internal static class OperatorPages
{
    /// <summary>What a page handler gets: the request, the server, the session's anti-forgery token, who is signed in, and the session.</summary>
    public sealed record PageContext(HttpContext Http, ServerContext Server, string FormToken, OperatorIdentity Who, OperatorSession Session);

    /// <summary>Marks a route a session may use before its second factor is set up (the set-up itself, sign-out).</summary>
    public sealed class DuringSetup;

    public static void Map(WebApplication app, ServerContext s)
    {
        var auth = s.Auth;
        var group = app.MapGroup("/operator");
        // Runs for the routes of this group, including those the page classes add below. An
        // unreachable request is answered with 403 before any session is looked up.
        group.AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            if (!OperatorAccess.Reachable(s, http)) return Answers.Refused(s, http, 403, "the operator page answers this machine only");
            var headers = http.Response.Headers;
            // The headers are set before the handler runs because they can no longer change once
            // the response has started. "no-store" keeps pages with player data and form tokens
            // out of caches.
            headers.CacheControl = "no-store";
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            headers.XFrameOptions = "DENY";
            // Everything not listed is blocked, scripts included: a page that needs a script, a
            // linked stylesheet or an image from another host will not work until this policy
            // changes. Forms may post to this server only, and no page may frame these.
            headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            return await next(ctx);
        });

        // The hub of the sign-in flow. A session goes to the page its stage requires, or to the
        // reviews when StagePage returns null. Accounts are counted only when there is no session,
        // to show the hint for making the first one.
        group.MapGet("", async (HttpContext http) =>
        {
            var current = await auth.CurrentAsync(http, http.RequestAborted);
            if (current is { } c) return Results.Redirect(StagePage(c.session.Stage) ?? "/operator/reviews");
            return Page(SignInPage(null, await auth.Store.OperatorAccountCountAsync(http.RequestAborted) == 0), 200);
        });

        group.MapPost("/signin", async (HttpContext http) =>
        {
            var form = await ReadForm(http);
            var result = form == null
                ? new OperatorAuth.SignInResult(false, 400, "The sign-in form was not sent.")
                : await auth.SignInAsync(http, form["name"].ToString(), form["password"].ToString(), http.RequestAborted);
            // The hint about missing accounts is left out here, so a failed sign-in shows its
            // problem alone.
            if (!result.Ok) return Page(SignInPage(result.Problem, false), result.Status);
            // Goes to the hub and not straight to a page, because the new session may still have
            // to give a code or set up its second factor.
            return Results.Redirect("/operator", false, false);
        });

        group.MapGet("/signin/code", async (HttpContext http) =>
        {
            var current = await auth.CurrentAsync(http, http.RequestAborted);
            // Only a session waiting for its code belongs here. Others go to the hub, which knows
            // where to send them.
            if (current is not { session.Stage: OperatorAuth.StageCode } c) return Results.Redirect("/operator");
            return Page(CodePage(null, c.session.FormToken));
        });

        group.MapPost("/signin/code", async (HttpContext http) =>
        {
            var current = await auth.CurrentAsync(http, http.RequestAborted);
            var form = await ReadForm(http);
            // This route does not use PostForm, since Context turns away sessions at the code
            // stage, so it checks stage and token itself. A failed check changes nothing and leads
            // back to the hub.
            if (current is not { session.Stage: OperatorAuth.StageCode } c || form == null || !OperatorAuth.FormAccepted(c.session, form))
                return Results.Redirect("/operator", false, false);
            var result = await auth.CompleteSignInAsync(http, c.session, form["code"].ToString(), http.RequestAborted);
            // A 429 shows the sign-in form again instead of the code form. Other failures keep the
            // code form, with the same session's token, so the operator can try another code.
            if (!result.Ok) return result.Status == 429 ? Page(SignInPage(result.Problem, false), 429) : Page(CodePage(result.Problem, c.session.FormToken), result.Status);
            return Results.Redirect("/operator/reviews", false, false);
        });

        group.MapPost("/signout", async (HttpContext http) =>
        {
            var form = await ReadForm(http);
            var current = await auth.CurrentAsync(http, http.RequestAborted);
            // Works at any stage, also while a code is still due, which PostForm would not allow.
            // If the token is missing or wrong the session stays, and the redirect brings the
            // operator back to where the session stood.
            if (current is { } c && form != null && OperatorAuth.FormAccepted(c.session, form)) await auth.SignOutAsync(http, c.session, http.RequestAborted);
            return Results.Redirect("/operator", false, false);
        });

        // Each class receives the group and not the app, so its patterns are relative
        // ("/devices/move" becomes "/operator/devices/move") and its routes pass the filter above.
        ReviewPages.Map(group, s);
        DeliveryPages.Map(group, s);
        DevicePages.Map(group, s);
        MovePages.Map(group, s);
        RulesPages.Map(group, s);
        ChartPages.Map(group, s);
        AccountPages.Map(group, s);
        AuditPages.Map(group, s);
        DashboardPages.Map(group, s);
    }

    /// <summary>Where a session that is not yet fully signed in must go first, or null.</summary>
    private static string? StagePage(string stage) => stage switch
    {
        OperatorAuth.StageCode => "/operator/signin/code",
        OperatorAuth.StageSetup => "/operator/account/second-factor",
        _ => null,
    };

    /// <summary>
    /// Turns the session into what handlers work with, or returns null when it may not use the
    /// route. Null covers three cases: no session, a code still due, and a second factor still to
    /// be set up on a route not marked DuringSetup. GetPage answers null with a redirect and
    /// PostForm with a 401.
    /// </summary>
    private static async Task<PageContext?> Context(HttpContext http, ServerContext s, bool duringSetup)
    {
        var current = await s.Auth.CurrentAsync(http, http.RequestAborted);
        if (current is not { } c) return null;
        // Holds even for routes marked DuringSetup: the password alone never yields a PageContext
        // while a code is due.
        if (c.session.Stage == OperatorAuth.StageCode) return null;
        if (c.session.Stage == OperatorAuth.StageSetup && !duringSetup) return null;
        var who = new OperatorIdentity(c.account.Name, c.account.Roles, "session", OperatorIdentity.AddressOf(http));
        who.AttachTo(http);
        return new PageContext(http, s, c.session.FormToken, who, c.session);
    }

    /// <summary>A page that needs a signed-in operator; without a session the browser goes to sign-in.</summary>
    public static RouteHandlerBuilder GetPage(RouteGroupBuilder group, string pattern, ServerContext s,
        Func<PageContext, Task<IResult>> handler) =>
        group.MapGet(pattern, async (HttpContext http) =>
        {
            // Read on each request and not at registration, because callers attach metadata to the
            // builder this method returns, after MapGet has run.
            var duringSetup = http.GetEndpoint()?.Metadata.GetMetadata<DuringSetup>() != null;
            var p = await Context(http, s, duringSetup);
            // A session at an early stage also ends up here, and the hub forwards it to its code
            // or set-up page.
            if (p == null) return Results.Redirect("/operator");
            return await handler(p);
        });

    /// <summary>
    /// A form post that changes something: it needs a session, the session's anti-forgery token and one of
    /// the roles its route names (<see cref="NeedsRole"/>; a route that names none is for admins), else
    /// nothing changes and the answer says why.
    /// </summary>
    public static RouteHandlerBuilder PostForm(RouteGroupBuilder group, string pattern, ServerContext s,
        Func<PageContext, IFormCollection, Task<IResult>> handler) =>
        group.MapPost(pattern, async (HttpContext http) =>
        {
            var metadata = http.GetEndpoint()?.Metadata;
            var p = await Context(http, s, metadata?.GetMetadata<DuringSetup>() != null);
            // A post gets a 401 page and not a redirect, so the operator learns that the change
            // was not made.
            if (p == null)
            {
                s.Log($"refused {Answers.Where(http)} (401): no operator session");
                return Page(Html.Page("Signed out", Note("error", "You are not signed in (or the session ended); nothing was changed.") +
                    "<p><a class=\"button\" href=\"/operator\">Sign in</a></p>", null), 401);
            }
            // The body is read only after a session is found. The order from here is token, role,
            // handler; the handler can therefore rely on all three checks.
            var form = await ReadForm(http);
            if (form == null || !OperatorAuth.FormAccepted(p.Session, form))
            {
                s.Log($"refused {Answers.Where(http)} (400): anti-forgery token missing or wrong");
                return Page(Html.Page("Form refused", Note("error", "This form did not come from this page (its anti-forgery token is missing or wrong); nothing was changed.") +
                    "<p><a class=\"button\" href=\"/operator/reviews\">Back to reviews</a></p>", p.FormToken), 400);
            }
            // A route without NeedsRole falls back to admin, so forgetting the metadata makes a
            // route stricter, not more open. With several roles named, one of them is enough.
            var needs = metadata?.GetMetadata<NeedsRole>()?.Roles ?? [OperatorRoles.Admin];
            if (!p.Who.CanAny(needs))
            {
                // This refusal goes to the audit trail under the operator's name, since a
                // signed-in person asked for it; the two refusals above only write to the log.
                await s.Auth.AuditAsync(p.Who, "refused", Answers.Where(http), null, "needs role " + string.Join(" or ", needs), http.RequestAborted);
                return Page(Html.Page("Not allowed", Note("error", $"This needs the role {string.Join(" or ", needs)}, which your account does not have; nothing was changed."), p.FormToken), 403);
            }
            return await handler(p, form);
        });

    /// <summary>
    /// Wraps finished HTML in a response. Inside this class the plain name Page means this method
    /// and hides the one imported from Html, which is why the builder is written as Html.Page.
    /// </summary>
    public static IResult Page(string html, int status = 200) =>
        Results.Text(html, "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>The posted form, or null when the body is not a form (or too large to be one of ours).</summary>
    internal static async Task<IFormCollection?> ReadForm(HttpContext http)
    {
        if (!http.Request.HasFormContentType) return null;
        // Compares the declared length with 524,288 bytes before reading anything; one byte more
        // gives null.
        if (http.Request.ContentLength is > 512 * 1024) return null;
        // A malformed form or a broken read becomes null, which callers treat like a missing form.
        // Cancellation is not caught and ends the request.
        try
        {
            return await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (InvalidDataException)
        {
            return null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Passes a null token to the layout, as there is no session yet. The error is plain text that
    /// Note encodes.
    /// </summary>
    private static string SignInPage(string? error, bool noAccounts) => Html.Page("Sign in",
        "<div class=\"card signin\">" + (error != null ? Note("error", error) : "") +
        (noAccounts ? Note("warn", "There is no operator account yet. Make the first one on the server's machine: Fivefold.Server --data-dir DIR --add-operator NAME --role admin") : "") +
        "<form method=\"post\" action=\"/operator/signin\">" +
        "<label>Name<input name=\"name\" autocomplete=\"username\" required autofocus></label>" +
        "<label>Password<input type=\"password\" name=\"password\" autocomplete=\"current-password\" required></label>" +
        "<button type=\"submit\">Sign in</button></form></div>", null);

    /// <summary>
    /// The layout gets null, so there is no navigation before sign-in is complete, but the form
    /// itself carries the session's token because the code route checks it.
    /// </summary>
    private static string CodePage(string? error, string formToken) => Html.Page("Second factor",
        "<div class=\"card signin\">" + (error != null ? Note("error", error) : "") +
        "<form method=\"post\" action=\"/operator/signin/code\">" + FormToken(formToken) +
        "<label>Code from your authenticator app, or a recovery code<input name=\"code\" autocomplete=\"one-time-code\" inputmode=\"numeric\" required autofocus></label>" +
        "<button type=\"submit\">Sign in</button></form></div>", null);
}
