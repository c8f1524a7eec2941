namespace Fivefold.Server;

/// <summary>
/// The companion server as the game hosts it in-process: HTTPS on 127.0.0.1 at a free port, data in the
/// folder given, the logical host "api.fivefold.localhost:PORT" whose name makes the wire key, and a
/// self-signed certificate kept in that folder for the game to pin.
/// </summary>
public sealed class EmbeddedServer : IDisposable, IAsyncDisposable
{
    public const string HOST_NAME = ServerSettings.DEFAULT_HOST_NAME;

    private readonly CompanionServer server;
    private int stopped;

    private EmbeddedServer(CompanionServer server, int port)
    {
        this.server = server;
        Port = port;
        CertificateSha256 = server.CertificateSha256;
    }

    /// <summary>"api.fivefold.localhost:PORT": the API host the game's SDK is pointed at.</summary>
    public string LogicalHost => $"{HOST_NAME}:{Port}";

    /// <summary>Where a damaged store was moved aside at this start (it then started fresh); null when it was not.</summary>
    public string? StoreMovedAside => server.StoreMovedAside;

    /// <summary>The loopback port Kestrel was given.</summary>
    public int Port { get; }

    /// <summary>Hex SHA-256 of the server certificate, for the client to pin.</summary>
    public string CertificateSha256 { get; }

    /// <summary>The log service address for this server ("https://" + logical host).</summary>
    public string LogServiceUrl => "https://" + LogicalHost;

    /// <summary>Starts the server with its data in <paramref name="dataDir"/>; <paramref name="log"/> takes its log lines.</summary>
    public static EmbeddedServer Start(string dataDir, Action<string>? log = null) =>
#pragma warning disable RS0030 // the blocking form for callers that have nothing to draw meanwhile (tools, tests); the game uses StartAsync
        StartAsync(dataDir, log).GetAwaiter().GetResult();
#pragma warning restore RS0030

    /// <summary>Starts the server with its data in <paramref name="dataDir"/>; <paramref name="log"/> takes its log lines.</summary>
    public static Task<EmbeddedServer> StartAsync(string dataDir, Action<string>? log = null) => StartAsync(dataDir, log, fastClock: false);

    /// <summary>
    /// As above; <paramref name="fastClock"/> tells the server that the game's bot plays at many times a
    /// player's pace (cool-downs and the grant rate are then not timed) and <paramref name="adsAtOnce"/> that
    /// its ads finish the moment they show (their completion is then not timed): only the game's developer
    /// runs set them. The server issues every rewarded house ad of the game (<paramref name="rewardedSeconds"/>
    /// long); with <paramref name="requireVerifiedAds"/> it pays an ad-gated grant only for one it verified.
    /// <paramref name="time"/> is its clock: the game's real time outside (the system's, or a test's fake).
    /// <paramref name="drawSeed"/> seeds its own draws (the lottery's, the puzzle's) for a game run that replays from its seed.
    /// <paramref name="cancel"/> gives the start up between its steps, leaving the store as it was.
    /// </summary>
    public static async Task<EmbeddedServer> StartAsync(string dataDir, Action<string>? log, bool fastClock, bool adsAtOnce = false, int rewardedSeconds = 15,
        bool requireVerifiedAds = true, TimeProvider? time = null, int? drawSeed = null, CancellationToken cancel = default)
    {
        var defaults = new ServerSettings { DataDir = Path.GetFullPath(dataDir) };
        var settings = new ServerSettings
        {
            DataDir = defaults.DataDir,
            HostName = HOST_NAME,
            Log = log,
            HandlesStopSignals = false,
            MoveDamagedStoreAside = true,
            // Every client of a server on the loopback has the one address of this machine: its bound
            // per address is the bound of the whole server.
            LogRecordsPerAddressPerMinute = defaults.LogRecordsPerMinute,
            LogBytesPerAddressPerMinute = defaults.LogBytesPerMinute,
            DeveloperFastClock = fastClock,
            DeveloperAdsAtOnce = adsAtOnce,
            AllowTestOptions = fastClock || adsAtOnce,
            RequireVerifiedAds = requireVerifiedAds,
            RewardedSeconds = Math.Max(1, rewardedSeconds),
            Time = time ?? TimeProvider.System,
            DrawSeed = drawSeed,
        };
        var server = await CompanionServer.StartAsync(settings, loopbackPort: 0, cancel: cancel);
        var port = server.Addresses.Select(a => a.Port).First();
        var embedded = new EmbeddedServer(server, port);
        // The SDK makes its key from the host text with the port; the name alone must already give the same key.
        if (HostKey.TryDerive(embedded.LogicalHost) != HostKey.TryDerive(HOST_NAME))
        {
            await server.DisposeAsync();
            throw new InvalidOperationException("the embedded host name does not give one key with and without its port");
        }
        return embedded;
    }

    /// <summary>Stops the server (once; later calls do nothing).</summary>
    public void Stop()
    {
#pragma warning disable RS0030 // called as the process closes, after the last frame: waiting for the server's writes to end is the point
        if (Interlocked.Exchange(ref stopped, 1) == 0) server.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    public void Dispose() => Stop();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0) await server.DisposeAsync();
    }
}
