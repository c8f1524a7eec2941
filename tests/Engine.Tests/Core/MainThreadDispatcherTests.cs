namespace Fivefold.Engine.Tests.Core;

/// <summary>Tests that make worlds while threads ask for the dispatcher of the current one: never beside others.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class DispatcherCollection
{
    public const string NAME = "Main-thread dispatcher";
}

[Collection(DispatcherCollection.NAME)]
public class MainThreadDispatcherTests
{
    [Fact]
    public void Two_threads_asking_at_once_get_one_dispatcher_and_the_work_of_both_runs()
    {
        for (var round = 0; round < 200; round++)
        {
            var world = new World();
            var ran = 0;
            using var start = new Barrier(2);
            MainThreadDispatcher? other = null;
            var thread = new Thread(() =>
            {
                start.SignalAndWait();
                other = MainThreadDispatcher.Instance();
                other.Enqueue(() => Interlocked.Increment(ref ran));
            });
            thread.Start();
            start.SignalAndWait();
            var mine = MainThreadDispatcher.Instance();
            mine.Enqueue(() => Interlocked.Increment(ref ran));
            thread.Join();
            Assert.Same(mine, other);
            Assert.False(mine.GameObject.IsDestroyed);
            world.Step();
            Assert.Equal(2, ran);
        }
    }
}
