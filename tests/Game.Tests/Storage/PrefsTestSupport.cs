using Fivefold.Engine;
using Fivefold.Engine.Storage;
using Zelvan;

namespace Fivefold.Game.Tests.Storage;

/// <summary>Gives each test a fresh in-memory store and the error lines it logged.</summary>
public abstract class PrefsTestBase : IDisposable
{
    private readonly LogRecorder _log;

    protected PrefsTestBase()
    {
        // A world of its own: the store behind the static preference classes is the world's.
        World = new World();
        PlayerPrefs.Init(PrefStore.InMemory());
        _log = new LogRecorder();
    }

    protected World World { get; }

    protected List<string> Logged => _log.Lines.Select(l => l.text).ToList();

    public void Dispose() => _log.Dispose();
}
