using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using Fivefold.Game.Tests.Board;
using Zelvan;

namespace Fivefold.Game.Tests.Scoring;

/// <summary>A board fixture with the score band on it, counting the cheers of a full bar.</summary>
internal sealed class ScoringFixture : IDisposable, EventListener<NpcCongratEvent>
{
    public readonly BoardFixture f;
    public readonly ScoringMeta meta;
    public int cheers;

    public ScoringFixture(int[,]? grid = null)
    {
        f = new BoardFixture(grid ?? BoardFixture.quiet());
        meta = ScoringView.buildScore(f.board.GameObject.Parent!.Parent!, f.board);
        f.world.Step();
        EventManager.AddListener<NpcCongratEvent>(this);
    }

    public GameController board => f.board;

    public void OnEvent(NpcCongratEvent e) => cheers++;

    public void Dispose()
    {
        EventManager.RemoveListener<NpcCongratEvent>(this);
        f.Dispose();
    }
}

public sealed class ScoringTests
{
    [Theory]
    [InlineData(2, 24)]
    [InlineData(3, 29)]
    [InlineData(4, 36)]
    [InlineData(5, 45)]
    [InlineData(6, 56)]
    public void The_bar_target_grows_with_the_square_of_its_level(int level, int target) =>
        Assert.Equal(target, ScoringMeta.getProgressValue(level));

    [Fact]
    public void The_counter_counts_up_to_the_score_with_thousands_separators()
    {
        using var s = new ScoringFixture();
        Assert.Equal("0", s.meta.textScore.Text);
        Assert.Equal("24", s.meta.textProgress!.Text);
        s.board.updateScore(1234);
        s.f.run(0.25f);
        var midway = int.Parse(s.meta.textScore.Text.Replace(",", ""));
        Assert.InRange(midway, 1, 1233);
        s.f.run(0.3f);
        Assert.Equal("1,234", s.meta.textScore.Text);
    }

    [Fact]
    public void A_merge_of_three_8s_on_a_bar_at_20_fills_it_and_the_excess_is_lost()
    {
        // Three 8s in row 0 once (1, 2) moves up.
        using var s = new ScoringFixture(BoardFixture.with((0, 0, 8), (0, 1, 8), (1, 2, 8)));
        s.board.updateScore(20);
        s.f.run(0.4f);
        Assert.Equal(20, s.meta.currentProgressValue);
        Assert.Equal(20f / 24f, s.meta.progressBar!.Value, 3);

        Assert.True(s.board.swapCell(s.f.at(1, 2), SwapDirection.Up));
        s.f.run(0.35f); // swap, then the merge step scores 3 x 8
        Assert.Equal(44, s.board.score);
        Assert.True(s.meta.isPlayingProgressBarFx);
        Assert.True(s.board.isMetaFeaturing);

        s.f.run(0.35f); // the bar has filled: cheer and the next level
        Assert.Equal(1, s.cheers);
        Assert.Equal(3, s.meta.progressLevel);
        Assert.Equal(1f, s.meta.progressBar.Value, 3);

        s.f.run(0.6f); // the blast starts from the icon, the bar empties towards the next target
        Assert.Equal(0, s.meta.currentProgressValue);
        Assert.Equal("29", s.meta.textProgress!.Text);

        Assert.True(s.f.runUntilIdle());
        s.f.run(3f);
        Assert.False(s.meta.isPlayingProgressBarFx);
        Assert.False(s.board.isMetaFeaturing);
        Assert.Equal(0f, s.meta.progressBar.Value, 3);

        // Points after the blast count again, from an empty bar.
        s.board.updateScore(5);
        s.f.run(0.4f);
        Assert.Equal(5, s.meta.currentProgressValue);
        Assert.Equal(5f / 29f, s.meta.progressBar.Value, 3);
    }

