using Fivefold.Game.Tests.Popups;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>The bot in cash mode takes the board's cash events through their popups and reports what each balance gained.</summary>
public sealed class BotCashTests
{
    /// <summary>Server rules that grant 0.25 of the asked currency in a popup with a plain collect.</summary>
    private sealed class Grants : ICashRules
    {
        public readonly Dictionary<string, double> cash = new() { ["Angel"] = 0, ["Devil"] = 0 };
        public readonly List<string> asked = [];
        public CanShowResult ShowCollectWithEvent(string currency, string eventName)
        {
            asked.Add(eventName);
            return CanShowResult.Success(currency, true, PickCondition.direct, CoinRuleType.Fixed, 0.25);
        }
        public void CollectCash(CanShowResult result) => cash[result.currency!] += result.value;
        public double GetCash(string currency) => cash[currency];
    }

    /// <summary>Runs <paramref name="test"/> on a game screen in cash mode under <see cref="Grants"/>, and puts the cash mode back.</summary>
    private static void inCashMode(Action<PopupWorld, Grants> test)
    {
        using var w = new PopupWorld();
        var before = (RdmCrcyHelper.rules, RdmCrcyHelper.collectPresenter);
        var rules = new Grants();
        RdmCrcyHelper.rules = rules;
        RmHelper.init();
        RulesSetup.RdmInitSuccess(new PellixMoreConfig());
        w.world.Scenes.Register(SceneHelper.SN_GAME, GameScene.build);
        GameOverServices.newGame = () => w.world.Scenes.LoadNextFrame(SceneHelper.SN_GAME);
        try
        {
            test(w, rules);
        }
        finally
        {
            GameOverServices.newGame = null;
            (RdmCrcyHelper.rules, RdmCrcyHelper.collectPresenter) = before;
            RmHelper.init();
            RdmEventMeta.rewardAdCountThisSession = 0;
        }
    }

    [Fact]
    public void The_bot_collects_the_board_cash_events_through_the_popups() => inCashMode((w, rules) =>
    {
        var output = new StringWriter();
        var bot = new BoardBot(w.world, output);
        Assert.True(bot.play(60, headless: true) == 0, output.ToString());
        // The free cash of the first turn came before the free gift card of a later one; every
        // popup was taken, none left open.
        Assert.True(rules.asked.IndexOf("FirstAN") >= 0 && rules.asked.IndexOf("FirstAN") < rules.asked.IndexOf("FirstDV"),
            $"asked [{string.Join(",", rules.asked)}], open [{string.Join(",", w.canvas.canvasTransform.GetComponentsInChildren<Popup>().Where(p => p.GameObject.ActiveInHierarchy).Select(p => p.GetType().Name))}]");
        Assert.True(bot.cash.collected >= 2, $"{bot.cash.collected} popups collected");
        Assert.False(w.canvas.isAlreadyShown<PopupCardReward>());
        Assert.False(RdmEventMeta.instance!.isAlreadyShownUpRdmEvent);
        var line = output.ToString().Trim().Split('\n').Last();
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, " cash=Angel:{0:0.00},Devil:{1:0.00} ",
            rules.cash["Angel"], rules.cash["Devil"]), line);
        Assert.Contains(" popups_while_busy=0 ", line);
        Assert.True(rules.cash["Angel"] > 0 && rules.cash["Devil"] > 0);
    });

    [Fact]
    public void The_bot_takes_a_due_mission_payout_through_its_cash_collect() => inCashMode((w, rules) =>
    {
        GameOver.BotThroughGameOverTests.completeEveryMissionTask();
        var output = new StringWriter();
        var bot = new BoardBot(w.world, output);
        Assert.True(bot.play(30, headless: true) == 0, output.ToString());
        // Recorded only once the collect popup has credited it, and asked of the rules once.
        Assert.Equal(1, bot.rewards.missionPayouts);
        Assert.Equal(MissionProgressEnum.Done, MissionHelper.get3DayMissionProgressEnum());
        Assert.Single(rules.asked, e => e == Popup3DayMission.PAYOUT_EVENT);
    });
}
