namespace Fivefold.Engine.Tests.Core;

/// <summary>A flow of work's log capture sees its own lines only, also from threads that do not carry the flow.</summary>
public class LogCaptureTests
{
    [Fact]
    public async Task Flows_side_by_side_capture_only_their_own_lines()
    {
        using var bothOpen = new Barrier(2);
        async Task<List<string>> Run(string name)
        {
            await Task.Yield();
            var lines = new List<string>();
            using var capture = Log.Capture((_, text) => { lock (lines) lines.Add(text); }, LogLevel.Debug);
            bothOpen.SignalAndWait(TimeSpan.FromSeconds(10));
            Log.d($"{name} debug");
            await Task.Run(() => Log.i($"{name} child"));
            // A thread that does not carry the flow (as a server's request threads) writes through the flow's writer.
            var write = Log.WriterForThisFlow();
            var outside = new Thread(() => write(LogLevel.Warning, $"{name} outside")) { IsBackground = true };
            using (ExecutionContext.SuppressFlow()) outside.Start();
            outside.Join();
            bothOpen.SignalAndWait(TimeSpan.FromSeconds(10));
            Log.i($"{name} after");
            capture.Dispose();
            Log.i($"{name} closed");
            lock (lines) return lines.ToList();
        }

        var results = await Task.WhenAll(Task.Run(() => Run("a")), Task.Run(() => Run("b")));

        Assert.Equal(["a debug", "a child", "a outside", "a after"], results[0]);
        Assert.Equal(["b debug", "b child", "b outside", "b after"], results[1]);
    }

    [Fact]
    public void A_capture_below_the_level_is_enabled_without_lowering_the_process_level()
    {
        Assert.False(Log.Enabled(LogLevel.Debug));
        var seen = new List<string>();
        using (Log.Capture((_, text) => seen.Add(text), LogLevel.Debug))
        {
            Assert.True(Log.Enabled(LogLevel.Debug));
            Log.d("quiet");
        }
        Assert.False(Log.Enabled(LogLevel.Debug));
        Assert.Equal(["quiet"], seen);
    }
}