    [Fact]
    public void Points_made_while_the_full_bar_plays_do_not_move_the_bar()
    {
        using var s = new ScoringFixture();
        s.board.updateScore(24);
        Assert.True(s.meta.isPlayingProgressBarFx);
        s.board.updateScore(7); // lost: the bar is full and playing
        s.f.run(0.35f);
        Assert.Equal(1, s.cheers);
        var scoreBeforeBlast = s.board.score;
        s.f.run(0.6f);
        s.board.updateScore(3); // also lost, the blast is under way
        s.f.run(3f);
        Assert.True(s.board.score > scoreBeforeBlast + 3, "the blast scores the cells it shoots");
        Assert.False(s.meta.isPlayingProgressBarFx);
        Assert.Equal(0, s.meta.currentProgressValue);
        s.board.updateScore(2);
        Assert.Equal(2, s.meta.currentProgressValue);
        Assert.Equal(1, s.cheers);
    }

    /// <summary>
    /// The blast shoots the 1 at the top left and the refill drops a 40 beside two 40s: their merge
    /// scores 120, far more than the next target (29), while the bar still plays its blast.
    /// </summary>
    private static ScoringFixture blastWhoseRefillMerges()
    {
        var s = new ScoringFixture(BoardFixture.with((0, 0, 1), (0, 1, 40), (0, 2, 40)));
        s.board.currentReached = 40;
        s.board.currentSpawnRange = Difficulty.getSpawnRange(40);
        s.f.rnd.ints.Enqueue(40);
        s.board.updateScore(24);
        return s;
    }

    [Fact]
    public void The_merges_that_the_blast_sets_off_belong_to_it_and_do_not_fill_the_bar_again()
    {
        using var s = blastWhoseRefillMerges();
        var sawMergeDuringFx = false;
        for (var i = 0; i < 60 * 10 && !(s.board.isAtRest && !s.meta.isPlayingProgressBarFx); i++)
        {
            s.f.world.Step();
            if (s.f.events.Contains("merge(0,2)->41")) sawMergeDuringFx |= s.meta.isPlayingProgressBarFx && s.board.isMetaFeaturing;
        }
        Assert.True(sawMergeDuringFx, string.Join(" ", s.f.events));
        Assert.True(s.board.isAtRest);
        Assert.False(s.meta.isPlayingProgressBarFx);
        Assert.False(s.board.isMetaFeaturing);
        Assert.Equal(24 + 1 + 120, s.board.score);
        // One full bar, one blast: the board is the player's again, the bar empty at the next target.
        Assert.Equal(1, s.cheers);
        Assert.Equal(0, s.meta.currentProgressValue);
        s.f.run(2f);
        Assert.Equal(1, s.cheers);
        Assert.Equal(3, s.meta.progressLevel);
        Assert.True(s.board.swapCell(s.f.at(4, 4), SwapDirection.Left));
    }

    [Fact]
    public void The_merges_that_the_blast_sets_off_play_fast_and_the_speed_is_back_for_the_player()
    {
        using var s = blastWhoseRefillMerges();
        var fast = s.board.GameObject.AddComponent<ChainFastForward>();
        fast.board = s.board;
        var scaleSeen = 1f;
        var settling = false;
        for (var i = 0; i < 60 * 10 && !(s.board.isAtRest && !s.meta.isPlayingProgressBarFx); i++)
        {
            s.f.world.Step();
            // Only the refill's own merges are hurried (the speed is put back on the frame after
            // they end), never the blast's flight.
            if (s.f.world.Clock.TimeScale > 1f) Assert.True(settling || s.board.isSettlingAfterBlast);
            settling = s.board.isSettlingAfterBlast;
            scaleSeen = Math.Max(scaleSeen, s.f.world.Clock.TimeScale);
        }
        s.f.world.Step();
        Assert.Contains("merge(0,2)->41", s.f.events);
        Assert.Equal(ChainFastForward.SPEED, scaleSeen);
        Assert.False(s.board.isSettlingAfterBlast);
        Assert.False(fast.isFast);
        Assert.Equal(1f, s.f.world.Clock.TimeScale);
    }

