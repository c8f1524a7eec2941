using PellixNS;

namespace Fivefold.Sdk.Tests;

/// <summary>The shared client: "*.localhost" names reach 127.0.0.1, and TLS trusts exactly the pinned certificate.</summary>
public class PinningTests
{
    private static async Task<(bool ok, string body)> Get(HttpClient client, string url)
    {
        var r = await HttpSender.SendAsync(new HttpBean(PellixNS.HttpMethod.GET, url), client);
        return (r.ok, r.body);
    }

    [Theory]
    [InlineData("pinned", "api.fivefold.localhost", true)]
    [InlineData("pinned", "localhost", true)]
    [InlineData("pinned-lower", "api.fivefold.localhost", true)] // hex in either case
    [InlineData("other", "api.fivefold.localhost", false)] // another certificate's hash
    [InlineData("none", "api.fivefold.localhost", false)] // no pin: a self-signed certificate is not trusted
    [InlineData("pinned", "other.localhost", false)] // pinned, but not issued for this name
    public async Task LoopbackNamesConnectAndOnlyThePinnedCertificateIsTrusted(string pin, string host, bool expected)
    {
        var cert = LoopbackServer.SelfSigned("api.fivefold.localhost", "localhost");
        await using var server = await LoopbackServer.Start(_ => (200, "hello"), cert);
        var pinHex = pin switch
        {
            "pinned" => LoopbackServer.Sha256Hex(cert),
            "pinned-lower" => LoopbackServer.Sha256Hex(cert).ToLowerInvariant(),
            "other" => LoopbackServer.Sha256Hex(LoopbackServer.SelfSigned("api.fivefold.localhost")),
            _ => "",
        };
        using var client = PellixHttp.CreateClient(() => pinHex);

        var (ok, body) = await Get(client, $"https://{host}:{server.Port}{server.Token}/t");

        Assert.Equal(expected, ok);
        if (expected) Assert.Equal("hello", body);
        Assert.Equal(expected ? 1 : 0, server.Seen.Count);
    }

    [Theory]
    [InlineData("api.fivefold.localhost", true)]
    [InlineData("LOCALHOST.", true)]
    [InlineData("localhost.example.com", false)]
    [InlineData("evil-localhost", false)]
    public void LoopbackNameRule(string host, bool expected) => Assert.Equal(expected, PellixHttp.IsLoopbackName(host));
}
