using System.Diagnostics;
using Fivefold.Engine.Storage;

namespace Fivefold.Engine.Tests.Storage;

/// <summary>
/// Crash safety: a child process saves in a loop and is killed (SIGKILL on Unix) at random
/// moments; after each kill the store must open cleanly and hold every round whose save had
/// returned, across all earlier rounds too.
/// </summary>
public class StoreKillTests
{
    [Fact]
    public void KilledWhileSavingLosesNoReturnedSave()
    {
        using var tmp = new TempFolder();
        var random = new Random(Environment.TickCount);
        var confirmed = new List<int>();
        var next = 0;
        for (var round = 0; round < 6; round++)
        {
            var printed = RunAndKill(tmp.Dir, next, TimeSpan.FromMilliseconds(random.Next(30, 500)));
            Assert.True(printed.Count > 0, $"round {round}: the probe confirmed no save before it was killed");
            confirmed.AddRange(printed);
            next = printed[^1] + 1;

            using var log = new LogCapture(tmp.Dir);
            using var store = tmp.Open();
            Assert.Empty(log.Lines); // no damaged file, nothing moved aside
            Assert.True(store.IsPersistent);
            foreach (var i in confirmed)
            {
                Assert.Equal(i * 7, store.Protected.GetInt("p" + i, -1));
                Assert.Equal("v" + i, store.Plain.GetString("s" + i));
            }
            // The probe may have saved a round or two past the last one it printed, never fewer.
            Assert.InRange(store.Protected.GetLong("counter", -1), printed[^1], printed[^1] + 2);
        }
    }

    /// <summary>Starts the probe, waits for its first confirmed save plus <paramref name="after"/>, kills it, returns what it printed.</summary>
    private static List<int> RunAndKill(string dataDir, int first, TimeSpan after)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "StoreKillProbe.dll");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(probe);
        info.ArgumentList.Add(dataDir);
        info.ArgumentList.Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var lines = new List<int>();
        var firstLine = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null || !int.TryParse(e.Data, out var n)) return;
            lock (lines) lines.Add(n);
            firstLine.Set();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(firstLine.Wait(TimeSpan.FromSeconds(15)), "the probe never confirmed a save");
            Thread.Sleep(after);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        Assert.NotEqual(0, process.ExitCode); // killed, not exited on its own (a failed save exits with 1)
        lock (lines)
        {
            // Every line is a whole round number in order; a line cut by the kill is simply not a number.
            for (var k = 1; k < lines.Count; k++) Assert.Equal(lines[k - 1] + 1, lines[k]);
            return lines.ToList();
        }
    }
}
