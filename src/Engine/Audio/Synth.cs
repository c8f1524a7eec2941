namespace Fivefold.Engine.Audio;

/// <summary>Shape of an oscillator.</summary>
public enum Waveform { Sine, Triangle, Square, Saw, Noise }

/// <summary>
/// Attack-decay-sustain-release loudness curve (seconds, sustain level 0..1). The release ends the
/// note: it falls to silence exactly at the note's end.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Quick attack, fading away (bells, plucks).</summary>
    public static readonly Envelope Pluck = new(0.005f, 0.25f, 0.25f, 0.3f);

    /// <summary>Slow swell and fade (chord pads).</summary>
    public static readonly Envelope Pad = new(0.35f, 0.4f, 0.7f, 0.6f);

    /// <summary>Very short tick.</summary>
    public static readonly Envelope Tick = new(0.001f, 0.012f, 0.2f, 0.01f);

    /// <summary>Loudness 0..1 at <paramref name="t"/> seconds into a note of <paramref name="duration"/> seconds.</summary>
    public float ValueAt(float t, float duration)
    {
        if (t < 0 || t >= duration || duration <= 0) return 0;
        float a = MathF.Max(Attack, 0), d = MathF.Max(Decay, 0), r = MathF.Max(Release, 0);
        var s = Math.Clamp(Sustain, 0f, 1f);
        var sum = a + d + r;
        if (sum > duration && sum > 0)
        {
            // A note shorter than its envelope keeps the envelope's proportions.
            var k = duration / sum;
            a *= k; d *= k; r *= k;
        }
        var releaseStart = duration - r;
        float level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1 - (1 - s) * ((t - a) / d);
        else level = s;
        if (t >= releaseStart && r > 0)
        {
            // Fall from wherever the curve was when the release began.
            float atRelease;
            if (releaseStart < a) atRelease = a > 0 ? releaseStart / a : 1;
            else if (releaseStart < a + d) atRelease = 1 - (1 - s) * ((releaseStart - a) / d);
            else atRelease = s;
            level = atRelease * (1 - (t - releaseStart) / r);
        }
        return Math.Clamp(level, 0f, 1f);
    }
}

/// <summary>
/// One note for <see cref="Synth.Render"/>: starts at <see cref="Start"/> seconds, lasts
/// <see cref="Duration"/>, glides from <see cref="Frequency"/> to <see cref="EndFrequency"/> (0: no glide).
/// </summary>
public readonly record struct SynthNote(float Start, float Duration, float Frequency, Waveform Wave, float Volume, Envelope Envelope, float EndFrequency = 0);

