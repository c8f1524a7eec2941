using System.Collections;
using Fivefold.Engine;

namespace Fivefold.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("awake");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update() => Calls.Add("update");
        protected internal override void LateUpdate() => Calls.Add("late");
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void HooksRunInOrderAndDestroyIsDeferredToTheEndOfTheFrame()
    {
        var world = new World();
        var go = new GameObject("a", world: world);
        var rec = go.AddComponent<Recorder>();
        Assert.Equal(["awake", "enable"], rec.Calls);

        world.Step();
        world.Step();
        Assert.Equal(["awake", "enable", "start", "update", "late", "update", "late"], rec.Calls);

        rec.Calls.Clear();
        go.Destroy();
        Assert.False(go.IsDestroyed);
        world.Step();
        Assert.True(go.IsDestroyed);
        Assert.Equal(["update", "late", "disable", "destroy"], rec.Calls);
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void InactiveParentStopsFrameHooksOfTheWholeSubtree()
    {
        var world = new World();
        var parent = new GameObject("p", world: world);
        var child = new GameObject("c", parent);
        var rec = child.AddComponent<Recorder>();
        world.Step();
        rec.Calls.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        world.Step();
        world.Step();
        Assert.Equal(["disable"], rec.Calls);

        rec.Calls.Clear();
        parent.SetActive(true);
        world.Step();
        Assert.Equal(["enable", "update", "late"], rec.Calls);
    }

    [Fact]
    public void ComponentAddedToInactiveObjectStartsOnlyWhenActivated()
    {
        var world = new World();
        var go = new GameObject("a", world: world);
        go.SetActive(false);
        var rec = go.AddComponent<Recorder>();
        world.Step();
        Assert.Equal(["awake"], rec.Calls);
        go.SetActive(true);
        world.Step();
        Assert.Equal(["awake", "enable", "start", "update", "late"], rec.Calls);
    }

    [Fact]
    public void SceneLoadKeepsOnlyObjectsMarkedToSurvive()
    {
        var world = new World();
        world.Scenes.Register("one", w => new GameObject("scene-one-object", world: w));
        world.Scenes.Register("two", w => new GameObject("scene-two-object", world: w));
        world.Scenes.Load("one");
        var kept = new GameObject("kept", world: world);
        kept.DontDestroyOnLoad();
        world.Scenes.Load("two");
        Assert.Equal(["kept", "scene-two-object"], world.Roots.Select(r => r.Name));
        Assert.Equal("two", world.Scenes.ActiveScene);
    }

    [Fact]
    public void BringToFrontChangesSiblingOrder()
    {
        var world = new World();
        var parent = new GameObject("p", world: world);
        var a = new GameObject("a", parent);
        var b = new GameObject("b", parent);
        var c = new GameObject("c", parent);
        a.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], parent.Children.Select(x => x.Name));
        c.SetAsFirstSibling();
        Assert.Equal(["c", "b", "a"], parent.Children.Select(x => x.Name));
        Assert.Equal(1, b.SiblingIndex);
    }

    [Fact]
    public void WorldPositionFollowsParentScaleRotationAndPosition()
    {
        var world = new World();
        var parent = new GameObject("p", world: world)
        {
            LocalPosition = new(100, 50),
            LocalScale = new(2, 2),
            LocalRotation = 90,
        };
        var child = new GameObject("c", parent) { LocalPosition = new(10, 0) };
        var p = child.WorldPosition;
        Assert.Equal(100, p.X, 3);
        Assert.Equal(70, p.Y, 3);
        child.WorldPosition = new(0, 0);
        Assert.Equal(0, child.WorldPosition.X, 3);
        Assert.Equal(0, child.WorldPosition.Y, 3);
    }
}

public class RoutineTests
{
    private sealed class Host : Component { }

    [Fact]
    public void WaitsCountScaledTimeRealTimeFramesAndConditions()
    {
        var world = new World();
        var host = new GameObject("h", world: world).AddComponent<Host>();
        var log = new List<string>();
        var flag = false;
        host.StartRoutine(Body());
        world.Clock.TimeScale = 0.5f;

        IEnumerator Body()
        {
            log.Add($"start@{world.Clock.FrameCount}");
            yield return null;
            log.Add($"frame@{world.Clock.FrameCount}");
            yield return new WaitSeconds(0.5f); // 1 s of real time at half speed
            log.Add($"scaled@{world.Clock.FrameCount}");
            yield return new WaitRealSeconds(0.25f);
            log.Add($"real@{world.Clock.FrameCount}");
            yield return new WaitUntil(() => flag);
            log.Add("until");
        }

        for (var i = 0; i < 200; i++)
        {
            if (i == 150) flag = true;
            world.Step(0.1f);
        }
        // Frame 1 resumes the iterator after its first yield; 0.5 scaled s at 0.05 per frame
        // are reached 10 frames later; 0.25 real s at 0.1 per frame take 3 more frames.
        Assert.Equal(["start@0", "frame@1", "scaled@11", "real@14", "until"], log);
    }

    [Fact]
    public void RoutinesStopWithTheirOwnerAndCanBeStoppedByHandle()
    {
        var world = new World();
        var go = new GameObject("h", world: world);
        var host = go.AddComponent<Host>();
        var ticks = 0;
        var other = 0;
        host.StartRoutine(Forever(() => ticks++));
        var handle = host.StartRoutine(Forever(() => other++));
        world.Step();
        handle.Stop();
        Assert.False(handle.IsRunning);
        world.Step();
        go.SetActive(false);
        world.Step();
        go.SetActive(true);
        world.Step();
        Assert.Equal(3, ticks); // start, frame 1, frame 2; nothing after the disable
        Assert.Equal(2, other);

        var delayed = 0;
        host.Invoke(() => delayed++, 0.05f);
        go.Destroy();
        for (var i = 0; i < 10; i++) world.Step();
        Assert.Equal(0, delayed);

        static IEnumerator Forever(Action a)
        {
            while (true)
            {
                a();
                yield return null;
            }
        }
    }

    [Fact]
    public void DelayedCallRunsOnceAfterItsDelay()
    {
        var world = new World();
        var host = new GameObject("h", world: world).AddComponent<Host>();
        var at = new List<long>();
        host.Invoke(() => at.Add(world.Clock.FrameCount), 0.1f);
        for (var i = 0; i < 20; i++) world.Step(1f / 60f);
        Assert.Equal([6L], at);
    }
}

public class ApplicationPauseTests
{
    [Fact]
    public void PauseAndResumeAreRaisedOnChangesOnly()
    {
        var world = new World();
        var seen = new List<bool>();
        world.ApplicationPause += seen.Add;
        world.Step();
        world.Input.Raw.Foreground = false;
        world.Step();
        world.Step();
        world.Input.Raw.Foreground = true;
        world.Step();
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void CloseAskedFromAnotherThreadEndsTheRunAndTheQuitHooksRunOnTheMainThread()
    {
        var world = new World();
        var main = Environment.CurrentManagedThreadId;
        var hookThreads = new List<int>();
        world.Quitting += () => hookThreads.Add(Environment.CurrentManagedThreadId);
        var asker = new Thread(() =>
        {
            while (world.Clock.FrameCount < 5) Thread.Sleep(1);
            world.RequestClose();
        });
        asker.Start();

        world.Run(); // no frame limit: only the close ends it
        asker.Join();

        Assert.True(world.CloseRequested);
        Assert.Equal([main], hookThreads);
    }
}
