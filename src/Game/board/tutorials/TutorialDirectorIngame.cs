using System.Collections;
using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The first-game tutorial: steps with small practice boards on which the player swaps two
/// neighbours into a group, as on the real board, to move on. While it runs the real board shows no hints and the cash feature is told a
/// tutorial is open.
/// </summary>
public sealed class TutorialDirectorIngame : TutorialDirector
{
    public const float OPEN_DELAY = 0.5f;

    /// <summary>Where each practice board's cell container sits.</summary>
    public static readonly Vector2 CELL_CONTAINER_POSITION = new(-408, 408);

    /// <summary>
    /// Cells of the three practice boards, in order (cell-container positions). Every cell sits on
    /// the board's grid, so the groups the player completes touch side by side as on the real
    /// board: a column of three, a row of three and a row of five.
    /// </summary>
    public static readonly Vector2[][] BOARD_CELLS =
    [
        [new(408, 0), new(408, -204), new(408, -408)],
        [new(204, -204), new(408, -204), new(612, -204)],
        [new(0, -204), new(204, -204), new(408, -204), new(612, -204), new(816, -204)],
    ];

    /// <summary>Which cell of each board starts with another number.</summary>
    public static readonly int[] ODD_CELL = [1, 2, 2];

    /// <summary>Where the cell with the group's number waits on each board: one step beside the odd cell.</summary>
    public static readonly Vector2[] PARTNER_CELL = [new(612, -204), new(612, -408), new(408, -408)];

    /// <summary>One practice board per step that has one.</summary>
    public readonly List<TutorialConnectController> listConnectController = new();

    /// <summary>The board whose hints are held while the tutorial runs; the screen's board when not set.</summary>
    public GameController? board;

    private bool _opened;

    private GameController? Board => board ?? GameController.instance;

    protected override void Start()
    {
        foreach (var controller in listConnectController) controller.onConnectingComplete = nextTut;
        layoutBoards();
        base.Start();
        StartRoutine(openRoutine());
    }

    private IEnumerator openRoutine()
    {
        yield return new WaitSeconds(OPEN_DELAY);
        _opened = true;
        Board?.setIsMetaFeaturing(true);
        IngameTutorialEvent.trigger(GameEventAction.Open);
    }

    /// <summary>Puts the practice cells at their places and the hand on each board's first cell.</summary>
    public void layoutBoards()
    {
        for (var b = 0; b < listConnectController.Count && b < BOARD_CELLS.Length; b++)
        {
            var controller = listConnectController[b];
            controller.cellContainer.LocalPosition = CELL_CONTAINER_POSITION;
            var cells = BOARD_CELLS[b];
            for (var i = 0; i < controller.listCell.Count && i < cells.Length; i++) controller.listCell[i].GameObject.LocalPosition = cells[i];
            if (controller.partnerCell != null && !controller.isSwapped) controller.partnerCell.GameObject.LocalPosition = PARTNER_CELL[b];
            controller.placeHandOnFirstCell();
        }
    }

    protected override void onEnded()
    {
        onTutEndedOrSkipped?.Invoke();
        if (!_opened) return;
        Board?.setIsMetaFeaturing(false);
        IngameTutorialEvent.trigger(GameEventAction.Close);
    }
}
