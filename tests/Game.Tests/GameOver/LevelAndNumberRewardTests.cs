using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using Zelvan;

namespace Fivefold.Game.Tests.GameOver;

public sealed class LevelTests
{
    public LevelTests()
    {
        _ = new World(new HeadlessBackend(), 1);
        PlayerPrefs.Init(PrefStore.InMemory());
        LevelHelper.initLevel();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 150)]
    [InlineData(3, 300)]
    [InlineData(4, 550)]
    [InlineData(5, 900)]
    [InlineData(6, 1350)]
    public void Experience_thresholds_of_the_levels(int level, long xp) => Assert.Equal(xp, LevelHelper.getXpOfLevel(level));

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(75, 1.5f)]
    [InlineData(149, 1f + 149f / 150f)]
    [InlineData(150, 2f)]
    [InlineData(225, 2.5f)]
    [InlineData(299, 2f + 149f / 150f)]
    [InlineData(300, 3f)]
    [InlineData(900, 5f)]
    [InlineData(1125, 5.5f)]
    public void Experience_gives_the_level_and_the_way_to_the_next(long xp, float level) =>
        Assert.Equal(level, LevelHelper.xpToLevel(xp), 4);

    [Fact]
    public void Stored_experience_sets_the_level_and_the_badge()
    {
        Assert.Equal(0, LevelHelper.getCurrentXp());
        Assert.Equal(1, LevelHelper.levelInt);
        LevelHelper.updateXp(149);
        Assert.Equal(1, LevelHelper.levelInt);
        Assert.True(LevelHelper.getCurrentLevelPercentage() > 0.99f);
        LevelHelper.updateXp(-100);
        LevelHelper.updateXp(0);
        Assert.Equal(149, LevelHelper.getCurrentXp());
        LevelHelper.updateXp(1);
        Assert.Equal(2f, LevelHelper.level);
        Assert.Equal(150, ObscuredPrefs.GetLong(LevelHelper.KEY_USER_XP));

        LevelHelper.setXpToLocal(0);
        ObscuredPrefs.SetLong(LevelHelper.KEY_USER_XP, 225);
        // A new world starts at level 1 until its start-up reads the stored experience.
        var world = new World(new HeadlessBackend(), 1);
        Assert.Equal(1, LevelHelper.levelInt);
        LevelHelper.initLevel();
        Assert.Equal(2.5f, LevelHelper.level);

        var badge = UIDirectorLevel.build(new GameObject("Screen", world: world), Vector2.Zero);
        Assert.Equal("Lv. 2", badge.textValueUI.Text);
        Assert.Equal(0.5f, badge.levelSlider!.Value, 3);
    }
}

/// <summary>A world with the number-reward panel alone, its ad and cash calls recorded.</summary>
internal sealed class NumberRewardFixture : IDisposable
{
    public readonly World world = new(new HeadlessBackend(), 1);
    public readonly NumberRewardUIDirector panel;
    public readonly List<(string placement, Action success, Action failure)> ads = new();
    public readonly List<(string eventName, Action done)> collects = new();

    public NumberRewardFixture()
    {
        panel = NumberRewardUIDirector.build(new GameObject("Screen", world: world) { Size = new Vector2(1080, 1920) }, Vector2.Zero);
        NumberRewardUIDirector.showRewardedVideoValidated = (p, ok, fail) => ads.Add((p, ok, fail));
        NumberRewardUIDirector.showCollectAngelWithEvent = (e, done) => collects.Add((e, done));
        cashMode(true);
        world.Step();
    }

    public static void cashMode(bool on)
    {
        RmHelper.init();
        if (!on) return;
        RmHelper.setPellixMoreStatus(PellixMoreStatus.DATAUPLOADMore_OPEN);
        RmHelper.reInit();
    }

    public float y => panel.container.LocalPosition.Y;

    public void run(float seconds)
    {
        for (var i = 0; i < (int)MathF.Ceiling(seconds * 60); i++) world.Step();
    }

    public void Dispose()
    {
        NumberRewardUIDirector.showRewardedVideoValidated = null;
        NumberRewardUIDirector.showCollectAngelWithEvent = null;
        RmHelper.init();
        foreach (var r in world.Roots.ToList()) r.DestroyImmediate();
    }
}

public sealed class NumberRewardTests
{
    [Theory]
    [InlineData(6, 0, 0f)]
    [InlineData(8, 1, 0.25f)]
    [InlineData(10, 2, 0.5f)]
    [InlineData(12, 3, 0.75f)]
    [InlineData(15, 4, 1f)]
    [InlineData(5, -1, 0f)]
    [InlineData(7, -1, 0f)]
    [InlineData(16, -1, 0f)]
    public void Reward_numbers_map_to_their_stop_on_the_bar(int number, int index, float bar)
    {
        Assert.Equal(index, NumberRewardUIDirector.indexOfNumber(number));
        if (index >= 0) Assert.Equal(bar, NumberRewardUIDirector.barValueOfIndex(index));
    }

