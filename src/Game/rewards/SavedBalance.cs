using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// A protected 64-bit balance kept under one key: loaded on first use (or when start-up loads it)
/// and saved after every change. The coin and diamond wallets each keep one.
/// </summary>
internal sealed class SavedBalance(string key, string notSavedWarning)
{
    private ObscuredLong _value;
    private bool _loaded;

    /// <summary>The balance (loaded on first use if start-up has not loaded it yet).</summary>
    public long value
    {
        get
        {
            if (!_loaded) load();
            return _value;
        }
    }

    /// <summary>Loads the balance from the store.</summary>
    public void load()
    {
        _value = ObscuredPrefs.GetLong(key, 0);
        _loaded = true;
    }

    /// <summary>Sets the balance outright, stores and saves it; a failed save is logged and stays pending.</summary>
    public void set(long amount)
    {
        _value = amount;
        _loaded = true;
        ObscuredPrefs.SetLong(key, amount);
        if (!ObscuredPrefs.Save()) Log.w(notSavedWarning);
    }
}
