/*
 * Loads the real game scene with cash rules that always allow a reward, opens the number-reward
 * panel and hit-tests the centre of each active button outside the popup canvas. A button passes
 * if the hit lands on it or on one of its children, so a panel laid over it fails the test by
 * name.
 */
using Fivefold.Engine;
using Fivefold.Engine.Storage;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Popups;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>The number-reward panel of the game screen in cash mode, while it shows.</summary>
public sealed class NumberRewardPlacementTests
{
    /// <summary>
    /// Grants every request 0.25, so the panel has a reward to show, and collects nothing.
    /// </summary>
    private sealed class Rules : ICashRules
    {
        public CanShowResult ShowCollectWithEvent(string currency, string eventName) =>
            CanShowResult.Success(currency, true, PickCondition.direct, CoinRuleType.Fixed, 0.25);
        public void CollectCash(CanShowResult result) { }
        public double GetCash(string currency) => 0;
    }

    /// <summary>
    /// True for the object itself as well as for its descendants, since a tap may land on a
    /// button's label or icon.
    /// </summary>
    private static bool under(GameObject go, GameObject ancestor)
    {
        for (var p = go; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    [Fact]
    public void While_the_panel_shows_every_button_of_the_screen_is_still_the_one_a_tap_reaches()
    {
        using var w = new PopupWorld();
        // These are static, so they are put back in the finally block for the tests that follow.
        var before = (RdmCrcyHelper.rules, RdmCrcyHelper.collectPresenter);
        RdmCrcyHelper.rules = new Rules();
        RmHelper.init();
        RulesSetup.RdmInitSuccess(new PellixMoreConfig());
        ScoreHelper.init();
        DiamondHelper.initDiamonds();
        // Marks both tutorials as done so they do not get in the way.
        PlayerPrefs.SetInt(OneTimeTutorials.KEY_TUT_INGAME, 1);
        PlayerPrefs.SetInt(OneTimeTutorials.KEY_TUT_GAMEPLAY, 1);
        w.world.Scenes.Register(SceneHelper.SN_GAME, GameScene.build);
        try
        {
            w.world.Scenes.Load(SceneHelper.SN_GAME);
            w.wait(2f);
            // Closes start-up popups with the back key, at most ten times, so a popup that will
            // not close cannot hang the test.
            for (var i = 0; i < 10 && w.canvas.isAnyPopupShown(); i++)
            {
                w.world.Input.SimulateBack();
                w.wait(1f);
            }
            var panel = w.world.FindAll<NumberRewardUIDirector>().Single();
            NumberReachedEvent.trigger(6);
            w.wait(1.5f);
            Assert.True(panel.isShown);
            // The panel really is on screen and takes its own taps.
            Assert.Same(panel.container, w.world.Input.HitTest(panel.container.WorldPosition));

            var buttons = w.world.FindAll<Button>().Where(b => b.GameObject.ActiveInHierarchy && !under(b.GameObject, w.canvas.GameObject)).ToList();
            // Without these names, a screen that built no buttons would pass the loop below.
            foreach (var name in new[] { "ButtonLottery", "ButtonPuzzle", "ButtonMall", "ButtonExchange" })
                Assert.Contains(buttons, b => b.GameObject.Name == name);
            foreach (var button in buttons)
            {
                var hit = w.world.Input.HitTest(button.GameObject.WorldPosition);
                Assert.True(hit != null && under(hit, button.GameObject),
                    $"{button.GameObject.Name} is covered by {hit?.Name ?? "nothing"}");
            }
        }
        finally
        {
            (RdmCrcyHelper.rules, RdmCrcyHelper.collectPresenter) = before;
            RmHelper.init();
        }
    }
}
