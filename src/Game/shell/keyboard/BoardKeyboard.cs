using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Input;

namespace Zelvan;

/// <summary>
/// Keyboard play on the board: the arrow keys move a frame over the tiles, Enter or Space picks
/// the tile under it (the frame turns gold) and an arrow then swaps it with its neighbour, as a
/// drag would. While a booster waits for its tile, Enter or Space gives it the framed one. The keys
/// reach the board only when nothing covers it (a popup, the tutorial, an ad) and no button has the
/// keyboard's focus; a press of the mouse hides the frame.
/// </summary>
public sealed class BoardKeyboard : Component
{
    public GameController board = null!;

    /// <summary>The framed slot; the middle of the board at first.</summary>
    public int row = GameController.BOARD_SIZE_Y / 2;
    public int col = GameController.BOARD_SIZE_X / 2;

    public bool isPicked { get; private set; }

    private KeyFrame? _frame;

    public bool isFrameShown => _frame is { isShown: true };

    protected override void Update()
    {
        var input = World.Input;
        if (input.PressedThisFrame)
        {
            drop();
            return;
        }
        var direction = KeyboardNavigator.arrow(input);
        var pick = input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space);
        if (direction == null && !pick) return;
        if (!KeyboardNavigator.leavesKeyToBoard(World, pick)) return;
        if (!isReachable())
        {
            drop();
            return;
        }
        if (pick) onPick();
        else if (direction is { } d) onArrow(d);
        showFrame();
    }

    private void onPick()
    {
        if (BoosterMeta.instance is { usingBooster: not null } && board.getCellAtIndex(row, col) is { } target)
        {
            BoardEvents.clickCell(target);
            return;
        }
        isPicked = !isPicked && board.getCellAtIndex(row, col) != null;
    }

    private void onArrow(SwapDirection direction)
    {
        if (!GameController.isInsideAfterStep(row, col, direction)) return;
        var (toRow, toCol) = GameController.step(row, col, direction);
        if (!isPicked)
        {
            (row, col) = (toRow, toCol);
            return;
        }
        // A swap the board refuses now (a chain still running) keeps the pick for the next arrow.
        if (board.getCellAtIndex(row, col) is { } cell && board.swapCell(cell, direction))
        {
            (row, col) = (toRow, toCol);
            isPicked = false;
        }
    }

    /// <summary>True when a press on the framed slot would reach the board (nothing lies over it).</summary>
    private bool isReachable()
    {
        if (!board.GameObject.ActiveInHierarchy) return false;
        var hit = World.Input.HitTest(slotWorldPosition());
        return hit == null || isInside(hit, board.boardTransform);
    }

    private static bool isInside(GameObject go, GameObject ancestor)
    {
        for (var p = go; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private Vector2 slotWorldPosition() => board.cellContainer.LocalToWorldPoint(Cell.gridPosition(row, col));

    private void showFrame()
    {
        var root = board.boardTransform;
        if (_frame == null || _frame.GameObject.IsDestroyed) _frame = KeyFrame.build(root, "keyboardFrame");
        _frame.show(root.WorldToLocal(slotWorldPosition()), new Vector2(CellLooks.TILE_SIZE), CellLooks.TILE_RADIUS);
        _frame.setPicked(isPicked);
    }

    private void drop()
    {
        isPicked = false;
        _frame?.hide();
    }
}
