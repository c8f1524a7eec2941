namespace Zelvan;

/// <summary>
/// The coin wallet: a protected 64-bit balance kept under "Coins" and saved after every change.
/// There is no bound either way; callers check affordability and show their own toast. The balance
/// itself lives in the current world's <see cref="Wallets"/>.
/// </summary>
public static class CoinHelper
{
    public const string KEY = "Coins";

    private static SavedBalance _coins => Wallets.current.coins;

    /// <summary>The balance (loaded on first use if start-up has not loaded it yet).</summary>
    public static long coins => _coins.value;

    /// <summary>Loads the balance from the store; start-up calls this once.</summary>
    public static void initCoins() => _coins.load();

    /// <summary>Adds a signed amount and saves; 0 writes nothing.</summary>
    public static void update(long amount)
    {
        if (amount == 0) return;
        setCoins(coins + amount);
    }

    /// <summary>Sets the balance outright, stores and saves it.</summary>
    public static void setCoins(long amount) => _coins.set(amount);
}
