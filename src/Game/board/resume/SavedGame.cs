using System.Globalization;
using System.Text;

namespace Zelvan;

/// <summary>
/// A game in progress as it stood at the end of a turn: the 25 numbers of the board, the score,
/// the lives, the highest number, the counters of the game and the progress bar. Written as one
/// line of text ("v1;" then the fields); anything that does not read back cleanly is refused.
/// </summary>
public sealed class SavedGame
{
    public const string FORMAT = "v1";
    private const int CELLS = GameController.BOARD_SIZE_X * GameController.BOARD_SIZE_Y;

    /// <summary>Numbers of the board, numbers[row, col].</summary>
    public int[,] numbers = new int[GameController.BOARD_SIZE_Y, GameController.BOARD_SIZE_X];
    public int score;
    public int lives = LifeController.FULL_LIFE;
    public int currentReached = GameController.INITIAL_CURRENT_REACH;
    public int swapCount;
    public int mergeStreak;
    public int progressLevel = ScoringMeta.START_PROGRESS_LEVEL;
    public int progressValue;
    public int breakingRange = CrossBlasterMeta.MIN_BREAKING_RANGE;

    /// <summary>The one-line text of this game.</summary>
    public string encode()
    {
        var sb = new StringBuilder(FORMAT);
        sb.Append(';');
        for (var i = 0; i < CELLS; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(numbers[i / GameController.BOARD_SIZE_X, i % GameController.BOARD_SIZE_X].ToString(CultureInfo.InvariantCulture));
        }
        foreach (var v in new[] { score, lives, currentReached, swapCount, mergeStreak, progressLevel, progressValue, breakingRange })
        {
            sb.Append(';');
            sb.Append(v.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Reads a saved line back; null with the reason when it is of another format or damaged.</summary>
    public static SavedGame? decode(string text, out string why)
    {
        why = "";
        var parts = text.Split(';');
        if (parts.Length == 0 || parts[0] != FORMAT)
        {
            why = "unknown format";
            return null;
        }
        if (parts.Length != 10)
        {
            why = "wrong number of fields";
            return null;
        }
        var cells = parts[1].Split(',');
        if (cells.Length != CELLS)
        {
            why = "wrong number of cells";
            return null;
        }
        var game = new SavedGame();
        var highest = 0;
        for (var i = 0; i < CELLS; i++)
        {
            if (!int.TryParse(cells[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || !isCellNumber(n))
            {
                why = $"cell {i} is not a number of the board";
                return null;
            }
            game.numbers[i / GameController.BOARD_SIZE_X, i % GameController.BOARD_SIZE_X] = n;
            highest = Math.Max(highest, n);
        }
        var values = new int[8];
        for (var k = 0; k < values.Length; k++)
        {
            if (!int.TryParse(parts[2 + k], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[k]))
            {
                why = $"field {2 + k} is not a number";
                return null;
            }
        }
        (game.score, game.lives, game.currentReached, game.swapCount, game.mergeStreak, game.progressLevel, game.progressValue, game.breakingRange) =
            (values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7]);
        if (game.score < 0 || game.swapCount < 0 || game.mergeStreak < 0 || game.progressValue < 0) why = "a counter is negative";
        else if (game.lives is < 1 or > LifeController.FULL_LIFE) why = "lives out of range";
        else if (game.currentReached < GameController.INITIAL_CURRENT_REACH || game.currentReached < highest) why = "highest number below a number of the board";
        else if (game.progressLevel < ScoringMeta.START_PROGRESS_LEVEL) why = "bar level out of range";
        else if (game.breakingRange > CrossBlasterMeta.MIN_BREAKING_RANGE) why = "blaster counter out of range";
        return why.Length == 0 ? game : null;
    }

    /// <summary>Numbers a board cell may show: 1 and up (within reason), the rainbow and the two cash cells.</summary>
    private static bool isCellNumber(int n) =>
        n is >= 1 and <= 999 || n == GameController.CELL_RAINBOW_NUMBER || n == GameController.CELL_AGL_NUMBER || n == GameController.CELL_DVL_NUMBER;
}
