using System.Security.Cryptography;
using System.Text;

namespace Fivefold.Server.Tests;

/// <summary>
/// The client side of the encrypted transport, written here on its own (not through the server's code):
/// the host name's "." become "a", the text is reversed, its last 16 characters are the AES-128 key;
/// ECB with PKCS7 over UTF-8, Base64 on the wire.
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
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        using var enc = aes.CreateEncryptor();
        var plain = Encoding.UTF8.GetBytes(json);
        return Convert.ToBase64String(enc.TransformFinalBlock(plain, 0, plain.Length));
    }

    public static string Decrypt(string base64, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        using var dec = aes.CreateDecryptor();
        var bytes = Convert.FromBase64String(base64);
        return Encoding.UTF8.GetString(dec.TransformFinalBlock(bytes, 0, bytes.Length));
    }
}
