using Fivefold.Engine.Input;
using Fivefold.Game.Tests.Popups;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

/// <summary>The game played with the keyboard alone: the board's frame, picks and swaps, and a whole game through its game-over popup.</summary>
public sealed class KeyboardPlayTests
{
    private static PopupWorld gameScreen()
    {
        var w = new PopupWorld();
        ScoreHelper.init();
        DiamondHelper.initDiamonds();
        // The first-game tutorials are played elsewhere; this player has seen them.
        PlayerPrefs.SetInt(OneTimeTutorials.KEY_TUT_INGAME, 1);
        PlayerPrefs.SetInt(OneTimeTutorials.KEY_TUT_GAMEPLAY, 1);
        w.world.Scenes.Register(SceneHelper.SN_GAME, GameScene.build);
        GameOverServices.newGame = () => w.world.Scenes.LoadNextFrame(SceneHelper.SN_GAME);
        w.world.Scenes.Load(SceneHelper.SN_GAME);
        untilIdle(w);
        closePopups(w);
        return w;
    }

    /// <summary>Closes with the back key (Escape) whatever the game screen opened by itself (a daily reward, a notice).</summary>
    private static void closePopups(PopupWorld w)
    {
        w.wait(2f);
        for (var i = 0; i < 10 && w.canvas.isAnyPopupShown(); i++)
        {
            w.world.Input.SimulateBack();
            w.wait(1f);
        }
        Assert.False(w.canvas.isAnyPopupShown(), "a popup the back key does not close covers the board");
    }

    private static void untilIdle(PopupWorld w, int frames = 600)
    {
        for (var i = 0; i < frames && !(GameController.instance is { } b && b.World == w.world && b.isAtRest); i++) w.step();
    }

    private static void press(PopupWorld w, Key key)
    {
        w.world.Input.SimulateKey(key);
        w.step();
    }

    /// <summary>What a press on the board's middle would reach instead of the board (its path of names), or null.</summary>
    private static string? coveringBoard(PopupWorld w)
    {
        var board = GameController.instance!;
        var names = new List<string>();
        for (var p = w.world.Input.HitTest(board.cellContainer.LocalToWorldPoint(Cell.gridPosition(2, 2))); p != null; p = p.Parent)
        {
            if (p == board.boardTransform) return null;
            names.Add(p.Name);
        }
        return names.Count == 0 ? null : string.Join(" < ", names);
    }

    private static BoardKeyboard keys => GameController.instance!.GameObject.GetComponent<BoardKeyboard>()!;

    /// <summary>Moves the frame to a slot with the arrow keys.</summary>
    private static void frameTo(PopupWorld w, int row, int col)
    {
        for (var guard = 0; guard < 20 && (keys.row, keys.col) != (row, col); guard++)
            press(w, keys.row < row ? Key.Down : keys.row > row ? Key.Up : keys.col < col ? Key.Right : Key.Left);
    }

    [Fact]
    public void The_arrows_move_the_frame_on_the_board_and_Enter_then_an_arrow_swaps_the_framed_tile()
    {
        using var w = gameScreen();
        try
        {
            var board = GameController.instance!;
            board.loadFixedBoard(new[,]
            {
                { 1, 2, 3, 4, 5 },
                { 2, 3, 4, 5, 1 },
                { 2, 1, 5, 1, 2 },
                { 4, 2, 1, 5, 3 },
                { 5, 1, 2, 3, 4 },
            });
            Assert.False(keys.isFrameShown);
            press(w, Key.Left);
            Assert.True(keys.isFrameShown);
            Assert.Equal((2, 1), (keys.row, keys.col));
            // The frame stays on the board at its edges.
            for (var i = 0; i < 4; i++) press(w, Key.Left);
            press(w, Key.Up);
            Assert.Equal((1, 0), (keys.row, keys.col));

            // Enter picks; a second Enter puts it down again; an arrow without a pick only moves.
            press(w, Key.Enter);
            Assert.True(keys.isPicked);
            press(w, Key.Space);
            Assert.False(keys.isPicked);

            // The 2 at (3,1) swapped left with the 4 at (3,0) completes the column of 2s at col 0.
            press(w, Key.Down);
            press(w, Key.Down);
            press(w, Key.Right);
            press(w, Key.Enter);
            var scoreBefore = board.score;
            press(w, Key.Left);
            Assert.False(keys.isPicked);
            Assert.Equal((3, 0), (keys.row, keys.col)); // the frame went with the tile
            untilIdle(w);
            Assert.True(board.score > scoreBefore, "the keyboard's swap merged the column of 2s");
            Assert.Equal(LifeController.FULL_LIFE, board.life);

            // A press of the mouse hides the frame.
            w.world.Input.Simulate(new System.Numerics.Vector2(0, -900), true);
            w.step();
            w.world.Input.Simulate(new System.Numerics.Vector2(0, -900), false);
            w.step();
            Assert.False(keys.isFrameShown);
        }
        finally
        {
            GameOverServices.newGame = null;
        }
    }

