using Fivefold.Engine.Storage;

namespace Fivefold.Engine.Tests.Storage;

/// <summary>The store under real faults: a second game on the folder, files it cannot use, a full disk.</summary>
// Store tests read the process-wide log; run them one at a time so one test's lines never reach another's capture.
[Collection(LogCapture.COLLECTION)]
public class StoreFaultTests
{
    [Fact]
    public void OnlyOneHolderOfADataFolderAtATime()
    {
        using var tmp = new TempFolder();
        using (var first = DataFolderLock.TryAcquire(tmp.Dir, out _, out _))
        {
            Assert.NotNull(first);
            var second = DataFolderLock.TryAcquire(tmp.Dir, out var why, out var held);
            Assert.Null(second);
            Assert.True(held, why);
        }
        using var again = DataFolderLock.TryAcquire(tmp.Dir, out _, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void AStoreThatCannotBeOpenedForAReasonOtherThanDamageIsLeftAsItIs()
    {
        using var tmp = new TempFolder();
        using (var store = tmp.Open())
        {
            store.Protected.SetInt("diamonds", 900);
            Assert.True(store.Save());
        }
        var before = File.ReadAllBytes(tmp.StoreFile);
        // The log beside the store is a folder (a tool or a bad copy made it): nothing says the store is damaged.
        Directory.CreateDirectory(tmp.StoreFile + "-wal");
        var e = Assert.Throws<PrefStoreUnavailableException>(() => tmp.Open());
        Assert.Contains("left as they are", e.Message);
        Assert.Equal(before, File.ReadAllBytes(tmp.StoreFile));
        Assert.Empty(Directory.GetFiles(tmp.Dir, "*.bad-*"));

        Directory.Delete(tmp.StoreFile + "-wal");
        using var healed = tmp.Open();
        Assert.Equal(900, healed.Protected.GetInt("diamonds"));
    }

    [Fact]
    public void TheLogStaysSmallOverManySaves()
    {
        using var tmp = new TempFolder();
        using var store = tmp.Open();
        var text = new string('#', 3000);
        var largest = 0L;
        for (var i = 0; i < 600; i++)
        {
            for (var k = 0; k < 3; k++) store.Protected.SetString("page" + k, text + i);
            Assert.True(store.Save());
            largest = Math.Max(largest, new FileInfo(tmp.StoreFile + "-wal").Length);
        }
        // SQLite's own default lets the log reach about 4 MB before it is folded in.
        Assert.InRange(largest, 1, 1024 * 1024);
    }

    [TmpfsFact]
    public void OnANearlyFullDiskSavesKeepWorkingAndAFullDiskIsReportedThenRecovered()
    {
        using var disk = new Tmpfs(2048);
        var folder = Path.Combine(disk.Dir, "data");
        Directory.CreateDirectory(folder);
        using (var store = PrefStore.Open(folder))
        {
            store.Protected.SetLong("diamonds", 0);
            Assert.True(store.Save());
            disk.FillLeaving(600 * 1024);

            // A player's values change again and again; the data stays the same size.
            var text = new string('#', 3000);
            for (var i = 1; i <= 400; i++)
            {
                store.Protected.SetLong("diamonds", i);
                for (var k = 0; k < 3; k++) store.Protected.SetString("page" + k, text + i);
                Assert.True(store.Save(), $"save {i} failed with {new DriveInfo(disk.Dir).AvailableFreeSpace} bytes free");
            }
            Assert.False(store.SavesFailing);

            // Now nothing is left: the save fails, says why, and keeps its changes for later.
            disk.FillCompletely();
            var failedAt = 400;
            for (var i = 401; i <= 2000 && !store.SavesFailing; i++)
            {
                store.Protected.SetString("grow" + i, text + i);
                store.Protected.SetLong("diamonds", i);
                if (store.Save()) failedAt = i;
            }
            Assert.True(store.SavesFailing);
            Assert.True(store.LastFailureDiskFull);
            Assert.True(store.FailedSaveCount >= 1);

            disk.FreeFiller();
            Assert.True(store.Save());
            Assert.False(store.SavesFailing);
            var last = store.Protected.GetLong("diamonds");
            Assert.True(last > failedAt);
        }
        using var reopened = PrefStore.Open(folder);
        Assert.True(reopened.Protected.GetLong("diamonds") > 400);
    }
}

/// <summary>The preference store comes first on a disk others have filled: it keeps a reserve of space for itself.</summary>
[Collection(LogCapture.COLLECTION)]
public class StoreReserveTests
{
    [TmpfsFact]
    public void A_disk_filled_by_others_still_takes_the_players_progress_from_the_stores_reserve()
    {
        using var disk = new Tmpfs(4096);
        var folder = Path.Combine(disk.Dir, "data");
        Directory.CreateDirectory(folder);
        var page = new string('#', 3000);
        using (var store = PrefStore.Open(folder))
        {
            Assert.Equal(PrefStore.ReserveBytes, new FileInfo(store.ReservePath!).Length);
            store.Protected.SetLong("diamonds", 1);
            Assert.True(store.Save());
            // Another writer takes every byte that is left.
            disk.FillCompletely();
            using (var log = new LogCapture("reserve"))
            {
                for (var i = 2; i <= 60; i++)
                {
                    store.Protected.SetLong("diamonds", i);
                    store.Protected.SetString("page" + i, page);
                    Assert.True(store.Save(), $"save {i} failed");
                }
                Assert.False(File.Exists(store.ReservePath));
                Assert.Contains("used its reserve", Assert.Single(log.Lines));
            }
            // Once there is room again, the store takes its reserve back.
            disk.FreeFiller();
            for (var i = 61; i <= 200; i++)
            {
                store.Protected.SetLong("diamonds", i);
                Assert.True(store.Save());
            }
            Assert.True(File.Exists(store.ReservePath));
        }
        using var reopened = PrefStore.Open(folder);
        Assert.Equal(200, reopened.Protected.GetLong("diamonds"));
        Assert.Equal(page, reopened.Protected.GetString("page60"));
    }
}

/// <summary>A protected row copied back from an older state of the same store.</summary>
// Store tests read the process-wide log; run them one at a time so one test's lines never reach another's capture.
[Collection(LogCapture.COLLECTION)]
public class ReplayedRowTests
{
    [Fact]
    public void AnOldRowCopiedBackOverTheCurrentOneReadsAsTamperedWithOneWarning()
    {
        using var tmp = new TempFolder();
        using (var store = tmp.Open())
        {
            store.Protected.SetInt("diamonds", 5000);
            store.Protected.SetInt("coins", 70);
            Assert.True(store.Save());
        }
        var rich = RowsByName(tmp);
        using (var store = tmp.Open())
        {
            store.Protected.SetInt("diamonds", 100); // spent
            Assert.True(store.Save());
        }
        var spent = RowsByName(tmp);
        var changed = Assert.Single(spent, r => !rich[r.Key].AsSpan().SequenceEqual(r.Value)).Key;

        // The player puts the old row of the richer state back.
        tmp.Sql("UPDATE protected SET value = $v WHERE name = $n", c =>
        {
            c.Parameters.AddWithValue("$v", rich[changed]);
            c.Parameters.AddWithValue("$n", Convert.FromHexString(changed));
        });
        using var log = new LogCapture("is not the one this store last wrote");
        using var again = tmp.Open();
        Assert.Equal(-1, again.Protected.GetInt("diamonds", -1));
        Assert.Equal(70, again.Protected.GetInt("coins", -1));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void RowsLeftAsTheStoreWroteThemReadBackAcrossReopensAndDeletes()
    {
        using var tmp = new TempFolder();
        using var log = new LogCapture("Protected preference");
        for (var round = 0; round < 3; round++)
        {
            using var store = tmp.Open();
            if (round > 0) Assert.Equal(round * 10 - 9, store.Protected.GetInt("a", -1));
            store.Protected.SetInt("a", round * 10 + 1);
            if (round == 1) store.Protected.DeleteKey("b");
            else store.Protected.SetInt("b", round);
            Assert.True(store.Save());
        }
        using var last = tmp.Open();
        Assert.Equal(21, last.Protected.GetInt("a"));
        Assert.Equal(2, last.Protected.GetInt("b", -1));
        Assert.Empty(log.Lines);
    }

    private static Dictionary<string, byte[]> RowsByName(TempFolder tmp)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={tmp.StoreFile};Pooling=False;Mode=ReadOnly");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name, value FROM protected";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<string, byte[]>();
        while (r.Read()) rows[Convert.ToHexString((byte[])r.GetValue(0))] = (byte[])r.GetValue(1);
        return rows;
    }
}

/// <summary>The store's sealed record of its protected rows: one damaged byte costs nothing, and values that cannot be verified are kept aside before anything overwrites them.</summary>
// Store tests read the process-wide log; run them one at a time so one test's lines never reach another's capture.
[Collection(LogCapture.COLLECTION)]
public class StoreRecordTests
{
    private static void ChangeMeta(TempFolder tmp, string name, Func<byte[], byte[]> change)
    {
        byte[] value;
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={tmp.StoreFile};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT value FROM meta WHERE name = $n";
            cmd.Parameters.AddWithValue("$n", name);
            value = (byte[])cmd.ExecuteScalar()!;
        }
        var changed = change(value);
        tmp.Sql("UPDATE meta SET value = $v WHERE name = $n", c =>
        {
            c.Parameters.AddWithValue("$v", changed);
            c.Parameters.AddWithValue("$n", name);
        });
    }

    private static byte[] OneByteChanged(byte[] v)
    {
        var copy = v.ToArray();
        copy[copy.Length / 2] ^= 0x10;
        return copy;
    }

    private static void SaveDiamonds(TempFolder tmp)
    {
        using var store = tmp.Open();
        store.Protected.SetInt("diamonds", 7990);
        store.Protected.SetInt("coins", 120);
        store.Plain.SetInt("vibration", 0);
        Assert.True(store.Save());
    }

    [Theory]
    [InlineData("index")]
    [InlineData("index_copy")]
    public void One_changed_byte_in_either_copy_of_the_record_keeps_every_protected_value(string copy)
    {
        using var tmp = new TempFolder();
        SaveDiamonds(tmp);
        ChangeMeta(tmp, copy, OneByteChanged);
        using (var log = new LogCapture(tmp.Dir))
        using (var again = tmp.Open())
        {
            Assert.Equal(7990, again.Protected.GetInt("diamonds", -1));
            Assert.Equal(120, again.Protected.GetInt("coins", -1));
            Assert.Contains("one of its two copies", Assert.Single(log.Lines));
            again.Protected.SetInt("coins", 130);
            Assert.True(again.Save());
        }
        Assert.Empty(Directory.GetFiles(tmp.Dir, "*.bad-*"));
        // Both copies were written again: now the other one can take a changed byte as well.
        ChangeMeta(tmp, copy == "index" ? "index_copy" : "index", OneByteChanged);
        using var third = tmp.Open();
        Assert.Equal(7990, third.Protected.GetInt("diamonds", -1));
        Assert.Equal(130, third.Protected.GetInt("coins", -1));
    }

    [Fact]
    public void A_store_whose_values_cannot_be_verified_is_copied_aside_before_anything_overwrites_them()
    {
        using var tmp = new TempFolder();
        SaveDiamonds(tmp);
        var rowsBefore = tmp.ProtectedValues();
        ChangeMeta(tmp, "index", OneByteChanged);
        ChangeMeta(tmp, "index_copy", OneByteChanged);
        using (var log = new LogCapture(tmp.Dir))
        using (var again = tmp.Open())
        {
            Assert.Equal(-1, again.Protected.GetInt("diamonds", -1));
            Assert.Equal(0, again.Plain.GetInt("vibration", -1));
            var line = Assert.Single(log.Lines);
            Assert.Contains("record of its protected values is missing or altered", line);
            Assert.DoesNotContain("another install key", line);
            again.Protected.SetInt("diamonds", 0);
            Assert.True(again.Save());
        }
        var aside = Assert.Single(Directory.GetFiles(tmp.Dir, PrefStore.DefaultFileName + ".bad-*"));
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={aside};Pooling=False;Mode=ReadOnly"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT value FROM protected ORDER BY name";
            using var r = cmd.ExecuteReader();
            var kept = new List<byte[]>();
            while (r.Read()) kept.Add((byte[])r.GetValue(0));
            Assert.Equal(rowsBefore, kept);
        }
        // The live store starts its protected view afresh and reads back cleanly from now on.
        using var log2 = new LogCapture(tmp.Dir);
        using var third = tmp.Open();
        Assert.Equal(0, third.Protected.GetInt("diamonds", -1));
        Assert.Empty(log2.Lines);
    }

    [Fact]
    public void An_altered_key_mark_is_reported_as_what_it_is_while_the_values_still_read()
    {
        using var tmp = new TempFolder();
        SaveDiamonds(tmp);
        ChangeMeta(tmp, "key", OneByteChanged);
        using (var log = new LogCapture(tmp.Dir))
        using (var again = tmp.Open())
        {
            Assert.Equal(7990, again.Protected.GetInt("diamonds", -1));
            var line = Assert.Single(log.Lines);
            Assert.Contains("mark of its install key was altered", line);
            Assert.DoesNotContain("another install key", line);
        }
        Assert.Empty(Directory.GetFiles(tmp.Dir, "*.bad-*"));
        using var log2 = new LogCapture(tmp.Dir);
        using var third = tmp.Open();
        Assert.Equal(7990, third.Protected.GetInt("diamonds", -1));
        Assert.Empty(log2.Lines);
    }
}
