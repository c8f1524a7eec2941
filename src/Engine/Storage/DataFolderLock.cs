namespace Fivefold.Engine.Storage;

/// <summary>
/// An exclusive hold on a data folder for the life of one game process, so two copies of the game
/// never write the same store (the last writer would silently win and a player could spend in one
/// window and get it back from the other). The hold is an operating-system lock on a small file in
/// the folder; it goes away with the process, even a killed one, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = "fivefold.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder's lock; null with <paramref name="why"/> when another process holds it
    /// (<paramref name="heldElsewhere"/> true) or the lock file cannot be made.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string why, out bool heldElsewhere)
    {
        var path = Path.Combine(folder, FileName);
        heldElsewhere = false;
        try
        {
            // FileShare.None takes an exclusive lock on the file (flock on Unix, a share lock on Windows).
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            why = "";
            return new DataFolderLock(file);
        }
        catch (IOException e) when (File.Exists(path))
        {
            heldElsewhere = true;
            why = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
