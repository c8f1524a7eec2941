using System.Globalization;
using System.Security.Cryptography;

namespace Zelvan;

/// <summary>
/// Random masks for the obscured number types: a per-thread xorshift generator seeded from the
/// system's secure random source, so making a new obscured value costs a few instructions and
/// allocates nothing.
/// </summary>
internal static class ObscuredKeys
{
    [ThreadStatic] private static ulong _state;

    public static ulong Next()
    {
        var x = _state;
        if (x == 0)
        {
            Span<byte> seed = stackalloc byte[8];
            do RandomNumberGenerator.Fill(seed); while ((x = BitConverter.ToUInt64(seed)) == 0);
        }
        x ^= x << 13;
        x ^= x >> 7;
        x ^= x << 17;
        _state = x;
        return x;
    }
}

/// <summary>
/// An int that never sits in memory as its plain value: it is kept XOR-masked with a random key
/// that changes on every assignment, so a memory scanner looking for the coin count finds nothing.
/// Converts implicitly to and from int; arithmetic works through the int conversion.
/// </summary>
public struct ObscuredInt : IEquatable<ObscuredInt>, IComparable<ObscuredInt>, IFormattable
{
    private int _key;
    private int _hidden;

    public ObscuredInt(int value)
    {
        _key = (int)ObscuredKeys.Next();
        _hidden = value ^ _key;
    }

    /// <summary>The plain value.</summary>
    public readonly int GetDecrypted() => _hidden ^ _key;

    public static implicit operator ObscuredInt(int value) => new(value);
    public static implicit operator int(ObscuredInt value) => value.GetDecrypted();
    public static ObscuredInt operator ++(ObscuredInt value) => new(value.GetDecrypted() + 1);
    public static ObscuredInt operator --(ObscuredInt value) => new(value.GetDecrypted() - 1);

    public readonly bool Equals(ObscuredInt other) => GetDecrypted() == other.GetDecrypted();
    public override readonly bool Equals(object? obj) => obj is ObscuredInt o && Equals(o);
    public override readonly int GetHashCode() => GetDecrypted().GetHashCode();
    public readonly int CompareTo(ObscuredInt other) => GetDecrypted().CompareTo(other.GetDecrypted());
    public override readonly string ToString() => GetDecrypted().ToString(CultureInfo.CurrentCulture);
    public readonly string ToString(string? format, IFormatProvider? provider) => GetDecrypted().ToString(format, provider);
}

/// <summary>A long kept XOR-masked in memory with a random key, like <see cref="ObscuredInt"/>.</summary>
public struct ObscuredLong : IEquatable<ObscuredLong>, IComparable<ObscuredLong>, IFormattable
{
    private long _key;
    private long _hidden;

    public ObscuredLong(long value)
    {
        _key = (long)ObscuredKeys.Next();
        _hidden = value ^ _key;
    }

    /// <summary>The plain value.</summary>
    public readonly long GetDecrypted() => _hidden ^ _key;

    public static implicit operator ObscuredLong(long value) => new(value);
    public static implicit operator long(ObscuredLong value) => value.GetDecrypted();
    public static ObscuredLong operator ++(ObscuredLong value) => new(value.GetDecrypted() + 1);
    public static ObscuredLong operator --(ObscuredLong value) => new(value.GetDecrypted() - 1);

    public readonly bool Equals(ObscuredLong other) => GetDecrypted() == other.GetDecrypted();
    public override readonly bool Equals(object? obj) => obj is ObscuredLong o && Equals(o);
    public override readonly int GetHashCode() => GetDecrypted().GetHashCode();
    public readonly int CompareTo(ObscuredLong other) => GetDecrypted().CompareTo(other.GetDecrypted());
    public override readonly string ToString() => GetDecrypted().ToString(CultureInfo.CurrentCulture);
    public readonly string ToString(string? format, IFormatProvider? provider) => GetDecrypted().ToString(format, provider);
}
