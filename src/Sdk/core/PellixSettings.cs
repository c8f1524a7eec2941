using Fivefold.Engine;
using Fivefold.Engine.Storage;

namespace PellixNS;

/// <summary>
/// What the SDK needs from the app that hosts it: where its servers are, the certificate to pin,
/// how long its requests may take, the app's identity texts and its preference store. The game fills these in at start-up from
/// its build settings; everything is read at the moment it is used, so a server started later
/// (the embedded companion server) is picked up by the next request. These are the current world's
/// (<see cref="SdkSettings"/>).
/// </summary>
public static class PellixSettings
{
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

    /// <summary>
    /// The current world's settings. A world's first use starts from what was set before any world
    /// existed, so settings applied from the command line before the world is built are kept.
    /// </summary>
    public static SdkSettings Current =>
        SdkServices.Of(static () => SdkServices.OutsideAnyWorld<SdkSettings>() is { } early && World.Current != null
            ? early.Copy()
            : new SdkSettings());

    /// <inheritdoc cref="SdkSettings.Source"/>
    public static Func<string, string>? Source
    {
        get => Current.Source;
        set => Current.Source = value;
    }

    /// <inheritdoc cref="SdkSettings.ApiHost"/>
    public static string ApiHost
    {
        get => Current.ApiHost;
        set => Current.ApiHost = value;
    }

    /// <inheritdoc cref="SdkSettings.ApiCertSha256"/>
    public static string ApiCertSha256
    {
        get => Current.ApiCertSha256;
        set => Current.ApiCertSha256 = value;
    }

    /// <inheritdoc cref="SdkSettings.LogServiceUrl"/>
    public static string LogServiceUrl
    {
        get => Current.LogServiceUrl;
        set => Current.LogServiceUrl = value;
    }

    /// <inheritdoc cref="SdkSettings.HttpTimeout"/>
    public static TimeSpan HttpTimeout
    {
        get => Current.HttpTimeout;
        set => Current.HttpTimeout = value;
    }

    /// <inheritdoc cref="SdkSettings.RulesTimeout"/>
    public static TimeSpan RulesTimeout
    {
        get => Current.RulesTimeout;
        set => Current.RulesTimeout = value;
    }

    /// <inheritdoc cref="SdkSettings.ClearOverrides"/>
    public static void ClearOverrides() => Current.ClearOverrides();

    /// <inheritdoc cref="SdkSettings.TrackUrl"/>
    public static string TrackUrl => Current.TrackUrl;

    /// <inheritdoc cref="SdkSettings.PackageName"/>
    public static string PackageName
    {
        get => Current.PackageName;
        set => Current.PackageName = value;
    }

    /// <inheritdoc cref="SdkSettings.AppVersion"/>
    public static string AppVersion
    {
        get => Current.AppVersion;
        set => Current.AppVersion = value;
    }

    /// <inheritdoc cref="SdkSettings.ThirdUploaderTypeName"/>
    public static string ThirdUploaderTypeName
    {
        get => Current.ThirdUploaderTypeName;
        set => Current.ThirdUploaderTypeName = value;
    }

    /// <inheritdoc cref="SdkSettings.DataFolder"/>
    public static string? DataFolder
    {
        get => Current.DataFolder;
        set => Current.DataFolder = value;
    }

    /// <inheritdoc cref="SdkSettings.Preferences"/>
    public static Func<PrefView> Preferences
    {
        get => Current.Preferences;
        set => Current.Preferences = value;
    }
}

/// <summary>The SDK settings of one world (see <see cref="PellixSettings"/>, whose static names read the current world's).</summary>
public sealed class SdkSettings
{
    private readonly object _gate = new();
    private string? _apiHost;
    private string? _apiCertSha256;
    private string? _logServiceUrl;
    private Func<string, string>? _source;
    private Func<PrefView>? _preferences;
    private PrefStore? _fallbackStore;
    private TimeSpan? _httpTimeout;
    private TimeSpan? _rulesTimeout;

    /// <summary>A copy of these settings (the in-memory fallback store aside).</summary>
    public SdkSettings Copy()
    {
        lock (_gate)
        {
            return new SdkSettings
            {
                _apiHost = _apiHost,
                _apiCertSha256 = _apiCertSha256,
                _logServiceUrl = _logServiceUrl,
                _source = _source,
                _preferences = _preferences,
                _httpTimeout = _httpTimeout,
                _rulesTimeout = _rulesTimeout,
                PackageName = PackageName,
                AppVersion = AppVersion,
                ThirdUploaderTypeName = ThirdUploaderTypeName,
                DataFolder = DataFolder,
            };
        }
    }

