using Fivefold.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Fivefold.Engine.Tests.Storage;

/// <summary>A scratch data folder per test, and log capture for the lines a test provokes.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Dir = Path.Combine(Path.GetTempPath(), "fivefold-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    public string Dir { get; }
    public string StoreFile => Path.Combine(Dir, PrefStore.DefaultFileName);

    public PrefStore Open() => PrefStore.Open(Dir);

    /// <summary>Runs raw SQL against the store file, as a player with an SQLite browser would.</summary>
    public void Sql(string sql, Action<SqliteCommand>? bind = null)
    {
        using var db = new SqliteConnection($"Data Source={StoreFile};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        bind?.Invoke(cmd);
        cmd.ExecuteNonQuery();
    }

    public List<byte[]> ProtectedValues()
    {
        using var db = new SqliteConnection($"Data Source={StoreFile};Pooling=False;Mode=ReadOnly");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM protected ORDER BY name";
        using var r = cmd.ExecuteReader();
        var list = new List<byte[]>();
        while (r.Read()) list.Add((byte[])r.GetValue(0));
        return list;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects the log lines written while it is alive that contain a marker text.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>The test collection of classes that capture the log: they never run side by side.</summary>
    public const string COLLECTION = "Process-wide log";

    private readonly string _marker;
    private readonly List<string> _lines = [];

    public LogCapture(string marker)
    {
        _marker = marker;
        Log.LineWritten += OnLine;
    }

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToList(); } }

    private void OnLine(LogLevel level, string message)
    {
        if (!message.Contains(_marker, StringComparison.Ordinal)) return;
        lock (_lines) _lines.Add(message);
    }

    public void Dispose() => Log.LineWritten -= OnLine;
}
