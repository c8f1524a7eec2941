using Fivefold.Game.Tests.Ads;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

/// <summary>A board on which no swap can merge: found by trying every swap, said so, shuffled for free.</summary>
public sealed class NoMovesTests : AdWorld
{
    private readonly GameController board;
    private readonly NoMovesMeta meta;

    public NoMovesTests()
    {
        StartAds();
        board = BoardView.BuildScreen(World, Canvas);
        board.random = new ScriptedRandom();
        meta = NoMovesMeta.attach(Canvas, board);
        Step(0.1f);
    }

    [Theory]
    // every number once: nothing can merge
    [InlineData(new int[0], false)]
    // a pair in row 0 and a third one below the gap: swapping it up merges
    [InlineData(new[] { 0, 0, 7, 0, 1, 7, 1, 2, 7 }, true)]
    // a rainbow below the gap joins the pair
    [InlineData(new[] { 0, 0, 7, 0, 1, 7, 1, 2, GameController.CELL_RAINBOW_NUMBER }, true)]
    // the third one is two slots away: no single swap brings it next to the pair
    [InlineData(new[] { 0, 0, 7, 0, 1, 7, 2, 3, 7 }, false)]
    public void Every_swap_is_tried_and_the_grid_is_left_as_it_was(int[] cells, bool expected)
    {
        var grid = BoardFixture.quiet();
        for (var i = 0; i < cells.Length; i += 3) grid[cells[i], cells[i + 1]] = cells[i + 2];
        board.loadFixedBoard(grid);
        var before = Numbers();
        Assert.Equal(expected, board.hasMergingSwap());
        Assert.Equal(before, Numbers());
        for (var r = 0; r < 5; r++)
            for (var c = 0; c < 5; c++)
                Assert.Equal((r, c), (board.cellMatrix[r, c]!.row, board.cellMatrix[r, c]!.col));
        Assert.Empty(board.listMergingCells);
    }

    [Fact]
    public void A_stuck_board_says_so_and_its_button_shuffles_it_for_free_without_a_life()
    {
        board.loadFixedBoard(BoardFixture.quiet());
        var lives = board.life;
        EventManager.TriggerEvent(GameEvent.SWAP_NUMBER_ENDED_EVENT);
        Step(0.5f);
        Assert.True(meta.offerShown);
        var dialog = CanvasGlobal.instance!.GOCache["DialogOneButton"].GetComponent<Dialog>()!;
        Assert.Equal((NoMovesMeta.TEXT_TITLE, NoMovesMeta.TEXT_BUTTON), (dialog.textTitle!.Text, dialog.textButtonLeft!.Text));

        var numbers = Numbers().Order().ToArray();
        meta.acceptOffer();
        Step(0.1f);
        Assert.Equal(CellState.Moving, board.cellState);
        Step(2f);
        // Every number is there once, so the shuffled board is stuck too and the offer comes again.
        Assert.True(board.isStateIdle());
        Assert.True(meta.offerShown);
        Assert.Equal(numbers, Numbers().Order().ToArray());
        Assert.Equal(lives, board.life);

        // A board with a move raises no offer.
        CanvasGlobal.instance.GOCache["DialogOneButton"].GetComponent<Dialog>()!.Close();
        Step(1f);
        board.loadFixedBoard(BoardFixture.with((0, 0, 7), (0, 1, 7), (1, 2, 7)));
        EventManager.TriggerEvent(GameEvent.SWAP_NUMBER_ENDED_EVENT);
        Step(0.5f);
        Assert.False(meta.offerShown);
    }

    private int[] Numbers() => board.cellMatrix.Cast<Cell?>().Select(c => c!.number).ToArray();
}
