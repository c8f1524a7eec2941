namespace Fivefold.Server;

/// <summary>A device's puzzle week as the server holds it: when it started, the count of each piece, and how many pieces ads have given.</summary>
public sealed record PuzzleWeek(string DeviceId, long StartedAt, IReadOnlyList<int> Pieces, long PiecesGiven)
{
    public long EndsAt => StartedAt + PuzzleRules.WEEK;
    public bool Complete => Pieces.Count > 0 && Pieces.All(p => p > 0);
}

/// <summary>
/// The weekly puzzle's rules on the server: a week of seven days from the device's first look at it, 25
/// pieces, one piece for every third rewarded ad the server verified in the week, drawn with chances that
/// leave every missing piece a chance on every grant (the pieces at the lowest count are favoured).
/// </summary>
public static class PuzzleRules
{
    public const long WEEK = 7 * 86400;
    public const int PIECES = 25;
    public const int ADS_PER_PIECE = 3;

    /// <summary>With more pieces at the lowest count than n minus this, a grant is always one of them.</summary>
    public const int SURE_MARGIN = 20;

    /// <summary>Percent chance that a grant is one of the pieces at the lowest count otherwise.</summary>
    public const int LOWEST_PERCENT = 65;

    /// <summary>The index of the next piece given, by the chances above.</summary>
    public static int PickPiece(IReadOnlyList<int> counts, Random random)
    {
        var n = counts.Count;
        var lowest = counts.Min();
        var low = Enumerable.Range(0, n).Where(i => counts[i] == lowest).ToList();
        var above = Enumerable.Range(0, n).Where(i => counts[i] > lowest).ToList();
        if (low.Count == n) return random.Next(0, n);
        if (low.Count > n - SURE_MARGIN || random.Next(0, 100) < LOWEST_PERCENT) return low[random.Next(0, low.Count)];
        return above[random.Next(0, above.Count)];
    }

    public static string CountsText(IReadOnlyList<int> counts) => string.Join(',', counts);

    public static IReadOnlyList<int> ReadCounts(string text)
    {
        var list = text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        while (list.Count < PIECES) list.Add(0);
        return list;
    }
}
