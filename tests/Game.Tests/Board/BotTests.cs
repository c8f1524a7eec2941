using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

public sealed class BotTests
{
    [Fact]
    public void The_bot_plays_a_few_hundred_swaps_with_every_invariant_holding()
    {
        var world = new World(new HeadlessBackend(), 3);
        var output = new StringWriter();
        var bot = new BoardBot(world, output);
        var exit = bot.play(300, headless: true);
        Assert.True(exit == 0, output.ToString());
        var line = output.ToString().Trim().Split('\n').Last();
        Assert.StartsWith("bot: swaps=300 merges=", line);
        Assert.True(bot.merges > 0);
        Assert.True(bot.games >= 1);
        // Every move a hint showed merged something.
        Assert.True(bot.hintTurns > 10, $"hint turns {bot.hintTurns}");
        Assert.Equal(0, bot.hintTurnsWithoutMerge);
        foreach (var root in world.Roots.ToList()) root.DestroyImmediate();
    }
}
