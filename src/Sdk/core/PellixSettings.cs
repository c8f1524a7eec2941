using Fivefold.Engine;
using Fivefold.Engine.Storage;

namespace PellixNS;

/// <summary>
/// What the SDK needs from the app that hosts it: where its servers are, the certificate to pin,
/// how long its requests may take, the app's identity texts and its preference store. The game fills these in at start-up from
/// its build settings; everything is read at the moment it is used, so a server started later
/// (the embedded companion server) is picked up by the next request.
/// </summary>
public static class PellixSettings
{
    private static readonly object Gate = new();
    private static string? _apiHost;
    private static string? _apiCertSha256;
    private static string? _logServiceUrl;
    private static Func<string, string>? _source;
    private static Func<PrefView>? _preferences;
    private static PrefStore? _fallbackStore;

    /// <summary>Path of the log service's intake, appended to <see cref="LogServiceUrl"/>.</summary>
    public const string TRACK_PATH = "/logstores/sdklog/track";

    /// <summary>Setting key of the API host.</summary>
    public const string KEY_API_HOST = "api_host";

    /// <summary>Setting key of the pinned certificate's hex SHA-256.</summary>
    public const string KEY_API_CERT_SHA256 = "api_cert_sha256";

    /// <summary>Setting key of the log service's base address.</summary>
    public const string KEY_LOG_SERVICE_URL = "log_service_url";

    /// <summary>Setting key of the time-out of the SDK's plain requests (event log, server time, the game's reads), in seconds.</summary>
    public const string KEY_HTTP_TIMEOUT_SECONDS = "http_timeout_seconds";

    /// <summary>Setting key of the time-out of the server rules' encrypted requests (configuration, reviews, their status), in seconds.</summary>
    public const string KEY_RULES_TIMEOUT_SECONDS = "rules_timeout_seconds";

    /// <summary>Default of <see cref="HttpTimeout"/>.</summary>
    public const double DEFAULT_HTTP_TIMEOUT_SECONDS = 5;

    /// <summary>Default of <see cref="RulesTimeout"/>.</summary>
    public const double DEFAULT_RULES_TIMEOUT_SECONDS = 15;

    private static TimeSpan? _httpTimeout;
    private static TimeSpan? _rulesTimeout;

    /// <summary>
    /// Where the endpoint and time-out settings are read from, at each use (the game's build settings).
    /// A value set on the property itself wins over it.
    /// </summary>
    public static Func<string, string>? Source
    {
        get { lock (Gate) return _source; }
        set { lock (Gate) _source = value; }
    }

    /// <summary>The SDK's API host, with an optional port ("api.fivefold.localhost:52731"); empty while unknown.</summary>
    public static string ApiHost
    {
        get => Read(ref _apiHost, KEY_API_HOST).Trim();
        set { lock (Gate) _apiHost = value; }
    }

    /// <summary>Hex SHA-256 of the server certificate to pin; empty = the system's ordinary trust only.</summary>
    public static string ApiCertSha256
    {
        get => NormaliseHex(Read(ref _apiCertSha256, KEY_API_CERT_SHA256));
        set { lock (Gate) _apiCertSha256 = value; }
    }

    /// <summary>Base address of the log service; empty = the API host ("https://" + <see cref="ApiHost"/>).</summary>
    public static string LogServiceUrl
    {
        get => Read(ref _logServiceUrl, KEY_LOG_SERVICE_URL).Trim().TrimEnd('/');
        set { lock (Gate) _logServiceUrl = value; }
    }

    /// <summary>
    /// How long a plain request may take before it is given up as timed out: the event log's
    /// uploads, the server time and the game's own reads from the API host.
    /// </summary>
    public static TimeSpan HttpTimeout
    {
        get => ReadSeconds(ref _httpTimeout, KEY_HTTP_TIMEOUT_SECONDS, DEFAULT_HTTP_TIMEOUT_SECONDS);
        set { lock (Gate) _httpTimeout = value; }
    }

    /// <summary>
    /// How long an encrypted request of the server rules may take (the device's registration and
    /// signing included) before it is given up as timed out.
    /// </summary>
    public static TimeSpan RulesTimeout
    {
        get => ReadSeconds(ref _rulesTimeout, KEY_RULES_TIMEOUT_SECONDS, DEFAULT_RULES_TIMEOUT_SECONDS);
        set { lock (Gate) _rulesTimeout = value; }
    }

    /// <summary>Drops values set on the endpoint and time-out properties, so <see cref="Source"/> is read again (tests).</summary>
    public static void ClearOverrides()
    {
        lock (Gate)
        {
            _apiHost = null;
            _apiCertSha256 = null;
            _logServiceUrl = null;
            _httpTimeout = null;
            _rulesTimeout = null;
        }
    }

    /// <summary>A time-out setting: seconds above 0 and below an hour; anything else is the default.</summary>
    private static TimeSpan ReadSeconds(ref TimeSpan? field, string key, double defaultSeconds)
    {
        Func<string, string>? source;
        lock (Gate)
        {
            if (field is { } set) return set;
            source = _source;
        }
        var text = source?.Invoke(key) ?? "";
        return double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            && seconds > 0 && seconds < 3600
            ? TimeSpan.FromSeconds(seconds)
            : TimeSpan.FromSeconds(defaultSeconds);
    }

    private static string Read(ref string? field, string key)
    {
        Func<string, string>? source;
        lock (Gate)
        {
            if (field != null) return field;
            source = _source;
        }
        return source?.Invoke(key) ?? "";
    }

    /// <summary>The tracking address the event log is posted to; empty while no host is known.</summary>
    public static string TrackUrl
    {
        get
        {
            var baseUrl = LogServiceUrl;
            if (baseUrl.Length == 0)
            {
                var host = ApiHost;
                if (host.Length == 0) return "";
                baseUrl = "https://" + host;
            }
            return baseUrl + TRACK_PATH;
        }
    }

    /// <summary>The app's package identifier ("pn" of the identity).</summary>
    public static string PackageName { get; set; } = "";

    /// <summary>The app's version text; empty = the version of the running app's assembly.</summary>
    public static string AppVersion { get; set; } = "";

    /// <summary>Full type name of the optional revenue uploader looked up at start; empty = none.</summary>
    public static string ThirdUploaderTypeName { get; set; } = "";

    /// <summary>Folder where the SDK keeps its install identifier; null = the world's data folder.</summary>
    public static string? DataFolder { get; set; }

    /// <summary>
    /// The plain view of the app's preference store, asked for each time it is used. Until the app
    /// sets it the SDK keeps its keys in memory (one warning line).
    /// </summary>
    public static Func<PrefView> Preferences
    {
        get
        {
            lock (Gate)
            {
                if (_preferences != null) return _preferences;
                if (_fallbackStore == null)
                {
                    Log.w("the SDK's preferences are kept in memory: the app gave it no store");
                    _fallbackStore = PrefStore.InMemory();
                }
                var store = _fallbackStore;
                return () => store.Plain;
            }
        }
        set { lock (Gate) _preferences = value; }
    }

    private static string NormaliseHex(string? hex) =>
        new string((hex ?? "").Where(c => !char.IsWhiteSpace(c) && c != ':').ToArray()).ToUpperInvariant();
}
