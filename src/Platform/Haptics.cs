using Fivefold.Engine;

namespace Fivefold.Platform;

/// <summary>Strength of a single haptic tap.</summary>
public enum HapticImpact { Light, Medium, Heavy }

/// <summary>What a haptics facility can do: single impacts and a continuous buzz.</summary>
public interface IHaptics
{
    /// <summary>When false every request is ignored.</summary>
    bool Enabled { get; set; }
    void PlayImpact(HapticImpact impact);
    void PlayContinuous(float intensity, float sharpness, float durationSeconds);
}

/// <summary>
/// Desktop stand-in for the phone's haptics engine. There is no motor on a desktop, so each
/// request is counted, written to the debug log and kept in a short record of the latest ones
/// (tests read it); a long session keeps no more than that.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    /// <summary>How many of the latest requests <see cref="Played"/> keeps.</summary>
    public const int KeptRequests = 32;

    private static readonly string[] ImpactTexts =
        Enum.GetValues<HapticImpact>().Select(i => $"impact:{i}").ToArray();

    private readonly Queue<string> _played = new(KeptRequests);

    public bool Enabled { get; set; } = true;

    /// <summary>The latest requests played (while enabled), oldest first, at most <see cref="KeptRequests"/>.</summary>
    public IReadOnlyList<string> Played => _played.ToArray();

    /// <summary>Requests played (while enabled) since the start.</summary>
    public long PlayedCount { get; private set; }

    public void PlayImpact(HapticImpact impact)
    {
        if (!Enabled) return;
        Keep(ImpactTexts[(int)impact]);
        if (Log.Enabled(LogLevel.Debug)) Log.d($"haptic impact {impact}");
    }

    public void PlayContinuous(float intensity, float sharpness, float durationSeconds)
    {
        if (!Enabled) return;
        Keep($"continuous:{intensity:0.##}:{sharpness:0.##}:{durationSeconds:0.##}");
        if (Log.Enabled(LogLevel.Debug))
            Log.d($"haptic continuous intensity {intensity:0.##} sharpness {sharpness:0.##} for {durationSeconds:0.##}s");
    }

    private void Keep(string request)
    {
        if (_played.Count == KeptRequests) _played.Dequeue();
        _played.Enqueue(request);
        PlayedCount++;
    }
}

/// <summary>The current world's haptics facility (each world has its own; a test may put its own).</summary>
public static class Haptics
{
    private static readonly Fivefold.Engine.PerWorld<IHaptics> _current = new(() => new DesktopHaptics());

    public static IHaptics Current
    {
        get => _current.Value;
        set => _current.Value = value;
    }
}
