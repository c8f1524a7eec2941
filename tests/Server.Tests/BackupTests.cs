/*
 * Checks that a backup copied from a live SQLite store can start a server of its own. The first
 * server takes one review to paid and gains an account, then is copied while a background task
 * keeps posting log events. The copy outlives that server, becomes the store of a second data
 * folder, and a second server started there must report the same review, account and audit line.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Fivefold.Server.Tests;

/// <summary>The SQLite store's online backup: taken while the server goes on writing, then restored into a new data folder that serves it.</summary>
public sealed class BackupTests
{
    [Fact]
    public async Task A_backup_taken_while_serving_restores_into_a_server_with_the_same_ledger_accounts_and_log()
    {
        var backup = Path.Combine(Path.GetTempPath(), "fivefold-backup-" + Guid.NewGuid().ToString("N") + ".db");
        var restoredDir = Path.Combine(Path.GetTempPath(), "fivefold-restore-" + Guid.NewGuid().ToString("N"));
        try
        {
            string paid;
            long logged;
            // The raised batch limit keeps the tight posting loop below from being throttled.
            await using (var t = await TestServer.StartAsync(x => x with { LogBatchesPerMinute = 100_000 }))
            {
                paid = (await t.PostEncrypted("/submitV2_1", TestServer.ReviewRequest())).answer!["data"]!["reviewId"]!.GetValue<string>();
                await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{paid}/state", new JsonObject { ["state"] = "approved" });
                await t.Operator(HttpMethod.Post, $"/operator/api/reviews/{paid}/state", new JsonObject { ["state"] = "paid", ["reference"] = "TX-BACKUP" });
                Assert.Null(await t.Server.Context.Auth.CreateAccountAsync("ada", "admin", PageClient.PASSWORD, null));

                // The event log keeps growing while the copy is taken.
                using var stop = new CancellationTokenSource();
                // The token is checked only between posts, so a post under way finishes; awaiting
                // the task later also surfaces any exception from it.
                var writer = Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                        await t.PostLogs(new JsonObject { ["__logs__"] = new JsonArray(new JsonObject { ["ev"] = "heartbeat", ["deviceId"] = "device-0001" }) });
                });
                // Gives the writer time to store events before the copy starts; the lower bound of
                // 1 checked after the restore depends on it.
                await Task.Delay(200);
                var output = new StringWriter();
                Assert.Equal(0, await AdminCommands.BackupAsync(t.Server.Context.Settings, backup, output));
                Assert.Contains("store copied", output.ToString());
                stop.Cancel();
                await writer;
                // A second backup to the same file is refused rather than written over it.
                Assert.Equal(1, await AdminCommands.BackupAsync(t.Server.Context.Settings, backup, TextWriter.Null));
                // Counted after the writer has ended, so it is the upper bound for what the copy
                // can hold.
                logged = (await t.Server.Context.Events.ReadDeviceAsync("device-0001", 10000)).Count;
            }
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));

            // Restore: the copy becomes the store of a new data folder.
            Directory.CreateDirectory(restoredDir);
            // The copy must be in place under the store's own file name before the server starts
            // on this folder.
            File.Copy(backup, Path.Combine(restoredDir, SqliteStore.FILE_NAME));
            await using var restored = await TestServer.StartAsync(dataDir: restoredDir);
            var review = (await restored.Operator(HttpMethod.Get, $"/operator/api/reviews/{paid}")).answer!;
            Assert.Equal("paid", review["state"]!.GetValue<string>());
            Assert.Equal("TX-BACKUP", review["reference"]!.GetValue<string>());
            // The submission, the approval and the payment.
            Assert.Equal(3, review["history"]!.AsArray().Count);
            Assert.NotNull(await restored.Server.Context.Auth.Store.GetOperatorAsync("ada"));
            var copied = (await restored.Server.Context.Events.ReadDeviceAsync("device-0001", 10000)).Count;
            Assert.InRange(copied, 1, logged);
            Assert.NotEmpty(await restored.Server.Context.Auth.Store.ListAuditAsync(new AuditQuery(Action: "review-paid")));
        }
        finally
        {
            File.Delete(backup);
            // A test that failed before the folder was made also ends here quietly, because
            // DirectoryNotFoundException is an IOException.
            try { Directory.Delete(restoredDir, true); } catch (IOException) { }
        }
    }
}
