namespace Fivefold.Server;

/// <summary>How the server keeps a damaged file of its data folder: renamed aside, never deleted or overwritten.</summary>
internal static class DamagedFiles
{
    /// <summary>
    /// Renames <paramref name="path"/> (with its "-wal" and "-shm" files when <paramref name="withLogs"/>)
    /// to "name.bad-yyyyMMddTHHmmssZ", "-2", "-3", ... added when that name is taken; the new path.
    /// </summary>
    public static string MoveAside(string path, bool withLogs = false)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.bad-{stamp}";
        for (var n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{path}.bad-{stamp}-{n}";
        File.Move(path, target);
        if (withLogs)
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        return target;
    }
}
