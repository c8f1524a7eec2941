using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Fivefold.Engine.Storage;

/// <summary>
/// The per-install secret that protects the protected preferences: 256 random bits drawn on the
/// first launch and kept in a small key file beside the store (owner-only, mode 0600, on Unix).
///
/// Trade-off: a key file next to the store keeps protected values unreadable and tamper-evident
/// for anyone who opens or edits the store file, and a store copied without its key file is
/// useless; it does not stop a player who reads both files with the same account. An operating
/// system key store (DPAPI, Keychain, Secret Service) would raise that bar but differs on every
/// desktop and can be locked or missing; the key file always works, needs no prompt, and moves
/// with the data folder.
/// </summary>
internal static class InstallKey
{
    public const int KeySize = 32;
    private static ReadOnlySpan<byte> Magic => "FFK1"u8;

    /// <summary>
    /// Reads the key file, or creates it when missing. A key file that is not a key file is moved
    /// aside (never deleted) and replaced; the caller is told so it can report that protected
    /// values written with the old key now read as missing. A key file that cannot be read is left
    /// alone and <see cref="PrefStoreUnavailableException"/> is thrown.
    /// </summary>
    public static byte[] LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A key that cannot be read now may read fine later: replacing it would lose every
                // protected value for good, so the game stops and says why instead.
                throw new PrefStoreUnavailableException($"the preference key file \"{path}\" cannot be read ({e.Message}); its files were left as they are");
            }
            if (bytes.Length == Magic.Length + KeySize && bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                return bytes[Magic.Length..];
            var aside = StoreFiles.MoveAside(path);
            Log.e($"Preference key file \"{path}\" is not a key file; moved it aside to \"{aside}\" and made a new key");
        }
        var key = RandomNumberGenerator.GetBytes(KeySize);
        WriteDurably(path, key);
        return key;
    }

    /// <summary>Writes the key to a temporary file, flushes it to disk, then renames it into place.</summary>
    private static void WriteDurably(string path, byte[] key)
    {
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        {
            f.Write(Magic);
            f.Write(key);
            f.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
        StoreFiles.SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }
}

/// <summary>File chores shared by the store and its key file.</summary>
internal static partial class StoreFiles
{
    /// <summary>
    /// Renames a damaged file to "name.bad-yyyyMMddTHHmmssZ" (with a counter if taken) and
    /// returns the new path. The file is kept so a player's progress can still be recovered by hand.
    /// </summary>
    public static string MoveAside(string path) => DamagedFile.MoveAside(path);

    /// <summary>"name.bad-yyyyMMddTHHmmssZ", with a counter when a file of that name is already there.</summary>
    public static string FreeAsideName(string path) => DamagedFile.FreeAsideName(path);

    /// <summary>
    /// Flushes a folder's entries to disk so a just-renamed file survives a power cut (Unix only;
    /// Windows has no such call and commits renames with the file system's own journal).
    /// </summary>
    public static void SyncDirectory(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            _ = fsync(fd);
            _ = close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libc to call: the rename still happened, only its power-cut safety is weaker.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
