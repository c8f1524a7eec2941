using System.Diagnostics;
using Fivefold.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Fivefold.Benchmarks;

/// <summary>
/// Preference store costs: protected write + save against a bare SQLite upsert + commit with the
/// same durability settings (WAL, synchronous=FULL), interleaved in blocks so disk drift hits both
/// alike; and the time and allocation of reading one protected integer from the cache.
/// Option: --storage-writes N (default 10000).
/// </summary>
public sealed class StorageBench : IBench
{
    public string Name => "storage";

    public void Run(string[] args)
    {
        var writes = 10_000;
        var at = Array.IndexOf(args, "--storage-writes");
        if (at >= 0 && at + 1 < args.Length) writes = int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture);

        var root = Path.Combine(Path.GetTempPath(), "fivefold-storage-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            CompareWrites(root, writes);
            MeasureRead(root);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static void CompareWrites(string root, int writes)
    {
        var keys = Enumerable.Range(0, 1000).Select(i => "wallet_key_" + i).ToArray();

        using var store = PrefStore.Open(Path.Combine(root, "store"));
        using var db = new SqliteConnection($"Data Source={Path.Combine(root, "bare.db")};Pooling=False");
        db.Open();
        Exec(db, "PRAGMA journal_mode = WAL");
        Exec(db, "PRAGMA synchronous = FULL");
        Exec(db, "CREATE TABLE kv (name TEXT PRIMARY KEY, value INTEGER) WITHOUT ROWID");
        using var upsert = db.CreateCommand();
        upsert.CommandText = "INSERT INTO kv (name, value) VALUES ($n, $v) ON CONFLICT(name) DO UPDATE SET value = excluded.value";
        var pName = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$n" });
        var pValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$v" });

        // Warm both paths (first inserts, prepared statements, JIT).
        for (var i = 0; i < 200; i++)
        {
            store.Protected.SetInt(keys[i % keys.Length], i);
            store.Save();
            BareUpsert(db, upsert, pName, pValue, keys[i % keys.Length], i);
        }

        const int block = 500;
        var ours = new Stopwatch();
        var bare = new Stopwatch();
        for (var done = 0; done < writes; done += block)
        {
            var n = Math.Min(block, writes - done);
            ours.Start();
            for (var i = done; i < done + n; i++)
            {
                store.Protected.SetInt(keys[i % keys.Length], i);
                if (!store.Save()) throw new InvalidOperationException("save failed");
            }
            ours.Stop();
            bare.Start();
            for (var i = done; i < done + n; i++) BareUpsert(db, upsert, pName, pValue, keys[i % keys.Length], i);
            bare.Stop();
        }
        var oursUs = ours.Elapsed.TotalMicroseconds / writes;
        var bareUs = bare.Elapsed.TotalMicroseconds / writes;
        Console.WriteLine($"protected write + save: {oursUs:F1} us each ({writes} saves)");
        Console.WriteLine($"bare SQLite upsert + commit: {bareUs:F1} us each ({writes} commits)");
        Console.WriteLine($"ratio protected / bare: {oursUs / bareUs:F2} (goal <= 1.5)");
    }

    private static void BareUpsert(SqliteConnection db, SqliteCommand upsert, SqliteParameter name, SqliteParameter value, string key, int v)
    {
        using var tx = db.BeginTransaction();
        upsert.Transaction = tx;
        name.Value = key;
        value.Value = v;
        upsert.ExecuteNonQuery();
        tx.Commit();
    }

    private static void MeasureRead(string root)
    {
        using var store = PrefStore.Open(Path.Combine(root, "read"));
        store.Protected.SetInt("session_count", 12345);
        store.Save();
        var view = store.Protected;
        long sum = 0;
        for (var i = 0; i < 10_000; i++) sum += view.GetInt("session_count"); // warm-up
        const int reads = 2_000_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < reads; i++) sum += view.GetInt("session_count");
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"protected int read: {watch.Elapsed.TotalNanoseconds / reads:F1} ns each, {allocated} bytes allocated over {reads} reads after warm-up (goal 0) [check {sum % 7}]");
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
