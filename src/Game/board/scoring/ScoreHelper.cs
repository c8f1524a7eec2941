using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The player's best scores: up to five, highest first, kept under "list_highscore" as an integer
/// array and saved after every change.
/// </summary>
public static class ScoreHelper
{
    public const string KEY_LIST_HIGHSCORE = "list_highscore";

    /// <summary>How many scores the list keeps.</summary>
    public const int MAX_ENTRIES = 5;

    private static readonly PerWorld<List<int>> _listHighscore = new(() => []);

    /// <summary>The best scores, highest first.</summary>
    public static List<int> listHighscore => _listHighscore.Value;

    /// <summary>Loads the list from storage (once at start-up).</summary>
    public static void init()
    {
        listHighscore.Clear();
        var stored = PlayerPrefsX.GetIntArray(KEY_LIST_HIGHSCORE);
        // A list written by hand or by an older build may be out of order or too long: keep its best five.
        listHighscore.AddRange(stored.OrderByDescending(s => s).Take(MAX_ENTRIES));
    }

    /// <summary>
    /// Puts a finished game's score into the list: in front of the first lower entry, the list then cut
    /// to five. A score lower than or equal to every entry of a full or non-empty list changes nothing.
    /// </summary>
    public static void updateToHighscore(int score)
    {
        if (listHighscore.Count == 0)
        {
            listHighscore.Add(score);
            store();
            return;
        }
        for (var i = 0; i < listHighscore.Count; i++)
        {
            if (listHighscore[i] < score)
            {
                listHighscore.Insert(i, score);
                if (listHighscore.Count > MAX_ENTRIES) listHighscore.RemoveRange(MAX_ENTRIES, listHighscore.Count - MAX_ENTRIES);
                store();
                return;
            }
        }
    }

    /// <summary>The best score so far; 0 before the first game.</summary>
    public static int getBestScore() => listHighscore.Count == 0 ? 0 : listHighscore[0];

    private static void store()
    {
        PlayerPrefsX.SetIntArray(KEY_LIST_HIGHSCORE, listHighscore.ToArray());
        PlayerPrefsX.Save();
    }
}
