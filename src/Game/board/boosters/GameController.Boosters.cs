using Fivefold.Engine;

namespace Zelvan;

public partial class GameController
{
    /// <summary>Wait after an upgrade before the booster completes.</summary>
    public const float UPGRADE_DURATION = 0.5f;

    /// <summary>Wait after a rearrange before the booster completes (x dm).</summary>
    public const float REARRANGE_DURATION = 0.8f;

    /// <summary>
    /// Raises a cell by one number; a wild cell becomes the highest number of this game. A new highest
    /// number counts as reached (life, events). <paramref name="onComplete"/> runs 0.5 s later.
    /// </summary>
    public void upgradeCell(Cell cell, Action? onComplete)
    {
        var newNumber = BoardModel.upgradeOf(cell.number, currentReached);
        processReached(newNumber);
        cell.wildCheckingNumber = 0;
        cell.setData(newNumber, getSuitDataForNumber(newNumber), cell.row, cell.col);
        cell.moveInScaleUp();
        BoardSound.play("playItemUpgrade");
        Invoke(() => onComplete?.Invoke(), UPGRADE_DURATION);
    }

    /// <summary>
    /// Shuffles the whole grid: each slot in reading order swaps its cell with a slot drawn over the
    /// whole grid; then every cell slides to its new slot. <paramref name="onComplete"/> runs after 0.8 x dm.
    /// </summary>
    public void rearrangeAllCells(Action? onComplete)
    {
        const int total = BOARD_SIZE_X * BOARD_SIZE_Y;
        rules.random = random;
        var from = rules.drawRearrangement();
        var before = (Cell?[,])cellMatrix.Clone();
        for (var i = 0; i < total; i++) cellMatrix[i / BOARD_SIZE_X, i % BOARD_SIZE_X] = before[from[i] / BOARD_SIZE_X, from[i] % BOARD_SIZE_X];
        for (var row = 0; row < BOARD_SIZE_Y; row++)
        {
            for (var col = 0; col < BOARD_SIZE_X; col++)
            {
                cellMatrix[row, col]?.moveToMatrixPosition(row, col);
            }
        }
        BoardSound.play("playItemMove");
        Invoke(() => onComplete?.Invoke(), REARRANGE_DURATION * durationMultiply);
    }
}
