using Zelvan;

namespace Fivefold.Game.Tests.Board;

public sealed class CellLookTableTests
{
    [Fact]
    public void Numbers_one_to_twenty_five_each_look_different_and_neighbours_never_share_a_colour()
    {
        var looks = Enumerable.Range(1, 25).Select(CellLooks.lookOf).ToList();
        // What the player sees: tile colours and mark. No two numbers up to 25 share both.
        Assert.Equal(25, looks.Select(l => (l.top, l.bottom, l.mark)).Distinct().Count());
        for (var n = 1; n < 25; n++) Assert.NotEqual(looks[n - 1].colour, looks[n].colour);
        // 13 no longer repeats 1 as it stood: a different colour and a mark.
        Assert.NotEqual(looks[0].top, looks[12].top);
        Assert.NotEqual(TileMark.None, looks[12].mark);
    }

    [Fact]
    public void The_board_takes_a_numbers_look_from_the_table_and_the_cell_shows_its_mark()
    {
        using var f = new BoardFixture(BoardFixture.with((0, 0, 13), (0, 1, 25), (0, 2, 7)));
        var looks = f.board.listSuitData;
        Assert.Equal(CellLooks.NumberLooks.Length, looks.Count);
        Assert.Same(looks[12], f.board.getSuitDataForNumber(13));
        Assert.Equal(TileMark.Ring, f.at(0, 0).suitData!.icon.mark);
        Assert.Equal(TileMark.Studs, f.at(0, 1).suitData!.icon.mark);
        Assert.Equal(1, f.at(0, 0).pictureLayers.Count(l => l.GameObject.ActiveSelf));
        Assert.Equal(4, f.at(0, 1).pictureLayers.Count(l => l.GameObject.ActiveSelf));
        Assert.Equal(0, f.at(0, 2).pictureLayers.Count(l => l.GameObject.ActiveSelf));
    }
}
