using System.Security.Cryptography;
using System.Text;

namespace Fivefold.Server;

/// <summary>Short forms of what a player sent, for the server's own log and the public payout feed.</summary>
public static class Redact
{
    /// <summary>A short, stable tag for a device id (first 8 hex digits of its SHA-256), never the id itself.</summary>
    public static string Device(string deviceId) =>
        "dev-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)))[..8];

    /// <summary>
    /// A payout account as the public may see it: "j***@e***.com" for an e-mail address,
    /// "+1***89" (first two and last two characters) for a phone number or any other text.
    /// </summary>
    public static string Account(string account)
    {
        var a = account.Trim();
        var at = a.LastIndexOf('@');
        if (at > 0 && at < a.Length - 1)
        {
            var domain = a[(at + 1)..];
            var dot = domain.LastIndexOf('.');
            var tld = dot > 0 ? domain[dot..] : "";
            return a[0] + "***@" + domain[0] + "***" + tld;
        }
        if (a.Length <= 4) return "***";
        return a[..2] + "***" + a[^2..];
    }
}
