using System.Security.Cryptography;
using System.Text;

namespace PellixMoreNS;

/// <summary>
/// The encryption of the server rules' requests and answers: AES-128 in ECB mode with PKCS7
/// padding over UTF-8 text, carried as Base64 text. The key is made from the API host name.
/// </summary>
public static class PellixMoreCodec
{
    /// <summary>Length of the key text (16 bytes of AES-128).</summary>
    public const int KEY_LENGTH = 16;

    /// <summary>
    /// The key text of <paramref name="host"/>: every "." becomes "a", the text is reversed and its
    /// last 16 characters are kept. Null when the host is too short to give 16 characters.
    /// </summary>
    public static string? KeyFromHost(string host)
    {
        var chars = host.Replace('.', 'a').ToCharArray();
        System.Array.Reverse(chars);
        var reversed = new string(chars);
        if (reversed.Length < KEY_LENGTH) return null;
        var key = reversed[^KEY_LENGTH..];
        // A host name outside plain ASCII would give a key of more than 16 bytes.
        return Encoding.UTF8.GetByteCount(key) == KEY_LENGTH ? key : null;
    }

    /// <summary>The Base64 text of <paramref name="plain"/> encrypted with <paramref name="key"/>.</summary>
    public static string Encrypt(string plain, string key)
    {
        using var aes = Create(key);
        var bytes = Encoding.UTF8.GetBytes(plain);
        return Convert.ToBase64String(aes.EncryptEcb(bytes, PaddingMode.PKCS7));
    }

    /// <summary>The text encrypted in <paramref name="base64"/>, or null when it is not Base64, not ours or not UTF-8.</summary>
    public static string? Decrypt(string base64, string key)
    {
        try
        {
            using var aes = Create(key);
            var plain = aes.DecryptEcb(Convert.FromBase64String(base64.Trim()), PaddingMode.PKCS7);
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    private static Aes Create(string key)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length != KEY_LENGTH) throw new ArgumentException("the key must be 16 bytes of UTF-8", nameof(key));
        var aes = Aes.Create();
        aes.Key = keyBytes;
        return aes;
    }
}
