using Fivefold.Engine;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

/// <summary>
/// The rules model against the board on a headless screen, which plays the rules' decisions back over
/// time: the same seeded draws, the same swaps, boosters, blasts and cash cells, turn after turn, and
/// after every turn the same numbers, wild values, counters, blasters and events.
/// </summary>
public sealed class BoardModelReplayTests
{
    [Theory]
    [InlineData(1, 500)]
    [InlineData(7, 500)]
    [InlineData(2024, 500)]
    [InlineData(40, 500)]
    [InlineData(555, 500)]
    [InlineData(90210, 500)]
    public void Random_turns_on_the_model_and_on_the_board_end_alike(int seed, int turns)
    {
        using var f = new BoardFixture();
        var chooser = new GameRandom(seed * 31 + 5);
        var maker = new BoardModel(new WorldBoardRandom(new GameRandom(seed + 1000)));
        maker.setUpNewBoard();
        f.board.loadFixedBoard(maker.numbers);
        f.board.random = new WorldBoardRandom(new GameRandom(seed));
        f.world.Clock.TimeScale = BoardBot.HEADLESS_TIME_SCALE;
        long boardDiamonds = 0;
        f.board.onDiamondsCollected = (amount, _) => boardDiamonds += amount;
        var model = new BoardModel(new WorldBoardRandom(new GameRandom(seed)));
        model.loadNumbers(maker.numbers);
        long modelDiamonds = 0;
        var games = 0;
        var stats = (merges: 0, cross: 0, oneCell: 0, failed: 0);

        for (var turn = 0; turn < turns; turn++)
        {
            f.events.Clear();
            var overs = f.gameOvers;
            TurnResult result;
            string what;
            // Between swaps, now and then, what else changes the board at rest: a booster, the
            // progress bar's blast, the cash feature's Angel cell.
            var outside = turn % 23;
            if (outside is 5 or 11 or 17)
            {
                var type = outside == 5 ? BoosterType.Upgrade : outside == 11 ? BoosterType.DestroyOne : BoosterType.Rearrange;
                int row = chooser.Range(0, 5), col = chooser.Range(0, 5);
                what = $"{type} at ({row}, {col})";
                var b = f.board;
                var cell = f.at(row, col);
                b.cellState = CellState.Moving;
                switch (type)
                {
                    case BoosterType.Upgrade: b.upgradeCell(cell, b.checkToMergeUpEntireBoard); break;
                    case BoosterType.DestroyOne: b.destroyCellWithoutDropping(cell, () => b.dropCellsDown(b.checkToMergeUpEntireBoard)); break;
                    default: b.rearrangeAllCells(b.checkToMergeUpEntireBoard); break;
                }
                for (var i = 0; i < 60 * 60 && !b.isStateIdle(); i++) f.world.Step();
                result = model.useBooster(type, row, col);
            }
            else if (outside == 20)
            {
                what = "lowest-cell blast";
                f.board.blastLowestCell(System.Numerics.Vector2.Zero, null);
                f.world.Step();
                for (var i = 0; i < 60 * 60 && !f.board.isAtRest; i++) f.world.Step();
                result = model.blastLowestCells();
            }
            else
            {
                if (outside == 8) turnIntoAngel(f, model, chooser);
                var (row, col, dir) = chooseSwap(model, chooser);
                what = $"swap ({row}, {col}) {dir}";
                Assert.True(f.board.swapCell(f.at(row, col), dir), $"turn {turn}: the board refused {what}");
                for (var i = 0; i < 60 * 60 && !f.board.isStateIdle() && f.gameOvers == overs; i++) f.world.Step();
                result = model.swap(row, col, dir);
                Assert.True(result.accepted);
            }
            modelDiamonds += result.diamonds;
            stats.merges += result.mergeSteps;
            stats.cross += result.steps.Count(s => s is CrossBlastStep);
            stats.oneCell += result.steps.Count(s => s is OneCellBlastStep);
            if (result.steps.Any(s => s is FailedSwapStep)) stats.failed++;

            var where = $"seed {seed}, turn {turn}, {what}\n{result}";
            Assert.Equal(result.gameOver, f.gameOvers > overs);
            Assert.Equal(result.events.Where(e => e.isBusEvent).Select(e => e.ToString()), f.events);
            assertSame(f.board, model, where);
            Assert.Equal(modelDiamonds, boardDiamonds);

            if (result.gameOver)
            {
                // A new board on both, the game's other counters carrying on.
                games++;
                maker.setUpNewBoard();
                f.board.loadFixedBoard(maker.numbers);
                f.board.lifeController!.setLife(LifeController.FULL_LIFE);
                model.loadNumbers(maker.numbers);
                model.lives = LifeController.FULL_LIFE;
                model.cellState = CellState.Idle;
            }
        }
        // The replay must have met the rules that matter, not only quiet swaps.
        Assert.True(stats.merges > turns / 2, $"merge steps {stats.merges}");
        Assert.True(stats.cross + stats.oneCell > 0, "no blaster fired");
        Assert.True(stats.failed > 0, "no swap failed");
        _ = games;
    }

