using System.Text;
using Fivefold.Engine.Storage;

namespace Fivefold.Engine.Tests.Storage;

// Store tests read the process-wide log; run them one at a time so one test's lines never reach another's capture.
[Collection(LogCapture.COLLECTION)]
public class PrefStoreTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryTypeSurvivesReopenUnchanged(bool isProtected)
    {
        using var tmp = new TempFolder();
        using (var store = tmp.Open())
        {
            var v = isProtected ? store.Protected : store.Plain;
            v.SetInt("i", int.MinValue);
            v.SetLong("l", long.MaxValue);
            v.SetFloat("f", float.NaN);
            v.SetFloat("f2", -1.5e-30f);
            v.SetDouble("d", -0.0);
            v.SetBool("b", true);
            v.SetString("s", "Zoë ✓ 𝄞");
            v.SetString("empty", "");
            Assert.True(store.Save());
        }
        using var again = tmp.Open();
        var r = isProtected ? again.Protected : again.Plain;
        Assert.Equal(int.MinValue, r.GetInt("i"));
        Assert.Equal(long.MaxValue, r.GetLong("l"));
        Assert.True(float.IsNaN(r.GetFloat("f")));
        Assert.Equal(-1.5e-30f, r.GetFloat("f2"));
        Assert.True(double.IsNegative(r.GetDouble("d", 1)));
        Assert.True(r.GetBool("b"));
        Assert.Equal("Zoë ✓ 𝄞", r.GetString("s"));
        Assert.True(r.HasKey("empty"));
        Assert.Equal("", r.GetString("empty", "x"));
    }

    [Fact]
    public void ValueReadsOnlyAsItsOwnTypeAndViewsAreSeparate()
    {
        using var store = PrefStore.InMemory();
        store.Protected.SetInt("coins", 7);
        Assert.Equal(-1, store.Protected.GetLong("coins", -1));
        Assert.Equal(2.5f, store.Protected.GetFloat("coins", 2.5f));
        Assert.Equal("none", store.Protected.GetString("coins", "none"));
        Assert.False(store.Plain.HasKey("coins"));
        Assert.Equal(3, store.Plain.GetInt("coins", 3));

        store.Plain.SetInt("coins", 99);
        Assert.Equal(7, store.Protected.GetInt("coins"));
        Assert.Equal(99, store.Plain.GetInt("coins"));
    }

    [Fact]
    public void OnlySavedChangesReachTheFile()
    {
        using var tmp = new TempFolder();
        var store = tmp.Open();
        store.Protected.SetInt("saved", 1);
        store.Plain.SetString("saved_plain", "yes");
        Assert.True(store.Save());
        store.Protected.SetInt("unsaved", 2);
        store.Protected.SetInt("saved", 5);

        // A second reader of the same file sees exactly what the last save wrote.
        using (var reader = tmp.Open())
        {
            Assert.Equal(1, reader.Protected.GetInt("saved"));
            Assert.Equal("yes", reader.Plain.GetString("saved_plain"));
            Assert.False(reader.Protected.HasKey("unsaved"));
        }
        Assert.True(store.Save());
        store.Dispose();
        using var after = tmp.Open();
        Assert.Equal(5, after.Protected.GetInt("saved"));
        Assert.Equal(2, after.Protected.GetInt("unsaved"));
    }

    [Fact]
    public void DeletesPersistAndDeleteAllKeepsTheOtherView()
    {
        using var tmp = new TempFolder();
        using (var store = tmp.Open())
        {
            store.Protected.SetInt("a", 1);
            store.Protected.SetInt("b", 2);
            store.Plain.SetInt("music", 1);
            store.Plain.SetInt("gone", 1);
            store.Save();
            store.Plain.DeleteKey("gone");
            store.Protected.DeleteAll();
            store.Protected.SetInt("c", 3); // written after the wipe: kept
            store.Save();
        }
        using (var store = tmp.Open())
        {
            Assert.False(store.Protected.HasKey("a"));
            Assert.False(store.Protected.HasKey("b"));
            Assert.Equal(3, store.Protected.GetInt("c"));
            Assert.Equal(1, store.Plain.GetInt("music"));
            Assert.False(store.Plain.HasKey("gone"));
        }
        // Nothing of the wiped keys is left in the file either.
        Assert.Single(tmp.ProtectedValues());
    }

    [Fact]
    public void FileHoldsNoProtectedNameOrValueInClear()
    {
        using var tmp = new TempFolder();
        using (var store = tmp.Open())
        {
            store.Protected.SetInt("session_count", 123456789);
            store.Protected.SetString("cot_order_email", "player.secret@example.com");
            store.Protected.SetLong("gold_balance_long", 0x0123456789ABCDEF);
            store.Plain.SetFloat("sound_fx", 0.5f);
            store.Save();
        }
        var bytes = Directory.GetFiles(tmp.Dir, PrefStore.DefaultFileName + "*")
            .Where(f => !f.EndsWith(".key", StringComparison.Ordinal))
            .SelectMany(File.ReadAllBytes).ToArray();
        bool Contains(byte[] needle) => bytes.AsSpan().IndexOf(needle) >= 0;

        Assert.True(Contains("sound_fx"u8.ToArray())); // plain keys are plain: the search itself works
        foreach (var clear in new[] { "session_count", "cot_order_email", "player.secret@example.com", "gold_balance_long", "123456789" })
        {
            Assert.False(Contains(Encoding.UTF8.GetBytes(clear)), clear);
            Assert.False(Contains(Encoding.Unicode.GetBytes(clear)), clear);
        }
        Assert.False(Contains(BitConverter.GetBytes(123456789)));
        Assert.False(Contains(BitConverter.GetBytes(0x0123456789ABCDEF)));
    }

    public enum Tamper { FlipByte, Truncate, CopyOtherKeysValue }

    [Theory]
    [InlineData(Tamper.FlipByte)]
    [InlineData(Tamper.Truncate)]
    [InlineData(Tamper.CopyOtherKeysValue)]
    public void TamperedProtectedValueReadsAsMissingWithOneWarning(Tamper how)
    {
        using var tmp = new TempFolder();
        using (var store = tmp.Open())
        {
            store.Protected.SetInt("tamper_target", 10);
            store.Protected.SetInt("tamper_other", 1_000_000);
            store.Save();
        }
        var values = tmp.ProtectedValues();
        byte[] Changed(byte[] v) => how switch
        {
            Tamper.FlipByte => v.Select((b, i) => i == v.Length - 20 ? (byte)(b ^ 1) : b).ToArray(),
            Tamper.Truncate => v[..^1],
            _ => values.First(o => !o.SequenceEqual(v)),
        };
        // Rows are ordered by hashed name, so which row is which key is unknown: tamper with the
        // second row only and check that exactly one key went missing, with one warning naming it.
        foreach (var v in values.Skip(1))
            tmp.Sql("UPDATE protected SET value = $new WHERE value = $old", c =>
            {
                c.Parameters.AddWithValue("$new", Changed(v));
                c.Parameters.AddWithValue("$old", v);
            });

        using var log = new LogCapture("tamper_");
        using var again = tmp.Open();
        var target = again.Protected.GetInt("tamper_target", -1);
        var other = again.Protected.GetInt("tamper_other", -1);
        again.Protected.GetInt("tamper_target", -1);
        again.Protected.GetInt("tamper_other", -1);
        Assert.Equal(1, new[] { target, other }.Count(x => x == -1));
        Assert.Contains(new[] { target, other }, x => x == 10 || x == 1_000_000);
        var line = Assert.Single(log.Lines);
        Assert.Contains(target == -1 ? "\"tamper_target\"" : "\"tamper_other\"", line);
        Assert.Contains("reads as missing", line);
    }

    [Fact]
    public void EditedPlainRowsOfNoKnownTypeReadAsMissing()
    {
        using var tmp = new TempFolder();
        using (var store = tmp.Open())
        {
            store.Plain.SetInt("edited_kind", 1);
            store.Plain.SetString("edited_value", "text");
            store.Plain.SetInt("untouched", 5);
            store.Save();
        }
        tmp.Sql("UPDATE plain SET kind = 99 WHERE name = 'edited_kind'");
        tmp.Sql("UPDATE plain SET value = 12 WHERE name = 'edited_value'");
        using var log = new LogCapture("plain value");
        using var again = tmp.Open();
        Assert.False(again.Plain.HasKey("edited_kind"));
        Assert.Equal("none", again.Plain.GetString("edited_value", "none"));
        Assert.Equal(5, again.Plain.GetInt("untouched"));
        Assert.Contains("2 plain value", Assert.Single(log.Lines));
    }

    public static TheoryData<string, Action<string>> DamagedFiles => new()
    {
        { "garbage", p => File.WriteAllText(p, "this is not a database at all, just text the player saved here") },
        // SQLite reads a file shorter than its header as a new, empty database.
        { "empty file", p => File.WriteAllBytes(p, []) },
        { "one byte", p => File.WriteAllBytes(p, [0x53]) },
        { "foreign database", p =>
            {
                using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={p};Pooling=False");
                db.Open();
                using var c = db.CreateCommand();
                c.CommandText = "CREATE TABLE photos (id INTEGER PRIMARY KEY, data BLOB)";
                c.ExecuteNonQuery();
            } },
        { "damaged pages", p =>
            {
                using (var s = PrefStore.Open(Path.GetDirectoryName(p)!))
                {
                    for (var i = 0; i < 400; i++) s.Plain.SetString("k" + i, new string('x', 200));
                    s.Save();
                }
                var bytes = File.ReadAllBytes(p);
                for (var i = 4096; i < bytes.Length; i++) bytes[i] = 0x5A; // everything after the first page is noise
                File.WriteAllBytes(p, bytes);
            } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedStoreIsMovedAsideReportedAndReplaced(string what, Action<string> damage)
    {
        using var tmp = new TempFolder();
        damage(tmp.StoreFile);
        var original = File.ReadAllBytes(tmp.StoreFile);

        using (var log = new LogCapture(tmp.Dir))
        using (var store = tmp.Open())
        {
            var line = Assert.Single(log.Lines);
            Assert.Contains("moved it aside", line);
            Assert.True(store.IsPersistent, what);
            Assert.Equal(Assert.Single(Directory.GetFiles(tmp.Dir, PrefStore.DefaultFileName + ".bad-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm")), store.MovedAside);
            Assert.False(store.Plain.HasKey("k1"));
            store.Protected.SetInt("fresh", 42);
            Assert.True(store.Save());
        }
        var aside = Assert.Single(Directory.GetFiles(tmp.Dir, PrefStore.DefaultFileName + ".bad-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        using var reopened = tmp.Open();
        Assert.Equal(42, reopened.Protected.GetInt("fresh"));
    }

    [Fact]
    public void LostKeyFileLosesOnlyProtectedValuesAndSaysSo()
    {
        using var tmp = new TempFolder();
        using (var store = tmp.Open())
        {
            store.Protected.SetInt("coins", 500);
            store.Plain.SetInt("vibration", 0);
            store.Save();
        }
        File.Delete(tmp.StoreFile + ".key");
        using var log = new LogCapture("another install key");
        using var again = tmp.Open();
        Assert.Single(log.Lines);
        Assert.False(again.Protected.HasKey("coins"));
        Assert.True(again.Plain.HasKey("vibration"));
        // What the old key sealed is kept aside as it was, in case the key file turns up again.
        Assert.Single(Directory.GetFiles(tmp.Dir, PrefStore.DefaultFileName + ".bad-*"));
    }

    [Fact]
    public void DamagedKeyFileIsKeptAsideAndReplaced()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.StoreFile + ".key", "nope");
        using var log = new LogCapture(tmp.Dir);
        using (var store = tmp.Open())
        {
            store.Protected.SetInt("x", 1);
            store.Save();
        }
        Assert.Contains(log.Lines, l => l.Contains("not a key file"));
        Assert.Single(Directory.GetFiles(tmp.Dir, "*.key.bad-*"));
        using var again = tmp.Open();
        Assert.Equal(1, again.Protected.GetInt("x"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tmp.StoreFile + ".key"));
    }

    [Fact]
    public void UnusableDataFolderGivesAWorkingInMemoryStore()
    {
        using var tmp = new TempFolder();
        var notAFolder = Path.Combine(tmp.Dir, "file");
        File.WriteAllText(notAFolder, "x");
        using var log = new LogCapture(notAFolder);
        using var store = PrefStore.Open(notAFolder);
        Assert.False(store.IsPersistent);
        store.Protected.SetInt("a", 1);
        Assert.False(store.Save()); // nothing reached a disk: not reported as saved
        Assert.Equal(1, store.Protected.GetInt("a"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void FailedSaveIsReportedOnceAndItsChangesStayPending()
    {
        using var tmp = new TempFolder();
        using var store = tmp.Open();
        store.Protected.SetInt("gold", 1);
        store.Plain.SetInt("music_on", 1);
        Assert.True(store.Save());

        // Another program makes every write to the protected table fail.
        tmp.Sql("CREATE TRIGGER no_writes BEFORE UPDATE ON protected BEGIN SELECT RAISE(ABORT, 'blocked'); END");
        using var log = new LogCapture("could not be saved");
        store.Protected.SetInt("gold", 2);
        store.Plain.SetInt("music_on", 0);
        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.Single(log.Lines);
        Assert.Equal(2, store.Protected.GetInt("gold")); // the game keeps playing with its values
        using (var reader = tmp.Open())
        {
            Assert.Equal(1, reader.Protected.GetInt("gold")); // the failed transaction left nothing half-written
            Assert.Equal(1, reader.Plain.GetInt("music_on"));
        }

        tmp.Sql("DROP TRIGGER no_writes");
        Assert.True(store.Save());
        using var after = tmp.Open();
        Assert.Equal(2, after.Protected.GetInt("gold"));
        Assert.Equal(0, after.Plain.GetInt("music_on"));
    }
}
