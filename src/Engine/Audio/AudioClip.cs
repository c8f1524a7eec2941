namespace Fivefold.Engine.Audio;

/// <summary>A sound held in memory: mono float samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>The samples; callers must not change them once the clip has been played.</summary>
    public float[] Samples { get; }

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
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 1000..384000 Hz");
        for (var i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i])) samples[i] = 0;
        }
        return new AudioClip(name ?? "", samples, sampleRate);
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
