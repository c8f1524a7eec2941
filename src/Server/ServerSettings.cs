using System.Globalization;

namespace Fivefold.Server;

/// <summary>
/// How one server instance runs: where it keeps its data, the logical host name whose key encrypts the
/// wire, the store, the limits and the log. Standalone options come from the command line and
/// "FIVEFOLD_SERVER_" environment variables (<see cref="FromCommandLine"/>). A record, so a variant is
/// written as <c>settings with { ... }</c> and keeps every value it does not name.
/// </summary>
public sealed record ServerSettings
{
    public const string DEFAULT_HOST_NAME = "api.fivefold.localhost";

    /// <summary>The server's data folder: store file, rules file, operator token, certificate.</summary>
    public required string DataDir { get; init; }

    /// <summary>The API host text exactly as the game's SDK uses it (the wire key is made from it).</summary>
    public string HostName { get; init; } = DEFAULT_HOST_NAME;

    /// <summary>
    /// Whether the server answers the process's stop signals (SIGTERM, Ctrl+C) by shutting down. A
    /// program that hosts the server in-process turns this off and stops the server itself.
    /// </summary>
    public bool HandlesStopSignals { get; init; } = true;

    /// <summary>
    /// Whether a damaged SQLite store file is moved aside and replaced by a fresh one at start (the game's
    /// embedded server, which has no operator to mend it). Off for a server run on its own: a damaged ledger
    /// then stops the start with its reason, and the operator restores it or moves it aside.
    /// </summary>
    public bool MoveDamagedStoreAside { get; init; }

    /// <summary>A PostgreSQL connection string; null = the SQLite file in the data folder. Never logged.</summary>
    public string? PostgresConnection { get; init; }

    /// <summary>An operator's own certificate (PKCS#12) and its password; null = the kept self-signed one.</summary>
    public string? CertificatePath { get; init; }
    public string? CertificatePassword { get; init; }

    /// <summary>Most pending reviews one device may have at once.</summary>
    public int MaxPendingPerDevice { get; init; } = 3;
    /// <summary>Newest event-log records kept per device.</summary>
    public int LogRetainPerDevice { get; init; } = 5000;
    /// <summary>Review submissions (and status asks) per device per minute.</summary>
    public int ReviewsPerMinute { get; init; } = 10;
    /// <summary>Grants one device may send per minute.</summary>
    public int GrantsPerMinute { get; init; } = 120;

    /// <summary>
    /// Most one device may be granted per currency and UTC day, in the currency (a collected amount beyond
    /// it is refused); <see cref="DailyGrantCaps"/> sets it per currency.
    /// </summary>
    public double DailyGrantCap { get; init; } = 200;
    public IReadOnlyDictionary<string, double> DailyGrantCaps { get; init; } = new Dictionary<string, double>();

    /// <summary>The largest single cash-out per currency, in the currency; <see cref="MaxCashOuts"/> sets it per currency.</summary>
    public double MaxCashOut { get; init; } = 500;
    public IReadOnlyDictionary<string, double> MaxCashOuts { get; init; } = new Dictionary<string, double>();

    public long MaxCashOutCents(string currency) => Money.ToCents(MaxCashOuts.TryGetValue(currency, out var v) ? v : MaxCashOut);

    public long DailyGrantCapCents(string currency) => Money.ToCents(DailyGrantCaps.TryGetValue(currency, out var v) ? v : DailyGrantCap);

    /// <summary>
    /// The developer setting of the game's bot, which the game tells the server it hosts: the bot plays at
    /// many times a player's pace, so cool-downs of cash events and the grant rate are not timed. A
    /// standalone server refuses it unless <see cref="AllowTestOptions"/> is set.
    /// </summary>
    public bool DeveloperFastClock { get; init; }

    /// <summary>The developer setting of the bot's ads, which finish the moment they show: a house ad's completion is then not timed.</summary>
    public bool DeveloperAdsAtOnce { get; init; }

    /// <summary>
    /// The seed of the server's own draws (the lottery's cards and prizes, the puzzle's pieces), set only by
    /// a game run that replays from its seed for the server it hosts: the same run then gets the same draws,
    /// with the same odds. Null (every other server): the draws are unseeded.
    /// </summary>
    public int? DrawSeed { get; init; }

