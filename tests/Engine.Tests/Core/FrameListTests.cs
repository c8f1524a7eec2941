using Fivefold.Engine;

namespace Fivefold.Engine.Tests.Core;

/// <summary>
/// The per-frame lists are kept between frames and made again only when the tree changes; these
/// check that every change a game makes still reaches (or stops) the right components.
/// </summary>
public class FrameListTests
{
    private sealed class Ticker : Component
    {
        public static readonly List<string> Log = new();
        public string Tag = "";
        protected internal override void Update() => Log.Add(Tag);
    }

    private sealed class Plain : Component { }

    private static List<string> Frame(World world)
    {
        Ticker.Log.Clear();
        world.Step();
        return [.. Ticker.Log];
    }

    [Fact]
    public void ChangesToTheTreeReachTheFrameLoopOnTheNextFrame()
    {
        lock (Ticker.Log)
        {
            var world = new World();
            var root = new GameObject("root", world: world);
            // A branch of plain objects (no per-frame hooks) with a ticking leaf deep inside.
            var branch = new GameObject("branch", root);
            branch.AddComponent<Plain>();
            var deep = new GameObject("deep", new GameObject("mid", branch));
            var a = deep.AddComponent<Ticker>();
            a.Tag = "a";
            var other = new GameObject("other", root);
            var b = other.AddComponent<Ticker>();
            b.Tag = "b";
            Assert.Equal(["a", "b"], Frame(world));

            // Order follows the tree: moving b's object first puts it first.
            other.SetAsFirstSibling();
            Assert.Equal(["b", "a"], Frame(world));

            // Switched off: no calls; back on: called again.
            branch.SetActive(false);
            Assert.Equal(["b"], Frame(world));
            branch.SetActive(true);
            Assert.Equal(["b", "a"], Frame(world));

            // Moved under another branch: still called, in its new place.
            deep.SetParent(other);
            Assert.Equal(["b", "a"], Frame(world));
            other.SetAsLastSibling();
            branch.SetActive(false); // the old branch no longer holds it
            Assert.Equal(["b", "a"], Frame(world));

            // A component added to a plain object is called from the next frame on.
            var c = branch.AddComponent<Ticker>();
            c.Tag = "c";
            branch.SetActive(true);
            Assert.Equal(["c", "b", "a"], Frame(world));

            // Destroyed and removed components stop at once.
            deep.DestroyImmediate();
            branch.RemoveComponent(c);
            Assert.Equal(["b"], Frame(world));
            Assert.Equal(1, root.SubtreeHooks);
        }
    }

    [Fact]
    public void OnlyClassesWithTheirOwnHooksAreListed()
    {
        Assert.Equal((false, false), FrameHooks.Of(typeof(Plain)));
        Assert.Equal((true, false), FrameHooks.Of(typeof(Ticker)));
        Assert.Equal((false, false), FrameHooks.Of(typeof(Fivefold.Engine.UI.Image)));
    }
}
