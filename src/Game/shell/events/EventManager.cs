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
/// call from elsewhere cannot corrupt it (handlers never run under the lock).
/// </remarks>
public static class EventManager
{
    private static readonly EventListenerBase[] None = [];

    /// <summary>Subscribers by event type; a type has an entry only while it has a subscriber.</summary>
    private static readonly Dictionary<Type, EventListenerBase[]> _subscribersList = new();

    private static readonly object Gate = new();

    /// <summary>
    /// Forgets every subscriber. For tests that leave a world behind without tearing it down: its
    /// components never unsubscribe and would otherwise answer the next world's events.
    /// </summary>
    internal static void ResetForTests()
    {
        lock (Gate) _subscribersList.Clear();
    }

    /// <summary>Adds <paramref name="listener"/> to the subscribers of <typeparamref name="T"/>, once.</summary>
    public static void AddListener<T>(EventListener<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (Gate)
        {
            var list = _subscribersList.GetValueOrDefault(typeof(T), None);
            if (IndexOf(list, listener) >= 0) return;
            var grown = new EventListenerBase[list.Length + 1];
            list.CopyTo(grown, 0);
            grown[^1] = listener;
            _subscribersList[typeof(T)] = grown;
        }
    }

    /// <summary>Removes <paramref name="listener"/> from the subscribers of <typeparamref name="T"/>, if it is there.</summary>
    public static void RemoveListener<T>(EventListener<T> listener)
    {
        if (listener is null) return;
        lock (Gate)
        {
            if (!_subscribersList.TryGetValue(typeof(T), out var list)) return;
            var at = IndexOf(list, listener);
            if (at < 0) return;
            if (list.Length == 1)
            {
                _subscribersList.Remove(typeof(T));
                return;
            }
            var shrunk = new EventListenerBase[list.Length - 1];
            Array.Copy(list, 0, shrunk, 0, at);
            Array.Copy(list, at + 1, shrunk, at, list.Length - at - 1);
            _subscribersList[typeof(T)] = shrunk;
        }
    }

    /// <summary>
    /// Calls every subscriber of <typeparamref name="T"/> with <paramref name="newEvent"/> in the
    /// order they subscribed. A handler that throws is logged and the others still run.
    /// </summary>
    public static void TriggerEvent<T>(T newEvent)
    {
        var start = Current(typeof(T));
        if (start.Length == 0) return;
        for (var i = 0; i < start.Length; i++)
        {
            var listener = start[i];
            // Someone changed the list during this dispatch: skip those who left meanwhile.
            var now = Current(typeof(T));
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
        lock (Gate) return _subscribersList.ContainsKey(type);
    }

    /// <summary>Number of subscribers of <paramref name="type"/>.</summary>
    internal static int SubscriberCount(Type type) => Current(type).Length;

    private static EventListenerBase[] Current(Type type)
    {
        lock (Gate) return _subscribersList.GetValueOrDefault(type, None);
    }

    private static int IndexOf(EventListenerBase[] list, EventListenerBase listener)
    {
        for (var i = 0; i < list.Length; i++)
            if (ReferenceEquals(list[i], listener)) return i;
        return -1;
    }
}