    /// <summary>
    /// Whether an ad-gated grant ("ad" events) needs a verified rewarded impression the server issued, and a
    /// tier's rewarded-ad condition counts only verified ones (otherwise the rewarded ads of the event log).
    /// </summary>
    public bool RequireVerifiedAds { get; init; }

    /// <summary>The length of a rewarded house ad: its completion is verified no sooner than this after its start.</summary>
    public int RewardedSeconds { get; init; } = 15;

    /// <summary>
    /// The shortest time between two askings of one collection event on a device (the board asks at most
    /// once a turn, and a turn with a merge takes longer): two credits of an event with an interval rule
    /// of n come at least (n + 1) times this apart.
    /// </summary>
    public int IntervalAskSeconds { get; init; } = 1;
    public bool AllowTestOptions { get; init; }

    /// <summary>
    /// Where an ad network publishes the keys that verify its signed reward callbacks (a file, or an https
    /// address); null = "/adNetworkCallback" is off. No key is built in.
    /// </summary>
    public string? AdNetworkKeys { get; init; }

    /// <summary>
    /// Ad-network reward callbacks per address per minute, checked before the callback's signature is: a
    /// network sends every player's callbacks from a few servers of its own, so this is roomy for one.
    /// </summary>
    public int AdCallbacksPerAddressPerMinute { get; init; } = 6_000;

    /// <summary>New devices one address may register in an hour.</summary>
    public int RegistrationsPerHour { get; init; } = 20;
    /// <summary>Event-log batches per device per minute (the game's SDK sends about one per 5 s).</summary>
    public int LogBatchesPerMinute { get; init; } = 60;
    /// <summary>Largest body of the encrypted endpoints.</summary>
    public int MaxBodyBytes { get; init; } = 64 * 1024;
    /// <summary>Largest body of one event-log batch.</summary>
    public int MaxLogBodyBytes { get; init; } = 1024 * 1024;
    /// <summary>Most records in one event-log batch (the game's SDK sends 100, or up to 1000 when it is catching up).</summary>
    public int MaxLogBatch { get; init; } = 1000;
    /// <summary>Event-log records per minute from one address (device ids are free text; the address is not).</summary>
    public long LogRecordsPerAddressPerMinute { get; init; } = 6_000;
    /// <summary>Event-log body bytes per minute from one address.</summary>
    public long LogBytesPerAddressPerMinute { get; init; } = 8L * 1024 * 1024;
    /// <summary>Event-log records per minute for the whole server instance.</summary>
    public long LogRecordsPerMinute { get; init; } = 120_000;
    /// <summary>Event-log body bytes per minute for the whole server instance.</summary>
    public long LogBytesPerMinute { get; init; } = 64L * 1024 * 1024;
    /// <summary>Days an event-log record is kept after it arrived; older ones are pruned in the background.</summary>
    public int LogRetainDays { get; init; } = 90;
    /// <summary>How often the event log is pruned of records older than <see cref="LogRetainDays"/> (the first time at start).</summary>
    public TimeSpan LogPruneEvery { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// The operator page and API answer only requests from this machine (loopback) unless this is set:
    /// an operator who opens them to a network puts them behind their own TLS and access rules.
    /// </summary>
    public bool OperatorOpen { get; init; }
    /// <summary>How long an operator page sign-in lasts.</summary>
    public TimeSpan OperatorSession { get; init; } = TimeSpan.FromHours(8);
    /// <summary>How long an operator session may go unused before it ends.</summary>
    public TimeSpan OperatorIdle { get; init; } = TimeSpan.FromMinutes(30);
    /// <summary>
    /// Above this amount the one who marks a cash-out paid must not be the one who approved it, until an
    /// admin saves another amount on the page; null = the rule is off. The standalone server starts with 0
    /// (every payment needs two people); the game's embedded server, run by one player, with none.
    /// </summary>
    public double? TwoPersonAbove { get; init; }
    /// <summary>
    /// Whether the server keeps a local key in the data folder's operator.token: an admin API key that
    /// answers this machine only (the game's play scripts use it). The standalone server makes one only
    /// with --local-key.
    /// </summary>
    public bool LocalKey { get; init; } = true;
    /// <summary>
    /// Reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed: behind them the client's
    /// own address counts for the loopback checks, throttles and the audit trail (a proxy on this machine
    /// would otherwise make every request look local).
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];
    /// <summary>The key that seals TOTP secrets (Base64 of 32 bytes); null = the key file in the data folder.</summary>
    public string? SecretsKey { get; init; }
    /// <summary>The bearer token of the metrics scrape endpoint; null = it answers this machine only.</summary>
    public string? MetricsToken { get; init; }
    /// <summary>How long a wrong sign-in waits before it is answered.</summary>
    public TimeSpan SignInFailureDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Where the server's own log lines go; standard error with a UTC time when null.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>The clock (tests move it).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>How often the rules file is looked at for changes.</summary>
    public TimeSpan RulesPoll { get; init; } = TimeSpan.FromSeconds(1);

