using System.Diagnostics;

namespace Fivefold.Engine.Tests.Storage;

/// <summary>
/// A small RAM-backed file system mounted on a scratch folder, to meet a full disk for real.
/// Mounting needs Linux and root; where it is impossible the tests that need it are skipped.
/// </summary>
public sealed class Tmpfs : IDisposable
{
    private static readonly Lazy<string?> WhyNot = new(Probe);

    /// <summary>Why no tmpfs can be mounted here, or null when it can.</summary>
    public static string? WhyUnavailable => WhyNot.Value;

    public string Dir { get; }

    public Tmpfs(int sizeKb)
    {
        Dir = Path.Combine(Path.GetTempPath(), "fivefold-tmpfs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        var error = Run("mount", "-t", "tmpfs", "-o", $"size={sizeKb}k", "tmpfs", Dir);
        if (error != null) throw new InvalidOperationException("mount failed: " + error);
    }

    /// <summary>Fills the file system with a filler file until fewer than <paramref name="leaveBytes"/> are free.</summary>
    public void FillLeaving(long leaveBytes)
    {
        var free = new DriveInfo(Dir).AvailableFreeSpace;
        var size = Math.Max(0, free - leaveBytes);
        using var f = new FileStream(Path.Combine(Dir, "filler"), FileMode.Create);
        var block = new byte[64 * 1024];
        for (long written = 0; written < size;)
        {
            var n = (int)Math.Min(block.Length, size - written);
            f.Write(block, 0, n);
            written += n;
        }
    }

    /// <summary>Writes until the disk is full.</summary>
    public void FillCompletely()
    {
        try
        {
            using var f = new FileStream(Path.Combine(Dir, "filler-last"), FileMode.Create);
            var block = new byte[4096];
            while (true) f.Write(block);
        }
        catch (IOException)
        {
            // full
        }
    }

    public void FreeFiller()
    {
        foreach (var name in new[] { "filler", "filler-last" })
        {
            var p = Path.Combine(Dir, name);
            if (File.Exists(p)) File.Delete(p);
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", Dir);
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "not Linux";
        if (Environment.UserName != "root") return "not root";
        try
        {
            using var t = new Tmpfs(256);
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    private static string? Run(string file, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : err.Trim();
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }
}

/// <summary>A test that needs a mounted tmpfs; skipped where mounting is impossible.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (Tmpfs.WhyUnavailable is { } why) Skip = "needs a tmpfs mount: " + why;
    }
}
