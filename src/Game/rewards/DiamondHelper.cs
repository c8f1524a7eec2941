namespace Zelvan;

/// <summary>The diamond wallet: a protected 64-bit balance saved under "diamonds" after every change.</summary>
public static class DiamondHelper
{
    public const string KEY = "diamonds";

    private static ObscuredLong _diamonds;
    private static bool _loaded;

    public static long diamonds
    {
        get
        {
            if (!_loaded) initDiamonds();
            return _diamonds;
        }
    }

    /// <summary>Loads the balance (once at start-up).</summary>
    public static void initDiamonds()
    {
        _diamonds = ObscuredPrefs.GetLong(KEY, 0);
        _loaded = true;
    }

    /// <summary>Adds a signed amount and saves; an amount of 0 writes nothing.</summary>
    public static void update(long amount)
    {
        if (amount == 0) return;
        if (!_loaded) initDiamonds();
        _diamonds = _diamonds + amount;
        ObscuredPrefs.SetLong(KEY, _diamonds);
        ObscuredPrefs.Save();
    }
}
