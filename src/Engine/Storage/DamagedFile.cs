namespace Fivefold.Engine.Storage;

/// <summary>How a damaged file is kept aside instead of being deleted or overwritten.</summary>
public static class DamagedFile
{
    /// <summary>
    /// Renames <paramref name="path"/> to "name.bad-yyyyMMddTHHmmssZ", with "-2", "-3", ... added when
    /// that name is taken (two damaged copies within one second keep both), and returns the new path.
    /// </summary>
    public static string MoveAside(string path)
    {
        var target = FreeAsideName(path);
        File.Move(path, target);
        return target;
    }

    /// <summary>"name.bad-yyyyMMddTHHmmssZ", with a counter when a file of that name (or its write-ahead log) is already there.</summary>
    public static string FreeAsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.bad-{stamp}";
        for (var n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{path}.bad-{stamp}-{n}";
        return target;
    }
}
