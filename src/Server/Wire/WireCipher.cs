using System.Security.Cryptography;
using System.Text;

namespace Fivefold.Server;

/// <summary>
/// The encrypted transport of the configuration, review and review-status endpoints:
/// AES-128 in ECB mode with PKCS7 padding over UTF-8 JSON, Base64 text on the wire.
/// </summary>
public sealed class WireCipher
{
    private readonly byte[] key;

    public WireCipher(byte[] key)
    {
        if (key.Length != 16) throw new ArgumentException("the wire key must be 16 bytes");
        this.key = (byte[])key.Clone();
    }

    /// <summary>Decrypts a Base64 body to its text; null (with a reason) when it is not Base64, not our key or not UTF-8.</summary>
    public string? TryDecrypt(string body, out string reason)
    {
        reason = "";
        var trimmed = body.Trim();
        if (trimmed.Length == 0)
        {
            reason = "empty body";
            return null;
        }
        var buffer = new byte[trimmed.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(trimmed, buffer, out var written))
        {
            reason = "body is not Base64";
            return null;
        }
        if (written == 0 || written % 16 != 0)
        {
            reason = "body is not a whole number of cipher blocks";
            return null;
        }
        byte[] plain;
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            plain = aes.DecryptEcb(buffer.AsSpan(0, written), PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            reason = "body does not decrypt with this host's key";
            return null;
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (DecoderFallbackException)
        {
            reason = "decrypted body is not UTF-8 text";
            return null;
        }
    }

    /// <summary>Encrypts a text answer to its Base64 wire form.</summary>
    public string Encrypt(string text)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));
    }
}
