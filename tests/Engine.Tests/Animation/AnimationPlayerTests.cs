using Fivefold.Engine;
using Fivefold.Engine.Animation;

namespace Fivefold.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    private static AnimationPlayer Player(List<string> completed)
    {
        var world = new World();
        var player = new GameObject("npc", world: world).AddComponent<AnimationPlayer>();
        player.AddClip(new AnimationClip("Idle", 1f, (_, _) => { }));
        player.AddClip(new AnimationClip("Happy", 0.5f, (_, _) => { }));
        player.Completed += completed.Add;
        return player;
    }

    [Fact]
    public void QueuedAnimationsFollowInOrderAndTheLastLoopStays()
    {
        var done = new List<string>();
        var p = Player(done);
        p.SetAnimation("Happy", false);
        p.AddAnimation("Happy", false);
        p.AddAnimation("Idle", true);
        Assert.Equal(["Happy", "Idle"], p.QueuedNames);

        p.Advance(0.6f);
        Assert.Equal("Happy", p.CurrentName);
        Assert.Equal(0.1f, p.CurrentTime, 4);
        p.Advance(0.5f);
        Assert.Equal("Idle", p.CurrentName);
        p.Advance(5f);
        Assert.Equal("Idle", p.CurrentName);
        Assert.True(p.CurrentLoops);
        Assert.Equal(["Happy", "Happy", "Idle", "Idle", "Idle", "Idle", "Idle"], done);
    }

    [Fact]
    public void SettingReplacesTheCurrentAnimationAndClearsTheQueue()
    {
        var p = Player([]);
        p.SetAnimation("Happy", false);
        p.AddAnimation("Idle", true);
        p.Advance(0.3f);
        p.SetAnimation("Idle", true);
        Assert.Empty(p.QueuedNames);
        Assert.Equal(0f, p.CurrentTime);
    }

    [Fact]
    public void OnceWithNothingQueuedEndsAndUnknownNamesAreIgnored()
    {
        var p = Player([]);
        p.SetAnimation("Happy", false);
        p.Advance(2f);
        Assert.Null(p.CurrentName);
        p.SetAnimation("Dance", true);
        Assert.Null(p.CurrentName);
        p.AddAnimation("Idle", true);
        Assert.Equal("Idle", p.CurrentName);
    }
}
