using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Fivefold.Server.Tests;

/// <summary>A cookie-keeping client of the operator page of one server that does not follow redirects, so each answer can be looked at.</summary>
internal sealed partial class PageClient : IDisposable
{
    public const string PASSWORD = "correct horse battery staple";

    public readonly HttpClient Http;

    public PageClient(TestServer t)
    {
        Http = TestServer.MakeClient(t.Server.CertificateSha256, followRedirects: false);
        Http.BaseAddress = t.Http.BaseAddress;
    }

    /// <summary>A client signed in as a new account with <paramref name="roles"/>; one whose roles need a second factor has set it up (its secret in <see cref="TotpSecret"/>).</summary>
    public static async Task<PageClient> SignedIn(TestServer t, string roles, string? name = null)
    {
        name ??= roles.Replace(",", "-");
        Assert.Null(await t.Server.Context.Auth.CreateAccountAsync(name, roles, PASSWORD, null));
        var c = new PageClient(t);
        using var r = await c.SignIn(name, PASSWORD);
        Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
        if (OperatorRoles.NeedsSecondFactor(OperatorRoles.Normalize(roles)!)) await c.SetUpSecondFactor();
        return c;
    }

    /// <summary>The base32 TOTP secret this client's account set up, once it did.</summary>
    public string? TotpSecret { get; private set; }

    public async Task<HttpResponseMessage> SignIn(string name, string password) =>
        await Http.PostAsync("/operator/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = name, ["password"] = password }));

    /// <summary>Sets up the second factor through the page as a person with an authenticator app would; the recovery codes shown.</summary>
    public async Task<List<string>> SetUpSecondFactor()
    {
        var (status, page) = await Get("/operator/account/second-factor");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.DoesNotContain("<script", page, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("<svg", page);
        var secret = Regex.Match(page, "id=\"totp-secret\">([A-Z2-7]+)<").Groups[1].Value;
        var sealedSecret = WebUtility.HtmlDecode(Regex.Match(page, "name=\"secret\" value=\"([^\"]+)\"").Groups[1].Value);
        var (done, html) = await Post("/operator/account/second-factor",
            new() { ["csrf"] = CsrfField().Match(page).Groups[1].Value, ["secret"] = sealedSecret, ["code"] = Rfc6238.Code(secret, DateTimeOffset.UtcNow) });
        Assert.Equal(HttpStatusCode.OK, done);
        TotpSecret = secret;
        return RecoveryCode().Matches(html).Select(m => m.Groups[1].Value).ToList();
    }

    public async Task<(HttpStatusCode status, string html)> Get(string path)
    {
        using var r = await Http.GetAsync(path);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode status, string html)> Post(string path, Dictionary<string, string> fields)
    {
        using var r = await Http.PostAsync(path, new FormUrlEncodedContent(fields));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>The anti-forgery token the forms of a page carry.</summary>
    public async Task<string> FormToken(string page = "/operator/reviews") =>
        CsrfField().Match((await Get(page)).html).Groups[1].Value;

    public void Dispose() => Http.Dispose();

    [GeneratedRegex("name=\"csrf\" value=\"([0-9a-f]+)\"")]
    public static partial Regex CsrfField();

    [GeneratedRegex("<li><code>([A-Z0-9-]{19})</code></li>")]
    private static partial Regex RecoveryCode();
}

/// <summary>RFC 6238 computed here from the RFC's own steps (not by the server's library): HMAC-SHA1 over the 30-second step, dynamic truncation, 6 digits.</summary>
internal static class Rfc6238
{
    public static string Code(string base32Secret, DateTimeOffset at)
    {
        var key = Base32(base32Secret);
        var step = at.ToUnixTimeSeconds() / 30;
        var counter = new byte[8];
        for (var i = 7; i >= 0; i--, step >>= 8) counter[i] = (byte)(step & 0xff);
#pragma warning disable CA5350 // the one-time codes of RFC 6238 are HMAC-SHA1 by definition; authenticator apps compute the same
        var mac = HMACSHA1.HashData(key, counter);
#pragma warning restore CA5350
        var offset = mac[^1] & 0x0f;
        var binary = ((mac[offset] & 0x7f) << 24) | (mac[offset + 1] << 16) | (mac[offset + 2] << 8) | mac[offset + 3];
        return (binary % 1_000_000).ToString("D6");
    }

    public static byte[] Base32Bytes(string text) => Base32(text);

    private static byte[] Base32(string text)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ234567";
        var bits = 0;
        var value = 0;
        var bytes = new List<byte>();
        foreach (var ch in text.TrimEnd('='))
        {
            value = (value << 5) | alphabet.IndexOf(ch);
            bits += 5;
            if (bits >= 8)
            {
                bytes.Add((byte)(value >> (bits - 8)));
                bits -= 8;
            }
        }
        return bytes.ToArray();
    }
}

public sealed class Rfc6238Tests
{
    [Fact]
    public void The_test_computation_gives_the_codes_of_the_rfc_appendix()
    {
        // RFC 6238 appendix B, SHA-1 key "12345678901234567890", last six digits of the eight given.
        var secret = "GEZDGNBVGY3TQOJQGEZDGNBVGY3TQOJQ";
        Assert.Equal("287082", Rfc6238.Code(secret, DateTimeOffset.FromUnixTimeSeconds(59)));
        Assert.Equal("081804", Rfc6238.Code(secret, DateTimeOffset.FromUnixTimeSeconds(1111111109)));
        Assert.Equal("353130", Rfc6238.Code(secret, DateTimeOffset.FromUnixTimeSeconds(20000000000)));
    }
}
