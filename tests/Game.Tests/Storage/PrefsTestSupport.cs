using Fivefold.Engine;
using Fivefold.Engine.Storage;
using Zelvan;

namespace Fivefold.Game.Tests.Storage;

/// <summary>The static preference classes share one store: tests that swap it run one at a time.</summary>
[CollectionDefinition("prefs", DisableParallelization = true)]
public sealed class PrefsCollection;

/// <summary>Gives each test a fresh in-memory store and the error lines it logged.</summary>
public abstract class PrefsTestBase : IDisposable
{
    private readonly List<string> _errors = [];

    protected PrefsTestBase()
    {
        PlayerPrefs.Init(PrefStore.InMemory());
        Log.LineWritten += OnLine;
    }

    protected List<string> Logged { get { lock (_errors) return _errors.ToList(); } }

    private void OnLine(LogLevel level, string message)
    {
        lock (_errors) _errors.Add(message);
    }

    public void Dispose() => Log.LineWritten -= OnLine;
}
