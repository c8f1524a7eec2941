namespace Fivefold.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The one logger of the process: every line goes to standard error and, once a data folder
/// is known, to a rotating file inside it ("log.txt", then "log.1.txt" ... "log.3.txt").
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private const long MaxFileBytes = 1_000_000;
    private const int KeptFiles = 3;
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;

    /// <summary>Lowest level written; Debug lines are skipped unless this is Debug.</summary>
    public static LogLevel MinLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines also go to standard error (tests may switch it off).</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>Optional observer of every written line, from every flow of work in the process.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>One <see cref="Capture"/> of a flow of work; the captures opened earlier in the flow follow it.</summary>
    private sealed class FlowCapture(Action<LogLevel, string> sink, LogLevel minLevel, FlowCapture? outer) : IDisposable
    {
        public readonly Action<LogLevel, string> Sink = sink;
        public readonly LogLevel MinLevel = minLevel;
        public readonly FlowCapture? Outer = outer;
        public volatile bool Closed;

        public void Dispose() => Closed = true;
    }

    private static readonly AsyncLocal<FlowCapture?> _captures = new();

    /// <summary>
    /// Sends the lines this flow of work writes from now on (and the tasks and threads it starts
    /// afterwards) to <paramref name="sink"/> until disposed, down to <paramref name="minLevel"/> even
    /// when <see cref="MinLevel"/> is higher. Two flows side by side (two tests at once) each see
    /// only their own lines. Work that does not carry the flow (a server's request threads) reaches
    /// it through <see cref="WriterForThisFlow"/>.
    /// </summary>
    public static IDisposable Capture(Action<LogLevel, string> sink, LogLevel minLevel = LogLevel.Info)
    {
        var capture = new FlowCapture(sink, minLevel, _captures.Value);
        _captures.Value = capture;
        return capture;
    }

    /// <summary>
    /// A writer whose lines reach the captures of this flow of work, from whatever thread calls it
    /// later (for callbacks that run on threads that do not carry the flow).
    /// </summary>
    public static Action<LogLevel, string> WriterForThisFlow()
    {
        var captures = _captures.Value;
        return (level, message) => Write(level, message, captures);
    }

    /// <summary>Whether a line of <paramref name="level"/> written now would reach anyone (to skip building it when not).</summary>
    public static bool Enabled(LogLevel level) => level >= MinLevel || CapturedBelow(_captures.Value, level);

    private static bool CapturedBelow(FlowCapture? captures, LogLevel level)
    {
        for (var c = captures; c != null; c = c.Outer)
            if (!c.Closed && level >= c.MinLevel) return true;
        return false;
    }

    /// <summary>Starts writing to "log.txt" inside <paramref name="folder"/>; failures are reported once and ignored.</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                Directory.CreateDirectory(folder);
                _filePath = Path.Combine(folder, "log.txt");
                RotateIfLarge();
                _file = new StreamWriter(new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[warn] log file not available in the data folder: {e.Message}");
            }
        }
    }

    /// <summary>Stops writing to the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void d(string message) => Write(LogLevel.Debug, message);
    public static void i(string message) => Write(LogLevel.Info, message);
    public static void w(string message) => Write(LogLevel.Warning, message);
    public static void e(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => Write(level, message, _captures.Value);

    private static void Write(LogLevel level, string message, FlowCapture? captures)
    {
        for (var c = captures; c != null; c = c.Outer)
            if (!c.Closed && level >= c.MinLevel) c.Sink(level, message);
        if (level < MinLevel) return;
        var tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
        var line = $"[{tag}] {message}";
        lock (Gate)
        {
            if (ToStandardError) Console.Error.WriteLine(line);
            if (_file != null && !StopsForLowDisk())
            {
                try
                {
                    _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
                    if (_file.BaseStream.Length > MaxFileBytes)
                    {
                        _file.Dispose();
                        RotateIfLarge();
                        _file = new StreamWriter(new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                    }
                }
                catch (IOException)
                {
                    _file = null;
                }
            }
        }
        LineWritten?.Invoke(level, message);
    }

    private static bool _stoppedForLowDisk;

    /// <summary>
    /// While the disk is nearly full the file stops growing (the player's progress needs the room);
    /// it says so in its last line and goes on once there is room again. Called under the lock.
    /// </summary>
    private static bool StopsForLowDisk()
    {
        var low = Storage.DiskSpace.IsLow(Path.GetDirectoryName(_filePath!)!);
        if (low == _stoppedForLowDisk) return low;
        _stoppedForLowDisk = low;
        try
        {
            _file!.WriteLine(low
                ? $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [warn] the disk is nearly full: this log stops growing until there is room again"
                : $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [info] there is room on the disk again: this log goes on");
        }
        catch (IOException)
        {
            _file = null;
        }
        return low;
    }

    private static void RotateIfLarge()
    {
        if (_filePath == null || !File.Exists(_filePath) || new FileInfo(_filePath).Length <= MaxFileBytes) return;
        var dir = Path.GetDirectoryName(_filePath)!;
        for (var n = KeptFiles; n >= 1; n--)
        {
            var from = n == 1 ? _filePath : Path.Combine(dir, $"log.{n - 1}.txt");
            var to = Path.Combine(dir, $"log.{n}.txt");
            if (File.Exists(from)) File.Move(from, to, overwrite: true);
        }
    }
}
