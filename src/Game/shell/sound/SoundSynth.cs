namespace Zelvan;

/// <summary>
/// Makes the game's sound effects and its background tune from plain waveforms: plucked and
/// bell-like notes, pitch sweeps and filtered noise, mixed into mono sample buffers. Every
/// buffer is deterministic (fixed noise seed) and peaks at a comfortable level.
/// </summary>
public static class SoundSynth
{
    public const int SAMPLE_RATE = 22050;
    private const float PEAK = 0.7f;

    /// <summary>Frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static float note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    // Semitone offsets from A4 of a few notes used below.
    private const int C5 = 3, D5 = 5, E5 = 7, G5 = 10, A5 = 12, C6 = 15, D6 = 17, E6 = 19, G6 = 22, A6 = 24, C7 = 27;

    public static float[] buttonClick()
    {
        var b = buffer(0.07f);
        bell(b, 0, 1400f, 0.06f, 1f, decay: 70f);
        noise(b, 0, 0.012f, 0.25f, smooth: 0.3f);
        return finish(b);
    }

    public static float[] resourceCollect()
    {
        var b = buffer(0.28f);
        bell(b, 0, note(E6), 0.18f, 0.8f);
        bell(b, 0.07f, note(A6), 0.2f, 0.8f);
        return finish(b);
    }

    public static float[] magicOpen()
    {
        var b = buffer(0.6f);
        int[] steps = { C5, E5, G5, C6, E6 };
        for (var i = 0; i < steps.Length; i++) bell(b, i * 0.06f, note(steps[i]), 0.35f, 0.6f);
        sweep(b, 0, 0.5f, 1800f, 3200f, 0.12f);
        return finish(b);
    }

    public static float[] itemOpen()
    {
        var b = buffer(0.16f);
        sweep(b, 0, 0.14f, 320f, 900f, 1f, decay: 18f);
        return finish(b);
    }

    public static float[] itemUpgrade()
    {
        var b = buffer(0.4f);
        sweep(b, 0, 0.3f, 440f, 1320f, 0.6f, decay: 6f);
        bell(b, 0.22f, note(E6), 0.18f, 0.7f);
        return finish(b);
    }

    public static float[] itemBlink()
    {
        var b = buffer(0.1f);
        bell(b, 0, 2100f, 0.09f, 0.7f, decay: 40f);
        return finish(b, 0.45f);
    }

    public static float[] itemSwap()
    {
        var b = buffer(0.2f);
        whoosh(b, 0, 0.18f, 0.8f, rising: true);
        return finish(b, 0.55f);
    }

    /// <summary>A swap that merged nothing: a short low "bonk" falling in pitch.</summary>
    public static float[] swapFailed()
    {
        var b = buffer(0.32f);
        sweep(b, 0, 0.14f, 330f, 230f, 0.7f, decay: 18f);
        sweep(b, 0.12f, 0.18f, 250f, 130f, 0.8f, decay: 12f);
        return finish(b, 0.6f);
    }

    public static float[] itemMove()
    {
        var b = buffer(0.12f);
        whoosh(b, 0, 0.1f, 0.6f, rising: false);
        sweep(b, 0, 0.08f, 260f, 180f, 0.4f, decay: 30f);
        return finish(b, 0.5f);
    }

    public static float[] itemDestroy()
    {
        var b = buffer(0.3f);
        noise(b, 0, 0.22f, 0.8f, smooth: 0.6f, decay: 14f);
        sweep(b, 0, 0.25f, 400f, 90f, 0.8f, decay: 10f);
        return finish(b);
    }

    public static float[] holeAttract()
    {
        var b = buffer(0.45f);
        sweep(b, 0, 0.42f, 900f, 220f, 0.7f, decay: 3f, vibrato: 9f);
        return finish(b, 0.6f);
    }

    /// <summary>A steadily rising tone for the score bar filling up.</summary>
    public static float[] progressFill()
    {
        var b = buffer(0.6f);
        sweep(b, 0, 0.58f, 420f, 1260f, 0.6f, decay: 0f, vibrato: 6f);
        return finish(b, 0.5f);
    }

    public static float[] progressReach()
    {
        var b = buffer(0.7f);
        bell(b, 0, note(C6), 0.6f, 0.6f);
        bell(b, 0, note(E6), 0.6f, 0.5f);
        bell(b, 0, note(G6), 0.6f, 0.5f);
        bell(b, 0.1f, note(C7), 0.5f, 0.4f);
        return finish(b);
    }

    public static float[] lineConnected()
    {
        var b = buffer(0.22f);
        pluck(b, 0, note(G5), 0.12f, 0.8f);
        pluck(b, 0.07f, note(D6), 0.14f, 0.8f);
        return finish(b);
    }

    public static float[] winCash()
    {
        var b = buffer(0.8f);
        for (var i = 0; i < 6; i++) bell(b, i * 0.07f, i % 2 == 0 ? 1320f : 1980f, 0.3f, 0.6f, decay: 12f);
        bell(b, 0.42f, note(C7), 0.35f, 0.6f);
        return finish(b);
    }

