namespace Fivefold.Engine.Audio;

/// <summary>Identifies one play of a clip on a device; <c>default</c> is "no play".</summary>
public readonly record struct AudioPlayback(int Id)
{
    public static readonly AudioPlayback None = default;
    public bool IsNone => Id == 0;
}

/// <summary>
/// What the engine needs from a sound output. Several plays of the same clip may sound at once; each
/// play has its own volume, loop flag and pause state. Handles of finished plays are simply ignored.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False for the silent device.</summary>
    bool IsAvailable { get; }

    /// <summary>Overall volume 0..1 applied on top of every play (the listener's volume).</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts <paramref name="clip"/> at <paramref name="volume"/> (0..1).</summary>
    AudioPlayback Play(AudioClip clip, float volume = 1f, bool loop = false);

    void Stop(AudioPlayback playback);
    void Pause(AudioPlayback playback);
    void Resume(AudioPlayback playback);
    void SetVolume(AudioPlayback playback, float volume);
    void SetLoop(AudioPlayback playback, bool loop);

    /// <summary>True while the play sounds (false once finished, stopped or while paused).</summary>
    bool IsPlaying(AudioPlayback playback);

    /// <summary>True while the play is paused.</summary>
    bool IsPaused(AudioPlayback playback);

    /// <summary>Stops every play.</summary>
    void StopAll();

    /// <summary>Once per frame: restarts finished looping plays and forgets finished ones.</summary>
    void Update(float deltaSeconds);
}
