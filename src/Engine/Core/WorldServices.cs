using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Fivefold.Engine;

/// <summary>
/// The services one world runs with (the store, the wallets, the rules client, the ads, the settings,
/// the clock): set once by whoever builds the world, read by the components and by the static names
/// that forward to them. Two worlds (two tests side by side) never share one.
/// </summary>
public sealed class WorldServices
{
    private readonly ConcurrentDictionary<Type, object> _byType = new();
    private readonly ConcurrentDictionary<object, object> _slots = new(ReferenceEqualityComparer.Instance);

    /// <summary>Makes <paramref name="service"/> this world's <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Set<T>(T service) where T : class => _byType[typeof(T)] = service;

    /// <summary>This world's <typeparamref name="T"/>, or null when none was set.</summary>
    public T? Find<T>() where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>This world's <typeparamref name="T"/>; throws when the world was built without one.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"this world has no {typeof(T).Name}: whoever builds the world sets it");

    /// <summary>This world's <typeparamref name="T"/>, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class =>
        // Read first: asked every frame, the lookup makes no garbage.
        Find<T>() ?? (T)_byType.GetOrAdd(typeof(T), static (_, m) => m(), make);

    /// <summary>The object <paramref name="owner"/> keeps in this world, made from <paramref name="state"/> the first time (no garbage once made).</summary>
    internal TSlot Slot<TSlot, TState>(object owner, Func<TState, TSlot> make, TState state) where TSlot : class =>
        (TSlot)_slots.GetOrAdd(owner, static (_, s) => s.make(s.state), (make, state));
}

/// <summary>
/// A value each world keeps apart: what a static class of the game remembers (a flag, a counter,
/// a cached read of the store) lives in the current world, so a fresh world starts from
/// <c>initial</c> and two worlds side by side never see each other's. Outside any world the
/// value lives in one process-wide slot.
/// </summary>
public sealed class PerWorld<T>
{
    private readonly Func<T> _initial;
    private readonly StrongBox<T> _noWorld;

    public PerWorld(Func<T> initial)
    {
        _initial = initial;
        _noWorld = new StrongBox<T>(initial());
    }

    public PerWorld(T initial) : this(() => initial) { }

    public T Value
    {
        get => Box().Value!;
        set => Box().Value = value;
    }

    /// <summary>The current world's slot (for read-modify-write under a lock the caller holds).</summary>
    public StrongBox<T> Box() => World.Current is { } world ? BoxIn(world) : _noWorld;

    /// <summary><paramref name="world"/>'s slot, whichever world is current.</summary>
    public StrongBox<T> BoxIn(World world)
    {
        // The slot last looked up: a game has one world, so the map is asked once.
        if (_last is { } last && ReferenceEquals(last.World, world)) return last;
        var box = world.Services.Slot(this, static s => new WorldBox(s.world, s.self._initial()), (world, self: this));
        _last = box;
        return box;
    }

    /// <summary>A world's slot, which knows its world.</summary>
    private sealed class WorldBox(World world, T value) : StrongBox<T>(value)
    {
        public readonly World World = world;
    }

    // One reference, swapped whole: readers on any thread see a world with its own slot.
    private volatile WorldBox? _last;
}

/// <summary>
/// A value each logical flow of work keeps for itself (what a thread sets is seen by the tasks and
/// threads it starts afterwards, and by no other flow); a flow that never set one sees the value
/// set last anywhere in the process.
/// </summary>
public sealed class FlowLocal<T> where T : class
{
    private readonly AsyncLocal<StrongBox<T?>?> _flow = new();
    private volatile T? _process;

    /// <summary>The value this flow (or the flow it was started from) set; null when it never set one.</summary>
    public T? OwnValue => _flow.Value?.Value;

    public T? Value
    {
        get => _flow.Value is { } box ? box.Value : _process;
        set
        {
            _process = value;
            // Set again each frame: the same value keeps the flow's box (no allocation). A box is never
            // changed once made, since the flows started from this one hold it too.
            if (_flow.Value is { } box && ReferenceEquals(box.Value, value)) return;
            _flow.Value = new StrongBox<T?>(value);
        }
    }
}

/// <summary>
/// A value of the process's run that each world keeps apart and hands on (the store on disk, the
/// command line's settings): a world made after another in the same flow of work (a relaunch)
/// starts from <c>carry</c> of the earlier one's; what a flow sets before it has a world of its own
/// is taken by the first world it makes. Two flows side by side (two tests at once) never share one.
/// </summary>
public sealed class PerRun<T>(Func<T> make, Func<T, T> carry) where T : class
{
    private readonly AsyncLocal<T?> _beforeWorld = new();

    /// <summary>The current world's value (made, or carried on, the first time it is asked for).</summary>
    public T Value
    {
        get
        {
            if (World.OwnCurrent is { } own) return In(own);
            // No world of this flow yet: what it set before one exists, else the process's current world's.
            if (_beforeWorld.Value is { } pending) return pending;
            if (World.Current is { } world) return In(world);
            return _beforeWorld.Value = make();
        }
    }

    /// <summary>The value to set things on: the flow's own world's, or the one its first world will take.</summary>
    public T ForWriting => World.OwnCurrent is { } own ? In(own) : _beforeWorld.Value ??= make();

    /// <summary><paramref name="world"/>'s value.</summary>
    public T In(World world)
    {
        if (_last is { } last && ReferenceEquals(last.World, world)) return last.Value;
        var found = world.Services.Slot(this, static s => new Found(s.world, s.self.Make(s.world)), (world, self: this));
        _last = found;
        return found.Value;
    }

    /// <summary>A world's value, which knows its world.</summary>
    private sealed class Found(World world, T value)
    {
        public readonly World World = world;
        public readonly T Value = value;
    }

    // The value last looked up (a game has one world): one reference, swapped whole.
    private volatile Found? _last;

    private T Make(World world) =>
        world.Previous is { } before ? carry(In(before)) : _beforeWorld.Value is { } pending ? carry(pending) : make();
}
