using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Base of screen objects that must be findable: every active instance of <typeparamref name="T"/>
/// is listed in the order it became active; <see cref="instance"/> is the latest.
/// Subclasses that override <c>OnEnable</c> or <c>OnDisable</c> call the base.
/// </summary>
public abstract class InstanceStack<T> : Component where T : InstanceStack<T>
{
    // One list per world: counters of a world left behind (or beside, in another test) are never found.
    private static readonly PerWorld<List<T>> _perWorld = new(() => []);

    private static List<T> _instances => _perWorld.Value;

    /// <summary>The latest active instance, or null.</summary>
    public static T? instance => _instances.Count == 0 ? null : _instances[^1];

    /// <summary>The active instances, oldest first.</summary>
    public static IReadOnlyList<T> instances => _instances;

    /// <summary>Calls <see cref="refresh"/> on every active instance.</summary>
    public static void refreshAll()
    {
        foreach (var i in _instances.ToArray()) i.refresh();
    }

    /// <summary>Brings the instance up to date; nothing in the base.</summary>
    public virtual void refresh()
    {
    }

    protected override void OnEnable()
    {
        var self = (T)this;
        var list = own;
        if (!list.Contains(self)) list.Add(self);
    }

    private List<T> own => _perWorld.BoxIn(World).Value!;

    protected override void OnDisable() => own.Remove((T)this);

    protected override void OnDestroy() => own.Remove((T)this);
}
