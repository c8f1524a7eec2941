namespace Zelvan;

/// <summary>Marker of every subscriber of the event bus.</summary>
public interface EventListenerBase
{
}

/// <summary>A subscriber of events of type <typeparamref name="T"/>; a class may listen to several types.</summary>
public interface EventListener<in T> : EventListenerBase
{
    /// <summary>Receives one raised event (its own copy of it).</summary>
    void OnEvent(T newEvent);
}

/// <summary>A subscriber made of a callback: how a static feature, which has no screen object, listens.</summary>
public sealed class EventCallback<T>(Action<T> onEvent) : EventListener<T>
{
    public void OnEvent(T newEvent) => onEvent(newEvent);
}
