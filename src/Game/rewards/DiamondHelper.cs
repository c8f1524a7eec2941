namespace Zelvan;

/// <summary>
/// The diamond wallet: a protected 64-bit balance kept under "diamonds" and saved after every change.
/// Diamonds come from the board, the game-over reward, the wheel and the reward popups. The balance
/// itself lives in the current world's <see cref="Wallets"/>.
/// </summary>
public static class DiamondHelper
{
    public const string KEY = "diamonds";

    private static SavedBalance _diamonds => Wallets.current.diamonds;

    /// <summary>The balance (loaded on first use if start-up has not loaded it yet).</summary>
    public static long diamonds => _diamonds.value;

    /// <summary>Loads the balance from the store; start-up calls this once.</summary>
    public static void initDiamonds() => _diamonds.load();

    /// <summary>Adds a signed amount and saves; 0 writes nothing.</summary>
    public static void update(long amount)
    {
        if (amount == 0) return;
        _diamonds.set(diamonds + amount);
    }
}
