namespace Fivefold.Engine.Storage;

/// <summary>The type a preference value was written with; a value reads back only as that type.</summary>
internal enum PrefKind : byte
{
    None = 0,
    Int = 1,
    Long = 2,
    Float = 3,
    Double = 4,
    Bool = 5,
    String = 6,
}

/// <summary>
/// One key's cached value. Numbers are kept as 64-bit patterns (floats and doubles by their bits);
/// in the protected view the pattern is XOR-masked so it never sits in memory as the plain number.
/// A slot is created once per key and mutated in place, so setting a number allocates nothing.
/// </summary>
internal sealed class PrefSlot(string name)
{
    public readonly string Name = name;
    public PrefKind Kind;
    public long Bits;
    public string? Text;
    /// <summary>The key's keyed hash (protected view only): the name as the file knows it.</summary>
    public byte[]? HashedName;
    /// <summary>Changed since the last save (queued in the view's dirty list).</summary>
    public bool Dirty;
}
