using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using Fivefold.Engine;
using Fivefold.Game.Tests.Popups;
using Fivefold.Server;
using Zelvan;

namespace Fivefold.Game.Tests.Shell;

/// <summary>The game hosts its companion server when no API host is set, points the settings at it, and stops it on quit.</summary>
public sealed class CompanionHostTests
{
    [Fact]
    public async Task Without_an_api_host_the_game_starts_the_server_sets_the_settings_and_stops_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-companion-" + Guid.NewGuid().ToString("N"));
        // The server belongs to the world of the test, and so do the settings it publishes.
        _ = new World(new Fivefold.Engine.Rendering.HeadlessBackend(), 1);
        var log = new LogRecorder();
        try
        {
            AppSettings.resetOverrides();
            CompanionHost.startIfNeeded(dir);
            Assert.True(CompanionHost.waitUntilReady(TimeSpan.FromSeconds(30)));
            var host = AppSettings.get(AppSettings.API_HOST);
            Assert.Matches(@"^api\.fivefold\.localhost:\d+$", host);
            var pin = AppSettings.get(AppSettings.API_CERT_SHA256);
            Assert.Equal(64, pin.Length);
            Assert.Equal("https://" + host, AppSettings.get(AppSettings.LOG_SERVICE_URL));
            Assert.True(File.Exists(Path.Combine(dir, CompanionHost.FOLDER, "rules.json")));
            var port = int.Parse(host[(host.LastIndexOf(':') + 1)..]);
            Assert.Single(log.Lines, l => l.text.Contains("companion server listening") && l.text.Contains(port.ToString()));

            using (var client = PinnedClient(pin))
                Assert.Contains("timestamp", await client.GetStringAsync($"https://{host}/timestamp"));

            CompanionHost.stop();
            using (var client = PinnedClient(pin))
                await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync($"https://{host}/timestamp"));
        }
        finally
        {
            CompanionHost.stop();
            log.Dispose();
            AppSettings.resetOverrides();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Reading_the_server_settings_never_waits_for_a_server_still_starting()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-companion-" + Guid.NewGuid().ToString("N"));
        var hold = new TaskCompletionSource();
        _ = new World(new Fivefold.Engine.Rendering.HeadlessBackend(), 1);
        var original = CompanionHost.starter;
        try
        {
            AppSettings.resetOverrides();
            CompanionHost.starter = async (folder, log, cancel) =>
            {
                await hold.Task;
                return await EmbeddedServer.StartAsync(folder, log, fastClock: false, cancel: cancel);
            };
            CompanionHost.startIfNeeded(dir);
            // While the server is held back, every read answers at once (a frame would otherwise stall).
            var reads = Task.Run(() =>
            {
                for (var frame = 0; frame < 3; frame++)
                    foreach (var key in new[] { AppSettings.API_HOST, AppSettings.API_CERT_SHA256, AppSettings.LOG_SERVICE_URL })
                        Assert.Equal("", CompanionHost.readSetting(key));
            });
            await reads.WaitAsync(TimeSpan.FromSeconds(5));

            hold.SetResult();
            Assert.True(CompanionHost.waitUntilReady(TimeSpan.FromSeconds(30)));
            var host = CompanionHost.readSetting(AppSettings.API_HOST);
            Assert.Matches(@"^api\.fivefold\.localhost:\d+$", host);
            Assert.Equal(64, CompanionHost.readSetting(AppSettings.API_CERT_SHA256).Length);
            Assert.Equal("https://" + host, CompanionHost.readSetting(AppSettings.LOG_SERVICE_URL));
        }
        finally
        {
            hold.TrySetResult();
            CompanionHost.stop();
            CompanionHost.starter = original;
            AppSettings.resetOverrides();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_damaged_server_store_is_moved_aside_and_told_to_the_player_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-companion-" + Guid.NewGuid().ToString("N"));
        var server = Path.Combine(dir, CompanionHost.FOLDER);
        Directory.CreateDirectory(server);
        File.WriteAllText(Path.Combine(server, SqliteStore.FILE_NAME), "not a database");
        var world = new World(new Fivefold.Engine.Rendering.HeadlessBackend(), 1);
        try
        {
            AppSettings.resetOverrides();
            CompanionHost.startIfNeeded(dir);
            Assert.True(CompanionHost.waitUntilReady(TimeSpan.FromSeconds(30)));
            Assert.NotNull(CompanionHost.storeMovedAside);
            Assert.Single(Directory.GetFiles(server, SqliteStore.FILE_NAME + ".bad-*"));
            var shown = new List<string>();
            var notice = new GameObject("notice").AddComponent<DamagedDataNotice>();
            notice.show = shown.Add;
            world.StepSeconds(20f, 1f / 60);
            Assert.Single(shown, DamagedDataNotice.TEXT_CASH_OUTS);
        }
        finally
        {
            foreach (var root in world.Roots.ToList()) root.DestroyImmediate();
            CompanionHost.stop();
            AppSettings.resetOverrides();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void With_an_api_host_set_no_server_is_started()
    {
        _ = new World(new Fivefold.Engine.Rendering.HeadlessBackend(), 1);
        try
        {
            AppSettings.set(AppSettings.API_HOST, "api.operator.example.com");
            CompanionHost.startIfNeeded(Path.Combine(Path.GetTempPath(), "unused-" + Guid.NewGuid().ToString("N")));
            Assert.False(CompanionHost.isHosting);
            Assert.Equal("", AppSettings.get(AppSettings.API_CERT_SHA256));
        }
        finally
        {
            AppSettings.resetOverrides();
        }
    }

    [Fact]
    public async Task A_window_starts_the_server_after_its_first_frame_and_a_quit_before_it_gives_the_start_up()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-companion-" + Guid.NewGuid().ToString("N"));
        var starts = 0;
        // Each world hosts its own server, started as this test counts.
        void countStarts()
        {
            var original = CompanionHost.starter;
            CompanionHost.starter = (folder, log, cancel) =>
            {
                Interlocked.Increment(ref starts);
                return original(folder, log, cancel);
            };
        }
        try
        {
            // Quit before the first frame: nothing was started, and nothing waits.
            var quitEarly = new World(new Fivefold.Engine.Rendering.HeadlessBackend(), 1);
            AppSettings.resetOverrides();
            countStarts();
            CompanionHost.startIfNeeded(dir, quitEarly);
            Assert.True(CompanionHost.isHosting);
            Assert.Equal("", CompanionHost.readSetting(AppSettings.API_HOST));
            CompanionHost.stop();
            Assert.False(CompanionHost.isHosting);
            quitEarly.Step(1f / 60);
            await Task.Delay(100);
            Assert.Equal(0, starts);
            Assert.False(Directory.Exists(Path.Combine(dir, CompanionHost.FOLDER)));

            // Held until the first frame is drawn, then up as before.
            var world = new World(new Fivefold.Engine.Rendering.HeadlessBackend(), 1);
            countStarts();
            CompanionHost.startIfNeeded(dir, world);
            Assert.False(CompanionHost.waitUntilReady(TimeSpan.FromMilliseconds(200)));
            Assert.Equal(0, starts);
            world.Step(1f / 60);
            Assert.True(CompanionHost.waitUntilReady(TimeSpan.FromSeconds(30)));
            Assert.Equal(1, starts);
            Assert.Matches(@"^api\.fivefold\.localhost:\d+$", CompanionHost.readSetting(AppSettings.API_HOST));
        }
        finally
        {
            CompanionHost.stop();
            AppSettings.resetOverrides();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_start_given_up_midway_closes_what_it_opened_and_the_next_start_finds_the_store_whole()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-companion-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var cancel = new CancellationTokenSource();
            // Given up right after the store is made (its first line), before the server listens.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => EmbeddedServer.StartAsync(dir, line =>
            {
                if (line.StartsWith("store:", StringComparison.Ordinal)) cancel.Cancel();
            }, fastClock: false, cancel: cancel.Token));

            await using var server = await EmbeddedServer.StartAsync(dir, null, fastClock: false);
            Assert.Null(server.StoreMovedAside);
            using var client = PinnedClient(server.CertificateSha256);
            Assert.Contains("timestamp", await client.GetStringAsync($"https://{server.LogicalHost}/timestamp"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static HttpClient PinnedClient(string pin) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (ctx, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, ctx.DnsEndPoint.Port), ct);
            return new NetworkStream(socket, true);
        },
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, cert, _, _) => cert != null && Convert.ToHexStringLower(SHA256.HashData(cert.GetRawCertData())) == pin,
        },
    });
}
