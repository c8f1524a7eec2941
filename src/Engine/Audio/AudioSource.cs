namespace Fivefold.Engine.Audio;

/// <summary>
/// Plays clips on its object through the world's audio device: one main clip (<see cref="Play"/>,
/// optionally looping) and any number of overlapping one-shots (<see cref="PlayOneShot"/>).
/// Volume and mute apply to everything the source is playing, at once. Disabling or destroying the
/// object stops its sounds.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(AudioPlayback Play, float Scale)> _oneShots = new();
    private AudioPlayback _main;
    private float _volume = 1f;
    private bool _loop;
    private bool _mute;
    private bool _paused;

    /// <summary>The main clip, started by <see cref="Play"/>.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0..1; one-shots play at this times their own scale.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolumes();
        }
    }

    /// <summary>Whether the main clip starts over when it ends (may be changed while playing).</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (!_main.IsNone) Device?.SetLoop(_main, value);
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolumes();
        }
    }

    /// <summary>True while the main clip or a one-shot sounds (false while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            var device = Device;
            if (device == null) return false;
            if (!_main.IsNone && device.IsPlaying(_main)) return true;
            foreach (var (play, _) in _oneShots)
            {
                if (device.IsPlaying(play)) return true;
            }
            return false;
        }
    }

    /// <summary>True after <see cref="Pause"/> until <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused => _paused;

    private IAudioDevice? Device => GameObject?.World?.Audio;

    private float Effective(float scale) => _mute ? 0f : Math.Clamp(_volume * scale, 0f, 1f);

    /// <summary>Starts <see cref="Clip"/> from the beginning (stopping the main clip if it was playing).</summary>
    public void Play()
    {
        var device = Device;
        if (device == null) return;
        if (!_main.IsNone) device.Stop(_main);
        _main = AudioPlayback.None;
        ResumeIfPaused(device);
        if (Clip == null || !IsActiveAndEnabled) return;
        _main = device.Play(Clip, Effective(1f), _loop);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        var device = Device;
        if (device == null || clip == null || !IsActiveAndEnabled) return;
        Prune(device);
        var scale = Math.Max(0f, volumeScale);
        _oneShots.Add((device.Play(clip, Effective(scale)), scale));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        var device = Device;
        _paused = false;
        if (device == null) return;
        if (!_main.IsNone) device.Stop(_main);
        _main = AudioPlayback.None;
        foreach (var (play, _) in _oneShots) device.Stop(play);
        _oneShots.Clear();
    }

    /// <summary>Holds everything the source plays where it is.</summary>
    public void Pause()
    {
        var device = Device;
        if (device == null) return;
        _paused = true;
        if (!_main.IsNone) device.Pause(_main);
        foreach (var (play, _) in _oneShots) device.Pause(play);
    }

    /// <summary>Continues what <see cref="Pause"/> held.</summary>
    public void UnPause()
    {
        var device = Device;
        if (device != null) ResumeIfPaused(device);
    }

    private void ResumeIfPaused(IAudioDevice device)
    {
        if (!_paused) return;
        _paused = false;
        if (!_main.IsNone) device.Resume(_main);
        foreach (var (play, _) in _oneShots) device.Resume(play);
    }

    private void ApplyVolumes()
    {
        var device = Device;
        if (device == null) return;
        if (!_main.IsNone) device.SetVolume(_main, Effective(1f));
        foreach (var (play, scale) in _oneShots) device.SetVolume(play, Effective(scale));
    }

    /// <summary>Forgets one-shots that have finished.</summary>
    private void Prune(IAudioDevice device) =>
        _oneShots.RemoveAll(o => !device.IsPlaying(o.Play) && !device.IsPaused(o.Play));

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