    [Fact]
    public void A_screen_without_a_bar_only_counts_the_score()
    {
        using var s = new ScoringFixture();
        s.meta.progressBar = null;
        s.board.updateScore(500);
        s.f.run(0.6f);
        Assert.Equal("500", s.meta.textScore.Text);
        Assert.False(s.meta.isPlayingProgressBarFx);
        Assert.False(s.board.isMetaFeaturing);
        Assert.Equal(0, s.meta.currentProgressValue);
        Assert.Equal(0, s.cheers);
    }

    [Fact]
    public void The_full_bar_shoots_every_cell_of_the_lowest_number()
    {
        using var s = new ScoringFixture(BoardFixture.with((4, 4, 2), (2, 0, 2), (0, 3, 2)));
        var twos = new[] { s.f.at(4, 4), s.f.at(2, 0), s.f.at(0, 3) };
        s.board.updateScore(30);
        s.f.run(0.35f + 0.5f + 0.25f);
        Assert.All(twos, c => Assert.DoesNotContain(c, s.board.cellMatrix.Cast<Cell?>()));
        s.f.run(2f);
        Assert.Equal(30 + 3 * 2, s.board.score);
    }
}

public sealed class ScoreHelperTests
{
    public ScoreHelperTests()
    {
        _ = new World(new HeadlessBackend(), 1);
        PlayerPrefs.Init(PrefStore.InMemory());
        ScoreHelper.init();
    }

    [Theory]
    [InlineData(new[] { 900, 500 }, 300, new[] { 900, 500 })]
    [InlineData(new[] { 900, 500 }, 500, new[] { 900, 500 })]
    [InlineData(new[] { 900, 500 }, 600, new[] { 900, 600, 500 })]
    [InlineData(new[] { 900, 500 }, 1000, new[] { 1000, 900, 500 })]
    [InlineData(new[] { 900, 800, 700, 600, 500 }, 1000, new[] { 1000, 900, 800, 700, 600 })]
    [InlineData(new[] { 900, 800, 700, 600, 500 }, 650, new[] { 900, 800, 700, 650, 600 })]
    [InlineData(new[] { 900, 800, 700, 600, 500 }, 400, new[] { 900, 800, 700, 600, 500 })]
    [InlineData(new int[0], 0, new[] { 0 })]
    public void A_score_goes_in_front_of_the_first_lower_entry_and_the_list_keeps_five(int[] before, int score, int[] after)
    {
        // Lower scores first: each later game goes in front.
        foreach (var s in before.Reverse()) ScoreHelper.updateToHighscore(s);
        Assert.Equal(before, ScoreHelper.listHighscore);
        ScoreHelper.updateToHighscore(score);
        Assert.Equal(after, ScoreHelper.listHighscore);
        Assert.Equal(after[0], ScoreHelper.getBestScore());

        // What is stored is what the next start loads.
        ScoreHelper.init();
        Assert.Equal(after, ScoreHelper.listHighscore);
    }

    [Fact]
    public void A_score_that_changes_nothing_writes_nothing()
    {
        Assert.Equal(0, ScoreHelper.getBestScore());
        ScoreHelper.updateToHighscore(900);
        PlayerPrefsX.SetIntArray(ScoreHelper.KEY_LIST_HIGHSCORE, [900, 1]); // a marker only a write would replace
        ScoreHelper.updateToHighscore(300);
        Assert.Equal(new[] { 900, 1 }, PlayerPrefsX.GetIntArray(ScoreHelper.KEY_LIST_HIGHSCORE));
    }

    [Fact]
    public void A_stored_list_out_of_order_or_too_long_loads_as_its_best_five()
    {
        PlayerPrefsX.SetIntArray(ScoreHelper.KEY_LIST_HIGHSCORE, [5, 70, 3, 900, 12, 44, 1]);
        ScoreHelper.init();
        Assert.Equal(new[] { 900, 70, 44, 12, 5 }, ScoreHelper.listHighscore);
    }
}
