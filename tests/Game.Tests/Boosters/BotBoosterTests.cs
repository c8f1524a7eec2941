using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Zelvan;

namespace Fivefold.Game.Tests.Boosters;

public sealed class BotBoosterTests
{
    [Fact]
    public void The_bot_uses_boosters_from_stock_then_coins_and_leaves_the_stock_as_it_was()
    {
        var world = new World(new HeadlessBackend(), 5);
        foreach (var info in BoosterHelper.listBooster) ObscuredPrefs.DeleteKey(BoosterHelper.keyFor(info.type));
        BoosterHelper.init();
        var coinsBefore = BoosterLinks.coins;
        var output = new StringWriter();
        var bot = new BoardBot(world, output);
        var endedSeen = 0;
        var listener = new Counter(() => endedSeen++);
        EventManager.AddListener<int>(listener);
        try
        {
            var exit = bot.play(150, headless: true);
            Assert.True(exit == 0, output.ToString());
        }
        finally
        {
            EventManager.RemoveListener<int>(listener);
            foreach (var root in world.Roots.ToList()) root.DestroyImmediate();
        }
        var line = output.ToString().Trim().Split('\n').Last();
        Assert.Contains($" boosters={bot.boosters.used} held_boosters={bot.boosters.heldMidChain} ", line);
        Assert.Contains(" ads_watched=0 booster_ads=0 doubled=0 ", line); // no ad network in this world
        Assert.True(bot.boosters.heldMidChain >= 1, line);
        Assert.True(bot.boosters.used >= 20, line);
        Assert.Equal(3, bot.boosters.fromStock);
        Assert.True(bot.boosters.withCoins >= 10, line);
        Assert.Equal(bot.boosters.used, endedSeen);
        foreach (var info in BoosterHelper.listBooster) Assert.Equal(1, BoosterHelper.getCount(info.type));
        Assert.Same(coinsBefore, BoosterLinks.coins);
    }

    private sealed class Counter(Action onBoosterEnded) : EventListener<int>
    {
        public void OnEvent(int code)
        {
            if (code == GameEvent.USING_BOOSTER_ENDED_EVENT) onBoosterEnded();
        }
    }
}
