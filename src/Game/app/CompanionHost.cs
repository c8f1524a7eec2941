using Fivefold.Engine;
using Fivefold.Server;

namespace Zelvan;

/// <summary>
/// Starts the embedded companion server when no API host is set, so a player gets the whole game
/// (cash mode included) from one process. It starts on a worker thread once the window has shown its
/// first frame, off that frame's path; when it is up it sets "api_host", "api_cert_sha256" and
/// "log_service_url" for this run. Nothing on the frame loop waits for it. It stops on quit, and a
/// quit before it is up gives its start up at the next step instead of waiting for it. The server
/// belongs to the world that started it.
/// </summary>
public static class CompanionHost
{
    /// <summary>The server's folder under the game's data folder.</summary>
    public const string FOLDER = "server";

    /// <summary>The embedded server of one world (the game has one world; tests side by side each host their own).</summary>
    private sealed class Hosting
    {
        public Task<EmbeddedServer?>? starting;

        /// <summary>Cancelled by <see cref="stop"/>: a start still under way gives up.</summary>
        public CancellationTokenSource? giveUp;

        /// <summary>The three server settings of the embedded server, published together once it is up; null until then.</summary>
        public volatile Endpoints? published;

        public bool developerFastClock;

        public int? drawSeed;

        public Func<string, Action<string>, CancellationToken, Task<EmbeddedServer>> starter = defaultStarter;
    }

    private static readonly PerWorld<Hosting> _hosting = new(() => new Hosting());

    private static Hosting h => _hosting.Value;

    private sealed record Endpoints(string ApiHost, string CertSha256, string LogServiceUrl, string? StoreMovedAside);

    private static Task<EmbeddedServer> defaultStarter(string folder, Action<string> log, CancellationToken cancel) => EmbeddedServer.StartAsync(folder, log, developerFastClock,
        adsAtOnce: AdNetworkSetup.isOn(AppSettings.get(AppSettings.AD_FINISH_AT_ONCE)),
        rewardedSeconds: (int)Math.Ceiling(AdNetworkSetup.readSeconds(AppSettings.AD_REWARDED_SECONDS) ?? 15),
        // The server counts the same real time the game signs its requests with.
        time: World.Current?.WallTime, drawSeed: drawSeed, cancel: cancel);

    /// <summary>How the server is started in the current world (tests hold it back to see the game go on meanwhile).</summary>
    internal static Func<string, Action<string>, CancellationToken, Task<EmbeddedServer>> starter
    {
        get => h.starter;
        set => h.starter = value;
    }

    /// <summary>Where the server moved its damaged store aside at this start (it then started fresh); null when it did not.</summary>
    public static string? storeMovedAside => h.published?.StoreMovedAside;

    /// <summary>True while an embedded server of the current world is starting or running.</summary>
    public static bool isHosting => h.starting != null;

    /// <summary>
    /// The bot plays: the server it hosts is told its clock runs fast (cool-downs and the grant rate are
    /// not timed), a developer setting a standalone server refuses.
    /// </summary>
    public static bool developerFastClock
    {
        get => h.developerFastClock;
        set => h.developerFastClock = value;
    }

    /// <summary>
    /// A run that replays from its seed: the server it hosts draws its lottery tickets and puzzle pieces from
    /// this seed too (with the same odds), so the run gets the same draws every time. Null: unseeded draws.
    /// </summary>
    public static int? drawSeed
    {
        get => h.drawSeed;
        set => h.drawSeed = value;
    }

