using Fivefold.Tests.Shared;
using HttpsServer = Fivefold.Sdk.Tests.LoopbackServer;

namespace Fivefold.Sdk.Tests.Rules;

/// <summary>One request as the loopback server received it.</summary>
public sealed record LoopbackRequest(string Method, string Path, string ContentType, string Body);

/// <summary>
/// An HTTPS server on 127.0.0.1 (free port) with a self-signed certificate for "api.fivefold.localhost",
/// answering each request at the root of the host with what the test's handler returns. It lets the tests
/// send the answers a real server never would (tampered, truncated, wrong-typed).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private const string HOST = "api.fivefold.localhost";

    private readonly HttpsServer _server;
    private readonly List<LoopbackRequest> _requests = [];

    public LoopbackServer(Func<LoopbackRequest, (int status, string body)> handler)
    {
        Handler = handler;
        // Started before the test goes on, as a server the SDK finds already listening.
        _server = HttpsServer.Start(Answer, HttpsServer.SelfSigned(HOST), atRoot: true).GetAwaiter().GetResult();
    }

    public Func<LoopbackRequest, (int status, string body)> Handler { get; set; }

    public int Port => _server.Port;

    public string LogicalHost => HOST + ":" + Port;

    public string CertificateSha256 => HttpsServer.Sha256Hex(_server.Certificate!);

    public IReadOnlyList<LoopbackRequest> Requests
    {
        get
        {
            lock (_requests) return [.. _requests];
        }
    }

    /// <summary>A client that reaches this server under its logical host name and trusts exactly its certificate.</summary>
    public HttpClient MakeClient() => PinnedClient(CertificateSha256);

    public static HttpClient PinnedClient(string certSha256) =>
        new(TestWire.LoopbackHandler(pin => pin.Equals(certSha256, StringComparison.OrdinalIgnoreCase)));

    private (int status, string body) Answer(SeenRequest seen)
    {
        var request = new LoopbackRequest(seen.Method, seen.Path, seen.Headers.GetValueOrDefault("Content-Type", ""), seen.Body);
        lock (_requests) _requests.Add(request);
        var (status, answer) = Handler(request);
        // The SDK registers its device key before its first signed request; a stand-in
        // that does not look at registrations takes them.
        if (request.Path == "/deviceRegister" && status == 404) status = 200;
        return (status, answer);
    }

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
