using System.Numerics;
using Fivefold.Engine;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

public class DecorationTests
{
    [Fact]
    public void TilingOffsetStartsAtZeroAndMovesOnlyAfterTheDelay()
    {
        var world = new World();
        var go = new GameObject("bg", world: world) { Size = new Vector2(400, 400) };
        var pattern = go.AddComponent<TilingPattern>();
        pattern.offset = new Vector2(3, 3);
        var drift = go.AddComponent<AnimatedTilingTexture>();
        drift.material = pattern;
        drift.speed = new Vector2(1f, -2f);
        drift.delay = 0.5f;

        world.Step(0.1f);
        Assert.Equal(Vector2.Zero, pattern.offset);
        for (var i = 0; i < 4; i++) world.Step(0.1f);
        Assert.Equal(Vector2.Zero, pattern.offset);
        for (var i = 0; i < 10; i++) world.Step(0.1f);
        Assert.InRange(pattern.offset.X, 0.85f, 1.05f);
        Assert.InRange(pattern.offset.Y, -2.1f, -1.7f);

        drift.enabledMoving = false;
        var held = pattern.offset;
        world.Step(0.1f);
        Assert.Equal(held, pattern.offset);
    }

    [Fact]
    public void SortingOrderIsPutBackWhenSomethingMovesTheObject()
    {
        var world = new World();
        var parent = new GameObject("p", world: world);
        var a = new GameObject("a", parent);
        var b = new GameObject("b", parent);
        var keeper = b.AddComponent<MeshSortingOrder>();
        keeper.sortingOrder = 0;
        keeper.sortingLayerName = "Board";
        world.Step();
        Assert.Equal(0, b.SiblingIndex);
        b.SetAsLastSibling();
        world.Step();
        Assert.Equal(0, b.SiblingIndex);
        Assert.Equal("Board", b.Tag);
        Assert.Equal(1, a.SiblingIndex);
    }
}
