namespace Fivefold.Server;

/// <summary>
/// The operator's rules file in the server's data folder: written with the defaults at the first
/// start, read at start and again whenever it changes. A file that is refused leaves the last good
/// rules in force and logs one line naming the field.
/// </summary>
public sealed class RulesFile : IDisposable
{
    public const string FILE_NAME = "rules.json";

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
            log($"rules file refused: {error}; serving the built-in default rules until it is mended");
            rules = RulesParser.TryParse(DefaultRules.Json, out _)!;
        }
        var file = new RulesFile(path, log, rules, poll ?? TimeSpan.FromSeconds(1));
        // A file the server refuses is the operator's to mend first; it is brought up to date at a later start.
        if (accepted) file.OfferDefaultCurrencies(text);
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
            var temp = path + ".new";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            current = rules;
            seen = Stamp();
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
