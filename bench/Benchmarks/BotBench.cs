using System.Diagnostics;
using System.Globalization;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Zelvan;

namespace Fivefold.Benchmarks;

/// <summary>
/// The bot on the real game screen, headless, as `--bot N --headless` runs it: swaps per second
/// (start-up left out) and the live heap after full collections every few thousand swaps, which
/// must stay flat. Options: --heap-swaps=N (default 100000), --heap-every=N (default 10000).
/// </summary>
public sealed class BotBench : IBench
{
    public string Name => "bot";

    public void Run(string[] args)
    {
        var total = 100_000;
        var every = 10_000;
        foreach (var a in args)
        {
            if (a.StartsWith("--heap-swaps=", StringComparison.Ordinal)) total = int.Parse(a["--heap-swaps=".Length..], CultureInfo.InvariantCulture);
            if (a.StartsWith("--heap-every=", StringComparison.Ordinal)) every = int.Parse(a["--heap-every=".Length..], CultureInfo.InvariantCulture);
        }
        var dataDir = Directory.CreateTempSubdirectory("fivefold-bot-bench").FullName;
        Log.ToStandardError = false;
        var world = new World(new HeadlessBackend(), 1) { DataDir = dataDir };
        PlayerPrefs.Open(dataDir);
        // As `--bot` runs: with the embedded companion server, which the game's services talk to.
        CompanionHost.startIfNeeded(dataDir);
        try
        {
            var refused = GameSetup.Install(world, new LaunchOptions { Headless = true, BotSwaps = total, Seed = 1 });
            if (refused != null) throw new InvalidOperationException(refused);
            var bot = new BoardBot(world, TextWriter.Null);
            var heap = new List<(int swaps, long bytes)>();
            var watch = new Stopwatch();
            var measuring = TimeSpan.Zero;
            long allocatedAtFirst = 0;
            bot.afterSwap = b =>
            {
                if (b.swaps == 1)
                {
                    watch.Start();
                    allocatedAtFirst = GC.GetAllocatedBytesForCurrentThread();
                }
                if (b.swaps % every != 0) return;
                var pause = Stopwatch.StartNew();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                heap.Add((b.swaps, GC.GetTotalMemory(forceFullCollection: true)));
                measuring += pause.Elapsed;
            };
            var exit = bot.play(total, headless: true);

            watch.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtFirst;
            var seconds = (watch.Elapsed - measuring).TotalSeconds;
            Console.WriteLine($"bot on the game screen, headless: {bot.swaps} swaps in {seconds:F1} s = {(bot.swaps - 1) / seconds:F0} swaps/s (exit {exit}, games {bot.games})");
            Console.WriteLine($"allocated on the main thread while playing: {allocated / (double)(bot.swaps - 1):0} bytes per swap");
            Console.WriteLine("live heap after full collections: " + string.Join(", ", heap.Select(h => $"{h.swaps / 1000}k {h.bytes / 1e6:0.00} MB")));
            if (heap.Count >= 2)
            {
                var (s0, b0) = heap[0];
                var (s1, b1) = heap[^1];
                Console.WriteLine($"live heap growth from {s0 / 1000}k to {s1 / 1000}k swaps: {(double)(b1 - b0) / (s1 - s0):0.0} bytes per swap");
            }
        }
        finally
        {
            CompanionHost.stop();
            PlayerPrefs.Close();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
