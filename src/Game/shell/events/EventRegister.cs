namespace Zelvan;

/// <summary>
/// Shorthand for subscribing and unsubscribing, written on the subscriber itself. A screen object
/// starts listening when it becomes active and stops when it becomes inactive, so only live objects
/// receive events.
/// </summary>
public static class EventRegister
{
    /// <summary>Subscribes <paramref name="caller"/> to events of type <typeparamref name="T"/>.</summary>
    public static void StartEventListener<T>(this EventListener<T> caller) => EventManager.AddListener(caller);

    /// <summary>Unsubscribes <paramref name="caller"/> from events of type <typeparamref name="T"/>.</summary>
    public static void StopEventListener<T>(this EventListener<T> caller) => EventManager.RemoveListener(caller);
}
