using Fivefold.Engine;
using Zelvan;

namespace Fivefold.Game.Tests.Shell;

/// <summary>
/// Measured alone, after the tests that run side by side: while other tests' worlds run in the process,
/// a frame of this idle screen was seen to allocate 120 bytes once a second of frames, in about one full
/// run in three; the cause is not found yet, and this test measures what the screen itself does.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class MeasuredAlone
{
    public const string NAME = "measured alone";
}

[Collection(MeasuredAlone.NAME)]
public class IdleFrameAllocationTests : ShellWorld
{
    [Fact]
    public void An_idle_game_screen_makes_garbage_only_on_the_odd_timed_event()
    {
        PlayerPrefs.SetInt(OneTimeTutorials.KEY_TUT_INGAME, 1);
        PlayerPrefs.SetInt(OneTimeTutorials.KEY_TUT_GAMEPLAY, 1);
        Assert.Null(GameSetup.Install(World, new LaunchOptions { FastStart = true }));
        Assert.True(StepUntil(() => GameController.instance is { } b && b.World == World && b.isStateIdle(), 10000));
        Step(3f); // the screen's entrance motions

        // Ten seconds of frames: a frame that makes garbage is a timed event (a save of the playing
        // time every few seconds, the board's hint search), never the steady work of a frame or of
        // the dots and countdown that check every second.
        var allocating = new List<(int frame, long bytes)>();
        for (var i = 0; i < 600; i++)
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            World.Step(Frame);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - at;
            if (bytes > 0) allocating.Add((i, bytes));
        }
        Assert.True(allocating.Count <= 6, "frames that allocated: " + string.Join(", ", allocating));
    }
}