    public static float[] celebrate()
    {
        var b = buffer(1.1f);
        int[] steps = { C5, E5, G5, C6, E6, G6 };
        for (var i = 0; i < steps.Length; i++) pluck(b, i * 0.09f, note(steps[i]), 0.4f, 0.7f);
        bell(b, 0.54f, note(C6), 0.5f, 0.5f);
        bell(b, 0.54f, note(E6), 0.5f, 0.4f);
        bell(b, 0.54f, note(G6), 0.5f, 0.4f);
        return finish(b);
    }

    public static float[] doubleShow()
    {
        var b = buffer(0.35f);
        bell(b, 0, note(A5), 0.16f, 0.8f);
        bell(b, 0.12f, note(A6), 0.2f, 0.8f);
        return finish(b);
    }

    public static float[] cashFxOpening()
    {
        var b = buffer(0.7f);
        sweep(b, 0, 0.4f, 600f, 2400f, 0.4f, decay: 2f);
        for (var i = 0; i < 5; i++) bell(b, 0.2f + i * 0.08f, 2000f + i * 250f, 0.15f, 0.35f, decay: 20f);
        return finish(b);
    }

    public static float[] projectileEject()
    {
        var b = buffer(0.22f);
        whoosh(b, 0, 0.2f, 0.7f, rising: true);
        sweep(b, 0, 0.18f, 300f, 700f, 0.35f, decay: 8f);
        return finish(b, 0.55f);
    }

    public static float[] projectileEject2()
    {
        var b = buffer(0.22f);
        whoosh(b, 0, 0.2f, 0.7f, rising: true);
        sweep(b, 0, 0.18f, 500f, 1100f, 0.35f, decay: 8f);
        return finish(b, 0.55f);
    }

    public static float[] projectileImpact()
    {
        var b = buffer(0.2f);
        sweep(b, 0, 0.18f, 160f, 60f, 1f, decay: 16f);
        noise(b, 0, 0.06f, 0.5f, smooth: 0.5f, decay: 40f);
        return finish(b);
    }

    public static float[] bannerSwish()
    {
        var b = buffer(0.35f);
        whoosh(b, 0, 0.32f, 0.9f, rising: true);
        return finish(b, 0.55f);
    }

    /// <summary>One merge clip per streak step: each a note higher on a bright pentatonic scale.</summary>
    public static float[][] mergeStreaks(int count = 8)
    {
        int[] scale = { C5, D5, E5, G5, A5, C6, D6, E6, G6, A6, C7 };
        var clips = new float[count][];
        for (var i = 0; i < count; i++)
        {
            var b = buffer(0.32f);
            var f = note(scale[Math.Min(i, scale.Length - 1)]);
            pluck(b, 0, f, 0.28f, 0.8f);
            bell(b, 0.02f, f * 2f, 0.2f, 0.25f);
            clips[i] = finish(b);
        }
        return clips;
    }

    /// <summary>One soft note per rating star, rising from the first to the last.</summary>
    public static float[][] ratingNotes(int count = 5)
    {
        int[] scale = { C5, D5, E5, G5, A5, C6 };
        var clips = new float[count][];
        for (var i = 0; i < count; i++)
        {
            var b = buffer(0.3f);
            bell(b, 0, note(scale[Math.Min(i, scale.Length - 1)]), 0.28f, 0.8f);
            clips[i] = finish(b);
        }
        return clips;
    }

