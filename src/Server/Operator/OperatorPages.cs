using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Fivefold.Server;

/// <summary>
/// The operator page at "/operator": sign-in with the operator token, then a signed session cookie;
/// every page needs the session, every state-changing form its anti-forgery token.
/// </summary>
internal static class OperatorPages
{
    /// <summary>What a page handler gets: the request, the server, and the session's anti-forgery token.</summary>
    public sealed record PageContext(HttpContext Http, ServerContext Server, string FormToken);

    public static void Map(WebApplication app, ServerContext s)
    {
        var sessions = new OperatorSessions(s.Token, s.Time, s.Settings.OperatorSession);
        var throttle = s.OperatorThrottle;
        var group = app.MapGroup("/operator");
        group.AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            if (!OperatorAccess.Reachable(s, http)) return Answers.Refused(s, http, 403, "the operator page answers this machine only");
            var headers = http.Response.Headers;
            headers.CacheControl = "no-store";
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            headers.XFrameOptions = "DENY";
            headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            return await next(ctx);
        });

        group.MapGet("", (HttpContext http) =>
            sessions.Current(http) != null ? Results.Redirect("/operator/reviews") : Page(SignInPage(null), 200));

        group.MapPost("/signin", async (HttpContext http) =>
        {
            var address = OperatorAccess.Address(http);
            if (throttle.BlockedUntil(address) is { } until)
                return Page(SignInPage($"Too many wrong tokens from this address. Try again after {Html.Time(until.ToUnixTimeSeconds())}."), 429);
            var form = await ReadForm(http);
            var typed = form?["token"].ToString();
            if (form == null || !s.Token.AcceptsTyped(typed))
            {
                // A wrong token is answered late, and five in a minute block the address.
                await Task.Delay(s.Settings.SignInFailureDelay, s.Time);
                var blocked = throttle.Failed(address);
                s.Log(blocked ? "operator sign-in: wrong token, address blocked for a while" : "operator sign-in: wrong token");
                return Page(SignInPage(blocked ? "Too many wrong tokens from this address; sign-in is blocked for a while." : "That is not the operator token."),
                    blocked ? 429 : 401);
            }
            throttle.Succeeded(address);
            sessions.Start(http);
            s.Log("operator signed in");
            return Results.Redirect("/operator/reviews", false, false);
        });

        group.MapPost("/signout", async (HttpContext http) =>
        {
            var form = await ReadForm(http);
            var id = sessions.Current(http);
            if (id != null && form != null && sessions.FormAccepted(id, form)) OperatorSessions.End(http);
            return Results.Redirect("/operator", false, false);
        });

        ReviewPages.Map(group, s, sessions);
        DeliveryPages.Map(group, s, sessions);
        DevicePages.Map(group, s, sessions);
        RulesPages.Map(group, s, sessions);
        ChartPages.Map(group, s, sessions);
    }

    /// <summary>A page that needs a signed-in operator; without a session the browser goes to sign-in.</summary>
    public static RouteHandlerBuilder GetPage(RouteGroupBuilder group, string pattern, ServerContext s, OperatorSessions sessions,
        Func<PageContext, Task<IResult>> handler) =>
        group.MapGet(pattern, async (HttpContext http) =>
        {
            var id = sessions.Current(http);
            if (id == null) return Results.Redirect("/operator");
            return await handler(new PageContext(http, s, sessions.FormToken(id)));
        });

    /// <summary>
    /// A form post that changes something: it needs a session and the session's anti-forgery token,
    /// else nothing changes and the answer says why.
    /// </summary>
    public static RouteHandlerBuilder PostForm(RouteGroupBuilder group, string pattern, ServerContext s, OperatorSessions sessions,
        Func<PageContext, IFormCollection, Task<IResult>> handler) =>
        group.MapPost(pattern, async (HttpContext http) =>
        {
            var id = sessions.Current(http);
            if (id == null)
            {
                s.Log($"refused {Answers.Where(http)} (401): no operator session");
                return Page(Html.Page("Signed out", Html.Note("error", "You are not signed in (or the session ended); nothing was changed.") +
                    "<p><a class=\"button\" href=\"/operator\">Sign in</a></p>", null), 401);
            }
            var form = await ReadForm(http);
            if (form == null || !sessions.FormAccepted(id, form))
            {
                s.Log($"refused {Answers.Where(http)} (400): anti-forgery token missing or wrong");
                var token = sessions.FormToken(id);
                return Page(Html.Page("Form refused", Html.Note("error", "This form did not come from this page (its anti-forgery token is missing or wrong); nothing was changed.") +
                    "<p><a class=\"button\" href=\"/operator/reviews\">Back to reviews</a></p>", token), 400);
            }
            return await handler(new PageContext(http, s, sessions.FormToken(id)), form);
        });

    public static IResult Page(string html, int status = 200) =>
        Results.Text(html, "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>The posted form, or null when the body is not a form (or too large to be one of ours).</summary>
    private static async Task<IFormCollection?> ReadForm(HttpContext http)
    {
        if (!http.Request.HasFormContentType) return null;
        if (http.Request.ContentLength is > 512 * 1024) return null;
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

    private static string SignInPage(string? error) => Html.Page("Sign in",
        "<div class=\"card signin\">" + (error != null ? Html.Note("error", error) : "") +
        "<form method=\"post\" action=\"/operator/signin\"><label>Operator token<input type=\"password\" name=\"token\" autocomplete=\"current-password\" required autofocus></label>" +
        "<p class=\"muted\">The token is in the file operator.token in the server's data folder.</p><button type=\"submit\">Sign in</button></form></div>", null);
}
