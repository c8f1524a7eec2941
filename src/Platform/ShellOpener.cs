using System.Diagnostics;
using System.Runtime.InteropServices;
using Fivefold.Engine;

namespace Fivefold.Platform;

/// <summary>
/// Opens web addresses and mail links with the operating system's default handler (browser or
/// mail client). The address is checked first and handed over as one single argument to the
/// desktop's opener program; no command interpreter is ever involved.
/// </summary>
public static class ShellOpener
{
    private static readonly string[] AllowedSchemes = { "http", "https", "mailto" };

    /// <summary>Replaceable for tests: receives the checked address instead of starting a process.</summary>
    public static Func<string, bool>? Override { get; set; }

    /// <summary>
    /// Told, on a worker thread, of an address whose opener program started but then reported that it
    /// could not open it ("xdg-open: no method available" and a failing exit code).
    /// </summary>
    public static event Action<string>? OpenFailed;

    /// <summary>How long the opener program is watched for a failing exit.</summary>
    public static readonly TimeSpan WATCH_EXIT = TimeSpan.FromSeconds(10);

    /// <summary>True when <paramref name="address"/> is an absolute http, https or mailto address with no control characters.</summary>
    public static bool IsOpenable(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > 4096) return false;
        foreach (var c in address)
            if (char.IsControl(c) || c == ' ') return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (Array.IndexOf(AllowedSchemes, uri.Scheme.ToLowerInvariant()) < 0) return false;
        if (uri.Scheme == "mailto") return address.Length > "mailto:".Length && address.IndexOf('@') > 0;
        return !string.IsNullOrEmpty(uri.Host);
    }

    private static async Task watchExit(Process process, string address)
    {
        using (process)
        {
            using var timeout = new CancellationTokenSource(WATCH_EXIT);
            try
            {
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
                if (process.ExitCode == 0) return;
                Log.w($"the system could not open the address (exit code {process.ExitCode})");
                OpenFailed?.Invoke(address);
            }
            catch (Exception e) when (e is OperationCanceledException or InvalidOperationException)
            {
                // Still running (a browser it started in the foreground), or nothing to wait for.
            }
        }
    }

    /// <summary>
    /// Opens the address; false (and one log line) when it is not openable or the opener cannot be
    /// started. An opener that starts and then fails is told through <see cref="OpenFailed"/>.
    /// </summary>
    public static bool Open(string? address)
    {
        if (!IsOpenable(address))
        {
            Log.w($"not opening malformed address \"{address}\"");
            return false;
        }
        if (Override != null) return Override(address!);
        try
        {
            ProcessStartInfo info;
            if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            {
                // ShellExecute hands the address to its registered protocol handler directly.
                info = new ProcessStartInfo(address!) { UseShellExecute = true };
            }
            else
            {
                var opener = RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open";
                info = new ProcessStartInfo(opener) { UseShellExecute = false };
                info.ArgumentList.Add(address!);
            }
            var process = Process.Start(info);
            if (process == null) return info.UseShellExecute;
            // The opener returns at once when it hands the address on; a failing exit means nothing opened.
            _ = watchExit(process, address!);
            return true;
        }
        catch (Exception e)
        {
            Log.w($"could not open address: {e.Message}");
            return false;
        }
    }
}
