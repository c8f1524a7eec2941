using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The player's wallets of one world: the coin and diamond balances and the booster stock, each read
/// from the protected store on first use and saved after every change. The game's set-up registers one
/// on its world; <see cref="CoinHelper"/>, <see cref="DiamondHelper"/> and <see cref="BoosterHelper"/>
/// forward to the current world's, so two worlds side by side never share a balance.
/// </summary>
public sealed class Wallets
{
    private static readonly Wallets OutsideAnyWorld = new();

    internal SavedBalance coins { get; } = new(CoinHelper.KEY, "coin balance could not be saved yet; it stays pending");

    internal SavedBalance diamonds { get; } = new(DiamondHelper.KEY, "diamond balance could not be saved yet; it stays pending");

    /// <summary>Stock count per booster, read by <see cref="BoosterHelper.init"/>.</summary>
    internal Dictionary<BoosterType, int> boosterCount { get; } = new();

    internal bool boostersLoaded { get; set; }

    /// <summary>The current world's wallets (made on first use when its builder registered none).</summary>
    public static Wallets current => World.Current is { } world ? of(world) : OutsideAnyWorld;

    /// <summary><paramref name="world"/>'s wallets, whichever world is current.</summary>
    public static Wallets of(World world) => world.Services.GetOrAdd(static () => new Wallets());
}
