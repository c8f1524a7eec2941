namespace Fivefold.Engine.Audio;

/// <summary>A sound held in memory: mono float samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    private AudioClip(string name, Lazy<float[]> samples, int sampleRate)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>The samples; callers must not change them once the clip has been played.</summary>
    public float[] Samples => _samples.Value;

    /// <summary>True once the samples exist (always for <see cref="FromSamples"/>).</summary>
    public bool IsReady => _samples.IsValueCreated;

    public int SampleRate { get; }

    public int Channels => 1;

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>
    /// Wraps <paramref name="samples"/> (not copied) as a clip. Values outside -1..1 are clipped when
    /// played; NaN or infinite samples are replaced by silence here so that a bad synthesis never
    /// reaches the speakers.
    /// </summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckRate(sampleRate);
        return new AudioClip(name ?? "", new Lazy<float[]>(Cleaned(samples)), sampleRate);
    }

    /// <summary>
    /// A clip whose samples <paramref name="make"/> computes the first time they are needed (or
    /// when <see cref="Prepare"/> runs, on any thread), cleaned as <see cref="FromSamples"/> does.
    /// </summary>
    public static AudioClip Deferred(string name, Func<float[]> make, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(make);
        CheckRate(sampleRate);
        return new AudioClip(name ?? "", new Lazy<float[]>(() => Cleaned(make()), LazyThreadSafetyMode.ExecutionAndPublication), sampleRate);
    }

    /// <summary>Computes the samples now if they are not there yet (safe from a worker thread).</summary>
    public void Prepare() => _ = _samples.Value;

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 1000..384000 Hz");
    }

    private static float[] Cleaned(float[] samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i])) samples[i] = 0;
        }
        return samples;
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