    [Fact]
    public void Reaching_10_on_a_fresh_panel_as_after_a_relaunch_marks_it_and_the_numbers_before_it_and_hides_a_few_seconds_later()
    {
        using var f = new NumberRewardFixture();
        Assert.Equal(new[] { "6", "8", "10", "12", "15" }, f.panel.listItem.Select(i => i.textNumber.Text));
        Assert.All(f.panel.listItem, i => Assert.False(i.nodeCircleMarkup.isPositive));
        Assert.Equal(NumberRewardUIDirector.HIDDEN_Y, f.y);

        NumberReachedEvent.trigger(7);
        f.run(1f);
        Assert.Equal(NumberRewardUIDirector.HIDDEN_Y, f.y);

        NumberReachedEvent.trigger(10);
        f.run(0.35f);
        Assert.Equal(0f, f.y, 1);
        f.run(0.85f);
        Assert.Equal(0.5f, f.panel.barFill.Value, 3);
        // 6 and 8 came before 10 (in this game, before a relaunch too): they are ticked with it.
        Assert.Equal(new[] { true, true, true, false, false }, f.panel.listItem.Select(i => i.nodeCircleMarkup.isPositive));
        Assert.Equal(new[] { true, true, true, false, false }, f.panel.listItem.Select(i => i.nodeIconPP.isPositive));
        f.run(0.1f);
        Assert.True(f.panel.listItem[2].circleMarkup.LocalScale.X > 1.2f, "the mark pulses");

        f.run(0.4f + NumberRewardUIDirector.STAY_DURATION - 0.5f);
        Assert.Equal(0f, f.y, 1);
        f.run(0.8f);
        Assert.Equal(NumberRewardUIDirector.HIDDEN_Y, f.y, 1);
    }

    [Fact]
    public void The_panel_leaves_the_buttons_it_covers_free_within_six_seconds_of_a_number()
    {
        using var f = new NumberRewardFixture();
        NumberReachedEvent.trigger(10);
        f.run(0.35f);
        Assert.Equal(0f, f.y, 1);
        f.run(6f - 0.35f);
        Assert.Equal(NumberRewardUIDirector.HIDDEN_Y, f.y, 1);
        Assert.False(f.panel.isShown);
    }

    [Fact]
    public void Tapping_the_panel_asks_for_an_ad_and_then_the_cash_and_a_failed_ad_only_hides()
    {
        using var f = new NumberRewardFixture();
        NumberReachedEvent.trigger(6);
        f.run(1.5f);
        f.panel.onClickItem();
        var ad = Assert.Single(f.ads);
        Assert.Equal("number_progress", ad.placement);
        f.run(0.5f);
        Assert.Equal(0f, f.y, 1); // stays while the ad plays
        ad.success();
        var collect = Assert.Single(f.collects);
        Assert.Equal("ProgressPP", collect.eventName);
        collect.done();
        f.run(0.4f);
        Assert.Equal(NumberRewardUIDirector.HIDDEN_Y, f.y, 1);

        NumberReachedEvent.trigger(8);
        f.run(1.5f);
        f.panel.onClickItem();
        f.ads[1].failure();
        f.run(0.4f);
        Assert.Equal(NumberRewardUIDirector.HIDDEN_Y, f.y, 1);
        Assert.Single(f.collects);
    }

    [Fact]
    public void A_tap_whose_ad_request_ends_with_no_answer_still_hides_when_the_time_runs_out()
    {
        using var f = new NumberRewardFixture();
        NumberReachedEvent.trigger(6);
        f.run(1.5f);
        f.panel.onClickItem();
        Assert.Single(f.ads); // and neither of its callbacks ever comes
        f.run(NumberRewardUIDirector.STAY_DURATION - 1f);
        Assert.Equal(0f, f.y, 1);
        f.run(1.5f);
        Assert.Equal(NumberRewardUIDirector.HIDDEN_Y, f.y, 1);
    }

    [Fact]
    public void Without_cash_mode_the_panel_offers_no_cash()
    {
        using var f = new NumberRewardFixture();
        NumberRewardFixture.cashMode(false);
        NumberReachedEvent.trigger(10);
        f.run(2f);
        Assert.Equal(NumberRewardUIDirector.HIDDEN_Y, f.y);
    }

    [Fact]
    public void The_cash_of_the_panel_goes_through_the_single_cash_entry()
    {
        using var f = new NumberRewardFixture();
        NumberRewardUIDirector.showCollectAngelWithEvent = null;
        NumberReachedEvent.trigger(6);
        f.run(1.5f);
        f.panel.onClickItem();
        f.ads[0].success();
        // The entry calls its completion at once (no server rules yet): the panel hides.
        f.run(0.4f);
        Assert.Equal(NumberRewardUIDirector.HIDDEN_Y, f.y, 1);
    }
}
