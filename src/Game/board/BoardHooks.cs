using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The board's calls out to sound and haptics. The sound manager plugs itself in here; with nothing
/// plugged in the board is silent.
/// </summary>
public static class BoardSound
{
    private static readonly PerWorld<Action<string>?> _player = new((Action<string>?)null);

    /// <summary>Receives the name of the sound to play ("playItemSwap", "playItemBlink", ...).</summary>
    public static Action<string>? player
    {
        get => _player.Value;
        set => _player.Value = value;
    }

    private static readonly PerWorld<Action?> _heavyImpact = new((Action?)null);

    /// <summary>Heavy-impact haptic of a merge step; called only when vibration is on.</summary>
    public static Action? heavyImpact
    {
        get => _heavyImpact.Value;
        set => _heavyImpact.Value = value;
    }

    private static readonly PerWorld<Func<bool>> _vibrationOn = new((Func<bool>)(() => true));

    /// <summary>Whether vibration is on (the settings plug their switch in here).</summary>
    public static Func<bool> vibrationOn
    {
        get => _vibrationOn.Value;
        set => _vibrationOn.Value = value;
    }

    public static void play(string name) => player?.Invoke(name);

    public static void haptic()
    {
        if (vibrationOn()) heavyImpact?.Invoke();
    }
}
