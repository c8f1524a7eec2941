using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Game.Tests.Ads;
using Fivefold.Game.Tests.Shell;
using Zelvan;

namespace Fivefold.Game.Tests.Rewards;

/// <summary>
/// A world with the global canvas and scripted ads whose wall clock the test moves: <see cref="Now"/>
/// is the local date-time the game reads, <see cref="Advance"/> moves both it and the frame clock.
/// </summary>
public abstract class RewardsWorld : AdWorld
{
    private readonly CultureScope _culture = new("en-US");

    protected RewardsWorld()
    {
        // Seconds since the app started are the current run's frame clock, which the test steps.
        Game = World;
        UseFrameClock(Game);
        OnlineTimeHelper.resetRun();
        Now = new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Local);
        World.Now = () => Now;
        // The three-day challenge starts at this test's own date.
        ObscuredPrefs.DeleteKey(MissionHelper.KEY_DATE_START);
        MissionHelper.init();
    }

    /// <summary>The world of the current run (a restart makes a new one).</summary>
    protected World Game { get; private set; }

    protected DateTime Now { get; set; }

    /// <summary>Plays <paramref name="seconds"/>: the frames run and the wall clock moves with them.</summary>
    protected void Play(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            Now = Now.AddSeconds(Frame);
            Game.Step(Frame);
        }
    }

    /// <summary>Sets the wall clock to <paramref name="days"/> days later at <paramref name="hour"/> o'clock (no frames run).</summary>
    protected void JumpDays(int days, int hour = 9) => Now = Now.Date.AddDays(days).AddHours(hour);

    /// <summary>
    /// A new process on the same store: a fresh world whose clock starts at 0, with nothing of the
    /// old run folded. The old world is left as a killed process leaves it: nothing stored at quit.
    /// </summary>
    protected World Restart()
    {
        OnlineTimeHelper.resetRun();
        Game = new World(new HeadlessBackend(Frame), seed: 12) { Now = () => Now };
        UseFrameClock(Game);
        return Game;
    }

    private static void UseFrameClock(World world) => world.Time = new RunClock(world.Clock, DateTimeOffset.UtcNow);

    protected static void CashMode(bool on)
    {
        RmHelper.setPellixMoreStatus(on ? PellixMoreStatus.DATAUPLOADMore_OPEN : PellixMoreStatus.DATAUPLOADMore_CLOSE);
        RmHelper.reInit();
    }

    public override void Dispose()
    {
        _culture.Dispose();
        OnlineTimeHelper.resetRun();
        base.Dispose();
    }
}
