namespace Fivefold.Engine.Tests.Core;

/// <summary>
/// A value of the run: what a flow sets before its world exists is taken by that world, a relaunch in
/// the same flow starts from the last world's, and flows side by side never share one.
/// </summary>
public class PerRunTests
{
    private sealed class Settings
    {
        public readonly List<string> values = [];
    }

    private static readonly PerRun<Settings> Run = new(() => new Settings(), before =>
    {
        var copy = new Settings();
        copy.values.AddRange(before.values);
        return copy;
    });

    [Fact]
    public async Task Set_before_the_world_carried_to_a_relaunch_and_never_seen_by_a_flow_beside_it()
    {
        using var bothSet = new Barrier(2);
        async Task<(List<string> first, List<string> relaunch, bool apart)> Play(string name)
        {
            await Task.Yield();
            Run.ForWriting.values.Add(name + " before");
            var first = new World();
            Run.Value.values.Add(name + " first");
            bothSet.SignalAndWait(TimeSpan.FromSeconds(10));
            var relaunch = new World();
            Run.Value.values.Add(name + " relaunch");
            return (Run.In(first).values.ToList(), Run.In(relaunch).values.ToList(), !ReferenceEquals(Run.In(first), Run.In(relaunch)));
        }

        var results = await Task.WhenAll(Task.Run(() => Play("a")), Task.Run(() => Play("b")));

        foreach (var (name, result) in new[] { ("a", results[0]), ("b", results[1]) })
        {
            Assert.Equal([name + " before", name + " first"], result.first);
            Assert.Equal([name + " before", name + " first", name + " relaunch"], result.relaunch);
            Assert.True(result.apart);
        }
    }
}
