namespace Zelvan;

/// <summary>
/// The board's calls out to sound and haptics. The sound manager plugs itself in here; with nothing
/// plugged in the board is silent.
/// </summary>
public static class BoardSound
{
    /// <summary>Receives the name of the sound to play ("playItemSwap", "playItemBlink", ...).</summary>
    public static Action<string>? player;

    /// <summary>Heavy-impact haptic of a merge step; called only when vibration is on.</summary>
    public static Action? heavyImpact;

    /// <summary>Whether vibration is on (the settings plug their switch in here).</summary>
    public static Func<bool> vibrationOn = () => true;

    public static void play(string name) => player?.Invoke(name);

    public static void haptic()
    {
        if (vibrationOn()) heavyImpact?.Invoke();
    }
}
