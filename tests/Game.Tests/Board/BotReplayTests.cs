using System.Diagnostics;
using Zelvan;

namespace Fivefold.Game.Tests.Board;

/// <summary>
/// A seed replays a headless run: the game itself, started twice on two copies of one data folder
/// with the same seed, plays the same games to the same summary (the ad network, the companion
/// server and the clocks the rules read all answer at the same frames on both), and the server it
/// hosts draws the same puzzle pieces and lottery cards for both.
/// </summary>
public sealed class BotReplayTests
{
    [Fact]
    public async Task Two_headless_bot_runs_with_one_seed_on_two_copies_of_one_folder_give_the_same_summary()
    {
        var root = Path.Combine(Path.GetTempPath(), "fivefold-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var aged = Path.Combine(root, "aged");
            // A folder that has been played in: a stored board, rewards claimed, the server's rules cached.
            var (agedExit, agedOutput) = GameProcess.run(aged, "--bot", "200", "--seed", "1", "--headless");
            Assert.True(agedExit == 0, $"exit {agedExit}: {agedOutput}");
            var a = Path.Combine(root, "a");
            var b = Path.Combine(root, "b");
            GameProcess.copyFolder(aged, a);
            GameProcess.copyFolder(aged, b);
            var first = Task.Run(() => GameProcess.run(a, "--bot", "400", "--seed", "7", "--headless"));
            var second = Task.Run(() => GameProcess.run(b, "--bot", "400", "--seed", "7", "--headless"));
            var (exitA, outA) = await first;
            var (exitB, outB) = await second;
            Assert.True((exitA, exitB) == (0, 0), $"exits {exitA}, {exitB}:\n{outA}\n{outB}");
            var summaryA = outA.Split('\n').Single(l => l.StartsWith("bot: ", StringComparison.Ordinal)).Trim();
            var summaryB = outB.Split('\n').Single(l => l.StartsWith("bot: ", StringComparison.Ordinal)).Trim();
            Assert.Contains("swaps=400", summaryA);
            Assert.Equal(summaryA, summaryB);
            // The pieces and the tickets came from the server: a draw of its own that went another way
            // shows here even before it has turned the board another way.
            var drawsA = serverDraws(a);
            Assert.Matches(@"^pieces [0-9,]+ given [1-9]", drawsA);
            Assert.Equal(drawsA, serverDraws(b));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>What the embedded server of the run in <paramref name="folder"/> drew: the puzzle's pieces and the lottery's tickets.</summary>
    private static string serverDraws(string folder)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "server", "server.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT 'pieces ' || pieces || ' given ' || pieces_given FROM puzzle_weeks UNION ALL SELECT 'ticket ' || cards || ' target ' || target FROM lottery_tickets";
        using var rows = cmd.ExecuteReader();
        var lines = new List<string>();
        while (rows.Read()) lines.Add(rows.GetString(0));
        return string.Join("\n", lines);
    }
}

/// <summary>The game run as its own process, as a player starts it, with its standard output.</summary>
internal static class GameProcess
{
    public static (int exit, string output) run(string dataDir, params string[] args)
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
        // Standard error (the log) is drained on its own so the child never blocks on a full pipe; its
        // last lines are kept to tell why a run that failed did.
        var lastErrors = new Queue<string>();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lastErrors)
            {
                lastErrors.Enqueue(e.Data);
                if (lastErrors.Count > 60) lastErrors.Dequeue();
            }
        };
        p.BeginErrorReadLine();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish in 3 minutes");
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            lock (lastErrors) stdout += "\n--- the game's standard error, last lines ---\n" + string.Join("\n", lastErrors);
        }
        return (p.ExitCode, stdout);
    }

    public static void copyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}

/// <summary>
/// On a nearly full disk (2 MB left) the player's progress comes first: the bot's run saves every
/// change, while the game's records (the log, the analytics events, the embedded server's event
/// log) stop growing.
/// </summary>
public sealed class BotFullDiskTests
{
    [Fivefold.Engine.Tests.Storage.TmpfsFact]
    public void On_a_nearly_full_disk_every_save_of_the_bot_succeeds_and_the_records_stop_growing()
    {
        using var disk = new Fivefold.Engine.Tests.Storage.Tmpfs(48 * 1024);
        disk.FillLeaving(2 * 1024 * 1024);
        var data = Path.Combine(disk.Dir, "data");
        var (exit, output) = GameProcess.run(data, "--bot", "2500", "--seed", "3", "--headless");
        Assert.True(exit == 0, output);
        Assert.DoesNotContain("failed", output);
        long size(string path) => Directory.Exists(path)
            ? Directory.GetFiles(path, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length)
            : File.Exists(path) ? new FileInfo(path).Length : 0;
        // The server's folder holds its ledger too (every grant, impression and signed request's nonce), which
        // keeps what money moved however full the disk is; its event log has stopped.
        Assert.InRange(size(Path.Combine(data, "server")), 0, 1024 * 1024);
        Assert.InRange(size(Path.Combine(data, "analytics.jsonl")), 0, 16 * 1024);
        Assert.InRange(size(Path.Combine(data, "log.txt")), 0, 16 * 1024);
    }
}
