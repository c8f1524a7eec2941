namespace Fivefold.Engine;

/// <summary>
/// The one random source of the rules. Seedable so a run can be replayed; tests may queue forced
/// draws that are returned before the generator is asked.
/// </summary>
public class GameRandom
{
    private Random _random;
    private readonly Queue<double> _forced = new();

    public GameRandom(int? seed = null)
    {
        Seed = seed ?? Environment.TickCount;
        _random = new Random(Seed);
    }

    /// <summary>The seed this source was started with.</summary>
    public int Seed { get; private set; }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Queues values in 0..1 (exclusive) that the next draws use before the generator.</summary>
    public void Force(params double[] unitValues)
    {
        foreach (var v in unitValues) _forced.Enqueue(Math.Clamp(v, 0, 0.9999999999));
    }

    /// <summary>Number of forced draws not used yet.</summary>
    public int ForcedLeft => _forced.Count;

    /// <summary>Uniform value in [0, 1).</summary>
    public virtual double NextDouble() => _forced.Count > 0 ? _forced.Dequeue() : _random.NextDouble();

    /// <summary>Uniform integer in [minInclusive, maxExclusive) (as the engine's integer range draw).</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var v = minInclusive + (int)(NextDouble() * (maxExclusive - minInclusive));
        return Math.Min(v, maxExclusive - 1);
    }

    /// <summary>Uniform float in [min, max] (as the engine's float range draw).</summary>
    public float Range(float min, float max) => min + (float)NextDouble() * (max - min);

    /// <summary>Uniform float in [0, 1].</summary>
    public float Value => (float)NextDouble();
}
