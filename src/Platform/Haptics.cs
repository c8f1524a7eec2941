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
/// request is counted and written to the debug log; tests read the counters.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;

    /// <summary>Requests actually played (while enabled), most recent last.</summary>
    public List<string> Played { get; } = new();

    public void PlayImpact(HapticImpact impact)
    {
        if (!Enabled) return;
        Played.Add($"impact:{impact}");
        Log.d($"haptic impact {impact}");
    }

    public void PlayContinuous(float intensity, float sharpness, float durationSeconds)
    {
        if (!Enabled) return;
        Played.Add($"continuous:{intensity:0.##}:{sharpness:0.##}:{durationSeconds:0.##}");
        Log.d($"haptic continuous intensity {intensity:0.##} sharpness {sharpness:0.##} for {durationSeconds:0.##}s");
    }
}

/// <summary>The process's haptics facility; replaced by tests.</summary>
public static class Haptics
{
    public static IHaptics Current { get; set; } = new DesktopHaptics();
}