    [Fact]
    public void A_new_board_is_drawn_alike_on_the_model_and_on_the_board()
    {
        // The fixture's board lays out its set-up board with the fixture's scripted draws; a fresh copy of them draws the model's.
        using var f = new BoardFixture();
        var model = new BoardModel(new ScriptedRandom());
        model.setUpNewBoard();
        Assert.Equal(model.numbers, f.numbers());
    }

    private static void assertSame(GameController board, BoardModel model, string where)
    {
        for (var r = 0; r < 5; r++)
        {
            for (var c = 0; c < 5; c++)
            {
                var cell = board.cellMatrix[r, c];
                Assert.True(cell != null, $"({r}, {c}) empty on the board; {where}");
                Assert.True(model.numbers[r, c] == cell!.number, $"({r}, {c}): board {cell.number}, model {model.numbers[r, c]}; {where}");
                Assert.True(model.wildCheckingNumbers[r, c] == cell.wildCheckingNumber, $"({r}, {c}) wild: board {cell.wildCheckingNumber}, model {model.wildCheckingNumbers[r, c]}; {where}");
            }
        }
        var blasters = board.crossBlasterMeta!;
        Assert.Equal(
            (board.score, board.life, board.currentReached, board.currentSpawnRange, board.swapCount, board.mergeStreak, board.continouslyChainCount, board.durationMultiply, board.cellState, board.restsAfterFullSearch, blasters.currentBreakingRange),
            (model.score, model.lives, model.currentReached, model.currentSpawnRange, model.swapCount, model.mergeStreak, model.continouslyChainCount, model.durationMultiply, model.cellState, model.restsAfterFullSearch, model.currentBreakingRange));
        Assert.Equal(blasters.listCrossBlaster.Select(x => (x.row, x.col)), model.crossBlasters);
        Assert.Equal(blasters.listOneCellBlaster.Count, model.oneCellBlasters.Count);
    }

    /// <summary>As the cash feature does: a random numbered cell becomes the Angel cell, on the board and on the model.</summary>
    private static void turnIntoAngel(BoardFixture f, BoardModel model, GameRandom chooser)
    {
        int row = chooser.Range(0, 5), col = chooser.Range(0, 5);
        var cell = f.at(row, col);
        if (cell.isWild() || f.board.countUniversalItems() > 0) return;
        cell.setData(GameController.CELL_AGL_NUMBER, f.board.getSuitDataForNumber(GameController.CELL_AGL_NUMBER), row, col);
        f.board.restsAfterFullSearch = false;
        model.setCashCell(row, col, GameController.CELL_AGL_NUMBER);
    }

    /// <summary>Mostly a swap that merges (so chains, blasters and new numbers come up), sometimes any swap.</summary>
    private static (int row, int col, SwapDirection dir) chooseSwap(BoardModel model, GameRandom chooser)
    {
        var wantMerge = chooser.Range(0, 10) < 9;
        for (var attempt = 0; attempt < 400; attempt++)
        {
            int row = chooser.Range(0, 5), col = chooser.Range(0, 5);
            var dir = (SwapDirection)chooser.Range(1, 5);
            if (!GameController.isInsideAfterStep(row, col, dir)) continue;
            if (!wantMerge || model.swapWouldMerge(row, col, dir)) return (row, col, dir);
        }
        return (2, 2, SwapDirection.Left);
    }
}
