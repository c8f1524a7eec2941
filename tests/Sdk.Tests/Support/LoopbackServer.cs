using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Fivefold.Sdk.Tests;

/// <summary>One request as the loopback server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, Dictionary<string, string> Headers, string Body);

/// <summary>
/// A real HTTP(S) server on 127.0.0.1 and a free port, answering with a handler the test gives;
/// it records every request it saw. Its addresses start with a token of its own: a port freed by
/// another test may be handed to this server while that test's client still retries, and such
/// strays are answered 404 and not recorded.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly List<SeenRequest> _seen = [];

    public int Port { get; }

    /// <summary>First path segment of every address of this server (empty for one that answers at its root).</summary>
    public string Token { get; }

    /// <summary>The certificate served over HTTPS (null for plain HTTP).</summary>
    public X509Certificate2? Certificate { get; }

    private LoopbackServer(WebApplication app, int port, X509Certificate2? cert, string token)
    {
        _app = app;
        Port = port;
        Certificate = cert;
        Token = token;
    }

    /// <summary>Requests seen so far, oldest first.</summary>
    public List<SeenRequest> Seen
    {
        get { lock (_seen) return _seen.ToList(); }
    }

    public string Url(string path) => $"{(Certificate == null ? "http" : "https")}://127.0.0.1:{Port}{Token}{path}";

    /// <summary>
    /// Starts a server whose answers come from <paramref name="answer"/> (status, body). One <paramref name="atRoot"/>
    /// answers every path, for a client that names only a host (it then also hears strays from an earlier user of its port).
    /// </summary>
    public static Task<LoopbackServer> Start(Func<SeenRequest, (int status, string body)> answer, X509Certificate2? cert = null, bool atRoot = false) =>
        Start((req, _) => Task.FromResult(answer(req)), cert, atRoot);

    public static async Task<LoopbackServer> Start(Func<SeenRequest, CancellationToken, Task<(int status, string body)>> answer, X509Certificate2? cert = null,
        bool atRoot = false)
    {
        var token = atRoot ? "" : "/t" + Guid.NewGuid().ToString("N");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0, l =>
            {
                l.Protocols = HttpProtocols.Http1;
                if (cert != null) l.UseHttps(cert);
            });
        });
        var app = builder.Build();
        LoopbackServer? self = null;
        app.Run(async ctx =>
        {
            var path = ctx.Request.Path.Value ?? "";
            if (self == null || !path.StartsWith(token, StringComparison.Ordinal))
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            using var reader = new StreamReader(ctx.Request.Body);
            var body = await reader.ReadToEndAsync();
            var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            var seen = new SeenRequest(ctx.Request.Method, path[token.Length..] + ctx.Request.QueryString, headers, body);
            lock (self._seen) self._seen.Add(seen);
            var (status, text) = await answer(seen, ctx.RequestAborted);
            ctx.Response.StatusCode = status;
            await ctx.Response.WriteAsync(text);
        });
        await app.StartAsync();
        var address = app.Urls.First();
        var port = new Uri(address.Replace("[::]", "localhost")).Port;
        self = new LoopbackServer(app, port, cert, token);
        return self;
    }

    /// <summary>A self-signed certificate for the given names (what the companion server makes for itself).</summary>
    public static X509Certificate2 SelfSigned(params string[] names)
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest($"CN={names[0]}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var n in names) san.AddDnsName(n);
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // Kestrel needs the key in a form the platform's TLS stack can use.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    public static string Sha256Hex(X509Certificate2 cert) => Convert.ToHexString(SHA256.HashData(cert.RawData));

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Certificate?.Dispose();
    }
}
