using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Fivefold.Tests.Shared;

/// <summary>
/// The client side of the encrypted transport, written here on its own (not through the server's code):
/// the host name's "." become "a", the text is reversed, its last 16 characters are the AES-128 key;
/// ECB with PKCS7 over UTF-8, Base64 on the wire. And the connection a device makes to a server on this
/// machine: the API host's name sent to 127.0.0.1, the server's certificate pinned.
/// </summary>
internal static class TestWire
{
    public static byte[] KeyFor(string host)
    {
        var sb = new StringBuilder();
        for (var i = host.Length - 1; i >= 0; i--) sb.Append(host[i] == '.' ? 'a' : host[i]);
        var reversed = sb.ToString();
        return Encoding.UTF8.GetBytes(reversed.Substring(reversed.Length - 16));
    }

    public static string Encrypt(string json, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(json), PaddingMode.PKCS7));
    }

    public static string Decrypt(string base64, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(base64), PaddingMode.PKCS7));
    }

    /// <summary>
    /// A handler that connects every host name to 127.0.0.1 at the request's port and trusts exactly the
    /// certificates whose SHA-256 (lower-case hex) <paramref name="pinned"/> accepts; its pool is the caller's to size.
    /// </summary>
    public static SocketsHttpHandler LoopbackHandler(Func<string, bool> pinned) => new()
    {
        ConnectCallback = async (ctx, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, ctx.DnsEndPoint.Port), ct);
                return new NetworkStream(socket, true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, cert, _, _) => cert != null && pinned(Convert.ToHexStringLower(SHA256.HashData(cert.GetRawCertData()))),
        },
    };
}
