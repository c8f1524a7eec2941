using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The settings of the current world: sound and music volumes, the vibration switch, the launch count,
/// the player's support code and the debug flag. Loaded once by <see cref="init"/> at start-up;
/// every change is stored and saved at once.
/// </summary>
public static class GameSetting
{
    public const string KEY_SOUND_FX = "sound_fx";
    public const string KEY_MUSIC = "music";
    public const string KEY_VIBRATION = "vibration";
    public const string KEY_SESSION_COUNT = "session_count";
    public const string KEY_SUPPORT_UUID = "support_uuid";
    public const string KEY_IS_DEBUG_MODE = "is_debug_mode";

    /// <summary>Support codes are drawn from this range, both ends included.</summary>
    public const int SUPPORT_UUID_MIN = 1_000_000;
    public const int SUPPORT_UUID_MAX = 99_999_999;

    /// <summary>The settings of one world (see <see cref="GameSetting"/>).</summary>
    private sealed class Values
    {
        public Action<bool>? hapticEnabledSink;
        public Func<bool>? isDebugSettingEnabled;
        public float soundFx = 1f;
        public float music = 1f;
        public bool isVibrationEnabled = true;
        public int sessionCount;
        public int supportUUID;
        public bool isDebugMode;
    }

    private static readonly PerWorld<Values> _values = new(() => new Values());

    private static Values v => _values.Value;

    /// <summary>Where the vibration switch goes (the haptics service sets this at start-up).</summary>
    public static Action<bool>? hapticEnabledSink { get => v.hapticEnabledSink; set => v.hapticEnabledSink = value; }

    /// <summary>Whether this build lets the stored debug flag take effect (the start-up object's setting).</summary>
    public static Func<bool>? isDebugSettingEnabled { get => v.isDebugSettingEnabled; set => v.isDebugSettingEnabled = value; }

    /// <summary>Sound-effect volume, 0..1.</summary>
    public static float soundFx { get => v.soundFx; private set => v.soundFx = value; }

    /// <summary>Music volume, 0..1.</summary>
    public static float music { get => v.music; private set => v.music = value; }

    public static bool isVibrationEnabled { get => v.isVibrationEnabled; private set => v.isVibrationEnabled = value; }

    /// <summary>Launches so far, this one included.</summary>
    public static int sessionCount { get => v.sessionCount; private set => v.sessionCount = value; }

    /// <summary>The support code shown in the settings screen; 0 until <see cref="init"/> made one.</summary>
    public static int supportUUID { get => v.supportUUID; private set => v.supportUUID = value; }

    public static bool isDebugMode { get => v.isDebugMode; private set => v.isDebugMode = value; }

    /// <summary>Loads the settings, counts this launch and makes the support code on the first one.</summary>
    public static void init()
    {
        soundFx = PlayerPrefs.GetFloat(KEY_SOUND_FX, 1f);
        music = PlayerPrefs.GetFloat(KEY_MUSIC, 1f);

        isVibrationEnabled = PlayerPrefs.GetInt(KEY_VIBRATION, 1) > 0;
        hapticEnabledSink?.Invoke(isVibrationEnabled);

        sessionCount = getSessionCount() + 1;
        ObscuredPrefs.SetInt(KEY_SESSION_COUNT, sessionCount);

        supportUUID = PlayerPrefs.GetInt(KEY_SUPPORT_UUID, 0);
        if (supportUUID == 0)
        {
            var random = World.Current?.Random;
            supportUUID = random != null
                ? random.Range(SUPPORT_UUID_MIN, SUPPORT_UUID_MAX + 1)
                : Random.Shared.Next(SUPPORT_UUID_MIN, SUPPORT_UUID_MAX + 1);
            PlayerPrefs.SetInt(KEY_SUPPORT_UUID, supportUUID);
        }

        isDebugMode = isDebugSettingEnabled?.Invoke() == true && ObscuredPrefs.GetBool(KEY_IS_DEBUG_MODE, false);

        // Saved here so that a launch that ends before any other save still counts, and the
        // support code the player may already have been shown is never drawn again.
        PlayerPrefs.Save();
    }

    /// <summary>The stored launch count (0 before the first launch).</summary>
    public static int getSessionCount() => ObscuredPrefs.GetInt(KEY_SESSION_COUNT, 0);

    /// <summary>Stores a new sound-effect volume and announces it when it changed.</summary>
    public static void setSoundFxVolume(float value)
    {
        if (float.IsNaN(value)) return;
        var old = soundFx;
        soundFx = Math.Clamp(value, 0f, 1f);
        PlayerPrefs.SetFloat(KEY_SOUND_FX, soundFx);
        PlayerPrefs.Save();
        if (soundFx != old) UpdateSoundFxVolumeEvent.trigger();
    }

    /// <summary>Stores a new music volume and announces it when it changed.</summary>
    public static void setMusicVolume(float value)
    {
        if (float.IsNaN(value)) return;
        var old = music;
        music = Math.Clamp(value, 0f, 1f);
        PlayerPrefs.SetFloat(KEY_MUSIC, music);
        PlayerPrefs.Save();
        if (music != old) UpdateMusicVolumeEvent.trigger();
    }

    /// <summary>Stores the vibration switch and passes it to the haptics.</summary>
    public static void setVibration(bool isEnabled)
    {
        isVibrationEnabled = isEnabled;
        hapticEnabledSink?.Invoke(isEnabled);
        PlayerPrefs.SetInt(KEY_VIBRATION, isEnabled ? 1 : 0);
        PlayerPrefs.Save();
    }

    /// <summary>Stores the debug flag.</summary>
    public static void setIsDebugMode(bool isEnabled)
    {
        isDebugMode = isEnabled;
        ObscuredPrefs.SetBool(KEY_IS_DEBUG_MODE, isEnabled);
        ObscuredPrefs.Save();
    }
}
