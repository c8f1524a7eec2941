using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace PellixNS;

/// <summary>
/// The SDK's one shared HTTP client. Host names under ".localhost" are loopback names: they are
/// connected to 127.0.0.1 whatever the name resolver says. A TLS certificate is accepted when the
/// system trusts it, or when it is exactly the pinned certificate (<see cref="PellixSettings.ApiCertSha256"/>)
/// and was issued for the host asked for; certificate checks are never switched off.
/// </summary>
public static class PellixHttp
{
    /// <summary>Largest answer body the SDK reads into memory; a larger one fails the request.</summary>
    public const int MAX_RESPONSE_BYTES = 4 * 1024 * 1024;

    /// <summary>The client every SDK request of the current world goes through (pinned to that world's certificate).</summary>
    public static HttpClient Client => SdkTransport.Current.Client;

    /// <summary>Builds a client with the loopback rule and the pin read from <paramref name="pin"/> at each handshake.</summary>
    public static HttpClient CreateClient(Func<string> pin)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = ConnectAsync,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(5),
            AutomaticDecompression = DecompressionMethods.None,
            UseProxy = false,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, cert, _, errors) => IsTrusted(cert, errors, pin()),
            },
        };
        return new HttpClient(handler)
        {
            // Each request carries its own time-out.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MAX_RESPONSE_BYTES,
        };
    }

    /// <summary>Whether <paramref name="host"/> is a loopback name ("localhost" or a name under ".localhost").</summary>
    public static bool IsLoopbackName(string host)
    {
        var h = host.TrimEnd('.');
        return h.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || h.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Whether the URL's host is a loopback name or a loopback address.</summary>
    public static bool IsLoopbackUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (IsLoopbackName(uri.IdnHost) || (IPAddress.TryParse(uri.IdnHost, out var ip) && IPAddress.IsLoopback(ip)));

    /// <summary>The certificate rule: system trust, or exactly the pinned certificate for the right name.</summary>
    internal static bool IsTrusted(X509Certificate? cert, SslPolicyErrors errors, string pinHex)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (cert == null || pinHex.Length == 0) return false;
        // A pinned certificate stands in for the chain (it is self-signed), not for the name.
        if ((errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
        var hash = Convert.ToHexString(SHA256.HashData(cert.GetRawCertData()));
        var pin = pinHex.Replace(":", "").Trim().ToUpperInvariant();
        return CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(hash), System.Text.Encoding.ASCII.GetBytes(pin));
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var endpoint = context.DnsEndPoint;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (IsLoopbackName(endpoint.Host))
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, endpoint.Port), token).ConfigureAwait(false);
            else
                await socket.ConnectAsync(endpoint, token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
