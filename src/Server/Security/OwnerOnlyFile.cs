namespace Fivefold.Server;

/// <summary>Writes files that only the owner of the process may read (the operator token, the certificate).</summary>
internal static class OwnerOnlyFile
{
    /// <summary>Writes <paramref name="bytes"/> to a new file readable and writable by its owner only, then moves it in place.</summary>
    public static void Write(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(temp, options))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(temp, path, true);
        Restrict(path);
    }

    /// <summary>Takes group and other access away from an existing file (one made by hand or an older version).</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        var ownerOnly = mode & (UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (mode != ownerOnly) File.SetUnixFileMode(path, ownerOnly);
    }
}