    /// <summary>
    /// Starts the embedded server unless the settings already name an API host. With
    /// <paramref name="afterFirstFrameOf"/> it starts once that world has drawn its first frame, so
    /// the window comes up without the server's start competing for the processor; it counts as
    /// hosting from this call on (requests wait for its host as they do while it starts).
    /// </summary>
    public static void startIfNeeded(string dataDir, World? afterFirstFrameOf = null)
    {
        var hosting = h;
        if (hosting.starting != null) return;
        if (AppSettings.get(AppSettings.API_HOST).Length > 0)
        {
            Log.i("companion server not started: api_host is set");
            return;
        }
        var folder = Path.Combine(dataDir, FOLDER);
        hosting.published = null;
        // The server's request threads do not carry this flow of work: its lines are written through
        // this flow's writer, so whoever captures this flow's log (a test) sees them.
        var write = Log.WriterForThisFlow();
        var cancel = new CancellationTokenSource();
        hosting.giveUp = cancel;
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (afterFirstFrameOf == null) firstFrame.SetResult();
        else afterFirstFrameOf.FirstFrameDrawn += () => firstFrame.TrySetResult();
        // A headless run waits for the server before its next frame, so its requests start at the same frame every time.
        var start = hosting.starter;
        hosting.starting = Lockstep.Track(Task.Run(async () =>
        {
            try
            {
                await firstFrame.Task.WaitAsync(cancel.Token);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var server = await start(folder, line => write(LogLevel.Info, "[server] " + line), cancel.Token);
                var logUrl = AppSettings.get(AppSettings.LOG_SERVICE_URL);
                if (logUrl.Length == 0) logUrl = server.LogServiceUrl;
                AppSettings.set(AppSettings.API_HOST, server.LogicalHost);
                AppSettings.set(AppSettings.API_CERT_SHA256, server.CertificateSha256);
                AppSettings.set(AppSettings.LOG_SERVICE_URL, logUrl);
                hosting.published = new Endpoints(server.LogicalHost, server.CertificateSha256, logUrl, server.StoreMovedAside);
                Log.i($"companion server listening on 127.0.0.1 port {server.Port} as {server.LogicalHost} (started in {clock.ElapsedMilliseconds} ms)");
                return server;
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                Log.i("companion server start given up: the game closed before it was up");
                return null;
            }
            catch (Exception e)
            {
                Log.e($"companion server could not start: {e.Message}; cash features stay off");
                return null;
            }
        }));
    }

    /// <summary>
    /// Waits until the embedded server is up (or has failed), at most <paramref name="timeout"/>.
    /// For code off the frame loop (play scripts' operator steps, tests); true when the settings are ready to read.
    /// </summary>
    public static bool waitUntilReady(TimeSpan timeout)
    {
        var task = h.starting;
#pragma warning disable RS0030 // only off the frame loop (play scripts' operator steps, tests), as said above
        return task == null || task.Wait(timeout);
#pragma warning restore RS0030
    }

    /// <summary>
    /// A build setting as the SDK reads it, at once: it is read on the frame loop, so it never waits.
    /// While the embedded server starts, its three server settings read as empty (the SDK's requests
    /// wait for a host frame by frame); once it is up they read as the values it published, all
    /// three together, so a request never sees the host without the certificate to pin.
    /// </summary>
    public static string readSetting(string key)
    {
        var hosting = h;
        if (key is AppSettings.API_HOST or AppSettings.API_CERT_SHA256 or AppSettings.LOG_SERVICE_URL && hosting.starting != null)
        {
            var endpoints = hosting.published;
            return key switch
            {
                AppSettings.API_HOST => endpoints?.ApiHost ?? "",
                AppSettings.API_CERT_SHA256 => endpoints?.CertSha256 ?? "",
                _ => endpoints?.LogServiceUrl ?? AppSettings.get(key),
            };
        }
        return AppSettings.get(key);
    }

    /// <summary>
    /// Stops the embedded server, if one was started, and waits for it to close. A start still under
    /// way gives up at its next step (the store stays as its last finished step left it); a grant the
    /// game made meanwhile is still in the game's own queue and goes to the server at the next start.
    /// </summary>
    public static void stop()
    {
        var hosting = h;
        var task = hosting.starting;
        var cancel = hosting.giveUp;
        hosting.starting = null;
        hosting.giveUp = null;
        hosting.published = null;
        if (task == null) return;
        cancel?.Cancel();
        try
        {
#pragma warning disable RS0030 // the game is closing, after its last frame: the server's writes must end before the process does
            if (!task.Wait(TimeSpan.FromSeconds(15)))
            {
                Log.w("companion server did not finish starting; leaving it to the process exit");
                return;
            }
            if (task.Result is { } server)
            {
                server.Stop();
                Log.i("companion server stopped");
            }
#pragma warning restore RS0030
        }
        catch (Exception e)
        {
            Log.w($"companion server did not stop cleanly: {e.Message}");
        }
        finally
        {
            if (task.IsCompleted) cancel?.Dispose();
        }
    }
}
