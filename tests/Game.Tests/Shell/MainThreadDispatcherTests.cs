using System.Collections;
using Fivefold.Engine;
using Zelvan;

namespace Fivefold.Game.Tests.Shell;

public class MainThreadDispatcherTests : ShellWorld
{
    [Fact]
    public void WorkFromSeveralThreadsRunsOnceEachOnTheMainThreadInEachThreadsOrder()
    {
        const int threads = 8, perThread = 2000;
        var dispatcher = MainThreadDispatcher.Instance();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int thread, int n)>();
        var offMain = 0;
        using var go = new Barrier(threads + 1);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (var n = 0; n < perThread; n++)
            {
                var (tt, nn) = (t, n);
                dispatcher.Enqueue(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) offMain++;
                    seen.Add((tt, nn));
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.SignalAndWait();
        // Frames run while the workers are still queueing.
        while (workers.Any(w => w.IsAlive)) World.Step(Frame);
        workers.ForEach(w => w.Join());
        World.Step(Frame);

        Assert.Equal(0, offMain);
        Assert.Equal(threads * perThread, seen.Count);
        foreach (var byThread in seen.GroupBy(s => s.thread))
            Assert.Equal(Enumerable.Range(0, perThread), byThread.Select(s => s.n));
        Assert.Equal(0, dispatcher.Pending);
    }

    [Fact]
    public void NothingRunsBeforeTheNextFrameAndWorkQueuedWhileDrainingWaitsAFrame()
    {
        var dispatcher = MainThreadDispatcher.Instance();
        var log = new List<string>();
        dispatcher.Enqueue(() =>
        {
            log.Add("first");
            dispatcher.Enqueue(() => log.Add("queued by first"));
        });
        dispatcher.Enqueue(() => throw new InvalidOperationException("broken callback"));
        dispatcher.Enqueue(() => log.Add("second"));
        Assert.Empty(log);

        World.Step(Frame);
        Assert.Equal(["first", "second"], log); // a failing step does not stop the others
        Assert.Contains(Lines, l => l.level == LogLevel.Error && l.text.Contains("broken callback"));
        World.Step(Frame);
        Assert.Equal(["first", "second", "queued by first"], log);
    }

    [Fact]
    public void QueuedRoutinesRunOnTheDispatcherAcrossFrames()
    {
        var dispatcher = MainThreadDispatcher.Instance();
        var ticks = 0;
        IEnumerator Counting()
        {
            while (ticks < 3)
            {
                ticks++;
                yield return null;
            }
        }
        var worker = new Thread(() => dispatcher.Enqueue(Counting()));
        worker.Start();
        worker.Join();
        Assert.Equal(0, ticks);
        Step(0.2f);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void ThereIsOneDispatcherAndItSurvivesSceneLoads()
    {
        World.Scenes.Register("A", _ => { });
        var first = MainThreadDispatcher.Instance();
        Assert.Same(first, MainThreadDispatcher.Instance());
        var copy = new GameObject("Copy", world: World).AddComponent<MainThreadDispatcher>();
        World.Scenes.Load("A");
        World.Step(Frame);
        Assert.False(GameObject.Alive(copy.GameObject));
        Assert.True(GameObject.Alive(first.GameObject));
        Assert.Same(first, MainThreadDispatcher.Instance());
    }
}