    [Fact]
    public void A_game_is_played_to_its_end_and_a_new_one_started_with_the_keys_alone()
    {
        using var w = gameScreen();
        try
        {
            var first = GameController.instance!;
            var random = new Random(7);
            var swaps = 0;
            var covers = new List<string>();
            for (; swaps < 400 && !w.canvas.isAlreadyShown<PopupGameOver>(); swaps++)
            {
                frameTo(w, random.Next(1, 4), random.Next(1, 4));
                press(w, Key.Enter);
                press(w, (Key)new[] { Key.Left, Key.Right, Key.Up, Key.Down }[random.Next(4)]);
                untilIdle(w);
                for (var i = 0; i < 120 && first.life == 0 && !w.canvas.isAlreadyShown<PopupGameOver>(); i++) w.step();
                // Whatever else opened over the board (a notice, a reward) the player closes with the back key.
                for (var i = 0; i < 5 && !w.canvas.isAlreadyShown<PopupGameOver>() && coveringBoard(w) is { } cover; i++)
                {
                    covers.Add(cover);
                    w.world.Input.SimulateBack();
                    w.wait(1f);
                }
            }
            var board = GameController.instance!;
            Assert.True(w.canvas.isAlreadyShown<PopupGameOver>(),
                $"no game over after {swaps} swaps made with the keys: lives {board.life}, swaps counted {board.swapCount}, score {board.score}, " +
                $"frame shown {keys.isFrameShown}, same board {board == first}, popup shown {w.canvas.isAnyPopupShown()}, " +
                $"over the board: {coveringBoard(w) ?? "nothing"}, closed on the way: {string.Join("; ", covers)}");
            w.wait(1.5f); // the popup opens and counts its diamonds up

            // Tab goes through the popup's buttons only; Enter on "No, thanks" ends the game.
            var navigator = w.canvas.GameObject.GetComponent<KeyboardNavigator>()!;
            var seen = new List<string>();
            for (var i = 0; i < 6 && navigator.focused?.GameObject.Name != "ButtonNoThanks"; i++)
            {
                press(w, Key.Tab);
                Assert.NotNull(navigator.focused);
                Assert.NotNull(navigator.focused!.GameObject.GetComponentInParent<PopupGameOver>());
                seen.Add(navigator.focused.GameObject.Name);
            }
            Assert.Equal("ButtonNoThanks", navigator.focused?.GameObject.Name);
            press(w, Key.Enter);
            for (var i = 0; i < 600 && (GameController.instance == first || GameController.instance == null); i++) w.step();
            Assert.NotSame(first, GameController.instance);
            untilIdle(w);
            Assert.Equal(LifeController.FULL_LIFE, GameController.instance!.life);
            Assert.False(w.canvas.isAlreadyShown<PopupGameOver>());
            Assert.Null(navigator.focused);
        }
        finally
        {
            GameOverServices.newGame = null;
        }
    }
}
