using System.Numerics;
using Fivefold.Engine;
using Fivefold.Game.Tests.Popups;
using Zelvan;

namespace Fivefold.Game.Tests.GameOver;

public sealed class GameOverReadabilityTests
{
    private static (Vector2 min, Vector2 max) rect(GameObject go)
    {
        var (x, y, w, h) = go.LocalRect;
        var a = go.LocalToWorldPoint(new Vector2(x, y));
        var b = go.LocalToWorldPoint(new Vector2(x + w, y + h));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static bool overlaps((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Fact]
    public void The_popup_shows_the_best_score_and_a_toast_keeps_clear_of_its_buttons()
    {
        using var f = new GameOverFixture();
        ScoreHelper.listHighscore.Clear();
        ScoreHelper.updateToHighscore(900);
        var popup = f.gameOverWith(300);
        f.w.step(90);
        Assert.Equal("Best 900", popup.textBestScore!.Text);

        f.w.canvas.showToast(AdManager.NO_ADS_MESSAGE, 1.5f);
        f.w.step(2);
        var toast = f.w.canvas.toast.GameObject;
        Assert.True(toast.ActiveSelf);
        foreach (var name in new[] { "ButtonNoThanks", "ButtonX2Reward" })
        {
            var button = popup.GameObject.GetComponentsInChildren<Fivefold.Engine.UI.Button>().Single(b => b.GameObject.Name == name);
            Assert.False(overlaps(rect(toast), rect(button.GameObject)), $"the toast covers {name}");
        }
    }

    [Fact]
    public void Game_over_forgets_the_saved_game_so_the_next_start_is_a_new_board()
    {
        using var f = new GameOverFixture();
        var board = f.hud.board;
        board.loadFixedBoard(Fivefold.Game.Tests.Board.BoardFixture.quiet());
        board.currentReached = 40;
        GameResume.save(GameResume.capture(board, null)!);
        board.lifeController!.setLife(1);
        Assert.True(board.swapCell(board.getCellAtIndex(0, 0)!, SwapDirection.Right));
        f.w.step(30);
        Assert.True(f.w.canvas.isAlreadyShown<PopupGameOver>());
        Assert.Null(GameResume.load());
    }

    [Fact]
    public void With_no_popup_open_the_toast_keeps_its_usual_place()
    {
        using var f = new GameOverFixture();
        f.w.canvas.showToast("Hello", 1.5f);
        f.w.step(2);
        Assert.Equal(PopupLayout.ToastLook.Y, f.w.canvas.toast.GameObject.LocalPosition.Y);
    }
}
