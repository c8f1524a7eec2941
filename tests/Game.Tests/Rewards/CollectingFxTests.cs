using System.Numerics;
using Fivefold.Engine;
using Fivefold.Game.Tests.Shell;
using Zelvan;

namespace Fivefold.Game.Tests.Rewards;

public sealed class CollectingFxTests : EconomyWorld
{
    private int IconCount() => World.FindAll<CFxIcon>().Count;

    [Fact]
    public void Default_animation_counts_from_one_to_two_and_a_half_seconds_while_thirty_icons_fly()
    {
        using var culture = new CultureScope("en-US");
        DiamondHelper.update(1_000);
        var counter = UIDirectorDiamond.build(Canvas, new(300, 850), new(300, 90));
        var sounds = 0;
        var before = RewardSounds.resourceCollect;
        RewardSounds.resourceCollect = () => sounds++;
        try
        {
            DiamondHelper.update(300);
            var landedAndGone = 0;
            World.Destroyed += go => { if (go.Name == "CFxIcon") landedAndGone++; };
            var completed = 0;
            counter.showCollectingFx(new Vector2(0, -200), 300, () => completed++, null);
            Assert.Equal(1, sounds);

            Step(0.5f);
            Assert.Equal("1,000", counter.shownText); // counting has not started
            Assert.InRange(IconCount(), 9, 12); // one icon each 0.05 s

            Step(1.25f - 0.5f);
            Assert.InRange(landedAndGone, 1, 4); // the first landed at 1 s and went 0.15 s later
            var middle = long.Parse(counter.shownText, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.GetCultureInfo("en-US"));
            Assert.InRange(middle, 1_001, 1_299);
            Assert.Equal(0, completed);

            Step(2.45f - 1.25f);
            Assert.Equal(0, completed);
            Step(2.55f - 2.45f);
            Assert.Equal(1, completed);
            Assert.Equal("1,300", counter.shownText);

            Step(0.2f); // the last icon landed at 2.45 s and goes 0.15 s later
            Assert.Equal(0, IconCount());
            Assert.Equal(30, landedAndGone);
            Assert.Equal(1, completed);
            Assert.Equal(1, sounds);
        }
        finally
        {
            RewardSounds.resourceCollect = before;
        }
    }

    [Fact]
    public void Icons_land_on_the_counters_icon()
    {
        var counter = UIDirectorCoin.build(Canvas, new(-300, 850), new(300, 90));
        var option = new CollectingFxOption { spawnCount = 1, duration = 0.5f, destroyDelay = 1f };
        CoinHelper.update(10);
        counter.showCollectingFx(new Vector2(100, -400), 10, null, option);
        Step(0.6f);
        var icon = Assert.Single(World.FindAll<CFxIcon>());
        Assert.True(Vector2.Distance(counter.iconCoin!.WorldPosition, icon.GameObject.WorldPosition) < 0.5f);
    }

    [Fact]
    public void Board_grants_without_spawn_interval_finish_at_the_flight_duration()
    {
        var counter = UIDirectorDiamond.build(Canvas, new(300, 850), new(300, 90));
        var option = new CollectingFxOption { spawnCount = 3, spawnInterval = 0, duration = 1, radiusMultiply = 0.8f, destroyDelay = 0.15f };
        DiamondHelper.update(7);
        var done = false;
        counter.showCollectingFx(Vector2.Zero, 7, () => done = true, option);
        Assert.Equal(3, IconCount());
        Step(0.95f);
        Assert.False(done);
        Step(0.1f);
        Assert.True(done);
        Assert.Equal("7", counter.shownText);
    }

    [Fact]
    public void Count_up_refreshes_every_counter_of_the_kind()
    {
        var top = UIDirectorDiamond.build(Canvas, new(300, 850), new(300, 90));
        var other = UIDirectorDiamond.build(Canvas, new(300, 650), new(300, 90));
        DiamondHelper.update(50);
        Assert.Equal("0", other.shownText);
        top.raiseUpValueText(50, 0.5f, null);
        Step(0.6f);
        Assert.Equal("50", top.shownText);
        Assert.Equal("50", other.shownText);
    }

    [Fact]
    public void Item_collector_reports_the_last_landing_and_hands_out_each_icon()
    {
        var collector = new GameObject("Collector", Canvas).AddComponent<UIItemCollector>();
        var point = new GameObject("Point", Canvas) { LocalPosition = new Vector2(0, 700) };
        Assert.Same(collector, collector.setCollectingPoint(point));
        var spawned = new List<GameObject>();
        var done = 0;
        var option = new CollectingFxOption { spawnCount = 3, spawnInterval = 0.1f, duration = 0.5f, onItemSpawnedCallback = spawned.Add };
        collector.showCollectingFx(Vector2.Zero, option, () => done++);
        Step(0.65f);
        Assert.Equal(3, spawned.Count);
        Assert.Equal(0, done);
        Step(0.1f);
        Assert.Equal(1, done);
        Step(1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Item_collector_without_icons_plays_the_sound_and_still_completes()
    {
        var collector = new GameObject("Collector", Canvas).AddComponent<UIItemCollector>();
        var sound = 0;
        var done = 0;
        collector.showCollectingFx(Vector2.Zero, new CollectingFxOption { spawnCount = 0, playSoundCallback = () => sound++ }, () => done++);
        Assert.Equal((1, 1), (sound, done));
        Assert.Equal(0, IconCount());
    }

    [Fact]
    public void Item_collector_without_options_flies_one_icon_without_a_jump()
    {
        var collector = new GameObject("Collector", Canvas).AddComponent<UIItemCollector>();
        collector.fxRadius = 3;
        var done = false;
        collector.setCollectingPoint(new GameObject("Point", Canvas) { LocalPosition = new Vector2(0, 500) })
            .showCollectingFx(new Vector2(0, -500), null, () => done = true);
        var icon = Assert.Single(World.FindAll<CFxIcon>());
        Step(0.5f);
        Assert.Equal(0f, icon.jumpLayer.LocalPosition.Y);
        Assert.Equal(0f, icon.GameObject.LocalRotation);
        Step(0.55f);
        Assert.True(done);
    }

    [Fact]
    public void Overlapping_grants_never_count_backwards_and_each_finishes()
    {
        var counter = UIDirectorDiamond.build(Canvas, new(300, 850), new(300, 90));
        var option = new CollectingFxOption { spawnCount = 10, spawnInterval = 0.1f, duration = 0.2f };
        var done = 0;
        DiamondHelper.update(100);
        counter.showCollectingFx(Vector2.Zero, 100, () => done++, option);
        Step(0.5f);
        DiamondHelper.update(5);
        counter.showCollectingFx(Vector2.Zero, 5, () => done++, option);
        var last = -1L;
        for (var i = 0; i < 90; i++)
        {
            StepFrames(1);
            var shown = long.Parse(counter.shownText, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.CurrentCulture);
            Assert.True(shown >= last, $"counted back from {last} to {shown}");
            last = shown;
        }
        Assert.Equal(2, done);
        Assert.Equal(105, last);
    }
}
