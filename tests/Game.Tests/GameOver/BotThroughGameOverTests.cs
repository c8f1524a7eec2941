using System.Globalization;
using Fivefold.Game.Tests.Popups;
using Microsoft.Extensions.Time.Testing;
using Zelvan;

namespace Fivefold.Game.Tests.GameOver;

public sealed class BotThroughGameOverTests
{
    [Fact]
    public void The_bot_plays_several_games_through_the_game_over_popup()
    {
        using var w = new PopupWorld();
        ScoreHelper.init();
        DiamondHelper.initDiamonds();
        w.world.Scenes.Register(SceneHelper.SN_GAME, GameScene.build);
        // Without the start-up object there is no covered transition: reload the screen directly.
        GameOverServices.newGame = () => w.world.Scenes.LoadNextFrame(SceneHelper.SN_GAME);
        try
        {
            var output = new StringWriter();
            var bot = new BoardBot(w.world, output);
            var exit = bot.play(400, headless: true);
            Assert.True(exit == 0, output.ToString());
            Assert.True(bot.throughGameOver);
            Assert.True(bot.games >= 3, $"only {bot.games} games in 400 swaps");
            Assert.True(bot.gameOverDiamonds > 0);
            Assert.True(bot.diamonds >= bot.gameOverDiamonds, "the wallet holds at least what the popups paid");
            Assert.True(ScoreHelper.getBestScore() > 0);
            var line = output.ToString().Trim().Split('\n').Last();
            Assert.Matches(@"^bot: swaps=400 merges=\d+ score=\d+ max_number=\d+ lives_lost=\d+ games=\d+ diamonds=\d+ best=\d+ boosters=\d+ held_boosters=\d+ ads_watched=\d+ booster_ads=\d+ doubled=\d+ rewards=days:\d+,login:\d+,online:\d+,wheel:\d+,gift:\d+,mission:\d+ cash=Angel:\d+\.\d\d,Devil:\d+\.\d\d shuffles=\d+ minutes=[\d.]+ popups_while_busy=0 cash_popups_per_min=[\d.]+ interstitials_per_min=[\d.]+ diamonds_per_game=[\d.]+ booster_price=\d+ games_per_booster=[\d.]+$", line);
            Assert.Contains($" diamonds={bot.diamonds} best={ScoreHelper.getBestScore()} ", line);
            // The bot moved the clock through a day every 100 swaps and claimed each day's login and free spin.
            Assert.Equal((4, 4, 4), (bot.rewards.days, bot.rewards.logins, bot.rewards.wheelSpins));
            Assert.Equal(4, DailyRewardHelper.signedDay);
            Assert.True(bot.rewards.gifts >= 1);
        }
        finally
        {
            GameOverServices.newGame = null;
        }
    }

    /// <summary>Every task of the three days done: the mission's payout is due.</summary>
    internal static void completeEveryMissionTask()
    {
        for (var d = 0; d < MissionHelper.listDailyMission.Count; d++)
            foreach (var task in MissionHelper.listDailyMission[d].tasks)
                ObscuredPrefs.SetInt(string.Format(CultureInfo.InvariantCulture, MissionHelper.KEY_TASK_PROGRESS, task.type, d), task.value);
    }

    [Fact]
    public void The_bot_takes_the_mission_payout_when_it_is_due_and_its_days_end_today()
    {
        using var w = new PopupWorld();
        ScoreHelper.init();
        DiamondHelper.initDiamonds();
        CoinHelper.initCoins();
        w.world.Scenes.Register(SceneHelper.SN_GAME, GameScene.build);
        GameOverServices.newGame = () => w.world.Scenes.LoadNextFrame(SceneHelper.SN_GAME);
        // The world's own clock (the game's dates read it, as in a real run), at a fixed moment.
        var real = new DateTime(2027, 1, 3, 15, 0, 0);
        var clock = new FakeTimeProvider(new DateTimeOffset(real));
        w.world.UseTime(clock, 0);
        completeEveryMissionTask();
        var coinsBefore = CoinHelper.coins;
        var latest = DateTime.MinValue;
        try
        {
            var output = new StringWriter();
            var bot = new BoardBot(w.world, output) { afterSwap = _ => latest = DateTimeHelper.now() > latest ? DateTimeHelper.now() : latest };
            Assert.True(bot.play(250, headless: true) == 0, output.ToString());
            Assert.Equal(1, bot.rewards.missionPayouts);
            Assert.Equal(MissionProgressEnum.Done, MissionHelper.get3DayMissionProgressEnum());
            Assert.True(CoinHelper.coins - coinsBefore >= Popup3DayMission.COIN_AMOUNT_REDEEM);
            Assert.Contains(",mission:1 ", output.ToString());

            // Three days played, the last of them today: the clock never ran past the real one.
            Assert.Equal((3, 3, 3), (bot.rewards.days, bot.rewards.logins, bot.rewards.wheelSpins));
            Assert.InRange(latest, real.Date, real);
            Assert.False(DailyRewardHelper.canSign);
            // The player opening the folder tomorrow finds the login and the free spin due.
            clock.Advance(TimeSpan.FromDays(1));
            Assert.True(DailyRewardHelper.canSign);
            Assert.True(TimedRewardHelper.getRewardSnapshot(TimedRewardId.RouletteFree).rewardCount > 0);
        }
        finally
        {
            GameOverServices.newGame = null;
        }
    }

    [Fact]
    public void On_a_developer_board_scene_the_bot_restarts_that_scene_at_game_over()
    {
        // BoardPlay has the board, the booster row and the character but no game-over popup, while
        // the game's own screen is registered beside it: its games start that scene again.
        using var w = new PopupWorld();
        ScoreHelper.init();
        DiamondHelper.initDiamonds();
        w.world.Scenes.Register(SceneHelper.SN_GAME, GameScene.build);
        BoardPlayScene.Register(w.world);
        w.world.Scenes.Load(BoardPlayScene.NAME);
        var output = new StringWriter();
        var bot = new BoardBot(w.world, output);
        var exit = bot.play(300, headless: true);
        Assert.True(exit == 0, output.ToString());
        Assert.False(bot.throughGameOver);
        Assert.True(bot.games >= 2, $"only {bot.games} games in 300 swaps");
        Assert.Equal(BoardPlayScene.NAME, w.world.Scenes.ActiveScene);
    }
}
