namespace Zelvan;

/// <summary>One catalogue entry: a booster, its price in coins and its price in diamonds (the currency the board pays).</summary>
public sealed class BoosterInfo
{
    public BoosterType type;
    public int price;
    public int diamondPrice;

    public BoosterInfo(BoosterType type, int price, int diamondPrice)
    {
        this.type = type;
        this.price = price;
        this.diamondPrice = diamondPrice;
    }
}

/// <summary>
/// The booster catalogue and the player's stock of each booster. Stock lives in the protected store
/// under "booster_" + the booster's name; a player who never had a value owns one of each.
/// </summary>
public static class BoosterHelper
{
    public const string KEY_FORMAT = "booster_{0}";

    /// <summary>Stock of a booster nobody has stored a count for yet.</summary>
    public const int DEFAULT_COUNT = 1;

    /// <summary>
    /// The three boosters in shop order with their coin and diamond prices. Diamonds are what the board
    /// and the game-over reward pay, so a player who watches no ad can buy a booster every two or three
    /// games; coins (earned by nothing on the board) still pay when the diamonds are short.
    /// </summary>
    public static readonly IReadOnlyList<BoosterInfo> listBooster =
    [
        new BoosterInfo(BoosterType.Upgrade, 500, 300),
        new BoosterInfo(BoosterType.Rearrange, 300, 200),
        new BoosterInfo(BoosterType.DestroyOne, 200, 150),
    ];

    /// <summary>The mean diamond price of the three boosters.</summary>
    public static double averageDiamondPrice => listBooster.Average(b => b.diamondPrice);

    /// <summary>Stock count per booster, loaded by <see cref="init"/> (the current world's <see cref="Wallets"/>).</summary>
    public static Dictionary<BoosterType, int> boosterCount => Wallets.current.boosterCount;

    public static string keyFor(BoosterType type) => string.Format(System.Globalization.CultureInfo.InvariantCulture, KEY_FORMAT, type);

    /// <summary>Reads the three stock counts (start-up).</summary>
    public static void init() => load(Wallets.current);

    private static void load(Wallets wallets)
    {
        foreach (var info in listBooster) wallets.boosterCount[info.type] = ObscuredPrefs.GetInt(keyFor(info.type), DEFAULT_COUNT);
        wallets.boostersLoaded = true;
    }

    /// <summary>The catalogue entry of <paramref name="type"/>, or null for <see cref="BoosterType.None"/>.</summary>
    public static BoosterInfo? getBoosterInfo(BoosterType type)
    {
        foreach (var info in listBooster)
        {
            if (info.type == type) return info;
        }
        return null;
    }

    public static int getCount(BoosterType type)
    {
        var wallets = Wallets.current;
        if (!wallets.boostersLoaded) load(wallets);
        return wallets.boosterCount.GetValueOrDefault(type);
    }

    /// <summary>
    /// Adds <paramref name="amount"/> (signed) to the stock of <paramref name="type"/>, stores and saves
    /// it, and raises <see cref="BoosterChangedEvent"/>. The stock never goes below zero.
    /// </summary>
    public static void update(BoosterType type, int amount)
    {
        if (type == BoosterType.None) return;
        var wallets = Wallets.current;
        if (!wallets.boostersLoaded) load(wallets);
        var count = Math.Max(0, wallets.boosterCount.GetValueOrDefault(type) + amount);
        wallets.boosterCount[type] = count;
        ObscuredPrefs.SetInt(keyFor(type), count);
        ObscuredPrefs.Save();
        BoosterChangedEvent.trigger(type);
    }
}