    /// <summary>
    /// Where the endpoint and time-out settings are read from, at each use (the game's build settings).
    /// A value set on the property itself wins over it.
    /// </summary>
    public Func<string, string>? Source
    {
        get { lock (_gate) return _source; }
        set { lock (_gate) _source = value; }
    }

    /// <summary>The SDK's API host, with an optional port ("api.fivefold.localhost:52731"); empty while unknown.</summary>
    public string ApiHost
    {
        get => Read(ref _apiHost, PellixSettings.KEY_API_HOST).Trim();
        set { lock (_gate) _apiHost = value; }
    }

    /// <summary>Hex SHA-256 of the server certificate to pin; empty = the system's ordinary trust only.</summary>
    public string ApiCertSha256
    {
        get => NormaliseHex(Read(ref _apiCertSha256, PellixSettings.KEY_API_CERT_SHA256));
        set { lock (_gate) _apiCertSha256 = value; }
    }

    /// <summary>Base address of the log service; empty = the API host ("https://" + <see cref="ApiHost"/>).</summary>
    public string LogServiceUrl
    {
        get => Read(ref _logServiceUrl, PellixSettings.KEY_LOG_SERVICE_URL).Trim().TrimEnd('/');
        set { lock (_gate) _logServiceUrl = value; }
    }

    /// <summary>
    /// How long a plain request may take before it is given up as timed out: the event log's
    /// uploads, the server time and the game's own reads from the API host.
    /// </summary>
    public TimeSpan HttpTimeout
    {
        get => ReadSeconds(ref _httpTimeout, PellixSettings.KEY_HTTP_TIMEOUT_SECONDS, PellixSettings.DEFAULT_HTTP_TIMEOUT_SECONDS);
        set { lock (_gate) _httpTimeout = value; }
    }

    /// <summary>
    /// How long an encrypted request of the server rules may take (the device's registration and
    /// signing included) before it is given up as timed out.
    /// </summary>
    public TimeSpan RulesTimeout
    {
        get => ReadSeconds(ref _rulesTimeout, PellixSettings.KEY_RULES_TIMEOUT_SECONDS, PellixSettings.DEFAULT_RULES_TIMEOUT_SECONDS);
        set { lock (_gate) _rulesTimeout = value; }
    }

    /// <summary>Drops values set on the endpoint and time-out properties, so <see cref="Source"/> is read again.</summary>
    public void ClearOverrides()
    {
        lock (_gate)
        {
            _apiHost = null;
            _apiCertSha256 = null;
            _logServiceUrl = null;
            _httpTimeout = null;
            _rulesTimeout = null;
        }
    }

    /// <summary>A time-out setting: seconds above 0 and below an hour; anything else is the default.</summary>
    private TimeSpan ReadSeconds(ref TimeSpan? field, string key, double defaultSeconds)
    {
        Func<string, string>? source;
        lock (_gate)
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

    private string Read(ref string? field, string key)
    {
        Func<string, string>? source;
        lock (_gate)
        {
            if (field != null) return field;
            source = _source;
        }
        return source?.Invoke(key) ?? "";
    }

    /// <summary>The tracking address the event log is posted to; empty while no host is known.</summary>
    public string TrackUrl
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
            return baseUrl + PellixSettings.TRACK_PATH;
        }
    }

    /// <summary>The app's package identifier ("pn" of the identity).</summary>
    public string PackageName { get; set; } = "";

    /// <summary>The app's version text; empty = the version of the running app's assembly.</summary>
    public string AppVersion { get; set; } = "";

    /// <summary>Full type name of the optional revenue uploader looked up at start; empty = none.</summary>
    public string ThirdUploaderTypeName { get; set; } = "";

    /// <summary>Folder where the SDK keeps its install identifier; null = the world's data folder.</summary>
    public string? DataFolder { get; set; }

    /// <summary>
    /// The plain view of the app's preference store, asked for each time it is used. Until the app
    /// sets it the SDK keeps its keys in memory (one warning line).
    /// </summary>
    public Func<PrefView> Preferences
    {
        get
        {
            lock (_gate)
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
        set { lock (_gate) _preferences = value; }
    }

    private static string NormaliseHex(string? hex) =>
        new string((hex ?? "").Where(c => !char.IsWhiteSpace(c) && c != ':').ToArray()).ToUpperInvariant();
}
