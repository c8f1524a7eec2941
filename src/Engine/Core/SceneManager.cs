namespace Fivefold.Engine;

/// <summary>Scenes by name: a scene is a builder that fills the world with its objects.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new();
    private string? _pending;

    internal SceneManager(World world) => _world = world;

    /// <summary>Name of the scene loaded last (empty before the first load).</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>Raised after a scene was built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string name, Action<World> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>The names of every registered scene.</summary>
    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>
    /// Loads a scene in single mode: every root object not kept across loads is destroyed, then
    /// the scene's builder runs. An unknown name is logged and ignored.
    /// </summary>
    public void Load(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            Log.e($"scene not found: {name}");
            return;
        }
        foreach (var root in _world.RootList.ToArray())
            if (!root.KeepOnLoad) root.DestroyImmediate();
        ActiveScene = name;
        build(_world);
        SceneLoaded?.Invoke(name);
    }

    /// <summary>Loads a scene at the start of the next frame (safe from inside frame hooks).</summary>
    public void LoadNextFrame(string name) => _pending = name;

    internal void RunPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        Load(name);
    }
}
