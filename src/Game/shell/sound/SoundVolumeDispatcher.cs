using Fivefold.Engine;
using Fivefold.Engine.Audio;

namespace Zelvan;

/// <summary>Keeps the sound source beside it at the effect volume of the settings.</summary>
public sealed class SoundVolumeDispatcher : Component, EventListener<UpdateSoundFxVolumeEvent>
{
    private AudioSource? source => GameObject.GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        apply();
        this.StartEventListener<UpdateSoundFxVolumeEvent>();
    }

    protected override void OnDisable() => this.StopEventListener<UpdateSoundFxVolumeEvent>();

    public void OnEvent(UpdateSoundFxVolumeEvent newEvent) => apply();

    private void apply()
    {
        var s = source;
        if (s != null) s.Volume = GameSetting.soundFx;
    }
}

/// <summary>Plays the sound source beside it a little after it becomes active.</summary>
public sealed class DelayAudioPlayer : Component
{
    public float delay;

    protected override void OnEnable()
    {
        var s = GameObject.GetComponent<AudioSource>();
        if (s == null) return;
        if (delay <= 0) s.Play();
        else Invoke(s.Play, delay);
    }
}

/// <summary>Starts the background tune when the game screen starts: looped, faded in over 1 s.</summary>
public sealed class BgmMeta : Component
{
    public const float FADE_IN = 1f;

    protected override void Start()
    {
        var sound = SoundManager.instance;
        if (sound == null) return;
        sound.playMusic(sound.bgm, true);
        sound.fadeInMusic(FADE_IN);
    }
}
