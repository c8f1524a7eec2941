using Fivefold.Engine;
using Zelvan;

namespace Fivefold.Game.Tests.Shell;

public class RunnerTests : ShellWorld
{
    private readonly List<string> _log = [];
    private readonly Dictionary<string, Action> _done = [];

    public RunnerTests() => BootInitScript();

    /// <summary>A runner that logs its start and waits for the test to finish it.</summary>
    private AsyncRunner Manual(string name) => new(onComplete =>
    {
        _log.Add(name);
        _done[name] = onComplete;
    });

    [Fact]
    public void RunnersRunOneAtATimeFirstInFirstOut()
    {
        var queue = new RunnerQueue();
        queue.enqueue(Manual("a"));
        queue.enqueue(Manual("b"));
        queue.enqueue(Manual("c"));
        Assert.Equal(["a"], _log);
        Assert.Equal(3, queue.count());

        _done["a"]();
        Assert.Equal(["a", "b"], _log);
        _done["b"]();
        _done["c"]();
        Assert.Equal(["a", "b", "c"], _log);
        Assert.Equal(0, queue.count());

        queue.enqueue(Manual("d")); // an idle queue starts the next runner at once
        Assert.Equal(["a", "b", "c", "d"], _log);
    }

    [Fact]
    public void ARunnerThatNeverCompletesBlocksItsQueue()
    {
        var queue = new RunnerQueue();
        queue.enqueue(Manual("stuck"));
        queue.enqueue(Manual("next"));
        Step(5f);
        Assert.Equal(["stuck"], _log);
        Assert.Equal(2, queue.count());
    }

    [Fact]
    public void TheNextRunnerWaitsTheDelayBetweenRunners()
    {
        var queue = new RunnerQueue(0.5f);
        queue.enqueue(Manual("a"));
        queue.enqueue(Manual("b"));
        _done["a"]();
        Step(0.4f);
        Assert.Equal(["a"], _log);
        Step(0.2f);
        Assert.Equal(["a", "b"], _log);
    }

    [Fact]
    public void CompletingTwiceOrAfterRemovalNeverDropsAnotherRunner()
    {
        var queue = new RunnerQueue();
        queue.enqueue(Manual("a"));
        queue.enqueue(Manual("b"));
        queue.enqueue(Manual("c"));
        _done["a"]();
        _done["a"](); // a second report of the same runner is ignored
        Assert.Equal(["a", "b"], _log);
        Assert.Equal(2, queue.count());

        var b = queue.runners[^1];
        queue.remove(b); // the running runner goes on; its end must not remove "c" unrun
        _done["b"]();
        Assert.Equal(["a", "b", "c"], _log);
        _done["c"]();
        Assert.Equal(0, queue.count());
    }

    [Fact]
    public void RunnersThatFailOrHaveNoWorkCountAsDone()
    {
        var queue = new RunnerQueue();
        queue.enqueue(new AsyncRunner(_ => throw new InvalidOperationException("broken popup")));
        Assert.Equal(0, queue.count());
        queue.enqueue(new AsyncRunner());
        queue.enqueue(Manual("after"));
        Assert.Equal(["after"], _log);
    }

    [Fact]
    public void AFixedDurationRunnerEndsAfterItsDurationWhateverItsWorkDoes()
    {
        var queue = new RunnerQueue();
        var started = 0;
        queue.enqueue(new AsyncRunnerFixedDuration(_ => started++, 1.5f));
        queue.enqueue(Manual("next"));
        Assert.Equal(1, started);
        Step(1.4f);
        Assert.Empty(_log);
        Step(0.2f);
        Assert.Equal(["next"], _log);
    }

    [Fact]
    public void ScheduledCallbacksRunAfterTheirDelay()
    {
        var at = -1.0;
        RUtils.scheduledCallback(0.75f, () => at = World.Clock.Time);
        RUtils.scheduledCallback(0.1f, null); // nothing to run
        Step(0.7f);
        Assert.Equal(-1.0, at);
        Step(0.1f);
        Assert.InRange(at, 0.75, 0.8);
    }

    private sealed class Panel : InstanceStack<Panel>
    {
        public int Refreshed;
        public override void refresh() => Refreshed++;
    }

    [Fact]
    public void InstanceStackKeepsLiveInstancesInActivationOrder()
    {
        var a = new GameObject("A", world: World).AddComponent<Panel>();
        var b = new GameObject("B", world: World).AddComponent<Panel>();
        Assert.Same(b, Panel.instance);
        b.GameObject.SetActive(false);
        Assert.Same(a, Panel.instance);
        b.GameObject.SetActive(true);
        Assert.Equal([a, b], Panel.instances);
        Panel.refreshAll();
        Assert.Equal((1, 1), (a.Refreshed, b.Refreshed));
        a.GameObject.DestroyImmediate();
        b.GameObject.DestroyImmediate();
        Assert.Null(Panel.instance);
    }
}
