using System.Numerics;
using Zelvan;

namespace Fivefold.Game.Tests.Shell;

public class EventManagerTests
{
    // Each world has its bus: a test's own world keeps its subscribers apart from every other test's.
    public EventManagerTests() => _ = new Fivefold.Engine.World();

    private struct Ping { public int n; }
    private struct Pong { public int n; }
    private struct Solo { }
    private struct Order { }
    private struct Faulty { }

    private sealed class Recorder<T>(string name, List<string>? log = null) : EventListener<T>
    {
        public readonly List<T> Got = [];
        public Action<T>? OnReceive;
        public void OnEvent(T newEvent)
        {
            Got.Add(newEvent);
            log?.Add(name);
            OnReceive?.Invoke(newEvent);
        }
    }

    private sealed class Both : EventListener<Ping>, EventListener<Pong>
    {
        public readonly List<string> Got = [];
        public void OnEvent(Ping newEvent) => Got.Add($"ping{newEvent.n}");
        public void OnEvent(Pong newEvent) => Got.Add($"pong{newEvent.n}");
    }

    [Fact]
    public void RaisingWithoutSubscribersDoesNothing()
    {
        EventManager.TriggerEvent(new Solo());
        Assert.False(EventManager.HasEntry(typeof(Solo)));
    }

    [Fact]
    public void SubscribingTwiceKeepsOneEntryAndOneRemoveUnsubscribes()
    {
        var a = new Recorder<Pong>("a");
        a.StartEventListener();
        a.StartEventListener();
        EventManager.TriggerEvent(new Pong { n = 1 });
        Assert.Single(a.Got);

        a.StopEventListener();
        Assert.False(EventManager.SubscriptionExists(typeof(Pong), a));
        EventManager.TriggerEvent(new Pong { n = 2 });
        Assert.Single(a.Got);
    }

    [Fact]
    public void LastRemovalDropsTheTypeAndALaterAddBringsItBack()
    {
        var a = new Recorder<Solo>("a");
        var b = new Recorder<Solo>("b");
        EventManager.AddListener(a);
        EventManager.AddListener(b);
        EventManager.RemoveListener(a);
        Assert.True(EventManager.HasEntry(typeof(Solo)));
        EventManager.RemoveListener(b);
        Assert.False(EventManager.HasEntry(typeof(Solo)));
        EventManager.RemoveListener(b); // removing again is harmless

        EventManager.AddListener(a);
        Assert.True(EventManager.HasEntry(typeof(Solo)));
        EventManager.TriggerEvent(new Solo());
        Assert.Single(a.Got);
        Assert.Empty(b.Got);
        EventManager.RemoveListener(a);
    }

    [Fact]
    public void SubscribersHearInSubscriptionOrderAndOneObjectListensToSeveralTypes()
    {
        var log = new List<string>();
        var first = new Recorder<Order>("first", log);
        var second = new Recorder<Order>("second", log);
        var third = new Recorder<Order>("third", log);
        second.StartEventListener();
        first.StartEventListener();
        third.StartEventListener();
        EventManager.TriggerEvent(new Order());
        Assert.Equal(["second", "first", "third"], log);
        second.StopEventListener();
        first.StopEventListener();
        third.StopEventListener();

        var both = new Both();
        both.StartEventListener<Ping>();
        both.StartEventListener<Pong>();
        EventManager.TriggerEvent(new Pong { n = 7 });
        EventManager.TriggerEvent(new Ping { n = 8 });
        both.StopEventListener<Ping>();
        EventManager.TriggerEvent(new Ping { n = 9 });
        both.StopEventListener<Pong>();
        Assert.Equal(["pong7", "ping8"], both.Got);
    }

    [Fact]
    public void IntegerCodesShareOneListAndEachSubscriberTestsTheCode()
    {
        // Codes far from the game's own, so other tests raising 101..105 do not disturb this one.
        var all = new Recorder<int>("all");
        all.StartEventListener();
        EventManager.TriggerEvent(9001);
        EventManager.TriggerEvent(9002);
        all.StopEventListener();
        EventManager.TriggerEvent(9003);
        Assert.Equal([9001, 9002], all.Got.Where(c => c >= 9000));
    }

