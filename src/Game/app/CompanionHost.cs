using Fivefold.Engine;
using Fivefold.Server;

namespace Zelvan;

/// <summary>
/// Starts the embedded companion server when no API host is set, so a player gets the whole game
/// (cash mode included) from one process. It starts on a worker thread, off the first frame's path;
/// when it is up it sets "api_host", "api_cert_sha256" and "log_service_url" for this run. It stops on quit.
/// </summary>
public static class CompanionHost
{
    /// <summary>The server's folder under the game's data folder.</summary>
    public const string FOLDER = "server";

    private static Task<EmbeddedServer?>? starting;

    /// <summary>True while an embedded server is starting or running in this process.</summary>
    public static bool isHosting => starting != null;

    /// <summary>Starts the embedded server unless the settings already name an API host.</summary>
    public static void startIfNeeded(string dataDir)
    {
        if (starting != null) return;
        if (AppSettings.get(AppSettings.API_HOST).Length > 0)
        {
            Log.i("companion server not started: api_host is set");
            return;
        }
        var folder = Path.Combine(dataDir, FOLDER);
        starting = Lockstep.Track(Task.Run(async () =>
        {
            try
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var server = await EmbeddedServer.StartAsync(folder, line => Log.i("[server] " + line));
                AppSettings.set(AppSettings.API_HOST, server.LogicalHost);
                AppSettings.set(AppSettings.API_CERT_SHA256, server.CertificateSha256);
                if (AppSettings.get(AppSettings.LOG_SERVICE_URL).Length == 0)
                    AppSettings.set(AppSettings.LOG_SERVICE_URL, server.LogServiceUrl);
                Log.i($"companion server listening on 127.0.0.1 port {server.Port} as {server.LogicalHost} (started in {clock.ElapsedMilliseconds} ms)");
                return server;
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
    /// Code that reads "api_host" early calls this first; true when the settings are ready to read.
    /// </summary>
    public static bool waitUntilReady(TimeSpan timeout)
    {
        var task = starting;
        return task == null || task.Wait(timeout);
    }

    /// <summary>
    /// A build setting as the SDK reads it: the three server settings wait (at most 10 s, once) for an
    /// embedded server that is still starting, so the first request of the run already finds it.
    /// </summary>
    public static string readSetting(string key)
    {
        if (key is AppSettings.API_HOST or AppSettings.API_CERT_SHA256 or AppSettings.LOG_SERVICE_URL && starting is { IsCompleted: false })
        {
            if (!waitUntilReady(TimeSpan.FromSeconds(10))) Log.w("companion server is slow to start; the SDK goes on without it for now");
        }
        return AppSettings.get(key);
    }

    /// <summary>Stops the embedded server, if one was started, and waits for it to close.</summary>
    public static void stop()
    {
        var task = starting;
        starting = null;
        if (task == null) return;
        try
        {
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
        }
        catch (Exception e)
        {
            Log.w($"companion server did not stop cleanly: {e.Message}");
        }
    }
}
