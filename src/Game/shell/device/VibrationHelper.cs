using Fivefold.Platform;

namespace Zelvan;

/// <summary>The game's haptics: heavy and light taps and a continuous buzz, all silent while vibration is off.</summary>
public static class VibrationHelper
{
    public const float CONTINUOUS_INTENSITY = 0.9f;
    public const float CONTINUOUS_SHARPNESS = 0.9f;

    public static void vibrateHeavy()
    {
        if (!GameSetting.isVibrationEnabled) return;
        Haptics.Current.PlayImpact(HapticImpact.Heavy);
    }

    public static void vibrateLight()
    {
        if (!GameSetting.isVibrationEnabled) return;
        Haptics.Current.PlayImpact(HapticImpact.Light);
    }

    public static void vibrateContinousHeavy(float duration)
    {
        if (!GameSetting.isVibrationEnabled) return;
        Haptics.Current.PlayContinuous(CONTINUOUS_INTENSITY, CONTINUOUS_SHARPNESS, duration);
    }

    public static void setHapticEnabled(bool isEnabled) => Haptics.Current.Enabled = isEnabled;
}