    /// <summary>
    /// The background tune: a calm four-chord loop (C, A minor, F, G) at 96 beats per minute,
    /// soft pad chords under a plucked pentatonic melody; its end joins its start seamlessly.
    /// </summary>
    public static float[] backgroundTune()
    {
        const float beat = 60f / 96f;
        const int bars = 8;
        var length = bars * 4 * beat;
        var b = buffer(length);
        int[][] chords =
        {
            new[] { -21, -9, -5, -2 }, // C3 C4 E4 G4
            new[] { -24, -12, -9, -5 }, // A2 A3 C4 E4
            new[] { -28, -16, -12, -9 }, // F2 F3 A3 C4
            new[] { -26, -14, -10, -7 }, // G2 G3 B3 D4
        };
        // Melody in beats: (semitone from A4 or int.MinValue for rest, length in beats)
        int[] melody =
        {
            C5, E5, G5, E5, A5, G5, E5, C5, A5, C6, A5, G5, G5, D5, E5, G5,
            E5, G5, A5, G5, C6, A5, G5, E5, C5, D5, E5, C5, D5, G5, D5, int.MinValue,
        };
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            var t0 = bar * 4 * beat;
            for (var k = 0; k < chord.Length; k++)
                pad(b, t0, note(chord[k]), 4 * beat, k == 0 ? 0.18f : 0.1f);
            pluck(b, t0, note(chord[0]), 1.6f * beat, 0.3f);
            pluck(b, t0 + 2 * beat, note(chord[0]), 1.6f * beat, 0.22f);
        }
        for (var i = 0; i < melody.Length; i++)
        {
            if (melody[i] == int.MinValue) continue;
            pluck(b, i * beat, note(melody[i]), 0.9f * beat, 0.32f);
        }
        return finish(b, 0.45f);
    }

    // ---- building blocks ------------------------------------------------------------------

    private static float[] buffer(float seconds) => new float[(int)(seconds * SAMPLE_RATE) + 1];

    private static int start(float t) => (int)(t * SAMPLE_RATE);

    /// <summary>Sine with a few inharmonic partials and an exponential decay: a small bell.</summary>
    private static void bell(float[] b, float at, float freq, float dur, float gain, float decay = 9f)
    {
        var s0 = start(at);
        var n = Math.Min(start(dur), b.Length - s0);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SAMPLE_RATE;
            var env = MathF.Exp(-decay * t) * attack(t, 0.004f) * release(i, n);
            var v = MathF.Sin(2 * MathF.PI * freq * t) + 0.35f * MathF.Sin(2 * MathF.PI * freq * 2.76f * t) * MathF.Exp(-decay * 2 * t)
                    + 0.15f * MathF.Sin(2 * MathF.PI * freq * 5.4f * t) * MathF.Exp(-decay * 4 * t);
            b[s0 + i] += gain * env * v;
        }
    }

    /// <summary>A plucked string: harmonics that fade faster the higher they are.</summary>
    private static void pluck(float[] b, float at, float freq, float dur, float gain)
    {
        var s0 = start(at);
        var n = Math.Min(start(dur), b.Length - s0);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SAMPLE_RATE;
            var env = attack(t, 0.005f) * release(i, n);
            var v = 0f;
            for (var h = 1; h <= 4; h++)
                v += MathF.Sin(2 * MathF.PI * freq * h * t) * MathF.Exp(-(3f + 4f * h) * t) / h;
            b[s0 + i] += gain * env * v;
        }
    }

    /// <summary>A soft sustained chord tone with slow attack and release (for the tune).</summary>
    private static void pad(float[] b, float at, float freq, float dur, float gain)
    {
        var s0 = start(at);
        var n = Math.Min(start(dur), b.Length - s0);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SAMPLE_RATE;
            var env = MathF.Min(1f, t / 0.3f) * MathF.Min(1f, (n - i) / (0.3f * SAMPLE_RATE));
            var v = MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(2 * MathF.PI * freq * 2.003f * t);
            b[s0 + i] += gain * env * v;
        }
    }

    /// <summary>A sine whose pitch glides from one frequency to another.</summary>
    private static void sweep(float[] b, float at, float dur, float from, float to, float gain, float decay = 4f, float vibrato = 0f)
    {
        var s0 = start(at);
        var n = Math.Min(start(dur), b.Length - s0);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SAMPLE_RATE;
            var k = i / (float)n;
            var f = from * MathF.Pow(to / from, k) * (1f + 0.015f * MathF.Sin(2 * MathF.PI * vibrato * t));
            phase += 2 * Math.PI * f / SAMPLE_RATE;
            var env = attack(t, 0.006f) * release(i, n) * MathF.Exp(-decay * t);
            b[s0 + i] += gain * env * (float)(Math.Sin(phase) + 0.2 * Math.Sin(2 * phase));
        }
    }

    /// <summary>Noise smoothed by a one-pole low-pass; larger smooth is darker.</summary>
    private static void noise(float[] b, float at, float dur, float gain, float smooth, float decay = 30f)
    {
        var rng = new Random(1234);
        var s0 = start(at);
        var n = Math.Min(start(dur), b.Length - s0);
        var y = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SAMPLE_RATE;
            var x = (float)(rng.NextDouble() * 2 - 1);
            y = smooth * y + (1 - smooth) * x;
            b[s0 + i] += gain * y * MathF.Exp(-decay * t) * release(i, n);
        }
    }

    /// <summary>Air rushing past: noise whose brightness glides, with a swell in the middle.</summary>
    private static void whoosh(float[] b, float at, float dur, float gain, bool rising)
    {
        var rng = new Random(99);
        var s0 = start(at);
        var n = Math.Min(start(dur), b.Length - s0);
        var y = 0f;
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            var smooth = rising ? 0.95f - 0.6f * k : 0.35f + 0.6f * k;
            var x = (float)(rng.NextDouble() * 2 - 1);
            y = smooth * y + (1 - smooth) * x;
            b[s0 + i] += gain * 2.5f * y * MathF.Sin(MathF.PI * k);
        }
    }

    private static float attack(float t, float seconds) => t >= seconds ? 1f : t / seconds;

    private static float release(int i, int n)
    {
        var tail = (int)(0.01f * SAMPLE_RATE);
        var left = n - i;
        return left >= tail ? 1f : left / (float)tail;
    }

    /// <summary>Scales the buffer so its loudest sample is at the given peak.</summary>
    private static float[] finish(float[] b, float peak = PEAK)
    {
        var max = 0f;
        foreach (var v in b) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0)
        {
            var k = peak / max;
            for (var i = 0; i < b.Length; i++) b[i] *= k;
        }
        return b;
    }
}
