namespace Zelvan;

/// <summary>Something that reacts to the back key (Escape) while it is first in line.</summary>
public interface BackPressListener
{
    /// <summary>Handles the back key; <see cref="BackPressHandler.BACK_PRESS_ENABLED"/> to leave the line.</summary>
    bool onBackPress();
}

/// <summary>
/// The line of back-key listeners: the most recently enabled popup is last and answers first.
/// A listener that accepts the key (returns true) leaves the line; one that refuses stays first.
/// </summary>
public static class BackPressHandler
{
    public const bool BACK_PRESS_ENABLED = true;
    public const bool BACK_PRESS_DISABLED = false;

    /// <summary>The back key's line of one world.</summary>
    private sealed class Line
    {
        public readonly List<BackPressListener> listeners = new();
        public Func<bool>? interceptor;
        public Action? whenNoListener;
    }

    private static readonly Fivefold.Engine.PerWorld<Line> _line = new(() => new Line());

    /// <summary>The popups in line for the back key in the current world, the last one first asked.</summary>
    public static List<BackPressListener> listeners => _line.Value.listeners;

    /// <summary>
    /// Asked first on every back key; true when it took the key (an ad on screen takes it, so the
    /// popups beneath never see it).
    /// </summary>
    public static Func<bool>? interceptor
    {
        get => _line.Value.interceptor;
        set => _line.Value.interceptor = value;
    }

    public static void addListener(BackPressListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public static void removeListener(BackPressListener listener) => listeners.Remove(listener);

    /// <summary>
    /// What the back key does when no popup is in line (the game screen opens its settings as a
    /// pause); nothing when empty.
    /// </summary>
    public static Action? whenNoListener
    {
        get => _line.Value.whenNoListener;
        set => _line.Value.whenNoListener = value;
    }

    /// <summary>Called once per frame in which the back key went down.</summary>
    public static void onBackKeyDown()
    {
        var line = _line.Value;
        if (line.interceptor?.Invoke() == true) return;
        var listeners = line.listeners;
        if (listeners.Count == 0)
        {
            line.whenNoListener?.Invoke();
            return;
        }
        var last = listeners[^1];
        if (last.onBackPress() == BACK_PRESS_ENABLED) listeners.Remove(last);
    }
}
