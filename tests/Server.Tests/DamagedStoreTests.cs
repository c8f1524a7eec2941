/*
 * Starts servers on a store file whose content is not a usable database and checks what happens to
 * that file. Both theories write the same damaged contents under SqliteStore.FILE_NAME before
 * StartAsync, because the store is opened during start-up. With MoveDamagedStoreAside set, the
 * server must come up on a new store and keep the old bytes under a .bad- name; without it, the
 * start must fail and the file must stay untouched.
 */
using System.Net;

namespace Fivefold.Server.Tests;

/// <summary>A damaged store file: the embedded server keeps it aside and starts fresh; a server on its own leaves it for the operator.</summary>
public sealed class DamagedStoreTests
{
    /// <summary>
    /// Each row is a label and the bytes to write. The label does not affect the run; it is passed
    /// to an assertion so that a failure names its case. The zero-length file is a row of its own:
    /// it must count as damaged, not as a store yet to be filled.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "garbage", "this is not a database at all"u8.ToArray() },
        { "empty", [] },
        { "one byte", [0x53] },
    };

    private static string Folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-server-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public async Task The_embedded_server_moves_a_damaged_store_aside_says_so_once_and_serves_a_fresh_one(string what, byte[] content)
    {
        var dir = Folder();
        try
        {
            var db = Path.Combine(dir, SqliteStore.FILE_NAME);
            File.WriteAllBytes(db, content);
            await using (var t = await TestServer.StartAsync(s => s with { MoveDamagedStoreAside = true }, dir))
            {
                lock (t.Log) Assert.Single(t.Log, l => l.Contains("moved it aside"));
                var aside = Assert.Single(Directory.GetFiles(dir, SqliteStore.FILE_NAME + ".bad-*"));
                // Byte equality shows the file was renamed or copied whole, so whatever could be
                // salvaged from it is still there.
                Assert.Equal(content, File.ReadAllBytes(aside));
                // Only the file name of StoreMovedAside is compared, so the check holds whether
                // the property carries a full path or a bare name.
                Assert.Equal(aside, Path.Combine(dir, Path.GetFileName(t.Server.StoreMovedAside!)));
                // A write that succeeds shows the replacement store is usable, and leaves one
                // review for the second start to find.
                var (_, answer) = await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest());
                Assert.True(answer!["isSuccess"]!.GetValue<bool>(), what);
            }
            // The fresh store is kept: the next start finds nothing wrong.
            await using (var t = await TestServer.StartAsync(s => s with { MoveDamagedStoreAside = true }, dir))
            {
                Assert.Null(t.Server.StoreMovedAside);
                Assert.Single(Directory.GetFiles(dir, SqliteStore.FILE_NAME + ".bad-*"));
                // The one review is the one submitted before the restart, so the second start
                // reopened the same store and did not create another.
                Assert.Single((await t.Operator(HttpMethod.Get, "/operator/api/reviews")).answer!["reviews"]!.AsArray());
            }
        }
        finally
        {
            // A file still held open must not turn a passed test into a failed one, or hide the
            // real failure, so these two errors are swallowed.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public async Task A_server_run_on_its_own_does_not_start_over_a_damaged_ledger_and_leaves_it_in_place(string what, byte[] content)
    {
        var dir = Folder();
        try
        {
            var db = Path.Combine(dir, SqliteStore.FILE_NAME);
            File.WriteAllBytes(db, content);
            // ThrowsAnyAsync also accepts derived exception types, so the test fixes only that
            // start-up fails, not how.
            await Assert.ThrowsAnyAsync<Exception>(() => TestServer.StartAsync(dataDir: dir));
            Assert.Equal(content, File.ReadAllBytes(db));
            Assert.True(Directory.GetFiles(dir, SqliteStore.FILE_NAME + ".bad-*").Length == 0, what);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
