using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;

namespace Fivefold.Server;

/// <summary>
/// One running companion server: Kestrel over HTTPS with the SDK's endpoints, the operator API, the
/// rules file and the store. Used by the standalone program and by <see cref="EmbeddedServer"/>.
/// </summary>
public sealed class CompanionServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly RelationalStore store;
    private readonly RulesFile rules;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task pruning;

    private CompanionServer(WebApplication app, RelationalStore store, RulesFile rules, X509Certificate2 certificate, ServerContext context)
    {
        this.app = app;
        this.store = store;
        this.rules = rules;
        Certificate = certificate;
        Context = context;
        pruning = Task.Run(() => PruneLoopAsync(stopping.Token));
    }

    /// <summary>
    /// Deletes event-log records older than the days the operator keeps them, at start and then at
    /// each interval, until the server stops.
    /// </summary>
    private async Task PruneLoopAsync(CancellationToken ct)
    {
        var s = Context.Settings;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                try
                {
                    var before = Context.NowSeconds - (long)s.LogRetainDays * 86400;
                    var pruned = await store.PruneReceivedBeforeAsync(before, ct);
                    if (pruned > 0) Context.Log($"event log: pruned {pruned} records older than {s.LogRetainDays} days");
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Context.Log($"event log: pruning failed ({e.GetType().Name}: {e.Message}); it is tried again later");
                }
                await Task.Delay(s.LogPruneEvery, s.Time, ct);
            }
        }
        catch (OperationCanceledException)
        {
            // The server is stopping.
        }
    }

    /// <summary>The certificate served; its SHA-256 is what a client pins.</summary>
    public X509Certificate2 Certificate { get; }

    public string CertificateSha256 => ServerCertificate.Sha256Hex(Certificate);

    /// <summary>The addresses Kestrel listens on, with the ports it was given.</summary>
    public IReadOnlyList<Uri> Addresses =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Select(a => new Uri(a)).ToList();

    /// <summary>Where a damaged SQLite store was moved aside at this start (see <see cref="ServerSettings.MoveDamagedStoreAside"/>); null when it was not.</summary>
    public string? StoreMovedAside => (store as SqliteStore)?.MovedAside;

    /// <summary>The store kind in use ("SQLite" or "PostgreSQL").</summary>
    public string StoreKind => store.Kind;

    internal ServerContext Context { get; }

    /// <summary>
    /// Starts a server. With <paramref name="loopbackPort"/> set it listens on 127.0.0.1 at that port
    /// (0 = a free one); otherwise on the URLs of <paramref name="webArgs"/> ("--urls ...").
    /// </summary>
    /// <param name="meterName">The name of this server's meter (<see cref="ServerMetrics.METER"/>); several servers in one process each take their own.</param>
    /// <param name="cancel">
    /// Gives the start up between its steps (a game closing before its server is up): each file and
    /// the store are left as a finished step wrote them, what was opened is closed, and the call
    /// throws <see cref="OperationCanceledException"/>.
    /// </param>
    public static async Task<CompanionServer> StartAsync(ServerSettings settings, int? loopbackPort = null, string[]? webArgs = null, string meterName = ServerMetrics.METER,
        CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        var log = settings.Log ?? (line => Console.Error.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {line}"));
        var key = HostKey.Derive(settings.HostName);
        // The folder holds players' payout accounts and the operator token: owner-only when this server makes it.
        if (!Directory.Exists(settings.DataDir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(settings.DataDir);
            else Directory.CreateDirectory(settings.DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var certificate = settings.CertificatePath != null
            ? ServerCertificate.LoadFromFile(settings.CertificatePath, settings.CertificatePassword)
            : ServerCertificate.LoadOrCreateSelfSigned(settings.DataDir, HostWithoutPort(settings.HostName), log);
        cancel.ThrowIfCancellationRequested();
        var secrets = SecretBox.LoadOrCreate(settings.DataDir, settings.SecretsKey);
        cancel.ThrowIfCancellationRequested();
        var rules = RulesFile.Open(settings.DataDir, log, settings.RulesPoll);
        RelationalStore store;
        try
        {
            cancel.ThrowIfCancellationRequested();
            store = settings.PostgresConnection != null
                ? await PostgresStore.OpenAsync(settings.PostgresConnection, log: log)
                : await SqliteStore.OpenAsync(settings.DataDir, settings.MoveDamagedStoreAside ? log : null, log: log);
        }
        catch
        {
            rules.Dispose();
            throw;
        }
        var auth = new OperatorAuth(store, settings, secrets, log);
        try
        {
            cancel.ThrowIfCancellationRequested();
            // The key and its file are written together: a quit waits for this step to end.
            if (settings.LocalKey) await auth.EnsureLocalKeyAsync(settings.DataDir, CancellationToken.None);
            cancel.ThrowIfCancellationRequested();
        }
        catch
        {
            await store.DisposeAsync();
            rules.Dispose();
            throw;
        }

        AdNetworkKeys? networkKeys = null;
        if (settings.AdNetworkKeys != null)
        {
            networkKeys = new AdNetworkKeys(settings.AdNetworkKeys, log, settings.Time);
            // Read whole: a quit during a start waits for it.
            await networkKeys.ReadAsync(CancellationToken.None);
        }
        var logLimiter = new DeviceRateLimiter(settings.LogBatchesPerMinute, settings.Time, store is PostgresStore ? store : null, "logs");
        var context = new ServerContext
        {
            Settings = settings,
            Cipher = new WireCipher(key),
            Rules = rules,
            Ledger = store,
            Events = store,
            Deliveries = store,
            Auth = auth,
            Devices = store,
            Cash = store,
            Rewards = store,
            Prizes = store,
            Coupons = store,
            HouseAds = new HouseAdVerifier(store, settings.Time, settings.DeveloperAdsAtOnce),
            Draws = new ServerDraws(settings.DrawSeed),
            NetworkKeys = networkKeys,
            // Instances that share a PostgreSQL store limit a device together; one SQLite server limits in memory.
            ReviewLimiter = new DeviceRateLimiter(settings.ReviewsPerMinute, settings.Time, store is PostgresStore ? store : null, "reviews"),
            LogLimiter = logLimiter,
            LogIntake = new LogIntakeLimits(settings, logLimiter),
            Disk = store is PostgresStore ? null : new LowDisk(settings.DataDir),
            GrantLimiter = new DeviceRateLimiter(settings.GrantsPerMinute, settings.Time, store is PostgresStore ? store : null, "grants"),
            Log = log,
        };

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // The host would otherwise watch its content folder (the data folder) for changed settings
            // files, and every write of the store's log there woke the watcher: a kernel event and a
            // wake-up per page written, a third of a grant's cost under load. The server reads no
            // settings file of the host's; an argument given later still overrides this.
            Args = ["--hostBuilder:reloadConfigOnChange=false", .. webArgs ?? []],
            ContentRootPath = settings.DataDir,
            ApplicationName = "Fivefold.Server",
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new SinkLoggerProvider(log));
        // Left to itself the host takes SIGTERM and Ctrl+C away from the process and only stops the
        // server; a hosting program then never hears of them.
        if (!settings.HandlesStopSignals) builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Math.Max(settings.MaxBodyBytes, settings.MaxLogBodyBytes) + 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
            k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate);
            if (loopbackPort is int port) k.Listen(IPAddress.Loopback, port, l => l.UseHttps(certificate));
        });
        if (loopbackPort == null && !(webArgs ?? []).Any(a => a.StartsWith("--urls", StringComparison.Ordinal)))
            builder.WebHost.UseUrls("https://127.0.0.1:8443");

        var metrics = new ServerMetrics(store, settings.Time, meterName);
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", metrics.MeterName, RelationalStore.METER)
            .AddPrometheusExporter());

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(metrics.Dispose);
        if (settings.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in settings.TrustedProxies) forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        app.Use(HealthEndpoints.Guard(context, metrics));
        // The event-log intake's refusals, by answer status (the records taken are counted by the intake).
        app.Use(async (http, next) =>
        {
            await next(http);
            if (http.Request.Path.StartsWithSegments(LogIntakeEndpoint.PATH) && http.Response.StatusCode >= 400)
                metrics.LogRefused.Add(1, new KeyValuePair<string, object?>("status", http.Response.StatusCode));
            else if (http.Request.Path.StartsWithSegments(LogIntakeEndpoint.PATH) && http.Items[LogIntakeEndpoint.TAKEN] is int taken)
                metrics.LogRecords.Add(taken);
        });
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
            {
                // The client went away; nothing to answer.
            }
            catch (Exception e)
            {
                log($"error on {Answers.Where(http)}: {e.GetType().Name}: {e.Message}");
                if (!http.Response.HasStarted)
                {
                    http.Response.Clear();
                    http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                }
            }
        });
        HealthEndpoints.Map(app, context, store);
        app.MapPrometheusScrapingEndpoint(HealthEndpoints.METRICS_PATH);
        DeviceEndpoints.Map(app, context);
        SdkEndpoints.Map(app, context);
        LedgerEndpoints.Map(app, context);
        LogIntakeEndpoint.Map(app, context);
        OperatorEndpoints.Map(app, context);
        OperatorPages.Map(app, context);
        PayoutsEndpoint.Map(app, context);
        DeliveryEndpoints.Map(app, context);
        PuzzleEndpoint.Map(app, context);
        PrizeEndpoints.Map(app, context);
        AdNetworkEndpoint.Map(app, context);

        try
        {
            cancel.ThrowIfCancellationRequested();
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.DisposeAsync();
            await store.DisposeAsync();
            rules.Dispose();
            throw;
        }
        return new CompanionServer(app, store, rules, certificate, context);
    }

    /// <summary>Stops listening and closes the store.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await app.StopAsync(TimeSpan.FromSeconds(5));
        }
        finally
        {
            await stopping.CancelAsync();
            await pruning;
            stopping.Dispose();
            var (batches, records, refused) = Context.LogIntake.Totals;
            Context.Log($"event-log intake: {records} records in {batches} batches stored, {refused} batches refused over the rate");
            await app.DisposeAsync();
            await store.DisposeAsync();
            rules.Dispose();
            Certificate.Dispose();
        }
    }

    /// <summary>Blocks until the host is asked to stop (Ctrl+C in the standalone program).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    internal static string HostWithoutPort(string host)
    {
        var colon = host.LastIndexOf(':');
        return colon > 0 && !host.EndsWith(']') ? host[..colon] : host;
    }
}
