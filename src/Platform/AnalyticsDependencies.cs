using Fivefold.Engine;

namespace Fivefold.Platform;

/// <summary>What the analytics SDK's dependency check found.</summary>
public enum AnalyticsDependencyStatus
{
    /// <summary>Everything the analytics SDK needs is present and usable.</summary>
    Available,
    /// <summary>A needed service is missing and could not be installed.</summary>
    UnavailableMissing,
    /// <summary>A needed service is present but disabled.</summary>
    UnavailableDisabled,
    /// <summary>A needed service must be updated first.</summary>
    UnavailableUpdateRequired,
    /// <summary>The check itself failed.</summary>
    UnavailableOther,
}

/// <summary>
/// The desktop stand-in for the analytics SDK's dependency check. Like the real one it answers
/// later on a worker thread, so callers marshal the answer to the main thread themselves.
/// The desktop has everything the SDK needs, so the answer is <see cref="AnalyticsDependencyStatus.Available"/>
/// unless a test asks for another.
/// </summary>
public static class AnalyticsDependencies
{
    private static readonly Fivefold.Engine.PerWorld<AnalyticsDependencyStatus> _reported = new(AnalyticsDependencyStatus.Available);
    private static readonly Fivefold.Engine.PerWorld<TimeSpan> _delay = new(TimeSpan.FromMilliseconds(50));

    /// <summary>The status the next checks of the current world report.</summary>
    public static AnalyticsDependencyStatus Reported
    {
        get => _reported.Value;
        set => _reported.Value = value;
    }

    /// <summary>How long a check of the current world takes before it answers.</summary>
    public static TimeSpan Delay
    {
        get => _delay.Value;
        set => _delay.Value = value;
    }

    /// <summary>Checks (and on a phone would fix) the SDK's dependencies; <paramref name="onResult"/> runs once, on a worker thread.</summary>
    public static void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        var status = Reported;
        var delay = Delay;
        Lockstep.Track(Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            onResult(status);
        }));
    }
}
