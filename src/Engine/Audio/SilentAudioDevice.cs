namespace Fivefold.Engine.Audio;

/// <summary>
/// A device that plays nothing but keeps time like a real one: a play lasts as long as its clip
/// (counted by <see cref="Update"/>), loops, pauses and stops. Used without a sound card and in tests.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public float Volume;
        public bool Loop;
        public bool Paused;
        public float Position;
    }

    private readonly Dictionary<int, Voice> _plays = new();
    private readonly List<int> _finished = new();
    private int _nextId;
    private float _masterVolume = 1f;

    public bool IsAvailable => false;

    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Raised on every <see cref="Play"/> with the clip and volume (tests listen to it).</summary>
    public event Action<AudioClip, float>? Played;

    /// <summary>Plays not yet finished or stopped (paused ones included).</summary>
    public int ActiveCount => _plays.Count;

    /// <summary>The plays not yet over, oldest first, with their clip, volume and pause state.</summary>
    public List<(AudioPlayback Play, AudioClip Clip, float Volume, bool Paused)> ActivePlays()
    {
        var list = new List<(AudioPlayback, AudioClip, float, bool)>(_plays.Count);
        foreach (var (id, p) in _plays) list.Add((new AudioPlayback(id), p.Clip, p.Volume, p.Paused));
        list.Sort((a, b) => a.Item1.Id.CompareTo(b.Item1.Id));
        return list;
    }

    public AudioPlayback Play(AudioClip clip, float volume = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = ++_nextId;
        if (id <= 0) id = _nextId = 1;
        volume = Math.Clamp(volume, 0f, 1f);
        _plays[id] = new Voice { Clip = clip, Volume = volume, Loop = loop };
        Played?.Invoke(clip, volume);
        return new AudioPlayback(id);
    }

    public void Stop(AudioPlayback playback) => _plays.Remove(playback.Id);

    public void Pause(AudioPlayback playback)
    {
        if (_plays.TryGetValue(playback.Id, out var p)) p.Paused = true;
    }

    public void Resume(AudioPlayback playback)
    {
        if (_plays.TryGetValue(playback.Id, out var p)) p.Paused = false;
    }

    public void SetVolume(AudioPlayback playback, float volume)
    {
        if (_plays.TryGetValue(playback.Id, out var p)) p.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void SetLoop(AudioPlayback playback, bool loop)
    {
        if (_plays.TryGetValue(playback.Id, out var p)) p.Loop = loop;
    }

    public bool IsPlaying(AudioPlayback playback) => _plays.TryGetValue(playback.Id, out var p) && !p.Paused;

    public bool IsPaused(AudioPlayback playback) => _plays.TryGetValue(playback.Id, out var p) && p.Paused;

    /// <summary>Volume of a play (0 when it is over).</summary>
    public float VolumeOf(AudioPlayback playback) => _plays.TryGetValue(playback.Id, out var p) ? p.Volume : 0f;

    /// <summary>Seconds into the clip of a play (0 when it is over).</summary>
    public float PositionOf(AudioPlayback playback) => _plays.TryGetValue(playback.Id, out var p) ? p.Position : 0f;

    public void StopAll() => _plays.Clear();

    public void Update(float deltaSeconds)
    {
        if (!(deltaSeconds > 0)) return;
        foreach (var (id, p) in _plays)
        {
            if (p.Paused) continue;
            p.Position += deltaSeconds;
            var length = p.Clip.Length;
            if (p.Position < length) continue;
            if (p.Loop && length > 0) p.Position %= length;
            else _finished.Add(id);
        }
        foreach (var id in _finished) _plays.Remove(id);
        _finished.Clear();
    }

    public void Dispose() => _plays.Clear();
}