    public const string Usage =
        """
        Fivefold companion server.

        Usage: Fivefold.Server --data-dir DIR [--urls https://HOST:PORT] [options]
          --data-dir DIR            the server's data folder (store, rules.json, operator.token, certificate)
          --urls URLS               where to listen (default https://127.0.0.1:8443)
          --host-name NAME          API host text as the game uses it (default api.fivefold.localhost)
          --cert FILE               a PKCS#12 certificate to serve (password in FIVEFOLD_SERVER_CERT_PASSWORD);
                                    without it a self-signed certificate is made and kept in the data folder
          --max-pending N           pending reviews allowed per device (default 3)
          --log-retain N            event-log records kept per device (default 5000)
          --reviews-per-minute N    review requests per device per minute (default 10)
          --logs-per-minute N       event-log batches per device per minute (default 60)
          --log-records-per-address N  event-log records per address per minute (default 6000)
          --log-bytes-per-address N    event-log body bytes per address per minute (default 8388608)
          --log-records-per-minute N   event-log records per minute for the whole server (default 120000)
          --log-bytes-per-minute N     event-log body bytes per minute for the whole server (default 67108864)
          --log-retain-days N       days an event-log record is kept (default 90)
          --registrations-per-hour N  new devices one address may register per hour (default 20)
          --grants-per-minute N     grants one device may send per minute (default 120)
          --daily-grant-cap AMOUNT  most one device is granted per currency and UTC day (default 200);
                                    CURRENCY=AMOUNT sets it for one currency (the option may repeat)
          --max-cash-out AMOUNT     the largest single cash-out per currency (default 500); CURRENCY=AMOUNT for one
          --rewarded-seconds N      the length of a rewarded house ad (default 15)
          --interval-ask-seconds N  the shortest time between two askings of one cash event on a device (default 1):
                                    an event whose interval rule holds back n askings is credited at most once per (n + 1) x N s
          --ad-network-keys FILE|URL  an ad network's published verifying keys: turns on /adNetworkCallback, its
                                    signed server-to-server reward callback (off without it)
          --ad-callbacks-per-address N  /adNetworkCallback requests per address per minute (default 6000)
          --allow-test-options      take the developer options below (never on a server players use)
          --dev-fast-clock          cool-downs and intervals of cash events and the grant rate are not timed (the game's bot)
          --dev-ads-at-once         a rewarded ad's completion is not timed (the game's bot's ads finish at once)
          --dev-unverified-ads      an ad-gated grant needs no verified rewarded impression, and tiers count the
                                    rewarded ads of the event log (by default both need ads this server verified)
          --operator-open           answer the operator page and API from other machines too (default: loopback only)
          --two-person-above AMOUNT the one who marks a cash-out above AMOUNT paid must not be the one who approved it
                                    (default 0: every payment; "off" turns it off; an admin can change it on the page)
          --trusted-proxy ADDRESS   believe X-Forwarded-For from this reverse proxy (repeat for several)
          --local-key               keep an admin API key for this machine only in operator.token (for local scripts)
          --add-operator NAME --role ROLES
                                    make an operator account (roles: viewer, reviewer, payer, rules-editor, admin,
                                    comma-separated); the password is read twice from the terminal, then the program exits
          --reset-operator NAME     a locked-out operator: a new password (typed twice), second factor off, sessions ended
          --backup FILE             write a consistent copy of the SQLite store to FILE while the server may be serving, then exit
        Secrets: FIVEFOLD_SERVER_SECRETS_KEY (Base64 of 32 bytes) seals TOTP secrets (default: operator-secrets.key in the
        data folder); FIVEFOLD_SERVER_METRICS_TOKEN is the bearer token of /metrics (default: /metrics answers this machine only).
        PostgreSQL: set FIVEFOLD_SERVER_POSTGRES to a connection string (kept out of the command line).
        """;

