using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Zelvan;

namespace Fivefold.Game.Tests.Npc;

public sealed class NpcMetaTests : IDisposable
{
    private readonly World _world = new(new HeadlessBackend(), 3);
    private readonly NpcMeta _npc;

    public NpcMetaTests()
    {
        _npc = NpcCharacter.Build(new GameObject("Screen"), Vector2.Zero);
        _world.Step();
    }

    public void Dispose()
    {
        foreach (var root in _world.Roots.ToList()) root.DestroyImmediate();
    }

    private Fivefold.Engine.Animation.AnimationPlayer player => _npc.skeletonAnimation;

    private void run(float seconds)
    {
        for (var i = 0; i < MathF.Ceiling(seconds * 60f); i++) _world.Step();
    }

    [Fact]
    public void Idles_from_the_start()
    {
        Assert.Equal("Idle", player.CurrentName);
        Assert.True(player.CurrentLoops);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Cheers_the_asked_number_of_times_then_idles_for_good(int kind, int cheers)
    {
        if (kind == 1) NpcCongratEvent.trigger();
        else NumberUpEvent.trigger();
        Assert.Equal("Happy", player.CurrentName);
        Assert.False(player.CurrentLoops);
        Assert.Equal(Enumerable.Repeat("Happy", cheers - 1).Append("Idle"), player.QueuedNames);
        run(NpcCharacter.HAPPY_DURATION * cheers - 0.1f);
        Assert.Equal("Happy", player.CurrentName);
        run(0.2f);
        Assert.Equal("Idle", player.CurrentName);
        run(NpcCharacter.IDLE_DURATION * 3);
        Assert.Equal("Idle", player.CurrentName);
        Assert.True(player.CurrentLoops);
    }

    [Fact]
    public void A_second_number_up_restarts_the_two_cheers()
    {
        NumberUpEvent.trigger();
        run(1.0f);
        NumberUpEvent.trigger();
        Assert.Equal(0f, player.CurrentTime);
        Assert.Equal(["Happy", "Idle"], player.QueuedNames);
        run(NpcCharacter.HAPPY_DURATION * 2 - 0.1f);
        Assert.Equal("Happy", player.CurrentName);
        run(0.2f);
        Assert.Equal("Idle", player.CurrentName);
    }

    [Fact]
    public void Zero_cheers_means_cheering_on_and_a_hidden_character_ignores_events()
    {
        _npc.setRandomStateCongrat(0);
        Assert.Equal("Happy", player.CurrentName);
        Assert.True(player.CurrentLoops);
        Assert.Empty(player.QueuedNames);

        _npc.setStateIdle();
        _npc.GameObject.SetActive(false);
        NumberUpEvent.trigger();
        Assert.Equal("Idle", player.CurrentName);
    }
}
