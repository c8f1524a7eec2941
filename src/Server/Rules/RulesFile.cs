namespace Fivefold.Server;

/// <summary>
/// The operator's rules file in the server's data folder: written with the defaults at the first
/// start, read at start and again whenever it changes. A file that is refused leaves the last good
/// rules in force and logs one line naming the field. Every accepted file is also copied to
/// <see cref="LAST_GOOD_FILE"/>, so a file damaged while the server was down still starts with the
/// rules the operator last had in force; with no such copy the server starts with cash mode closed,
/// never with the built-in defaults (which open it).
/// </summary>
public sealed class RulesFile : IDisposable
{
    public const string FILE_NAME = "rules.json";
    /// <summary>The copy of the last rules file this data folder accepted.</summary>
    public const string LAST_GOOD_FILE = "rules.last-good.json";

    private readonly string path;
    private readonly Action<string> log;
    private readonly Timer timer;
    private (DateTime written, long length) seen;
    private volatile CashRules current;

    private RulesFile(string path, Action<string> log, CashRules rules, TimeSpan poll)
    {
        this.path = path;
        this.log = log;
        current = rules;
        seen = Stamp();
        timer = new Timer(_ => Check(), null, poll, poll);
    }

    /// <summary>The rules in force.</summary>
    public CashRules Current => current;

    /// <summary>Opens the rules file of a data folder (writing the defaults when missing) and starts watching it.</summary>
    public static RulesFile Open(string dataDir, Action<string> log, TimeSpan? poll = null)
    {
        var path = Path.Combine(dataDir, FILE_NAME);
        if (!File.Exists(path)) File.WriteAllText(path, DefaultRules.Json);
        var text = File.ReadAllText(path);
        var rules = RulesParser.TryParse(text, out var error);
        var accepted = rules != null;
        if (rules == null)
        {
            var lastGood = ReadLastGood(dataDir);
            if (lastGood != null)
            {
                log($"rules file refused: {error}; serving the last good copy ({LAST_GOOD_FILE}) until it is mended");
                rules = lastGood;
            }
            else
            {
                log($"rules file refused: {error}; no last good copy, so cash mode stays closed until it is mended");
                rules = RulesParser.TryParse(DefaultRules.Json, out _)! with { CashMode = false };
            }
        }
        var file = new RulesFile(path, log, rules, poll ?? TimeSpan.FromSeconds(1));
        // A file the server refuses is the operator's to mend first; it is brought up to date at a later start.
        if (accepted)
        {
            file.KeepLastGood(text);
            file.OfferDefaultCurrencies(text);
        }
        foreach (var w in RulesWarnings.Of(file.Current)) log(w);
        return file;
    }

    /// <summary>
    /// Adds the default currencies an older file lacks (each once per data folder, see
    /// <see cref="RulesUpgrade"/>), keeping the previous file in the history folder.
    /// </summary>
    private void OfferDefaultCurrencies(string text)
    {
        var offeredPath = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, RulesUpgrade.OFFERED_FILE);
        var offered = File.Exists(offeredPath)
            ? File.ReadAllLines(offeredPath).Select(l => l.Trim()).Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal)
            : new HashSet<string>(StringComparer.Ordinal);
        var upgraded = RulesUpgrade.AddMissingDefaultCurrencies(text, offered, out var added);
        if (upgraded != null)
        {
            var names = string.Join(", ", added);
            var error = Save(upgraded, $"rules file: added the default currencies it lacked ({names}); the previous file is kept in {HISTORY_FOLDER}");
            if (error != null)
            {
                log($"rules file: could not add the default currencies it lacks ({names}): {error}; it stays as it is");
                return;
            }
        }
        var all = offered.Union(RulesUpgrade.DefaultCurrencyNames()).Order(StringComparer.Ordinal).ToList();
        if (all.Count != offered.Count) File.WriteAllLines(offeredPath, all);
    }

    /// <summary>The rules of the last good copy in <paramref name="dataDir"/>, or null when there is none it accepts.</summary>
    private static CashRules? ReadLastGood(string dataDir)
    {
        try
        {
            var copy = System.IO.Path.Combine(dataDir, LAST_GOOD_FILE);
            return File.Exists(copy) ? RulesParser.TryParse(File.ReadAllText(copy), out _) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Replaces the last good copy with <paramref name="text"/> (written beside it and moved into place).</summary>
    private void KeepLastGood(string text)
    {
        var copy = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, LAST_GOOD_FILE);
        try
        {
            WriteWhole(copy, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"rules file: the last good copy could not be written ({e.Message})");
        }
    }

    private static void WriteWhole(string target, string text)
    {
        var temp = target + ".new";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(System.Text.Encoding.UTF8.GetBytes(text));
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, target, overwrite: true);
    }

    public const string HISTORY_FOLDER = "rules-history";
    public const int HISTORY_KEPT = 50;

    /// <summary>The file's text as it stands now.</summary>
    public string ReadText() => File.ReadAllText(path);

    /// <summary>
    /// Replaces the file with <paramref name="text"/> if the rules in it are accepted: the previous file is
    /// kept in the history folder, the new one is written beside it and moved into place in one step,
    /// and the rules in force change at once. Null on success, else the reason (naming the field).
    /// </summary>
    public string? Save(string text) => Save(text, "rules file changed from the operator page");

    private string? Save(string text, string logLine)
    {
        var rules = RulesParser.TryParse(text, out var error);
        if (rules == null) return error;
        lock (timer)
        {
            var folder = System.IO.Path.GetDirectoryName(path)!;
            var history = System.IO.Path.Combine(folder, HISTORY_FOLDER);
            Directory.CreateDirectory(history);
            if (File.Exists(path))
                File.Copy(path, System.IO.Path.Combine(history, $"rules-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.json"), overwrite: true);
            foreach (var old in Directory.GetFiles(history, "rules-*.json").OrderDescending(StringComparer.Ordinal).Skip(HISTORY_KEPT))
                File.Delete(old);
            WriteWhole(path, text);
            current = rules;
            seen = Stamp();
            KeepLastGood(text);
            log(logLine);
            foreach (var w in RulesWarnings.Of(rules)) log(w);
        }
        return null;
    }

    /// <summary>Reads the file again if it changed since the last look (also called by the timer).</summary>
    public void Check()
    {
        lock (timer)
        {
            var stamp = Stamp();
            if (stamp == seen) return;
            seen = stamp;
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (IOException e)
            {
                log($"rules file could not be read ({e.Message}); keeping the last good rules");
                return;
            }
            var rules = RulesParser.TryParse(text, out var error);
            if (rules == null)
            {
                log($"rules file refused: {error}; keeping the last good rules");
                return;
            }
            current = rules;
            KeepLastGood(text);
            log("rules file read again");
            foreach (var w in RulesWarnings.Of(rules)) log(w);
        }
    }

    private (DateTime, long) Stamp()
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        }
        catch (IOException)
        {
            return (DateTime.MinValue, -1);
        }
    }

    public void Dispose() => timer.Dispose();
}
