using System.Numerics;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

public sealed class FailedSwapFeedbackTests
{
    [Fact]
    public void A_failed_swap_shakes_both_cells_breaks_a_heart_plays_a_sound_and_the_last_heart_pulses()
    {
        using var f = new BoardFixture(BoardFixture.quiet());
        var lives = f.board.lifeController!;
        LifeView.build(f.board.boardTransform, lives, new Vector2(0, 700));
        var sounds = new List<string>();
        var before = BoardSound.player;
        BoardSound.player = sounds.Add;
        try
        {
            lives.setLife(2);
            var a = f.at(0, 0);
            var b = f.at(0, 1);
            Assert.True(f.board.swapCell(a, SwapDirection.Right));
            f.run(0.3f + 0.06f);
            Assert.Contains("playSwapFailed", sounds);
            Assert.NotEqual(Vector2.Zero, a.faderRoot.GameObject.LocalPosition);
            Assert.NotEqual(Vector2.Zero, b.faderRoot.GameObject.LocalPosition);
            var lost = lives.lifeUIItems[1];
            Assert.All(lost.halves, h => Assert.True(h.ActiveSelf));
            Assert.True(lives.lifeUIItems[0].isWarning);
            Assert.False(lost.isWarning);

            f.run(0.6f);
            // The shake ends where the tiles belong; the pieces are gone; the last heart still pulses.
            Assert.Equal(Vector2.Zero, a.faderRoot.GameObject.LocalPosition);
            Assert.All(lost.halves, h => Assert.False(h.ActiveSelf));
            Assert.True(f.board.isStateIdle());
            Assert.True(lives.lifeUIItems[0].isWarning);

            // A life won back stops the warning.
            lives.updateLife(1);
            Assert.False(lives.lifeUIItems[0].isWarning);
            Assert.Equal(Vector2.One, lives.lifeUIItems[0].GameObject.LocalScale);
        }
        finally
        {
            BoardSound.player = before;
        }
    }
}
