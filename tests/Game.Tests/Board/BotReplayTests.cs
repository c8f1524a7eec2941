using System.Diagnostics;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

/// <summary>
/// A seed replays a headless run: the game itself, started twice on two copies of one data folder
/// with the same seed, plays the same games to the same summary (the ad network, the companion
/// server and the clocks the rules read all answer at the same frames on both).
/// </summary>
public sealed class BotReplayTests
{
    private static (int exit, string output) runGame(string dataDir, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Fivefold.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        // The child takes only its defaults, whatever settings this test process holds.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("FIVEFOLD_", StringComparison.Ordinal)).ToList()) info.Environment.Remove(key);
        using var p = Process.Start(info)!;
        // Standard error (the log) is drained on its own so the child never blocks on a full pipe.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish in 3 minutes");
        }
        return (p.ExitCode, stdout);
    }

    private static void copyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Two_headless_bot_runs_with_one_seed_on_two_copies_of_one_folder_give_the_same_summary()
    {
        var root = Path.Combine(Path.GetTempPath(), "fivefold-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var aged = Path.Combine(root, "aged");
            // A folder that has been played in: a stored board, rewards claimed, the server's rules cached.
            Assert.Equal(0, runGame(aged, "--bot", "200", "--seed", "1", "--headless").exit);
            var a = Path.Combine(root, "a");
            var b = Path.Combine(root, "b");
            copyFolder(aged, a);
            copyFolder(aged, b);
            var first = Task.Run(() => runGame(a, "--bot", "400", "--seed", "7", "--headless"));
            var second = Task.Run(() => runGame(b, "--bot", "400", "--seed", "7", "--headless"));
            var (exitA, outA) = await first;
            var (exitB, outB) = await second;
            Assert.Equal((0, 0), (exitA, exitB));
            var summaryA = outA.Split('\n').Single(l => l.StartsWith("bot: ", StringComparison.Ordinal)).Trim();
            var summaryB = outB.Split('\n').Single(l => l.StartsWith("bot: ", StringComparison.Ordinal)).Trim();
            Assert.Contains("swaps=400", summaryA);
            Assert.Equal(summaryA, summaryB);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
