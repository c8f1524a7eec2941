using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Fivefold.Engine.Storage;

/// <summary>
/// Hides protected preferences from anyone reading the store file: key names become a keyed hash
/// (HMAC-SHA256), values are encrypted and authenticated with AES-256-GCM. The hashed name is the
/// authenticated associated data, so a sealed value copied onto another key fails to open. Each
/// value also carries, sealed with it, the store generation of the save that wrote it, so the
/// store can tell a row copied back from an older state of itself.
/// Both keys are derived from the per-install key; not thread-safe (the store serialises calls).
/// </summary>
internal sealed class ValueSealer : IDisposable
{
    public const int HashSize = 32;
    private const byte FormatVersion = 2;
    private const byte FormatVersionWithoutGeneration = 1;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int HeaderSize = 1 + NonceSize;

    private readonly byte[] _nameKey;
    private readonly AesGcm _aes;

    public ValueSealer(ReadOnlySpan<byte> installKey)
    {
        _nameKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, installKey.ToArray(), 32, info: "fivefold prefs names"u8.ToArray());
        var valueKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, installKey.ToArray(), 32, info: "fivefold prefs values"u8.ToArray());
        _aes = new AesGcm(valueKey, TagSize);
        CryptographicOperations.ZeroMemory(valueKey);
    }

    /// <summary>Writes the keyed hash of <paramref name="name"/> into <paramref name="dest"/> (32 bytes).</summary>
    public void HashName(string name, Span<byte> dest)
    {
        var max = Encoding.UTF8.GetMaxByteCount(name.Length);
        byte[]? rented = null;
        var buffer = max <= 512 ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
        var n = Encoding.UTF8.GetBytes(name, buffer);
        HMACSHA256.HashData(_nameKey, buffer[..n], dest);
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>A short fingerprint of the install key, kept in the store to notice a replaced key file.</summary>
    public byte[] KeyFingerprint()
    {
        Span<byte> hash = stackalloc byte[HashSize];
        HashName("\0install key fingerprint", hash);
        return hash[..16].ToArray();
    }

    /// <summary>Encrypts one value for the key whose hashed name is given, written in store generation <paramref name="generation"/>.</summary>
    public byte[] Seal(ReadOnlySpan<byte> hashedName, PrefKind kind, long bits, string? text, long generation)
    {
        var payload = kind == PrefKind.String ? Encoding.UTF8.GetByteCount(text ?? "") : 8;
        var plain = new byte[1 + 8 + payload];
        plain[0] = (byte)kind;
        BinaryPrimitives.WriteInt64LittleEndian(plain.AsSpan(1), generation);
        if (kind == PrefKind.String) Encoding.UTF8.GetBytes(text ?? "", plain.AsSpan(9));
        else BinaryPrimitives.WriteInt64LittleEndian(plain.AsSpan(9), bits);
        var sealedValue = SealBytes(hashedName, plain, FormatVersion);
        CryptographicOperations.ZeroMemory(plain);
        return sealedValue;
    }

    /// <summary>Encrypts a block of bytes bound to <paramref name="associated"/>.</summary>
    public byte[] SealBytes(ReadOnlySpan<byte> associated, ReadOnlySpan<byte> plain, byte version = FormatVersion)
    {
        var sealedValue = new byte[HeaderSize + plain.Length + TagSize];
        sealedValue[0] = version;
        var nonce = sealedValue.AsSpan(1, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        _aes.Encrypt(nonce, plain, sealedValue.AsSpan(HeaderSize, plain.Length), sealedValue.AsSpan(HeaderSize + plain.Length), associated);
        return sealedValue;
    }

    /// <summary>Decrypts a block sealed with <see cref="SealBytes"/>; null when it was altered or sealed for something else.</summary>
    public byte[]? OpenBytes(ReadOnlySpan<byte> associated, byte[] sealedValue, out byte version)
    {
        version = sealedValue.Length > 0 ? sealedValue[0] : (byte)0;
        var plainLength = sealedValue.Length - HeaderSize - TagSize;
        if (plainLength < 0 || (version != FormatVersion && version != FormatVersionWithoutGeneration)) return null;
        var plain = new byte[plainLength];
        try
        {
            _aes.Decrypt(sealedValue.AsSpan(1, NonceSize), sealedValue.AsSpan(HeaderSize, plainLength),
                sealedValue.AsSpan(HeaderSize + plainLength), plain, associated);
        }
        catch (CryptographicException)
        {
            return null;
        }
        return plain;
    }

    /// <summary>
    /// Decrypts and checks one sealed value; false when it was altered, truncated or sealed for
    /// another key. Values sealed before generations were kept read as generation 0.
    /// </summary>
    public bool TryOpen(ReadOnlySpan<byte> hashedName, byte[] sealedValue, out PrefKind kind, out long bits, out string? text, out long generation)
    {
        kind = PrefKind.None;
        bits = 0;
        text = null;
        generation = 0;
        var plain = OpenBytes(hashedName, sealedValue, out var version);
        if (plain == null || plain.Length < 1) return false;
        var start = 1;
        if (version == FormatVersion)
        {
            if (plain.Length < 9) return false;
            generation = BinaryPrimitives.ReadInt64LittleEndian(plain.AsSpan(1));
            start = 9;
        }
        var k = (PrefKind)plain[0];
        switch (k)
        {
            case PrefKind.String:
                try
                {
                    text = new UTF8Encoding(false, true).GetString(plain, start, plain.Length - start);
                }
                catch (ArgumentException)
                {
                    return false;
                }
                break;
            case PrefKind.Int or PrefKind.Long or PrefKind.Float or PrefKind.Double or PrefKind.Bool when plain.Length == start + 8:
                bits = BinaryPrimitives.ReadInt64LittleEndian(plain.AsSpan(start));
                break;
            default:
                return false;
        }
        kind = k;
        CryptographicOperations.ZeroMemory(plain);
        return true;
    }

    public void Dispose()
    {
        _aes.Dispose();
        CryptographicOperations.ZeroMemory(_nameKey);
    }
}