    /// <summary>Reads the standalone options; the ones it does not know are left for the web host (such as --urls).</summary>
    public static ServerSettings FromCommandLine(string[] args, out List<string> rest, out string? error)
    {
        rest = new List<string>();
        error = null;
        string? dataDir = null, host = null, cert = null, networkKeys = null;
        int maxPending = 3, retain = 5000, reviewsPerMinute = 10, logsPerMinute = 60, retainDays = 90, registrationsPerHour = 20, grantsPerMinute = 120,
            adCallbacksPerAddress = 6_000;
        var defaults = new ServerSettings { DataDir = "." };
        long recordsPerAddress = defaults.LogRecordsPerAddressPerMinute, bytesPerAddress = defaults.LogBytesPerAddressPerMinute,
            recordsPerMinute = defaults.LogRecordsPerMinute, bytesPerMinute = defaults.LogBytesPerMinute;
        double dailyCap = 200, maxCashOut = 500;
        var caps = new Dictionary<string, double>();
        var maxCashOuts = new Dictionary<string, double>();
        bool allowTest = false, fastClock = false, adsAtOnce = false, unverifiedAds = false;
        var rewardedSeconds = 15;
        var intervalAskSeconds = 1;
        var operatorOpen = false;
        var localKey = false;
        double? twoPerson = 0;
        var proxies = new List<System.Net.IPAddress>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            int? Int()
            {
                var v = Value();
                return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
            }
            switch (a)
            {
                case "--data-dir": dataDir = Value(); if (dataDir == null) error = "--data-dir needs a folder"; break;
                case "--host-name": host = Value(); if (host == null) error = "--host-name needs a name"; break;
                case "--cert": cert = Value(); if (cert == null) error = "--cert needs a file"; break;
                case "--ad-network-keys":
                    networkKeys = Value();
                    if (networkKeys == null || networkKeys.StartsWith("http:", StringComparison.OrdinalIgnoreCase))
                        error = "--ad-network-keys needs a file or an https address";
                    break;
                case "--max-pending": maxPending = Int() ?? Fail(ref error, a); break;
                case "--log-retain": retain = Int() ?? Fail(ref error, a); break;
                case "--reviews-per-minute": reviewsPerMinute = Int() ?? Fail(ref error, a); break;
                case "--logs-per-minute": logsPerMinute = Int() ?? Fail(ref error, a); break;
                case "--log-records-per-address": recordsPerAddress = Int() ?? Fail(ref error, a); break;
                case "--log-bytes-per-address": bytesPerAddress = Int() ?? Fail(ref error, a); break;
                case "--log-records-per-minute": recordsPerMinute = Int() ?? Fail(ref error, a); break;
                case "--log-bytes-per-minute": bytesPerMinute = Int() ?? Fail(ref error, a); break;
                case "--log-retain-days": retainDays = Int() ?? Fail(ref error, a); break;
                case "--registrations-per-hour": registrationsPerHour = Int() ?? Fail(ref error, a); break;
                case "--grants-per-minute": grantsPerMinute = Int() ?? Fail(ref error, a); break;
                case "--ad-callbacks-per-address": adCallbacksPerAddress = Int() ?? Fail(ref error, a); break;
                case "--daily-grant-cap": AmountOption(a, Value(), ref dailyCap, caps, ref error); break;
                case "--max-cash-out": AmountOption(a, Value(), ref maxCashOut, maxCashOuts, ref error); break;
                case "--allow-test-options": allowTest = true; break;
                case "--dev-fast-clock": fastClock = true; break;
                case "--dev-ads-at-once": adsAtOnce = true; break;
                // Verified ads are the default; the old switch is still taken so existing unit files keep working.
                case "--require-verified-ads": break;
                case "--dev-unverified-ads": unverifiedAds = true; break;
                case "--rewarded-seconds": rewardedSeconds = Int() ?? Fail(ref error, a); break;
                case "--interval-ask-seconds": intervalAskSeconds = Int() ?? Fail(ref error, a); break;
                case "--operator-open": operatorOpen = true; break;
                case "--local-key": localKey = true; break;
                case "--trusted-proxy":
                    if (System.Net.IPAddress.TryParse(Value(), out var proxy)) proxies.Add(proxy);
                    else error = "--trusted-proxy needs an IP address";
                    break;
                case "--two-person-above":
                    var amount = Value();
                    if (amount == "off") twoPerson = null;
                    else if (double.TryParse(amount, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var limit) && limit >= 0) twoPerson = limit;
                    else error = "--two-person-above needs an amount (0 or more) or off";
                    break;
                default: rest.Add(a); break;
            }
            if (error != null) break;
        }
        if (error == null && dataDir == null) error = "--data-dir is required";
        if (error == null && (fastClock || adsAtOnce || unverifiedAds) && !allowTest)
            error = "--dev-fast-clock, --dev-ads-at-once and --dev-unverified-ads are developer options: a server players use refuses them (add --allow-test-options on a test server)";
        var pg = Environment.GetEnvironmentVariable("FIVEFOLD_SERVER_POSTGRES");
        return new ServerSettings
        {
            DataDir = Path.GetFullPath(dataDir ?? "."),
            HostName = host ?? DEFAULT_HOST_NAME,
            CertificatePath = cert,
            CertificatePassword = Environment.GetEnvironmentVariable("FIVEFOLD_SERVER_CERT_PASSWORD"),
            PostgresConnection = string.IsNullOrWhiteSpace(pg) ? null : pg,
            MaxPendingPerDevice = maxPending,
            LogRetainPerDevice = retain,
            ReviewsPerMinute = reviewsPerMinute,
            LogBatchesPerMinute = logsPerMinute,
            LogRecordsPerAddressPerMinute = recordsPerAddress,
            LogBytesPerAddressPerMinute = bytesPerAddress,
            LogRecordsPerMinute = recordsPerMinute,
            LogBytesPerMinute = bytesPerMinute,
            LogRetainDays = retainDays,
            RegistrationsPerHour = registrationsPerHour,
            GrantsPerMinute = grantsPerMinute,
            AdCallbacksPerAddressPerMinute = adCallbacksPerAddress,
            DailyGrantCap = dailyCap,
            DailyGrantCaps = caps,
            MaxCashOut = maxCashOut,
            MaxCashOuts = maxCashOuts,
            AllowTestOptions = allowTest,
            DeveloperFastClock = fastClock,
            DeveloperAdsAtOnce = adsAtOnce,
            // A server run on its own pays an ad-gated grant only for an ad it verified, and tiers count verified ads.
            RequireVerifiedAds = !unverifiedAds,
            RewardedSeconds = rewardedSeconds,
            IntervalAskSeconds = intervalAskSeconds,
            AdNetworkKeys = networkKeys == null || networkKeys.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ? networkKeys : Path.GetFullPath(networkKeys),
            OperatorOpen = operatorOpen,
            LocalKey = localKey,
            TrustedProxies = proxies,
            TwoPersonAbove = twoPerson,
            SecretsKey = Env("FIVEFOLD_SERVER_SECRETS_KEY"),
            MetricsToken = Env("FIVEFOLD_SERVER_METRICS_TOKEN"),
        };
    }

    /// <summary>An amount option: AMOUNT sets <paramref name="all"/>, CURRENCY=AMOUNT one currency's.</summary>
    private static void AmountOption(string option, string? v, ref double all, Dictionary<string, double> perCurrency, ref string? error)
    {
        v ??= "";
        var eq = v.IndexOf('=');
        if (!double.TryParse(eq >= 0 ? v[(eq + 1)..] : v, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) ||
            !double.IsFinite(amount) || amount < 0 || amount > Money.MAX_CENTS / 100.0 || eq == 0)
            error = $"{option} needs an amount of 0 or more, or CURRENCY=AMOUNT";
        else if (eq > 0) perCurrency[v[..eq]] = amount;
        else all = amount;
    }

    /// <summary>Where the server keeps its data and the host it serves; never the connection string, passwords, keys or tokens it holds.</summary>
    public override string ToString() => $"ServerSettings {{ DataDir = {DataDir}, HostName = {HostName} }}";

    private static string? Env(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v.Trim() : null;

    private static int Fail(ref string? error, string option)
    {
        error = $"{option} needs a whole number above 0";
        return 0;
    }
}
