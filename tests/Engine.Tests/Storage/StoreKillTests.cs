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

    /// <summary>
    /// Two probes on one folder of a nearly full disk: the second is turned away while the first
    /// runs; the first is killed at random moments or stops on its own when the disk is full; every
    /// round whose save returned is in the store afterwards.
    /// </summary>
    [TmpfsFact]
    public void TwoProbesOnANearlyFullDiskLoseNoReturnedSave()
    {
        using var disk = new Tmpfs(2048);
        var dir = Path.Combine(disk.Dir, "data");
        Directory.CreateDirectory(dir);
        disk.FillLeaving(300 * 1024);
        var random = new Random(Environment.TickCount);
        var confirmed = new List<int>();
        var next = 0;
        var sawFull = false;
        for (var round = 0; round < 12 && !sawFull; round++)
        {
            var printed = RunAndKill(dir, next, TimeSpan.FromMilliseconds(random.Next(30, 400)), allowFull: true, whileRunning: first =>
            {
                var (code, err) = RunProbeToEnd(dir, 1_000_000);
                // While the first still runs the second is turned away; the first may just have
                // stopped on a full disk, and then the second meets the full disk too.
                if (first.HasExited && code == 3) return;
                Assert.Equal(1, code);
                Assert.Equal("StoreKillProbe: already running with that data folder", err.Trim());
            }, out var exitedFull);
            sawFull |= exitedFull;
            confirmed.AddRange(printed);
            if (printed.Count > 0) next = printed[^1] + 1;

            using var store = PrefStore.Open(dir);
            foreach (var i in confirmed)
            {
                Assert.Equal(i * 7, store.Protected.GetInt("p" + i, -1));
                Assert.Equal("v" + i, store.Plain.GetString("s" + i));
            }
        }
        Assert.True(confirmed.Count > 0);
    }

    /// <summary>Runs a probe until it exits by itself; its exit code and standard error.</summary>
    private static (int code, string err) RunProbeToEnd(string dataDir, int first)
    {
        using var process = Process.Start(ProbeStart(dataDir, first))!;
        var err = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(15_000)) process.Kill(true);
        return (process.ExitCode, err.Result);
    }

    private static ProcessStartInfo ProbeStart(string dataDir, int first)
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
        return info;
    }

    private static List<int> RunAndKill(string dataDir, int first, TimeSpan after) => RunAndKill(dataDir, first, after, false, null, out _);

    /// <summary>Starts the probe, waits for its first confirmed save plus <paramref name="after"/>, kills it, returns what it printed.</summary>
    private static List<int> RunAndKill(string dataDir, int first, TimeSpan after, bool allowFull, Action<Process>? whileRunning, out bool exitedFull)
    {
        var info = ProbeStart(dataDir, first);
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
            var started = firstLine.Wait(TimeSpan.FromSeconds(15));
            if (allowFull && !started && process.WaitForExit(0) && process.ExitCode == 3)
            {
                // The disk was already too full for its first save.
            }
            else
            {
                Assert.True(started, "the probe never confirmed a save");
                if (!process.HasExited) whileRunning?.Invoke(process);
                Thread.Sleep(after);
            }
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        // Killed, not exited on its own; only a full disk may end it first (a failed save exits with 3).
        exitedFull = process.ExitCode == 3;
        if (!(allowFull && exitedFull)) Assert.NotEqual(0, process.ExitCode);
        Assert.NotEqual(1, process.ExitCode);
        lock (lines)
        {
            // Every line is a whole round number in order; a line cut by the kill is simply not a number.
            for (var k = 1; k < lines.Count; k++) Assert.Equal(lines[k - 1] + 1, lines[k]);
            return lines.ToList();
        }
    }
}
