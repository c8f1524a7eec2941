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

    /// <summary>Opens the address; false (and one log line) when it is not openable or the opener fails.</summary>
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
            using var process = Process.Start(info);
            return process != null || info.UseShellExecute;
        }
        catch (Exception e)
        {
            Log.w($"could not open address: {e.Message}");
            return false;
        }
    }
}
