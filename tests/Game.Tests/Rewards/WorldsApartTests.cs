using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using Zelvan;

namespace Fivefold.Game.Tests.Rewards;

/// <summary>Two worlds in one process (two games, or two tests at once) never see each other's wallets, links, counters or screen objects.</summary>
public sealed class WorldsApartTests
{
    private static World NewWorld(int seed)
    {
        var world = new World(new HeadlessBackend(), seed);
        PlayerPrefs.Init(PrefStore.InMemory());
        return world;
    }

    [Fact]
    public void A_second_world_starts_from_its_own_store_and_the_first_keeps_what_it_had()
    {
        var a = NewWorld(1);
        CoinHelper.setCoins(500);
        DiamondHelper.update(30);
        BoosterHelper.update(BoosterType.Upgrade, 4);
        LevelHelper.setXpToLocal(LevelHelper.getXpOfLevel(3));
        PopupWheel.spinsLimit = 9;
        RdmEventMeta.rewardAdCountThisSession = 3;
        BoosterLinks.diamonds = () => 123;
        var meta = new GameObject("NoMovesMeta", world: a).AddComponent<NoMovesMeta>();
        Assert.Same(meta, NoMovesMeta.instance);

        var b = NewWorld(2);
        Assert.Equal((0L, 0L, BoosterHelper.DEFAULT_COUNT, 1), (CoinHelper.coins, DiamondHelper.diamonds, BoosterHelper.getCount(BoosterType.Upgrade), LevelHelper.levelInt));
        Assert.Equal((0, 0), (PopupWheel.spinsLimit, RdmEventMeta.rewardAdCountThisSession));
        // The link's default, which reads this world's wallet; the screen object of the other world is not found here.
        Assert.Equal(0, BoosterLinks.diamonds());
        Assert.Null(NoMovesMeta.instance);
        CoinHelper.update(7);
        BoosterHelper.update(BoosterType.Upgrade, -1);

        World.Current = a;
        Assert.Equal((500L, 30L, 5, 3), (CoinHelper.coins, DiamondHelper.diamonds, BoosterHelper.getCount(BoosterType.Upgrade), LevelHelper.levelInt));
        Assert.Equal((9, 3, 123L), (PopupWheel.spinsLimit, RdmEventMeta.rewardAdCountThisSession, BoosterLinks.diamonds()));
        Assert.Same(meta, NoMovesMeta.instance);

        World.Current = b;
        Assert.Equal((7L, 0), (CoinHelper.coins, BoosterHelper.getCount(BoosterType.Upgrade)));
    }

    [Fact]
    public async Task Worlds_of_flows_side_by_side_count_apart()
    {
        // Each flow makes its world and plays many wallet changes at once with the other.
        static (long coins, long diamonds) Play(int seed, int times)
        {
            NewWorld(seed);
            for (var i = 0; i < times; i++)
            {
                CoinHelper.update(seed);
                DiamondHelper.update(1);
            }
            return (CoinHelper.coins, DiamondHelper.diamonds);
        }
        var played = await Task.WhenAll(Task.Run(() => Play(3, 400)), Task.Run(() => Play(5, 300)));
        Assert.Equal([(1200L, 400L), (1500L, 300L)], played);
    }
}
