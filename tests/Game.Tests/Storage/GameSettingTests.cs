using Fivefold.Engine.Storage;
using Zelvan;

namespace Fivefold.Game.Tests.Storage;

public class GameSettingTests : PrefsTestBase, EventListener<UpdateSoundFxVolumeEvent>, EventListener<UpdateMusicVolumeEvent>
{
    private int _soundEvents, _musicEvents;

    void EventListener<UpdateSoundFxVolumeEvent>.OnEvent(UpdateSoundFxVolumeEvent e) => _soundEvents++;
    void EventListener<UpdateMusicVolumeEvent>.OnEvent(UpdateMusicVolumeEvent e) => _musicEvents++;

    [Fact]
    public void FirstLaunchGetsDefaultsSessionOneAndASupportCodeThatNeverChanges()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            bool? haptics = null;
            GameSetting.hapticEnabledSink = on => haptics = on;
            PlayerPrefs.Open(dir);
            GameSetting.init();
            Assert.Equal(1f, GameSetting.soundFx);
            Assert.Equal(1f, GameSetting.music);
            Assert.True(GameSetting.isVibrationEnabled);
            Assert.True(haptics);
            Assert.Equal(1, GameSetting.sessionCount);
            var code = GameSetting.supportUUID;
            Assert.InRange(code, GameSetting.SUPPORT_UUID_MIN, GameSetting.SUPPORT_UUID_MAX);

            // The launch is counted on disk even if nothing else is ever saved: reopen without closing.
            using (var other = PrefStore.Open(dir))
            {
                Assert.Equal(1, other.Protected.GetInt("session_count"));
                Assert.Equal(code, other.Plain.GetInt("support_uuid"));
                Assert.False(other.Plain.HasKey("session_count"));
            }
            PlayerPrefs.Close();

            PlayerPrefs.Open(dir);
            GameSetting.init();
            Assert.Equal(2, GameSetting.sessionCount);
            Assert.Equal(code, GameSetting.supportUUID);
            PlayerPrefs.Close();
        }
        finally
        {
            GameSetting.hapticEnabledSink = null;
            PlayerPrefs.Init(PrefStore.InMemory());
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void StoredSettingsAreReadBack()
    {
        PlayerPrefs.SetFloat("sound_fx", 0.25f);
        PlayerPrefs.SetFloat("music", 0f);
        PlayerPrefs.SetInt("vibration", 0);
        ObscuredPrefs.SetInt("session_count", 41);
        ObscuredPrefs.SetBool("is_debug_mode", true);
        GameSetting.init();
        Assert.Equal(0.25f, GameSetting.soundFx);
        Assert.Equal(0f, GameSetting.music);
        Assert.False(GameSetting.isVibrationEnabled);
        Assert.Equal(42, GameSetting.sessionCount);
        Assert.Equal(42, GameSetting.getSessionCount());
        Assert.False(GameSetting.isDebugMode); // the build does not allow the debug setting

        GameSetting.isDebugSettingEnabled = () => true;
        try
        {
            GameSetting.init();
            Assert.True(GameSetting.isDebugMode);
        }
        finally
        {
            GameSetting.isDebugSettingEnabled = null;
        }
    }

    [Fact]
    public void SameVolumeTwiceAnnouncesOnce()
    {
        GameSetting.init();
        EventManager.AddListener<UpdateSoundFxVolumeEvent>(this);
        EventManager.AddListener<UpdateMusicVolumeEvent>(this);
        try
        {
            GameSetting.setSoundFxVolume(0.5f);
            GameSetting.setSoundFxVolume(0.5f);
            GameSetting.setMusicVolume(0.3f);
            GameSetting.setMusicVolume(0.3f);
            GameSetting.setMusicVolume(0.4f);
        }
        finally
        {
            EventManager.RemoveListener<UpdateSoundFxVolumeEvent>(this);
            EventManager.RemoveListener<UpdateMusicVolumeEvent>(this);
        }
        Assert.Equal(1, _soundEvents);
        Assert.Equal(2, _musicEvents);
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("sound_fx"));
        Assert.Equal(0.4f, PlayerPrefs.GetFloat("music"));
    }

    [Fact]
    public void SwitchesAreStoredInTheirViews()
    {
        bool? haptics = null;
        GameSetting.hapticEnabledSink = on => haptics = on;
        try
        {
            GameSetting.setVibration(false);
            GameSetting.setIsDebugMode(true);
        }
        finally
        {
            GameSetting.hapticEnabledSink = null;
        }
        Assert.False(haptics);
        Assert.Equal(0, PlayerPrefs.GetInt("vibration", 1));
        Assert.True(ObscuredPrefs.GetBool("is_debug_mode"));
        Assert.False(PlayerPrefs.HasKey("is_debug_mode"));
        Assert.True(GameSetting.isDebugMode);
    }
}
