using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fivefold.Engine.Audio;

/// <summary>
/// Sound output through Raylib. Each clip is turned once into a 16-bit Raylib sound; every play uses a
/// sound alias of it (aliases share the samples but have their own volume and position), so one clip
/// can sound several times at once. Aliases of finished plays are reused.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private sealed class ClipData
    {
        public Sound Sound;
        public readonly Stack<Sound> FreeAliases = new();
        public readonly List<Sound> AllAliases = new();
    }

    private sealed class Voice
    {
        public required ClipData Data;
        public Sound Alias;
        public bool Loop;
        public bool Paused;
    }

    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _plays = new();
    private readonly List<int> _finished = new();
    private int _nextId;
    private float _masterVolume = 1f;
    private bool _disposed;

    private RaylibAudioDevice() { }

    /// <summary>
    /// Opens the default sound output. When there is none (or the native library fails), logs one line
    /// and returns a <see cref="SilentAudioDevice"/> so the game runs on without sound.
    /// </summary>
    public static IAudioDevice Open()
    {
        if (!SoundSystemPresent())
        {
            Log.w("audio device not available (no sound card or sound server), running silently");
            return new SilentAudioDevice();
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
            Log.w("audio device not available, running silently");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.w($"audio device not available, running silently ({e.Message})");
        }
        return new SilentAudioDevice();
    }

    /// <summary>
    /// On Linux, whether a sound card or a sound server is there at all; asking the audio library
    /// without one only fills the terminal with its own error lines. Elsewhere the library is asked.
    /// </summary>
    private static bool SoundSystemPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) &&
                (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (File.Exists(Path.Combine(home, ".asoundrc")) || File.Exists("/etc/asound.conf")) return true;
            const string cards = "/proc/asound/cards";
            if (!File.Exists(cards)) return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
            var text = File.ReadAllText(cards);
            return !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase) && text.Trim().Length > 0;
        }
        catch (Exception)
        {
            return true;
        }
    }

    public bool IsAvailable => !_disposed;

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            if (!_disposed) Raylib.SetMasterVolume(_masterVolume);
        }
    }

    public AudioPlayback Play(AudioClip clip, float volume = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed || clip.Samples.Length == 0) return AudioPlayback.None;
        var data = GetOrLoad(clip);
        if (data == null) return AudioPlayback.None;
        Sound alias;
        if (data.FreeAliases.Count > 0) alias = data.FreeAliases.Pop();
        else
        {
            alias = Raylib.LoadSoundAlias(data.Sound);
            data.AllAliases.Add(alias);
        }
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        var id = ++_nextId;
        if (id <= 0) id = _nextId = 1;
        _plays[id] = new Voice { Data = data, Alias = alias, Loop = loop };
        return new AudioPlayback(id);
    }

    private ClipData? GetOrLoad(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data)) return data;
        var samples = clip.Samples;
        var pcm = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        try
        {
            for (var i = 0; i < samples.Length; i++)
            {
                pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            }
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length, // frames; the clip is mono
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = pcm,
            };
            var sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's buffer
            if (!Raylib.IsSoundValid(sound))
            {
                Log.w($"sound could not be prepared: {clip.Name}");
                return null;
            }
            data = new ClipData { Sound = sound };
            _clips[clip] = data;
            return data;
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }

    public void Stop(AudioPlayback playback)
    {
        if (!_plays.Remove(playback.Id, out var p)) return;
        Raylib.StopSound(p.Alias);
        p.Data.FreeAliases.Push(p.Alias);
    }

    public void Pause(AudioPlayback playback)
    {
        if (!_plays.TryGetValue(playback.Id, out var p) || p.Paused) return;
        p.Paused = true;
        Raylib.PauseSound(p.Alias);
    }

    public void Resume(AudioPlayback playback)
    {
        if (!_plays.TryGetValue(playback.Id, out var p) || !p.Paused) return;
        p.Paused = false;
        Raylib.ResumeSound(p.Alias);
    }

    public void SetVolume(AudioPlayback playback, float volume)
    {
        if (_plays.TryGetValue(playback.Id, out var p)) Raylib.SetSoundVolume(p.Alias, Math.Clamp(volume, 0f, 1f));
    }

    public void SetLoop(AudioPlayback playback, bool loop)
    {
        if (_plays.TryGetValue(playback.Id, out var p)) p.Loop = loop;
    }

    public bool IsPlaying(AudioPlayback playback) => _plays.TryGetValue(playback.Id, out var p) && !p.Paused;

    public bool IsPaused(AudioPlayback playback) => _plays.TryGetValue(playback.Id, out var p) && p.Paused;

    public void StopAll()
    {
        foreach (var p in _plays.Values)
        {
            Raylib.StopSound(p.Alias);
            p.Data.FreeAliases.Push(p.Alias);
        }
        _plays.Clear();
    }

    public void Update(float deltaSeconds)
    {
        if (_disposed) return;
        foreach (var (id, p) in _plays)
        {
            if (p.Paused || Raylib.IsSoundPlaying(p.Alias)) continue;
            // A looping play starts over as soon as its end is seen (within one frame).
            if (p.Loop) Raylib.PlaySound(p.Alias);
            else _finished.Add(id);
        }
        foreach (var id in _finished)
        {
            if (_plays.Remove(id, out var p)) p.Data.FreeAliases.Push(p.Alias);
        }
        _finished.Clear();
    }

    /// <summary>Frees every sound and closes the output.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        StopAll();
        foreach (var data in _clips.Values)
        {
            foreach (var alias in data.AllAliases) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(data.Sound);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _disposed = true;
    }
}
