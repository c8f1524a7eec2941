using Fivefold.Engine.Audio;

namespace Fivefold.Engine.Tests.Audio;

public class SynthTests
{
    public static TheoryData<string, float, float> OneShots => new()
    {
        // name, shortest and longest acceptable length in seconds
        { "click", 0.02f, 0.1f },
        { "pop", 0.05f, 0.2f },
        { "chime", 0.8f, 1.5f },
        { "rise", 0.5f, 0.8f },
        { "whoosh", 0.3f, 0.6f },
        { "thump", 0.15f, 0.3f },
        { "sparkle", 0.3f, 0.6f },
        { "fanfare", 1f, 1.5f },
    };

    private static AudioClip Make(string name) => name switch
    {
        "click" => Synth.Click(),
        "pop" => Synth.Pop(),
        "chime" => Synth.Chime(),
        "rise" => Synth.RisingTone(),
        "whoosh" => Synth.Whoosh(),
        "thump" => Synth.Thump(),
        "sparkle" => Synth.Sparkle(),
        "fanfare" => Synth.Fanfare(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shot_clips_are_sane(string name, float minLength, float maxLength)
    {
        var clip = Make(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, minLength, maxLength);
        var peak = 0f;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        Assert.InRange(peak, 0.3f, 1f); // audible, never clipping
        Assert.True(MathF.Abs(clip.Samples[^1]) < 1e-3f, "a one-shot clip ends in silence");
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f, "a one-shot clip starts without a click");
    }

    [Fact]
    public void Clips_are_deterministic()
    {
        Assert.Equal(Synth.Whoosh().Samples, Synth.Whoosh().Samples);
        Assert.Equal(Synth.Chime().Samples, Synth.Chime().Samples);
    }

    [Fact]
    public void Background_loop_is_a_seamless_loop_of_8_to_16_seconds()
    {
        var clip = Synth.BackgroundLoop();
        Assert.InRange(clip.Length, 8f, 16.01f);
        var peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 0.8f);
        Assert.DoesNotContain(clip.Samples, s => !float.IsFinite(s));
        // Sound ringing past the end is folded onto the start, so the seam is no jump.
        Assert.True(MathF.Abs(clip.Samples[^1] - clip.Samples[0]) < 0.05f);
        Assert.True(clip.Samples.Take(100).Any(s => MathF.Abs(s) > 1e-4f), "the last chord rings on into the start");
    }

    [Fact]
    public void Rising_tone_goes_up_in_pitch()
    {
        var clip = Synth.RisingTone(duration: 0.6f, fromHz: 300, toHz: 1200);
        var n = clip.Samples.Length;
        var early = ZeroCrossings(clip.Samples.AsSpan(n / 10, n / 5));
        var late = ZeroCrossings(clip.Samples.AsSpan(n * 7 / 10, n / 5)); // about 1.9 times the early pitch
        Assert.True(late > early * 1.6, $"crossings early {early}, late {late}");
    }

    [Fact]
    public void Whoosh_swells_in_the_middle()
    {
        var s = Synth.Whoosh(duration: 0.5f).Samples;
        var n = s.Length;
        var start = Rms(s.AsSpan(0, n / 10));
        var middle = Rms(s.AsSpan(n * 2 / 5, n / 5));
        var end = Rms(s.AsSpan(n * 9 / 10, n / 10));
        Assert.True(middle > start * 2 && middle > end * 2, $"rms {start} {middle} {end}");
    }

    [Fact]
    public void Render_mixes_notes_at_their_start_times()
    {
        SynthNote[] notes =
        [
            new(0, 0.1f, 440, Waveform.Sine, 1, Envelope.Pluck),
            new(0.3f, 0.1f, 660, Waveform.Square, 1, Envelope.Pluck),
        ];
        var clip = Synth.Render("two", notes, peak: 0.5f, sampleRate: 8000);
        Assert.Equal(8000 * 0.4, clip.Samples.Length, 1);
        Assert.Equal(0.5f, clip.Samples.Max(MathF.Abs), 3);
        // Silence between the two notes.
        Assert.All(clip.Samples.AsSpan(8000 * 12 / 100, 8000 * 16 / 100).ToArray(), s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(0f, 0f)] // starts silent
    [InlineData(0.1f, 1f)] // top of the attack
    [InlineData(0.2f, 0.75f)] // half way down the decay to 0.5
    [InlineData(0.5f, 0.5f)] // sustain
    [InlineData(0.9f, 0.25f)] // half way through the release
    [InlineData(0.99999f, 0f)]
    [InlineData(1f, 0f)] // the note is over
    [InlineData(-0.1f, 0f)]
    public void Envelope_follows_attack_decay_sustain_release(float t, float expected)
    {
        var env = new Envelope(0.1f, 0.2f, 0.5f, 0.2f);
        Assert.Equal(expected, env.ValueAt(t, 1f), 3);
    }

    [Fact]
    public void Short_note_keeps_the_envelope_shape_and_still_ends_silent()
    {
        var env = new Envelope(0.5f, 0.5f, 0.5f, 1f); // 2 s of envelope on a 0.2 s note
        Assert.Equal(1f, env.ValueAt(0.05f, 0.2f), 3);
        Assert.True(env.ValueAt(0.1999f, 0.2f) < 0.01f);
        var previous = 2f;
        for (var t = 0.1f; t < 0.2f; t += 0.005f)
        {
            var v = env.ValueAt(t, 0.2f);
            Assert.True(v <= previous + 1e-5f, "the release never rises");
            previous = v;
        }
    }

    [Fact]
    public void Clip_from_samples_silences_bad_values_and_checks_the_rate()
    {
        var clip = AudioClip.FromSamples("x", [0.5f, float.NaN, float.PositiveInfinity, -0.5f], 8000);
        Assert.Equal(new[] { 0.5f, 0f, 0f, -0.5f }, clip.Samples);
        Assert.Equal(0.0005f, clip.Length, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("x", [0f], 0));
    }

    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        var count = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0) != (s[i] < 0)) count++;
        }
        return count;
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return Math.Sqrt(sum / s.Length);
    }
}

public class DeferredClipTests
{
    [Fact]
    public async Task DeferredClipsAreMadeOnceWhereverFirstNeededAndCleaned()
    {
        var made = 0;
        var clip = AudioClip.Deferred("tune", () =>
        {
            Interlocked.Increment(ref made);
            return [0.5f, float.NaN, float.PositiveInfinity, -0.5f];
        }, 44100);
        Assert.False(clip.IsReady);
        Assert.Equal(0, made);
        // A worker prepares it while the frame loop asks for it: one synthesis either way.
        var worker = Task.Run(clip.Prepare);
        var samples = clip.Samples;
        await worker;
        Assert.Equal(1, made);
        Assert.True(clip.IsReady);
        Assert.Equal([0.5f, 0f, 0f, -0.5f], samples);
        Assert.Equal(4 / 44100f, clip.Length, 6);
    }
}
