using System.Security.Cryptography;
using System.Text;

namespace Fivefold.Server;

/// <summary>
/// Where the server's own draws come from: the lottery's cards and prizes and the puzzle's pieces. Unseeded,
/// they are the shared generator's. Seeded (a game run that replays from its seed, for the server it hosts),
/// each kind of draw has a generator of its own started from the seed and the kind's name, so the draws of
/// one kind come in the same order on every run however the requests of the other kinds interleave with them.
/// The odds are the same either way: only where the numbers come from differs.
/// </summary>
public sealed class ServerDraws
{
    private readonly int? _seed;
    private readonly Dictionary<string, Random> _byKind = [];

    public ServerDraws(int? seed) => _seed = seed;

    /// <summary>Runs <paramref name="draw"/> with the generator of draws of <paramref name="kind"/>, one draw at a time per kind.</summary>
    public T Draw<T>(string kind, Func<Random, T> draw)
    {
        if (_seed is not int seed) return draw(Random.Shared);
        Random random;
        lock (_byKind)
        {
            if (!_byKind.TryGetValue(kind, out random!))
            {
                // A stable mix of the seed and the kind (string hash codes differ from one process to the next).
                var hash = SHA256.HashData(Encoding.UTF8.GetBytes(kind + "\n" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                random = new Random(BitConverter.ToInt32(hash, 0));
                _byKind[kind] = random;
            }
        }
        lock (random) return draw(random);
    }
}
