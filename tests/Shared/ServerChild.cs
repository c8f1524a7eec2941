using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Fivefold.Tests.Shared;

/// <summary>
/// The standalone companion server as a child process ("dotnet Fivefold.Server.dll" from this program's
/// folder), so it can be killed mid-write and its processor time is its own. It takes a free loopback port
/// itself and names it in the line it writes once it listens: a port found free here and handed over could be
/// taken by another process's connection before the server bound it, and then the server never started.
/// </summary>
internal sealed partial class ServerChild : IAsyncDisposable
{
    private const string LISTENING = "Fivefold.Server listening on ";

    private readonly Process process;

    private ServerChild(Process process, int port, string pin)
    {
        this.process = process;
        Port = port;
        CertificateSha256 = pin;
    }

    /// <summary>The loopback port the server listens on (HTTPS).</summary>
    public int Port { get; }

    /// <summary>The SHA-256 of the certificate it serves, in lower-case hex, to pin a client to.</summary>
    public string CertificateSha256 { get; }

    /// <summary>The processor time the server process has used so far (0 once it has exited).</summary>
    public double CpuSeconds => process.HasExited ? 0 : process.TotalProcessorTime.TotalSeconds;

    /// <summary>
    /// Starts a server on <paramref name="dataDir"/> with the standalone server's <paramref name="options"/>;
    /// on PostgreSQL when <paramref name="postgres"/> is a connection string, otherwise on the SQLite file of
    /// its folder (whatever this process's environment says). Fails with what the server wrote when it exits
    /// before it listens or does not listen within <paramref name="within"/> (30 s unless given).
    /// </summary>
    public static async Task<ServerChild> StartAsync(string dataDir, IEnumerable<string> options, string? postgres = null,
        IReadOnlyDictionary<string, string>? environment = null, TimeSpan? within = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Fivefold.Server.dll"), "--data-dir", dataDir, "--urls", "https://127.0.0.1:0" })
            info.ArgumentList.Add(a);
        foreach (var a in options) info.ArgumentList.Add(a);
        info.Environment["FIVEFOLD_SERVER_POSTGRES"] = postgres ?? "";
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server process did not start");
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var said = new ConcurrentQueue<string>();
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                listening.TrySetException(new InvalidOperationException("the server did not start: " + string.Join(" | ", said)));
                return;
            }
            said.Enqueue(e.Data);
            if (e.Data.StartsWith(LISTENING, StringComparison.Ordinal)) listening.TrySetResult(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var line = await listening.Task.WaitAsync(within ?? TimeSpan.FromSeconds(30));
            var address = Address().Match(line);
            var pin = Pin().Match(line);
            if (!address.Success || !pin.Success) throw new InvalidOperationException("the server named no loopback port or certificate: " + line);
            return new ServerChild(process, int.Parse(address.Groups[1].Value, CultureInfo.InvariantCulture), pin.Groups[1].Value);
        }
        catch
        {
            Stop(process);
            process.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL: no shutdown, no flush; what the store committed is all there is.</summary>
    public void Kill() => Stop(process);

    private static void Stop(Process process)
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    public ValueTask DisposeAsync()
    {
        Stop(process);
        process.Dispose();
        return ValueTask.CompletedTask;
    }

    [GeneratedRegex(@"https://127\.0\.0\.1:(\d+)")]
    private static partial Regex Address();

    [GeneratedRegex("certificate SHA-256 ([0-9a-fA-F]+)")]
    private static partial Regex Pin();
}
