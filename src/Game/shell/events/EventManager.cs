namespace Zelvan;

/// <summary>
/// The game's synchronous publish/subscribe bus keyed by the event's type. Handlers run in
/// subscription order before <see cref="TriggerEvent{T}"/> returns, on the raiser's thread.
/// </summary>
/// <remarks>
/// Each type's subscribers are kept in an array that is replaced, never changed in place, when
/// someone subscribes or unsubscribes. A dispatch walks the array it found when it began, so a
/// handler may subscribe or unsubscribe anyone (itself included) of the same type while it runs:
/// every subscriber untouched by the handler is called exactly once, a subscriber removed during
/// the dispatch is not called afterwards, and one added during it waits for the next event.
/// The bus is meant for the main thread; a small lock only guards the map itself so that a stray
/// call from elsewhere cannot corrupt it (handlers never run under the lock). Each world has its
/// own bus: what one world's objects raise is never heard by another's.
/// </remarks>
public static class EventManager
{
    private static readonly EventListenerBase[] None = [];

    /// <summary>Subscribers by event type; a type has an entry only while it has a subscriber (one map per world).</summary>
    private static readonly Fivefold.Engine.PerWorld<Dictionary<Type, EventListenerBase[]>> _subscribers = new(() => new());

    private static Dictionary<Type, EventListenerBase[]> _subscribersList => _subscribers.Value;

    /// <summary>Adds <paramref name="listener"/> to the subscribers of <typeparamref name="T"/>, once.</summary>
    public static void AddListener<T>(EventListener<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var map = _subscribersList;
        lock (map)
        {
            var list = map.GetValueOrDefault(typeof(T), None);
            if (IndexOf(list, listener) >= 0) return;
            var grown = new EventListenerBase[list.Length + 1];
            list.CopyTo(grown, 0);
            grown[^1] = listener;
            map[typeof(T)] = grown;
        }
    }

    /// <summary>Removes <paramref name="listener"/> from the subscribers of <typeparamref name="T"/>, if it is there.</summary>
    public static void RemoveListener<T>(EventListener<T> listener)
    {
        if (listener is null) return;
        var map = _subscribersList;
        lock (map)
        {
            if (!map.TryGetValue(typeof(T), out var list)) return;
            var at = IndexOf(list, listener);
            if (at < 0) return;
            if (list.Length == 1)
            {
                map.Remove(typeof(T));
                return;
            }
            var shrunk = new EventListenerBase[list.Length - 1];
            Array.Copy(list, 0, shrunk, 0, at);
            Array.Copy(list, at + 1, shrunk, at, list.Length - at - 1);
            map[typeof(T)] = shrunk;
        }
    }

    /// <summary>
    /// Calls every subscriber of <typeparamref name="T"/> with <paramref name="newEvent"/> in the
    /// order they subscribed. A handler that throws is logged and the others still run.
    /// </summary>
    public static void TriggerEvent<T>(T newEvent)
    {
        var map = _subscribersList;
        var start = Current(map, typeof(T));
        if (start.Length == 0) return;
        for (var i = 0; i < start.Length; i++)
        {
            var listener = start[i];
            // Someone changed the list during this dispatch: skip those who left meanwhile.
            var now = Current(map, typeof(T));
            if (!ReferenceEquals(now, start) && IndexOf(now, listener) < 0) continue;
            try
            {
                ((EventListener<T>)listener).OnEvent(newEvent);
            }
            catch (Exception e)
            {
                Fivefold.Engine.Log.e($"event handler {listener.GetType().Name} failed on {typeof(T).Name}: {e}");
            }
        }
    }

    /// <summary>Whether <paramref name="receiver"/> is subscribed to events of type <paramref name="type"/>.</summary>
    internal static bool SubscriptionExists(Type type, EventListenerBase receiver) =>
        IndexOf(Current(type), receiver) >= 0;

    /// <summary>Whether any subscriber of <paramref name="type"/> exists (the type has an entry in the map).</summary>
    internal static bool HasEntry(Type type)
    {
        var map = _subscribersList;
        lock (map) return map.ContainsKey(type);
    }

    /// <summary>Number of subscribers of <paramref name="type"/>.</summary>
    internal static int SubscriberCount(Type type) => Current(type).Length;

    private static EventListenerBase[] Current(Type type) => Current(_subscribersList, type);

    private static EventListenerBase[] Current(Dictionary<Type, EventListenerBase[]> map, Type type)
    {
        lock (map) return map.GetValueOrDefault(type, None);
    }

    private static int IndexOf(EventListenerBase[] list, EventListenerBase listener)
    {
        for (var i = 0; i < list.Length; i++)
            if (ReferenceEquals(list[i], listener)) return i;
        return -1;
    }
}
