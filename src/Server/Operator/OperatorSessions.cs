using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server;

/// <summary>
/// Signed operator sessions: the cookie holds an expiry and a random session id, signed with a key
/// derived from the operator token, so every server instance sharing the token accepts it and a
/// changed token ends every session. Each session has its own anti-forgery token for its forms.
/// </summary>
internal sealed class OperatorSessions
{
    public const string COOKIE = "fivefold_operator";
    public const string FORM_FIELD = "csrf";

    private readonly byte[] key;
    private readonly TimeProvider time;
    private readonly TimeSpan lifetime;

    public OperatorSessions(OperatorToken token, TimeProvider time, TimeSpan lifetime)
    {
        key = token.DeriveKey("operator-session");
        this.time = time;
        this.lifetime = lifetime;
    }

    /// <summary>Starts a session: sets the cookie (HttpOnly, Secure, SameSite=Strict, expiring) on the answer.</summary>
    public void Start(HttpContext http)
    {
        var expires = time.GetUtcNow() + lifetime;
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var body = expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture) + "." + id;
        http.Response.Cookies.Append(COOKIE, body + "." + Mac("session|" + body), new CookieOptions
        {
            HttpOnly = true,
            Secure = true,
            SameSite = SameSiteMode.Strict,
            Path = "/operator",
            Expires = expires,
            IsEssential = true,
        });
    }

    /// <summary>Ends the session on this browser.</summary>
    public static void End(HttpContext http) =>
        http.Response.Cookies.Delete(COOKIE, new CookieOptions { Path = "/operator", Secure = true, HttpOnly = true, SameSite = SameSiteMode.Strict });

    /// <summary>The session id of a valid, unexpired session cookie on the request, or null.</summary>
    public string? Current(HttpContext http)
    {
        var cookie = http.Request.Cookies[COOKIE];
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 200) return null;
        var parts = cookie.Split('.');
        if (parts.Length != 3) return null;
        var body = parts[0] + "." + parts[1];
        if (!Same(Mac("session|" + body), parts[2])) return null;
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var expires)) return null;
        return time.GetUtcNow().ToUnixTimeSeconds() < expires ? parts[1] : null;
    }

    /// <summary>The anti-forgery token that the forms of session <paramref name="sessionId"/> carry.</summary>
    public string FormToken(string sessionId) => Mac("form|" + sessionId);

    /// <summary>True when a posted form carries the anti-forgery token of its session.</summary>
    public bool FormAccepted(string sessionId, IFormCollection form) =>
        form.TryGetValue(FORM_FIELD, out var sent) && sent.Count == 1 && Same(FormToken(sessionId), sent[0] ?? "");

    private string Mac(string text) => Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));

    private static bool Same(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
}
