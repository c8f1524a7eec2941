using System.Security.Cryptography;
using System.Text;

namespace Fivefold.Server;

/// <summary>
/// The operator's bearer token: made at the first start, kept in an owner-only file in the server's
/// data folder, and compared in constant time.
/// </summary>
public sealed class OperatorToken
{
    public const string FILE_NAME = "operator.token";

    private readonly byte[] digest;

    private OperatorToken(string token)
    {
        digest = SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    /// <summary>Reads the token file, making it with a fresh random token when it is missing or empty.</summary>
    public static OperatorToken LoadOrCreate(string dataDir)
    {
        var path = Path.Combine(dataDir, FILE_NAME);
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (text.Length >= 32)
            {
                OwnerOnlyFile.Restrict(path);
                return new OperatorToken(text);
            }
        }
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        OwnerOnlyFile.Write(path, Encoding.ASCII.GetBytes(token + "\n"));
        return new OperatorToken(token);
    }

    /// <summary>A key for <paramref name="purpose"/> derived from the token (signing operator sessions): every instance with the same token derives the same key.</summary>
    internal byte[] DeriveKey(string purpose) => HMACSHA256.HashData(digest, Encoding.UTF8.GetBytes(purpose));

    /// <summary>True when a typed token (the sign-in form) is this token, compared in constant time.</summary>
    public bool AcceptsTyped(string? typed) => Accepts("Bearer " + (typed ?? ""));

    /// <summary>True when an "Authorization" header carries this token ("Bearer " + token).</summary>
    public bool Accepts(string? authorization)
    {
        const string prefix = "Bearer ";
        if (authorization == null || !authorization.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return false;
        // Both sides are hashed first, so the comparison takes the same time whatever the length sent.
        var sent = SHA256.HashData(Encoding.UTF8.GetBytes(authorization[prefix.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(sent, digest);
    }
}
