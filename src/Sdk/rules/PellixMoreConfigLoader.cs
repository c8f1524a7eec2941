using System.Collections;
using Fivefold.Engine;

namespace PellixMoreNS;

/// <summary>
/// Downloads the configuration: up to <see cref="tries"/> requests, <see cref="waitSeconds"/>
/// apart. A good answer is kept in the cache file; when a request fails (or its answer is no
/// good) the cached answer is used at once, if there is a good one.
/// </summary>
public sealed class PellixMoreConfigLoader(string cachePath, int tries, float waitSeconds)
{
    public string cachePath { get; } = cachePath;
    public int tries { get; } = tries;
    public float waitSeconds { get; } = waitSeconds;

    /// <summary>Requests made so far.</summary>
    public int requests { get; private set; }

    /// <summary>True while a request waits for its answer.</summary>
    public bool inFlight { get; private set; }

    /// <summary>
    /// Runs the loading on <paramref name="host"/>. <paramref name="post"/> sends one request and
    /// answers with the decrypted text (null when there was none or it did not decrypt).
    /// <paramref name="finish"/> gets the configuration, or null after the last try.
    /// </summary>
    public Routine Start(Component host, Action<Action<string?>> post, Action<PellixMoreConfig?> finish) =>
        host.StartRoutine(Run(post, finish));

    private IEnumerator Run(Action<Action<string?>> post, Action<PellixMoreConfig?> finish)
    {
        var left = tries;
        while (true)
        {
            string? answer = null;
            var done = false;
            requests++;
            inFlight = true;
            post(a =>
            {
                answer = a;
                done = true;
            });
            yield return new WaitUntil(() => done);
            inFlight = false;
            var config = PellixMoreConfigParser.Parse(answer, out var reason);
            if (config != null)
            {
                PellixMoreConfigCache.Write(cachePath, answer!);
                finish(config);
                yield break;
            }
            if (answer != null) Log.w("pellixMore: the configuration answer was not accepted: " + reason);
            var cached = PellixMoreConfigCache.Read(cachePath);
            if (cached != null)
            {
                Log.i("pellixMore: configuration opened from the cache");
                finish(cached);
                yield break;
            }
            left--;
            if (left <= 0)
            {
                finish(null);
                yield break;
            }
            yield return new WaitRealSeconds(waitSeconds);
        }
    }
}

/// <summary>The last good configuration answer, kept in one file that is always whole.</summary>
public static class PellixMoreConfigCache
{
    public const string FILE_NAME = "pellixMore_config.dat";

    /// <summary>
    /// Replaces the cache with <paramref name="text"/>: written to a temporary file beside it,
    /// flushed to disk, then renamed over the old one, so a crash leaves the old or the new file.
    /// </summary>
    public static bool Write(string path, string text)
    {
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.w("pellixMore: the configuration cache could not be written: " + e.Message);
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// The cached configuration, or null when there is none. A file that does not read as a
    /// configuration is moved aside (one log line) so it is not tried again.
    /// </summary>
    public static PellixMoreConfig? Read(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.w("pellixMore: the configuration cache could not be read: " + e.Message);
            return null;
        }
        var config = PellixMoreConfigParser.Parse(text, out var reason);
        if (config != null) return config;
        try
        {
            // An earlier damaged copy is never overwritten: a second one in the same second gets a suffix.
            var aside = Fivefold.Engine.Storage.DamagedFile.MoveAside(path);
            Log.w($"pellixMore: the configuration cache was damaged ({reason}); moved it aside to {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.w($"pellixMore: the configuration cache was damaged ({reason}) and could not be moved aside: {e.Message}");
        }
        return null;
    }
}
