using System.Numerics;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Popups;
using Zelvan;

namespace Fivefold.Game.Tests.GameOver;

/// <summary>The game screen with its board in a shell world; the popup's outside calls are recorded.</summary>
internal sealed class GameOverFixture : IDisposable
{
    public readonly PopupWorld w = new(animated: true);
    public readonly GameScreenHud.Parts hud;
    public readonly List<(string placement, Action success, Action failure)> ads = new();
    public readonly List<string> analytics = new();
    public readonly List<(Vector2 from, long amount, Action? done)> flights = new();
    public int newGames;

    public GameOverFixture()
    {
        ScoreHelper.init();
        DiamondHelper.initDiamonds();
        hud = GameScreenHud.build(GameScreen.instance!);
        // The score band would fill its bar and blast cells for diamonds of their own: keep it out.
        hud.scoring.GameObject.SetActive(false);
        w.step(2);
        GameOverServices.rewardedVideo = (p, ok, fail) => ads.Add((p, ok, fail));
        GameOverServices.onRequestRewardedAd = p => analytics.Add("request:" + p);
        GameOverServices.onRewardedAdSuccess = p => analytics.Add("success:" + p);
        GameOverServices.diamondFlyIn = (from, amount, done) => flights.Add((from, amount, done));
        GameOverServices.newGame = () => newGames++;
    }

    public PopupGameOver gameOverWith(int score)
    {
        hud.board.updateScore(score);
        return w.canvas.showPopupGameOver()!;
    }

    public void Dispose()
    {
        GameOverServices.rewardedVideo = null;
        GameOverServices.onRequestRewardedAd = null;
        GameOverServices.onRewardedAdSuccess = null;
        GameOverServices.diamondFlyIn = null;
        GameOverServices.newGame = null;
        w.Dispose();
    }
}

public sealed class GameOverTests
{
    [Theory]
    [InlineData(8950, 298)]
    [InlineData(12000, 300)]
    [InlineData(9000, 300)]
    [InlineData(8999, 299)]
    [InlineData(29, 0)]
    [InlineData(30, 1)]
    [InlineData(0, 0)]
    [InlineData(-50, 0)]
    public void The_diamond_reward_is_one_per_30_points_capped_at_300(int score, int diamonds) =>
        Assert.Equal(diamonds, PopupGameOver.diamondRewardOf(score));

    [Fact]
    public void Game_over_counts_the_score_pays_at_once_flies_the_diamonds_and_records_a_new_best()
    {
        using var g = new GameOverFixture();
        var before = DiamondHelper.diamonds;
        var popup = g.gameOverWith(8950);
        Assert.Equal(before + 298, DiamondHelper.diamonds);
        Assert.Equal(298, popup.coinRewardAmount);
        Assert.True(popup.bannerNewBest.ActiveSelf);
        Assert.Equal(8950, ScoreHelper.getBestScore());
        Assert.Equal("0", popup.textScoreValue.Text);

        g.w.wait(0.5f + 0.8f + 0.05f);
        Assert.Equal("8,950", popup.textScoreValue.Text);
        Assert.Empty(g.flights);

        g.w.wait(0.2f);
        var flight = Assert.Single(g.flights);
        Assert.Equal(298, flight.amount);
        Assert.Equal(popup.iconCurrencyReward.WorldPosition, flight.from);
        g.w.wait(0.85f);
        Assert.Equal("298", popup.textDiamondReward.Text);

        // Double it: the ad pays the reward a second time, then the fly-in ends the popup.
        popup.onClickButtonX2Reward();
        var ad = Assert.Single(g.ads);
        Assert.Equal("x2_reward", ad.placement);
        ad.success();
        Assert.True(popup.touchLocked);
        Assert.Equal(before + 596, DiamondHelper.diamonds);
        Assert.Equal(new[] { "request:x2_reward", "success:x2_reward" }, g.analytics);
        g.w.wait(0.55f);
        Assert.Equal("596", popup.textDiamondReward.Text);
        Assert.Equal(0, g.newGames);
        g.flights[^1].done!();
        Assert.Equal(1, g.newGames);
        g.w.wait(0.6f);
        Assert.False(popup.GameObject.ActiveSelf);

        popup.onClickButtonNoThanks();
        Assert.Equal(1, g.newGames);
    }

