using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Http;

namespace Fivefold.Server;

/// <summary>
/// Who may reach the operator page and API at all (this machine only, unless the operator opened
/// them), and the API's bearer-token check.
/// </summary>
internal static class OperatorAccess
{
    /// <summary>True when the request may reach an operator route (before any sign-in check).</summary>
    public static bool Reachable(ServerContext s, HttpContext http)
    {
        if (s.Settings.OperatorOpen) return true;
        var remote = http.Connection.RemoteIpAddress;
        return remote != null && IPAddress.IsLoopback(remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote);
    }

    /// <summary>The address wrong tokens are counted against.</summary>
    public static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "?";

    /// <summary>
    /// Null when the request carries the operator token; otherwise the answer to send. Wrong tokens
    /// count as wrong sign-ins do: each is answered late, and five within a minute block the address
    /// (the right token too) for a while.
    /// </summary>
    public static async Task<IResult?> BearerRefusal(ServerContext s, HttpContext http)
    {
        var address = Address(http);
        if (s.OperatorThrottle.BlockedUntil(address) is { } until)
        {
            var seconds = Math.Max(1, (int)Math.Ceiling((until - s.Time.GetUtcNow()).TotalSeconds));
            http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return Answers.Refused(s, http, 429, "too many wrong operator tokens from this address");
        }
        var header = http.Request.Headers.Authorization.ToString();
        if (s.Token.Accepts(header))
        {
            s.OperatorThrottle.Succeeded(address);
            return null;
        }
        http.Response.Headers.WWWAuthenticate = "Bearer";
        // A request with no token at all is not a guess; it is only told to bring one.
        if (header.Length == 0) return Answers.Refused(s, http, 401, "operator token missing or wrong");
        await Task.Delay(s.Settings.SignInFailureDelay, s.Time);
        return s.OperatorThrottle.Failed(address)
            ? Answers.Refused(s, http, 429, "operator token wrong; address blocked for a while")
            : Answers.Refused(s, http, 401, "operator token missing or wrong");
    }
}
