namespace Fivefold.Engine.Storage;

/// <summary>
/// One view of the preference store: the plain view (values as they are) or the protected view
/// (key names hashed, values encrypted and authenticated in the file, masked in memory).
/// Every value is cached, so reads never touch the file and allocate nothing once a key has been
/// seen; writes change the cache and reach the file on <see cref="Save"/>. A value reads back only
/// as the type it was written with; anything else reads as the caller's default.
/// </summary>
public sealed class PrefView
{
    private readonly PrefStore _store;
    private readonly Dictionary<string, PrefSlot> _slots = new(StringComparer.Ordinal);
    private readonly List<PrefSlot> _dirty = [];
    private readonly long _mask;

    internal PrefView(PrefStore store, bool isProtected, long mask)
    {
        _store = store;
        IsProtected = isProtected;
        _mask = isProtected ? mask : 0;
    }

    /// <summary>True for the protected view.</summary>
    public bool IsProtected { get; }

    internal List<PrefSlot> Dirty => _dirty;

    /// <summary>Set by <see cref="DeleteAll"/>: the next save first empties this view's table.</summary>
    internal bool ClearPending { get; set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_store.Gate)
        {
            var s = Find(key);
            return s is { Kind: PrefKind.Int } ? (int)(s.Bits ^ _mask) : defaultValue;
        }
    }

    public long GetLong(string key, long defaultValue = 0)
    {
        lock (_store.Gate)
        {
            var s = Find(key);
            return s is { Kind: PrefKind.Long } ? s.Bits ^ _mask : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_store.Gate)
        {
            var s = Find(key);
            return s is { Kind: PrefKind.Float } ? BitConverter.Int32BitsToSingle((int)(s.Bits ^ _mask)) : defaultValue;
        }
    }

    public double GetDouble(string key, double defaultValue = 0d)
    {
        lock (_store.Gate)
        {
            var s = Find(key);
            return s is { Kind: PrefKind.Double } ? BitConverter.Int64BitsToDouble(s.Bits ^ _mask) : defaultValue;
        }
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        lock (_store.Gate)
        {
            var s = Find(key);
            return s is { Kind: PrefKind.Bool } ? (s.Bits ^ _mask) != 0 : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_store.Gate)
        {
            var s = Find(key);
            return s is { Kind: PrefKind.String } ? s.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => SetBits(key, PrefKind.Int, value);
    public void SetLong(string key, long value) => SetBits(key, PrefKind.Long, value);
    public void SetFloat(string key, float value) => SetBits(key, PrefKind.Float, BitConverter.SingleToInt32Bits(value));
    public void SetDouble(string key, double value) => SetBits(key, PrefKind.Double, BitConverter.DoubleToInt64Bits(value));
    public void SetBool(string key, bool value) => SetBits(key, PrefKind.Bool, value ? 1 : 0);

    public void SetString(string key, string value)
    {
        lock (_store.Gate)
        {
            var s = FindOrCreate(key);
            s.Kind = PrefKind.String;
            s.Bits = 0;
            s.Text = value ?? "";
            MarkDirty(s);
        }
    }

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        lock (_store.Gate) return Find(key) is { Kind: not PrefKind.None };
    }

    /// <summary>Removes the key and its value (from the file at the next save).</summary>
    public void DeleteKey(string key)
    {
        lock (_store.Gate)
        {
            var s = Find(key);
            if (s is not { Kind: not PrefKind.None }) return;
            s.Kind = PrefKind.None;
            s.Bits = 0;
            s.Text = null;
            MarkDirty(s);
        }
    }

    /// <summary>Removes every key of this view (the other view keeps its keys).</summary>
    public void DeleteAll()
    {
        lock (_store.Gate)
        {
            foreach (var s in _slots.Values)
            {
                s.Dirty = false;
                s.Kind = PrefKind.None;
                s.Text = null;
            }
            _slots.Clear();
            _dirty.Clear();
            _store.ForgetSealedRows(this);
            ClearPending = true;
        }
    }

    /// <summary>Writes every pending change of both views to disk; durable when it returns true.</summary>
    public bool Save() => _store.Save();

    private void SetBits(string key, PrefKind kind, long bits)
    {
        lock (_store.Gate)
        {
            var s = FindOrCreate(key);
            s.Kind = kind;
            s.Bits = bits ^ _mask;
            s.Text = null;
            MarkDirty(s);
        }
    }

    private void MarkDirty(PrefSlot s)
    {
        if (s.Dirty) return;
        s.Dirty = true;
        _dirty.Add(s);
    }

    /// <summary>The key's slot, or null for a plain key never stored. Protected names are resolved once.</summary>
    private PrefSlot? Find(string key)
    {
        if (_slots.TryGetValue(key, out var s)) return s;
        return IsProtected ? Resolve(key) : null;
    }

    private PrefSlot FindOrCreate(string key)
    {
        var s = Find(key);
        if (s != null) return s;
        s = new PrefSlot(key);
        _slots.Add(key, s);
        return s;
    }

    /// <summary>
    /// First use of a protected name: hash it, open its sealed row if the file has one, and cache
    /// the result (a missing or unreadable value is cached as absent, so it is reported once).
    /// </summary>
    private PrefSlot Resolve(string key)
    {
        var s = new PrefSlot(key) { HashedName = new byte[ValueSealer.HashSize] };
        _store.OpenSealedRow(s);
        _slots.Add(key, s);
        return s;
    }

    /// <summary>Loads a value read from the file (plain view).</summary>
    internal void LoadPlain(string key, PrefKind kind, long bits, string? text)
    {
        _slots[key] = new PrefSlot(key) { Kind = kind, Bits = bits, Text = text };
    }

    /// <summary>Masks a number read from the file for the cache.</summary>
    internal long Mask(long bits) => bits ^ _mask;

    /// <summary>The raw number of a slot for writing to the file.</summary>
    internal long Unmask(PrefSlot s) => s.Bits ^ _mask;
}