    [Fact]
    public void A_failed_ad_leaves_the_popup_open_with_the_single_reward_then_no_thanks_starts_one_new_game()
    {
        using var g = new GameOverFixture();
        ScoreHelper.updateToHighscore(20000);
        var before = DiamondHelper.diamonds;
        var popup = g.gameOverWith(3000);
        Assert.False(popup.bannerNewBest.ActiveSelf);
        Assert.Equal(new[] { 20000 }, ScoreHelper.listHighscore); // no entry is lower than 3,000
        g.w.wait(0.5f);

        popup.onClickButtonX2Reward();
        g.ads.Single().failure();
        Assert.False(popup.touchLocked);
        Assert.Equal(before + 100, DiamondHelper.diamonds);

        g.w.pressBack();
        Assert.True(popup.GameObject.ActiveSelf, "the back key does not close the game-over popup");

        popup.onClickButtonNoThanks();
        popup.onClickButtonNoThanks();
        popup.onClickButtonX2Reward();
        Assert.Equal(1, g.newGames);
        Assert.Single(g.ads);
        g.w.wait(0.6f);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(before + 100, DiamondHelper.diamonds);
    }

    [Fact]
    public void Doubling_before_the_first_fly_in_flies_both_payments_at_once()
    {
        using var g = new GameOverFixture();
        var popup = g.gameOverWith(600);
        g.w.wait(0.3f);
        popup.onClickButtonX2Reward();
        g.ads.Single().success();
        var flight = Assert.Single(g.flights);
        Assert.Equal(40, flight.amount);
        g.w.wait(2f);
        Assert.Single(g.flights); // the delayed first flight was folded into this one
        Assert.Equal("40", popup.textDiamondReward.Text);
    }

    [Fact]
    public void A_game_of_29_points_pays_nothing_and_the_double_button_does_nothing()
    {
        using var g = new GameOverFixture();
        var before = DiamondHelper.diamonds;
        var popup = g.gameOverWith(29);
        g.w.wait(2.5f);
        popup.onClickButtonX2Reward();
        Assert.Empty(g.ads);
        Assert.Empty(g.flights);
        Assert.Equal(before, DiamondHelper.diamonds);
        Assert.Equal("0", popup.textDiamondReward.Text);
        Assert.Equal("29", popup.textScoreValue.Text);
        // Nothing to double: the button is shown dimmed and Tab passes it by; a later game with a
        // reward lights it again and the keyboard reaches it.
        bool framable() => ScreenText.Focusables(g.w.world).Any(f => f.target.GameObject == popup.buttonX2);
        Assert.True(popup.buttonX2!.GetComponent<CanvasGroup>()!.Alpha < 1f);
        Assert.False(framable());
        Assert.Contains(ScreenText.Focusables(g.w.world), f => f.target.GameObject.Name == "ButtonNoThanks");
        popup.updateUI(8950);
        Assert.Equal(1f, popup.buttonX2!.GetComponent<CanvasGroup>()!.Alpha);
        Assert.True(framable());
    }

    [Fact]
    public void The_board_opens_game_over_after_five_failed_swaps_and_a_reopened_popup_starts_afresh()
    {
        using var g = new GameOverFixture();
        var board = g.hud.board;
        board.loadFixedBoard(Board.BoardFixture.quiet());
        for (var i = 0; i < 5; i++)
        {
            Assert.False(g.w.canvas.isAlreadyShown<PopupGameOver>());
            Assert.True(board.isStateIdle());
            Assert.True(board.swapCell(board.getCellAtIndex(2, 2)!, SwapDirection.Right));
            g.w.wait(0.4f);
        }
        Assert.Equal(0, board.life);
        Assert.True(g.w.canvas.isAlreadyShown<PopupGameOver>());
        var popup = g.w.canvas.GOCache["PopupGameOver"].GetComponent<PopupGameOver>()!;
        popup.onClickButtonNoThanks();
        g.w.wait(0.6f);

        // The cached popup is reused by the next game over with none of the old state.
        var again = g.w.canvas.showPopupGameOver()!;
        Assert.Same(popup, again);
        Assert.False(again.touchLocked);
        Assert.Equal("0", again.textScoreValue.Text);
    }

    [Fact]
    public void Hearts_fade_to_the_life_count()
    {
        using var g = new GameOverFixture();
        var lives = g.hud.board.lifeController!;
        Assert.Equal(5, lives.lifeUIItems.Count);
        lives.setLife(3);
        g.w.wait(0.15f);
        Assert.InRange(lives.lifeUIItems[4].normal.Alpha, 0.05f, 0.95f); // fading, not switched
        g.w.wait(0.2f);
        Assert.Equal(new[] { 1f, 1f, 1f, 0f, 0f }, lives.lifeUIItems.Select(h => h.normal.Alpha));
        var lobes = lives.lifeUIItems[3].normal.GameObject.Parent!.GetComponent<HeartShape>()!.parts;
        Assert.All(lobes, l => Assert.Equal(0f, l.Alpha));
        lives.updateLife(4);
        g.w.wait(0.35f);
        Assert.Equal(5, lives.getLife());
        Assert.All(lives.lifeUIItems, h => Assert.Equal(1f, h.normal.Alpha));
    }
}
