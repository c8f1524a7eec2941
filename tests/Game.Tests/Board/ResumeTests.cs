using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

public sealed class ResumeTests
{
    /// <summary>A game screen's board with its score bar and saver; <paramref name="resume"/> is laid out instead of a new board.</summary>
    private sealed class Screen : IDisposable
    {
        public readonly World world = new(new HeadlessBackend(), 3);
        public readonly GameController board;
        public readonly ScoringMeta scoring;
        public readonly GameResumeMeta saver;

        public Screen(SavedGame? resume)
        {
            board = BoardView.BuildScreen(world);
            board.random = new ScriptedRandom();
            scoring = ScoringView.buildScore(board.boardTransform.Parent!, board);
            board.resumeGame = resume;
            saver = board.GameObject.AddComponent<GameResumeMeta>();
            saver.board = board;
            saver.scoring = scoring;
            world.Step();
        }

        public void run(float seconds)
        {
            for (var i = 0; i < seconds * 60; i++) world.Step();
        }

        public int[,] numbers()
        {
            var n = new int[5, 5];
            for (var r = 0; r < 5; r++)
                for (var c = 0; c < 5; c++)
                    n[r, c] = board.cellMatrix[r, c]?.number ?? 0;
            return n;
        }

        public void Dispose()
        {
            foreach (var root in world.Roots.ToList()) root.DestroyImmediate();
        }
    }

    [Fact]
    public void A_game_saved_at_the_end_of_a_turn_comes_back_with_its_board_score_lives_and_bar()
    {
        PlayerPrefs.Init(PrefStore.InMemory());
        int[,] before;
        int score;
        using (var s = new Screen(null))
        {
            s.run(1.2f);
            s.board.loadFixedBoard(BoardFixture.with((2, 0, 5), (2, 1, 5), (1, 2, 5), (0, 4, 30)));
            s.board.currentReached = 40; // the quiet board's numbers run up to 34
            Assert.True(s.board.swapCell(s.board.getCellAtIndex(1, 2)!, SwapDirection.Down));
            s.run(4f);
            // A second turn that merges nothing costs a life.
            Assert.True(s.board.swapCell(s.board.getCellAtIndex(4, 4)!, SwapDirection.Left));
            s.run(1f);
            Assert.True(s.board.isStateIdle());
            Assert.Equal(4, s.board.life);
            Assert.True(s.saver.saveCount >= 2);
            before = s.numbers();
            score = s.board.score;
            Assert.Equal(15, score);
            Assert.Equal(15, s.scoring.currentProgressValue);
        }

        var saved = GameResume.load();
        Assert.NotNull(saved);
        using var again = new Screen(saved);
        again.run(1.5f);
        Assert.Equal(before, again.numbers());
        Assert.Equal(score, again.board.score);
        Assert.Equal(4, again.board.life);
        Assert.Equal(40, again.board.currentReached);
        Assert.Equal(2, again.board.swapCount);
        Assert.Equal("15", again.scoring.textScore.Text);
        Assert.Equal(15, again.scoring.currentProgressValue);
        Assert.Equal(15f / 24f, again.scoring.progressBar!.Value, 3);
        Assert.True(again.board.isStateIdle());
    }

    [Theory]
    [InlineData("v0;1,2,3")]                       // an older format
    [InlineData("v1;1,2,3;0;5;4;0;0;2;0;1")]       // cells missing
    [InlineData("v1;1,2,3,4,1,2,3,4,1,2,3,4,1,2,3,4,1,2,3,4,1,2,3,4,x;0;5;4;0;0;2;0;1")] // a cell that is no number
    [InlineData("v1;1,2,3,4,1,2,3,4,1,2,3,4,1,2,3,4,1,2,3,4,1,2,3,4,1;0;0;4;0;0;2;0;1")] // no life left
    [InlineData("v1;1,2,3,4,1,2,3,4,1,2,3,4,1,2,3,4,1,2,3,4,1,2,3,4,9;0;5;4;0;0;2;0;1")] // a number above the highest
    [InlineData("garbage")]
    public void A_damaged_save_starts_a_new_game_with_one_log_line(string stored)
    {
        PlayerPrefs.Init(PrefStore.InMemory());
        ObscuredPrefs.SetString(GameResume.KEY_GAME_IN_PROGRESS, stored);
        using var log = new LogRecorder();
        Assert.Null(GameResume.load());
        Assert.Single(log.Lines, l => l.text.Contains("saved game could not be read"));
        Assert.False(ObscuredPrefs.HasKey(GameResume.KEY_GAME_IN_PROGRESS));

        using var s = new Screen(GameResume.load());
        s.run(1.5f);
        Assert.Equal(0, s.board.score);
        Assert.Equal(5, s.board.life);
        Assert.DoesNotContain(0, s.numbers().Cast<int>());
    }

    [Fact]
    public void Quitting_saves_a_board_at_rest_but_not_one_in_the_middle_of_a_turn()
    {
        PlayerPrefs.Init(PrefStore.InMemory());
        using (var s = new Screen(null))
        {
            s.run(1.2f);
            s.board.loadFixedBoard(BoardFixture.with((2, 0, 5), (2, 1, 5), (1, 2, 5)));
            s.board.currentReached = 40;
            Assert.True(s.board.swapCell(s.board.getCellAtIndex(1, 2)!, SwapDirection.Down));
            s.run(0.5f); // merging: slots are empty
            s.world.Quit();
            Assert.Null(GameResume.load());
        }
        using (var s = new Screen(null))
        {
            s.run(1.2f);
            s.world.Quit();
            Assert.Equal(25, GameResume.load()!.numbers.Cast<int>().Count(n => n != 0));
        }
    }

    [Fact]
    public void A_saved_line_reads_back_the_same_and_clearing_forgets_it()
    {
        PlayerPrefs.Init(PrefStore.InMemory());
        var game = new SavedGame { score = 1234, lives = 2, currentReached = 13, swapCount = 40, mergeStreak = 17, progressLevel = 5, progressValue = 9, breakingRange = -3 };
        for (var i = 0; i < 25; i++) game.numbers[i / 5, i % 5] = i == 7 ? GameController.CELL_RAINBOW_NUMBER : 1 + i % 13;
        GameResume.save(game);
        var back = GameResume.load()!;
        Assert.Equal(game.encode(), back.encode());
        GameResume.clear();
        Assert.Null(GameResume.load());
    }
}