/// <summary>
/// Makes short, soft sound effects and a background tune in code, so the game needs no sound files.
/// Every clip is deterministic: the same call gives the same samples.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteFrequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// Mixes <paramref name="notes"/> into one clip scaled so its loudest sample is <paramref name="peak"/>.
    /// With <paramref name="loopLength"/> &gt; 0 the clip is exactly that long and sound that rings past
    /// the end is folded back onto the start, so the clip loops without a seam.
    /// </summary>
    public static AudioClip Render(string name, ReadOnlySpan<SynthNote> notes, float peak = 0.8f, float loopLength = 0, int sampleRate = DefaultSampleRate, uint seed = 1)
    {
        var end = 0f;
        foreach (var n in notes) end = MathF.Max(end, n.Start + n.Duration);
        var length = loopLength > 0 ? loopLength : end;
        var count = Math.Max(1, (int)MathF.Ceiling(length * sampleRate));
        var buffer = new float[count];
        var rng = new NoiseSource(seed);
        foreach (var n in notes) AddNote(buffer, n, sampleRate, loopLength > 0, ref rng);
        Finish(buffer, peak, sampleRate, fadeEnd: loopLength <= 0);
        return AudioClip.FromSamples(name, buffer, sampleRate);
    }

    private static void AddNote(float[] buffer, in SynthNote n, int rate, bool wrap, ref NoiseSource rng)
    {
        if (n.Duration <= 0 || n.Volume == 0) return;
        var first = (int)MathF.Round(n.Start * rate);
        var frames = (int)(n.Duration * rate);
        var f0 = MathF.Max(n.Frequency, 1f);
        var f1 = n.EndFrequency > 0 ? n.EndFrequency : f0;
        var ratio = f1 / f0;
        var phase = 0.0;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)rate;
            // Glide evenly in pitch (exponentially in frequency), like a voice sliding up.
            var f = ratio == 1 ? f0 : f0 * MathF.Pow(ratio, t / n.Duration);
            phase += f / rate;
            phase -= Math.Floor(phase);
            var v = Oscillate(n.Wave, (float)phase, ref rng) * n.Envelope.ValueAt(t, n.Duration) * n.Volume;
            var at = first + i;
            if (at >= buffer.Length)
            {
                if (!wrap) break;
                at %= buffer.Length;
            }
            if (at >= 0) buffer[at] += v;
        }
    }

    private static float Oscillate(Waveform wave, float phase, ref NoiseSource rng) => wave switch
    {
        Waveform.Sine => MathF.Sin(phase * MathF.Tau),
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Square => phase < 0.5f ? 0.6f : -0.6f, // quieter than the others: square is harsh
        Waveform.Saw => (2f * phase - 1f) * 0.7f,
        _ => rng.Next(),
    };

    /// <summary>Scales to the wanted peak and (for one-shot clips) fades the last 3 ms to silence.</summary>
    private static void Finish(float[] buffer, float peak, int rate, bool fadeEnd)
    {
        var max = 0f;
        foreach (var v in buffer) max = MathF.Max(max, MathF.Abs(v));
        var gain = max > 0 ? Math.Clamp(peak, 0f, 1f) / max : 0f;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= gain;
        if (!fadeEnd) return;
        var fade = Math.Min(buffer.Length, (int)(0.003f * rate) + 1);
        for (var i = 0; i < fade; i++)
        {
            buffer[buffer.Length - 1 - i] *= i / (float)fade;
        }
    }

    // ---- ready-made sounds ----------------------------------------------------------------------

    /// <summary>A short, soft button tick.</summary>
    public static AudioClip Click(string name = "click", float pitch = 1f)
    {
        SynthNote[] notes =
        [
            new(0, 0.035f, 1600 * pitch, Waveform.Triangle, 1f, Envelope.Tick, 700 * pitch),
            new(0, 0.012f, 1, Waveform.Noise, 0.25f, new Envelope(0.0005f, 0.004f, 0.3f, 0.006f)),
        ];
        return Render(name, notes, peak: 0.6f);
    }

    /// <summary>A bright bubble pop (sine sliding up).</summary>
    public static AudioClip Pop(string name = "pop", float pitch = 1f)
    {
        SynthNote[] notes =
        [
            new(0, 0.09f, 320 * pitch, Waveform.Sine, 1f, new Envelope(0.003f, 0.03f, 0.5f, 0.05f), 980 * pitch),
            new(0, 0.05f, 640 * pitch, Waveform.Triangle, 0.25f, Envelope.Tick, 1500 * pitch),
        ];
        return Render(name, notes, peak: 0.7f);
    }

    /// <summary>A bell-like chord: the notes (MIDI numbers) ring one after another, <paramref name="spread"/> seconds apart.</summary>
    public static AudioClip Chime(string name = "chime", int[]? midiNotes = null, float spread = 0.06f, float ring = 0.9f)
    {
        midiNotes ??= [72, 76, 79, 84]; // C major, rising
        var notes = new SynthNote[midiNotes.Length * 3];
        for (var i = 0; i < midiNotes.Length; i++)
        {
            var f = NoteFrequency(midiNotes[i]);
            var start = i * spread;
            var env = new Envelope(0.004f, ring * 0.45f, 0.15f, ring * 0.5f);
            notes[i * 3] = new SynthNote(start, ring, f, Waveform.Sine, 1f, env);
            // Bell partials: a soft octave and a faint twelfth that fade sooner.
            notes[i * 3 + 1] = new SynthNote(start, ring * 0.6f, f * 2, Waveform.Sine, 0.3f, env with { Decay = ring * 0.2f, Release = ring * 0.3f });
            notes[i * 3 + 2] = new SynthNote(start, ring * 0.35f, f * 3, Waveform.Sine, 0.12f, env with { Decay = ring * 0.1f, Release = ring * 0.2f });
        }
        return Render(name, notes, peak: 0.75f);
    }

    /// <summary>A rising tone, e.g. for a bar filling up or a level reached.</summary>
    public static AudioClip RisingTone(string name = "rise", float duration = 0.6f, float fromHz = 330f, float toHz = 990f)
    {
        SynthNote[] notes =
        [
            new(0, duration, fromHz, Waveform.Triangle, 1f, new Envelope(0.03f, duration * 0.3f, 0.7f, duration * 0.35f), toHz),
            new(0, duration, fromHz * 2, Waveform.Sine, 0.3f, new Envelope(0.05f, duration * 0.3f, 0.5f, duration * 0.4f), toHz * 2),
        ];
        return Render(name, notes, peak: 0.65f);
    }

    /// <summary>
    /// A soft whoosh: noise through a band-pass filter whose centre sweeps up from
    /// <paramref name="lowHz"/> to <paramref name="highHz"/> and back, swelling and fading.
    /// </summary>
    public static AudioClip Whoosh(string name = "whoosh", float duration = 0.45f, float lowHz = 350f, float highHz = 3200f, int sampleRate = DefaultSampleRate)
    {
        var count = Math.Max(1, (int)(duration * sampleRate));
        var buffer = new float[count];
        var rng = new NoiseSource(7);
        var env = new Envelope(duration * 0.45f, duration * 0.2f, 0.6f, duration * 0.35f);
        // State-variable filter (band-pass output).
        float low = 0, band = 0;
        const float q = 0.6f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)sampleRate;
            var x = t / duration;
            var sweep = MathF.Sin(MathF.PI * MathF.Min(x * 1.2f, 1f)); // 0 -> 1 -> 0, peak a little before the end
            var cutoff = lowHz * MathF.Pow(highHz / lowHz, sweep);
            var f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoff, sampleRate / 6f) / sampleRate);
            var input = rng.Next();
            low += f * band;
            var high = input - low - q * band;
            band += f * high;
            buffer[i] = band * env.ValueAt(t, duration);
        }
        Finish(buffer, 0.6f, sampleRate, fadeEnd: true);
        return AudioClip.FromSamples(name, buffer, sampleRate);
    }

    /// <summary>A soft low thump (something landing or hitting): a sine falling in pitch over a short noise burst.</summary>
    public static AudioClip Thump(string name = "thump", float pitch = 1f)
    {
        SynthNote[] notes =
        [
            new(0, 0.22f, 190 * pitch, Waveform.Sine, 1f, new Envelope(0.002f, 0.08f, 0.35f, 0.12f), 55 * pitch),
            new(0, 0.06f, 1, Waveform.Noise, 0.3f, new Envelope(0.001f, 0.02f, 0.2f, 0.03f)),
        ];
        return Render(name, notes, peak: 0.75f);
    }

    /// <summary>A quick glittering run of high bell notes (coins, gems, magic).</summary>
    public static AudioClip Sparkle(string name = "sparkle", int baseNote = 84, int count = 6, float step = 0.045f)
    {
        int[] scale = [0, 4, 7, 12, 16, 19, 24, 28];
        var notes = new SynthNote[count * 2];
        for (var i = 0; i < count; i++)
        {
            var f = NoteFrequency(baseNote + scale[i % scale.Length]);
            var env = new Envelope(0.002f, 0.08f, 0.2f, 0.15f);
            notes[i * 2] = new SynthNote(i * step, 0.25f, f, Waveform.Sine, 0.9f - i * 0.08f, env);
            notes[i * 2 + 1] = new SynthNote(i * step, 0.12f, f * 2, Waveform.Triangle, 0.15f, env with { Decay = 0.04f, Release = 0.06f });
        }
        return Render(name, notes, peak: 0.6f);
    }

    /// <summary>A short celebration: a rising arpeggio that lands on a held major chord.</summary>
    public static AudioClip Fanfare(string name = "fanfare", int rootNote = 60)
    {
        int[] run = [0, 4, 7, 12];
        var notes = new List<SynthNote>();
        for (var i = 0; i < run.Length; i++)
        {
            var f = NoteFrequency(rootNote + 12 + run[i]);
            notes.Add(new SynthNote(i * 0.09f, 0.18f, f, Waveform.Triangle, 0.8f, new Envelope(0.004f, 0.06f, 0.5f, 0.08f)));
        }
        var hold = run.Length * 0.09f;
        foreach (var t in new[] { 0, 4, 7, 12 })
        {
            notes.Add(new SynthNote(hold, 0.9f, NoteFrequency(rootNote + 12 + t), Waveform.Triangle, 0.45f, new Envelope(0.01f, 0.2f, 0.6f, 0.45f)));
            notes.Add(new SynthNote(hold, 0.9f, NoteFrequency(rootNote + 24 + t), Waveform.Sine, 0.2f, new Envelope(0.01f, 0.3f, 0.4f, 0.45f)));
        }
        notes.Add(new SynthNote(hold, 0.9f, NoteFrequency(rootNote), Waveform.Sine, 0.6f, new Envelope(0.01f, 0.3f, 0.5f, 0.45f)));
        return Render(name, notes.ToArray(), peak: 0.7f);
    }

    /// <summary>
    /// A gentle looping tune: eight chords (one bar each) as a soft pad with a bass note and a plucked
    /// arpeggio over it. About 16 s at the default tempo; loops without a seam.
    /// </summary>
    public static AudioClip BackgroundLoop(string name = "bgm", float beatsPerMinute = 120f, int sampleRate = DefaultSampleRate)
    {
        // I - V - vi - IV - I - V - IV - V in C major, as MIDI chord tones (root position, around C4).
        int[][] chords =
        [
            [60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60],
            [60, 64, 67], [55, 59, 62], [53, 57, 60], [55, 59, 62],
        ];
        var beat = 60f / Math.Clamp(beatsPerMinute, 40f, 240f);
        var bar = beat * 4;
        var length = bar * chords.Length;
        var notes = new List<SynthNote>();
        // Arpeggio pattern over one bar in eighth notes: chord tones walking up and down an octave higher.
        int[] pattern = [0, 1, 2, 3, 2, 1, 0, 1];
        var arpEnv = new Envelope(0.004f, 0.18f, 0.2f, 0.15f);
        for (var c = 0; c < chords.Length; c++)
        {
            var chord = chords[c];
            var start = c * bar;
            foreach (var tone in chord)
            {
                notes.Add(new SynthNote(start, bar * 1.1f, NoteFrequency(tone), Waveform.Triangle, 0.16f, Envelope.Pad));
            }
            notes.Add(new SynthNote(start, bar * 0.5f, NoteFrequency(chord[0] - 12), Waveform.Sine, 0.45f, new Envelope(0.01f, 0.3f, 0.6f, 0.3f)));
            notes.Add(new SynthNote(start + bar * 0.5f, bar * 0.5f, NoteFrequency(chord[0] - 12), Waveform.Sine, 0.38f, new Envelope(0.01f, 0.3f, 0.6f, 0.3f)));
            for (var k = 0; k < pattern.Length; k++)
            {
                var idx = pattern[k];
                var tone = idx < chord.Length ? chord[idx] + 12 : chord[0] + 24;
                notes.Add(new SynthNote(start + k * beat / 2, beat * 0.9f, NoteFrequency(tone), Waveform.Sine, 0.22f, arpEnv));
            }
        }
        return Render(name, notes.ToArray(), peak: 0.5f, loopLength: length, sampleRate: sampleRate);
    }

    /// <summary>Small, fast, deterministic white-noise source (xorshift).</summary>
    private struct NoiseSource(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            var x = _state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _state = x;
            return (x / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
