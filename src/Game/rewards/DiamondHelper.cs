using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The diamond wallet: a protected 64-bit balance kept under "diamonds" and saved after every change.
/// Diamonds come from the board, the game-over reward, the wheel and the reward popups.
/// </summary>
public static class DiamondHelper
{
    public const string KEY = "diamonds";

    private static ObscuredLong _diamonds;
    private static bool _loaded;

    /// <summary>The balance (loaded on first use if start-up has not loaded it yet).</summary>
    public static long diamonds
    {
        get
        {
            if (!_loaded) initDiamonds();
            return _diamonds;
        }
    }

    /// <summary>Loads the balance from the store; start-up calls this once.</summary>
    public static void initDiamonds()
    {
        _diamonds = ObscuredPrefs.GetLong(KEY, 0);
        _loaded = true;
    }

    /// <summary>Adds a signed amount and saves; 0 writes nothing.</summary>
    public static void update(long amount)
    {
        if (amount == 0) return;
        _diamonds = diamonds + amount;
        ObscuredPrefs.SetLong(KEY, _diamonds);
        if (!ObscuredPrefs.Save()) Log.w("diamond balance could not be saved yet; it stays pending");
    }
}
