using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Zelvan;

namespace Fivefold.Game.Tests.Scoring;

/// <summary>A headless world with both comment presenters, recording the sounds they ask for.</summary>
internal sealed class CommentFixture : IDisposable
{
    public readonly World world = new(new HeadlessBackend(), 1);
    public readonly ChainningCommentMeta banners;
    public readonly ChainningCommentMeta2 popups;
    public readonly List<string> sounds = new();
    private readonly Action<string>? _previousPlayer;

    public CommentFixture()
    {
        var root = new GameObject("Screen", world: world) { Size = new Vector2(1080, 1920) };
        banners = ScoringView.buildBanners(root);
        popups = ScoringView.buildPopups(root);
        _previousPlayer = BoardSound.player;
        BoardSound.player = sounds.Add;
        world.Step();
    }

    public void run(float seconds)
    {
        for (var i = 0; i < (int)MathF.Ceiling(seconds * 60); i++) world.Step();
    }

    public IEnumerable<ChainningComment1Line> oneLiners => new[] { banners.genericCommentUI, banners.numberUpCommentUI };

    public int activeBanners =>
        oneLiners.Count(b => b.GameObject.ActiveSelf) + (banners.twoLinesCommentUI.GameObject.ActiveSelf ? 1 : 0);

    public static List<ChainningComment2> activePopups(ObjectPooler pool) =>
        pool.pool.Where(g => g.ActiveSelf).Select(g => g.GetComponent<ChainningComment2>()!).ToList();

    public void Dispose()
    {
        BoardSound.player = _previousPlayer;
        foreach (var r in world.Roots.ToList()) r.DestroyImmediate();
    }
}

public sealed class CommentTests
{
    [Fact]
    public void A_multi_and_chain_merge_shows_one_two_line_banner_and_one_chain_popup()
    {
        using var c = new CommentFixture();
        MultiAndChainMergeEvent.trigger(4, 2);
        c.world.Step();

        var two = c.banners.twoLinesCommentUI;
        Assert.True(two.GameObject.ActiveSelf);
        Assert.Equal("Multi Merge x4!", two.textComment1.Text);
        Assert.Equal("Chain Merge x2!", two.textComment2.Text);
        Assert.All(c.oneLiners, b => Assert.False(b.GameObject.ActiveSelf));

        var chain = Assert.Single(CommentFixture.activePopups(c.popups.fxChainMergePooler));
        Assert.Equal("x2", chain.textAmount!.Text);
        Assert.Empty(CommentFixture.activePopups(c.popups.fxMultiMergePooler));
        Assert.Equal(2, c.sounds.Count(s => s == "playBannerSwish"));
    }

    [Fact]
    public void Combo_banners_of_one_chain_play_one_after_another_never_together()
    {
        using var c = new CommentFixture();
        MultiMergeEvent.trigger(5);
        ChainMergeEvent.trigger(3);
        NumberUpEvent.trigger();
        var seen = new List<string>();
        for (var frame = 0; frame < 60 * 5; frame++)
        {
            c.world.Step();
            Assert.True(c.activeBanners <= 1, $"two banners at once at frame {frame}");
            foreach (var b in c.oneLiners)
                if (b.GameObject.ActiveSelf && (seen.Count == 0 || seen[^1] != b.textComment.Text)) seen.Add(b.textComment.Text);
        }
        Assert.Equal(new[] { "Multi Merge x5!", "Chain Merge x3!", "Number Up!" }, seen);
        Assert.Equal(0, c.activeBanners);
        Assert.Equal(0, c.banners.commentQueue.count());
    }

    [Fact]
    public void A_one_line_banner_sweeps_in_holds_and_leaves_in_a_second_and_a_half()
    {
        using var c = new CommentFixture();
        ChainMergeEvent.trigger(2);
        c.world.Step();
        var banner = c.banners.genericCommentUI;
        Assert.True(banner.bg.LocalPosition.X < 0, "the background comes from the left");
        Assert.True(banner.textComment.GameObject.LocalPosition.X > 0, "the text comes from the right");
        c.run(0.6f);
        Assert.Equal(0f, banner.bg.LocalPosition.X, 1);
        Assert.Equal(0f, banner.textComment.GameObject.LocalPosition.X, 1);
        c.run(0.95f);
        Assert.False(banner.GameObject.ActiveSelf);
        Assert.Equal(ComboComments.CANVAS_WIDTH, banner.bg.LocalPosition.X, 1);
    }

    [Fact]
    public void Popups_overlap_only_in_their_fade_and_reuse_their_pool()
    {
        using var c = new CommentFixture();
        MultiMergeEvent.trigger(4);
        MultiMergeEvent.trigger(6);
        c.world.Step();
        var first = Assert.Single(CommentFixture.activePopups(c.popups.fxMultiMergePooler));
        Assert.Equal("x4", first.textAmount!.Text);
        c.run(1.2f);
        Assert.Single(CommentFixture.activePopups(c.popups.fxMultiMergePooler));
        c.run(0.1f); // just past 1.3 s: the next pop-up starts while the first one fades
        var both = CommentFixture.activePopups(c.popups.fxMultiMergePooler);
        Assert.Equal(2, both.Count);
        c.run(2f);
        Assert.Empty(CommentFixture.activePopups(c.popups.fxMultiMergePooler));
        Assert.Equal(2, c.popups.fxMultiMergePooler.pool.Count);

        MultiMergeEvent.trigger(7);
        c.world.Step();
        Assert.Equal(2, c.popups.fxMultiMergePooler.pool.Count); // an inactive pop-up was reused
        var again = Assert.Single(CommentFixture.activePopups(c.popups.fxMultiMergePooler));
        Assert.Equal("x7", again.textAmount!.Text);
        c.run(0.15f);
        Assert.Equal(1f, again.groupText.Alpha, 2);
        Assert.Equal(1f, again.GameObject.LocalScale.X, 1);
    }
}

public sealed class FloatingScoreTests
{
    [Fact]
    public void A_floating_score_rises_fades_and_goes_back_to_its_pool_for_reuse()
    {
        using var f = new Board.BoardFixture(Board.BoardFixture.quiet());
        var pool = f.board.floatingScorePooler;
        var before = pool.pool.Count;
        f.board.showFloatingScore(1234, new Vector2(100, 200));
        var shown = pool.pool.Single(g => g.ActiveSelf);
        var score = shown.GetComponent<FloatingScore>()!;
        Assert.Equal("1234", score.textScore.Text);
        Assert.Equal(new Vector2(100, 200), shown.WorldPosition);
        f.run(0.5f);
        Assert.Equal(1f, score.group.Alpha, 2);
        f.run(0.7f);
        Assert.False(shown.ActiveSelf);
        Assert.Equal(200 + FloatingScore.RISE, shown.WorldPosition.Y, 0);

        f.board.showFloatingScore(7, Vector2.Zero);
        Assert.Equal(before, pool.pool.Count);
        Assert.Same(shown, pool.pool.First(g => g.ActiveSelf));
    }
}
