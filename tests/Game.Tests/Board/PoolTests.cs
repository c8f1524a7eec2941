using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

public sealed class PoolTests
{
    private static T pool<T>(World world, int size) where T : ObjectPooler, new()
    {
        var go = new GameObject("pool", null, world);
        var p = go.AddComponent<T>();
        p.initSize = size;
        p.prefab = parent => new GameObject("item", parent);
        return p;
    }

    [Fact]
    public void A_pool_starts_with_its_inactive_copies_hands_out_the_last_and_grows_when_empty()
    {
        var world = new World(new HeadlessBackend(), 1);
        var p = pool<ObjectPooler>(world, 2);
        world.Step();
        Assert.Equal(2, p.pool.Count);
        Assert.All(p.pool, go => Assert.False(go.ActiveSelf));
        var last = p.pool[^1];
        Assert.Same(last, p.pullObject());
        p.pullObject();
        var fresh = p.pullObject();
        Assert.Empty(p.pool);
        p.pushObject(fresh);
        p.pushObject(fresh);
        Assert.Single(p.pool);
        Assert.False(fresh.ActiveSelf);
    }

    [Fact]
    public void The_inactive_pool_keeps_every_object_and_hands_out_the_first_inactive_one()
    {
        var world = new World(new HeadlessBackend(), 1);
        var p = pool<ObjectPoolerInactive>(world, 2);
        world.Step();
        var a = p.pullObject();
        var b = p.pullObject();
        Assert.Same(p.pool[0], a);
        Assert.Same(p.pool[1], b);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        var c = p.pullObject();
        Assert.Equal(3, p.pool.Count);
        p.pushObject(a);
        Assert.Equal(3, p.pool.Count);
        Assert.Same(a, p.pullObject());
        Assert.NotSame(c, a);
    }
}
