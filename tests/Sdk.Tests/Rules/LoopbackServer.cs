using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Fivefold.Sdk.Tests.Rules;

/// <summary>One request as the loopback server received it.</summary>
public sealed record LoopbackRequest(string Method, string Path, string ContentType, string Body);

/// <summary>
/// A small HTTPS server on 127.0.0.1 (free port) with a self-signed certificate for
/// "api.fivefold.localhost", answering each request with what the test's handler returns. It lets
/// the tests send the answers a real server never would (tampered, truncated, wrong-typed).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 _cert;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<LoopbackRequest> _requests = [];

    public LoopbackServer(Func<LoopbackRequest, (int status, string body)> handler)
    {
        Handler = handler;
        using var rsa = RSA.Create(2048);
        var req = new CertificateRequest("CN=api.fivefold.localhost", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("api.fivefold.localhost");
        req.CertificateExtensions.Add(san.Build());
        using var made = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        _cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        _listener.Start();
        _ = AcceptLoop();
    }

    public Func<LoopbackRequest, (int status, string body)> Handler { get; set; }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string LogicalHost => "api.fivefold.localhost:" + Port;

    public string CertificateSha256 => Convert.ToHexString(SHA256.HashData(_cert.RawData));

    public IReadOnlyList<LoopbackRequest> Requests
    {
        get
        {
            lock (_requests) return [.. _requests];
        }
    }

    /// <summary>A client that reaches this server under its logical host name and trusts exactly its certificate.</summary>
    public HttpClient MakeClient() => PinnedClient(CertificateSha256);

    public static HttpClient PinnedClient(string certSha256)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, ctx.DnsEndPoint.Port), ct);
                return new NetworkStream(socket, ownsSocket: true);
            },
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, cert, _, _) =>
                    cert != null && Convert.ToHexString(SHA256.HashData(cert.GetRawCertData())).Equals(certSha256, StringComparison.OrdinalIgnoreCase),
            },
        };
        return new HttpClient(handler);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                using var ssl = new SslStream(client.GetStream());
                await ssl.AuthenticateAsServerAsync(_cert);
                while (true)
                {
                    var head = await ReadHead(ssl);
                    if (head == null) return;
                    var lines = head.Split("\r\n");
                    var first = lines[0].Split(' ');
                    var length = 0;
                    var contentType = "";
                    foreach (var l in lines.Skip(1))
                    {
                        var colon = l.IndexOf(':');
                        if (colon < 0) continue;
                        var name = l[..colon].Trim().ToLowerInvariant();
                        var value = l[(colon + 1)..].Trim();
                        if (name == "content-length") length = int.Parse(value);
                        if (name == "content-type") contentType = value;
                    }
                    var body = new byte[length];
                    var read = 0;
                    while (read < length)
                    {
                        var n = await ssl.ReadAsync(body.AsMemory(read));
                        if (n == 0) return;
                        read += n;
                    }
                    var request = new LoopbackRequest(first[0], first[1], contentType, Encoding.UTF8.GetString(body));
                    lock (_requests) _requests.Add(request);
                    var (status, answer) = Handler(request);
                    // The SDK registers its device key before its first signed request; a stand-in
                    // that does not look at registrations takes them.
                    if (request.Path == "/deviceRegister" && status == 404) status = 200;
                    var bytes = Encoding.UTF8.GetBytes(answer);
                    var header = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\n\r\n";
                    await ssl.WriteAsync(Encoding.ASCII.GetBytes(header));
                    await ssl.WriteAsync(bytes);
                    await ssl.FlushAsync();
                }
            }
            catch (Exception)
            {
                // A client that went away mid-request.
            }
        }
    }

    private static async Task<string?> ReadHead(Stream s)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            var n = await s.ReadAsync(one);
            if (n == 0) return null;
            buf.Add(one[0]);
            var c = buf.Count;
            if (c >= 4 && buf[c - 4] == '\r' && buf[c - 3] == '\n' && buf[c - 2] == '\r' && buf[c - 1] == '\n')
                return Encoding.ASCII.GetString(buf.ToArray(), 0, c - 4);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _cert.Dispose();
    }
}