    [Fact]
    public void RecordsFillTheirSharedInstanceAndEachHandlerGetsItsOwnCopy()
    {
        var a = new Recorder<MergeUpSingleChainEvent>("a");
        var b = new Recorder<MergeUpSingleChainEvent>("b");
        a.OnReceive = ev => ev.newNumber = -1; // changing the copy must not reach b
        a.StartEventListener();
        b.StartEventListener();
        MergeUpSingleChainEvent.trigger(2, 3, 6, new Vector3(1, 2, 0));
        a.StopEventListener();
        b.StopEventListener();

        var got = Assert.Single(b.Got);
        Assert.Equal((2, 3, 6, new Vector3(1, 2, 0)), (got.row, got.col, got.newNumber, got.cellPosition));
        Assert.Equal(6, MergeUpSingleChainEvent.e.newNumber);
    }

    public enum Change { RemoveSelf, RemoveLater, RemoveEarlier, AddNew, RemoveAndReAddLater, RaiseAgainInside }

    [Theory]
    [InlineData(Change.RemoveSelf)]
    [InlineData(Change.RemoveLater)]
    [InlineData(Change.RemoveEarlier)]
    [InlineData(Change.AddNew)]
    [InlineData(Change.RemoveAndReAddLater)]
    [InlineData(Change.RaiseAgainInside)]
    public void ChangingSubscriptionsDuringADispatchNeverSkipsOrRepeatsUntouchedSubscribers(Change change)
    {
        var log = new List<string>();
        var before = new Recorder<Ping>("before", log);
        var actor = new Recorder<Ping>("actor", log);
        var earlier = new Recorder<Ping>("earlier", log);
        var middle = new Recorder<Ping>("middle", log);
        var target = new Recorder<Ping>("target", log);
        var after = new Recorder<Ping>("after", log);
        var newcomer = new Recorder<Ping>("newcomer", log);
        foreach (var l in new[] { before, earlier, actor, middle, target, after }) l.StartEventListener();

        var done = false;
        actor.OnReceive = _ =>
        {
            if (done) return;
            done = true;
            switch (change)
            {
                case Change.RemoveSelf: actor.StopEventListener(); break;
                case Change.RemoveLater: target.StopEventListener(); break;
                case Change.RemoveEarlier: earlier.StopEventListener(); break;
                case Change.AddNew: newcomer.StartEventListener(); break;
                case Change.RemoveAndReAddLater: target.StopEventListener(); target.StartEventListener(); break;
                case Change.RaiseAgainInside: EventManager.TriggerEvent(new Ping { n = 2 }); break;
            }
        };

        EventManager.TriggerEvent(new Ping { n = 1 });
        foreach (var l in new[] { before, earlier, actor, middle, target, after, newcomer }) l.StopEventListener();

        // Everyone the handler did not touch hears the first event exactly once.
        foreach (var untouched in new[] { before, middle, after })
            Assert.Equal(1, untouched.Got.Count(p => p.n == 1));
        Assert.Equal(1, earlier.Got.Count(p => p.n == 1)); // it was already called before the change
        Assert.Equal(1, actor.Got.Count(p => p.n == 1));
        Assert.Empty(newcomer.Got); // a newcomer waits for the next event
        var expectTarget = change == Change.RemoveLater ? 0 : 1;
        Assert.Equal(expectTarget, target.Got.Count(p => p.n == 1));
        if (change == Change.RaiseAgainInside)
        {
            // The inner raise reached everyone once, and the outer one still finished.
            foreach (var l in new[] { before, earlier, actor, middle, target, after })
                Assert.Equal(1, l.Got.Count(p => p.n == 2));
            Assert.Equal(["before", "earlier", "actor", "before", "earlier", "actor", "middle", "target", "after", "middle", "target", "after"], log);
        }
    }

    [Fact]
    public void AFailingHandlerDoesNotStopTheOthers()
    {
        var bad = new Recorder<Faulty>("bad") { OnReceive = _ => throw new InvalidOperationException("boom") };
        var good = new Recorder<Faulty>("good");
        bad.StartEventListener();
        good.StartEventListener();
        var ex = Record.Exception(() => EventManager.TriggerEvent(new Faulty()));
        bad.StopEventListener();
        good.StopEventListener();
        Assert.Null(ex);
        Assert.Single(good.Got);
    }
}
