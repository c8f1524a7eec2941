using System.Runtime.InteropServices;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// SIGTERM and Ctrl+C close the game as closing its window does: the frame loop ends, progress is
/// saved, the companion server stops and the process exits normally. A second signal while the game
/// is still closing ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private int received;

    private StopSignals(World world)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref received) > 1) return; // asked twice: the default, ending the process
                context.Cancel = true;
                Log.i($"{context.Signal} received: closing the game");
                world.RequestClose();
            }));
        }
    }

    /// <summary>Listens for the stop signals until disposed.</summary>
    public static StopSignals listen(World world) => new(world);

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
