using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Fivefold.Server;

/// <summary>
/// How a device signs a request to the cash endpoints. The device holds an ECDSA P-256 key pair; the
/// server keeps only its public key. Each request names the device, a Unix time in seconds and a
/// random nonce in four headers, and the signature (IEEE P1363, Base64) covers the method, the path,
/// the SHA-256 of the body as sent, the time and the nonce, one per line after a version line.
/// </summary>
public static class DeviceSignature
{
    public const string DEVICE_HEADER = "X-Fivefold-Device";
    public const string TIME_HEADER = "X-Fivefold-Time";
    public const string NONCE_HEADER = "X-Fivefold-Nonce";
    public const string SIGNATURE_HEADER = "X-Fivefold-Signature";

    /// <summary>First line of the signed text; a later format gets another.</summary>
    public const string VERSION = "fivefold-device-1";

    /// <summary>How far a request's time may be from the server's, either way.</summary>
    public const long WINDOW_SECONDS = 300;

    public const int MAX_NONCE = 64;

    /// <summary>The longest support code a registration may name (the game's are eight digits).</summary>
    public const int MAX_SUPPORT_CODE = 16;

    /// <summary>The text a device signs.</summary>
    public static byte[] SignedText(string method, string path, ReadOnlySpan<byte> body, long time, string nonce) =>
        Encoding.UTF8.GetBytes(string.Join('\n', VERSION, method.ToUpperInvariant(), path,
            Convert.ToHexStringLower(SHA256.HashData(body)), time.ToString(CultureInfo.InvariantCulture), nonce));

    /// <summary>Whether <paramref name="signature"/> is the key's signature of the request.</summary>
    public static bool Verify(byte[] publicKeySpki, byte[] signedText, byte[] signature)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKeySpki, out _);
            if (key.KeySize != 256) return false;
            return key.VerifyData(signedText, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Whether a public key text (Base64 of SubjectPublicKeyInfo) holds a P-256 key.</summary>
    public static byte[]? ReadPublicKey(string base64)
    {
        try
        {
            var bytes = Convert.FromBase64String(base64);
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(bytes, out var read);
            if (read != bytes.Length || key.KeySize != 256) return null;
            var p = key.ExportParameters(false);
            return p.Curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value ? bytes : null;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }

    /// <summary>A device id as the SDK makes them: 1 to 128 letters, digits, '.', '_', ':' or '-'.</summary>
    public static bool IsDeviceId(string id) =>
        id.Length is > 0 and <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or ':' or '-');
}
