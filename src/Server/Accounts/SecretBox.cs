using System.Security.Cryptography;
using System.Text;

namespace Fivefold.Server;

/// <summary>
/// Seals the secrets the server must read back (the operators' TOTP secrets) with AES-GCM under a key
/// kept outside the store: FIVEFOLD_SERVER_SECRETS_KEY (Base64 of 32 bytes) or the owner-only file
/// "operator-secrets.key" in the data folder, made at the first start. Instances that share a store
/// share this key (copy the file or set the variable on each).
/// </summary>
public sealed class SecretBox
{
    public const string FILE_NAME = "operator-secrets.key";
    public const string VARIABLE = "FIVEFOLD_SERVER_SECRETS_KEY";

    private readonly byte[] key;

    private SecretBox(byte[] key) => this.key = key;

    public static SecretBox LoadOrCreate(string dataDir, string? fromEnvironment)
    {
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            var bytes = Convert.FromBase64String(fromEnvironment.Trim());
            if (bytes.Length != 32) throw new ArgumentException($"{VARIABLE} is not Base64 of 32 bytes");
            return new SecretBox(bytes);
        }
        var path = Path.Combine(dataDir, FILE_NAME);
        if (File.Exists(path))
        {
            var bytes = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (bytes.Length != 32) throw new InvalidDataException($"{FILE_NAME} is not Base64 of 32 bytes");
            OwnerOnlyFile.Restrict(path);
            return new SecretBox(bytes);
        }
        var fresh = RandomNumberGenerator.GetBytes(32);
        OwnerOnlyFile.Write(path, Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh) + "\n"));
        return new SecretBox(fresh);
    }

    /// <summary>Base64 of nonce, tag and cipher text; <paramref name="context"/> (the account name) is bound in, so a sealed value cannot be moved to another account.</summary>
    public string Seal(byte[] plain, string context)
    {
        var nonce = RandomNumberGenerator.GetBytes(12);
        var tag = new byte[16];
        var cipher = new byte[plain.Length];
        using (var gcm = new AesGcm(key, 16)) gcm.Encrypt(nonce, plain, cipher, tag, Encoding.UTF8.GetBytes(context));
        return Convert.ToBase64String([.. nonce, .. tag, .. cipher]);
    }

    /// <summary>The sealed bytes, or null when the value was not sealed with this key for this context.</summary>
    public byte[]? Open(string sealedText, string context)
    {
        try
        {
            var all = Convert.FromBase64String(sealedText);
            if (all.Length < 28) return null;
            var plain = new byte[all.Length - 28];
            using var gcm = new AesGcm(key, 16);
            gcm.Decrypt(all.AsSpan(0, 12), all.AsSpan(28), all.AsSpan(12, 16), plain, Encoding.UTF8.GetBytes(context));
            return plain;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }
}
