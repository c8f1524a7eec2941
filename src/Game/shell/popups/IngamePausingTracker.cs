using Fivefold.Engine;

namespace Zelvan;

/// <summary>Why the game is paused by one of its own overlays (an ad, the store review, sharing).</summary>
public enum IngamePausingSource
{
    None = 0,
    Ad = 1,
    Rating = 3,
    Sharing = 4,
}

/// <summary>
/// Remembers why the game last left the foreground on its own account, so coming back from the
/// store review or an advertisement does not count as a fresh resume. A source may reset itself
/// after a delay of time spent in the foreground.
/// </summary>
public sealed class IngamePausingTracker : Component
{
    // One per world: a test's world (or a relaunch) never meets another world's.
    private static readonly Fivefold.Engine.PerWorld<IngamePausingTracker?> _instance = new((IngamePausingTracker?)null);

    public static IngamePausingTracker? instance { get => _instance.Value; private set => _instance.Value = value; }

    public IngamePausingSource pausingSource { get; private set; } = IngamePausingSource.None;

    private Routine? _reset;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void setPausingSource(IngamePausingSource source, float autoResetDelay)
    {
        pausingSource = source;
        cancelReset();
        if (autoResetDelay > 0) scheduleReset(autoResetDelay);
    }

    /// <summary>Clears the source after <paramref name="delay"/> seconds (0: on the next frame) when one is set.</summary>
    public void resetPausingSourceDelayed(float delay)
    {
        if (pausingSource == IngamePausingSource.None) return;
        cancelReset();
        scheduleReset(delay);
    }

    public void resetPausingSource()
    {
        cancelReset();
        pausingSource = IngamePausingSource.None;
    }

    public bool isPausedByIngameSource() => pausingSource != IngamePausingSource.None;

    /// <summary>The application came back to the foreground.</summary>
    public void onApplicationResumed() => resetPausingSourceDelayed(0f);

    public bool hasPendingReset => _reset != null && _reset.IsRunning;

    private void scheduleReset(float delay)
    {
        _reset = StartRoutine(resetAfter(delay));
    }

    private System.Collections.IEnumerator resetAfter(float delay)
    {
        // Only time in the foreground counts: the player who went to the store page or the mail
        // client comes back to the source still set, however long they stayed away.
        var left = delay;
        do
        {
            yield return null;
            if (World.InForeground) left -= World.Clock.DeltaTime;
        }
        while (left > 0);
        _reset = null;
        pausingSource = IngamePausingSource.None;
    }

    private void cancelReset()
    {
        if (_reset != null) StopRoutine(_reset);
        _reset = null;
    }
}
