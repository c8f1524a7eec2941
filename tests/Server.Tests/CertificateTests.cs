using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Fivefold.Server.Tests;

/// <summary>The server's certificate: an operator's own file, the self-signed one it keeps, and a damaged kept file.</summary>
public sealed class CertificateTests
{
    [Fact]
    public async Task A_server_given_its_own_certificate_serves_exactly_that_one()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-server-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var pfx = Path.Combine(dir, "operator.pfx");
        using (var key = RSA.Create(2048))
        {
            var req = new CertificateRequest("CN=api.operator-games.example.com", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
            File.WriteAllBytes(pfx, cert.Export(X509ContentType.Pkcs12, "s3cret-pass"));
        }
        var expected = Convert.ToHexStringLower(SHA256.HashData(X509CertificateLoader.LoadPkcs12FromFile(pfx, "s3cret-pass").RawData));
        await using (var t = await TestServer.StartAsync(s => s with
        {
            HostName = "api.operator-games.example.com",
            CertificatePath = pfx,
            CertificatePassword = "s3cret-pass",
        }, dataDir: Path.Combine(dir, "data")))
        {
            Assert.Equal(expected, t.Server.CertificateSha256);
            using var client = TestServer.MakeClient(expected);
            Assert.Contains("timestamp", await client.GetStringAsync($"https://{TestServer.HOST}:{t.Port}/timestamp"));
            Assert.False(File.Exists(Path.Combine(dir, "data", ServerCertificate.FILE_NAME)));
            lock (t.Log) Assert.DoesNotContain(t.Log, l => l.Contains("s3cret-pass"));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_kept_certificate_names_both_hosts_and_a_damaged_file_is_set_aside_not_deleted()
    {
        var dir = Directory.CreateTempSubdirectory("fivefold-cert-").FullName;
        var lines = new List<string>();
        using (var made = ServerCertificate.LoadOrCreateSelfSigned(dir, "api.fivefold.localhost", lines.Add))
        {
            Assert.True(made.MatchesHostname("api.fivefold.localhost"));
            Assert.True(made.MatchesHostname("localhost"));
            Assert.True(made.HasPrivateKey);
        }
        var path = Path.Combine(dir, ServerCertificate.FILE_NAME);
        File.WriteAllText(path, "this is not a certificate");
        using (var again = ServerCertificate.LoadOrCreateSelfSigned(dir, "api.fivefold.localhost", lines.Add))
            Assert.True(again.HasPrivateKey);
        Assert.Single(Directory.GetFiles(dir, ServerCertificate.FILE_NAME + ".bad-*"));
        Assert.Single(lines, l => l.Contains("could not be read"));
        Directory.Delete(dir, true);
    }
}
