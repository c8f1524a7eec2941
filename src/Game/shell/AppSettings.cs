using System.Globalization;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Build settings of the game: web addresses, the support mail, store identifiers and the like.
/// Defaults live in the table below; an environment variable "FIVEFOLD_" + the key in upper case
/// (for example FIVEFOLD_SUPPORT_MAIL) overrides a default, and a command-line
/// "--setting key=value" (see <see cref="set"/>) overrides both. What is set belongs to the current
/// world (two worlds side by side never see each other's); what was set before the world existed is
/// taken by it, and a world made after another in the same flow of work starts with its settings.
/// </summary>
public static class AppSettings
{
    public const string PRODUCT_NAME = "product_name";
    public const string APP_VERSION = "app_version";
    public const string WEB_HOST = "web_host";
    public const string SUPPORT_MAIL = "support_mail";
    public const string PACKAGE_ID = "package_id";
    public const string STORE_APP_PAGE = "store_app_page";
    public const string STORE_DEVELOPER_PAGE = "store_developer_page";
    public const string IOS_APP_PAGE = "ios_app_page";
    public const string IOS_WRITE_REVIEW_PAGE = "ios_write_review_page";
    public const string AD_LOAD_LATENCY = "ad_load_latency";
    public const string AD_FILL_RATE = "ad_fill_rate";
    public const string AD_FINISH_AT_ONCE = "ad_finish_at_once";
    public const string AD_REWARDED_SECONDS = "ad_rewarded_seconds";
    public const string AD_BANNER = "ad_banner";

    /// <summary>"on" allows the settings' debug-mode switch and lets the stored debug flag take effect (developer builds); "off" by default.</summary>
    public const string DEBUG_SETTING = "debug_setting";

    /// <summary>"on"/"off" override of cash mode ("off" forces it off whatever the server's rules say).</summary>
    public const string CASH_MODE = "cash_mode";

    /// <summary>The SDK's API host ("host" or "host:port"); empty = the embedded companion server of this run.</summary>
    public const string API_HOST = "api_host";

    /// <summary>Hex SHA-256 of the API server's certificate to pin; empty = ordinary system trust.</summary>
    public const string API_CERT_SHA256 = "api_cert_sha256";

    /// <summary>Base address of the log service; empty = "https://" + the API host.</summary>
    public const string LOG_SERVICE_URL = "log_service_url";

    /// <summary>Seconds a plain SDK request (event log, server time, the game's reads from the API host) may take before it is given up.</summary>
    public const string HTTP_TIMEOUT_SECONDS = PellixNS.PellixSettings.KEY_HTTP_TIMEOUT_SECONDS;

    /// <summary>Seconds an encrypted request of the server rules may take before it is given up.</summary>
    public const string RULES_TIMEOUT_SECONDS = PellixNS.PellixSettings.KEY_RULES_TIMEOUT_SECONDS;

    /// <summary>The SDK's encoded configuration text (game name, account keys, ad unit ids).</summary>
    public const string SDK_CONFIG = "sdk_config";

    /// <summary>The network the desktop attribution service credits the install to.</summary>
    public const string ATTRIBUTION_NETWORK = "attribution_network";

    /// <summary>Seconds after its start at which the desktop attribution service answers.</summary>
    public const string ATTRIBUTION_DELAY_SECONDS = "attribution_delay_seconds";

    /// <summary>Full type name of an optional revenue uploader inside the app; empty = none.</summary>
    public const string THIRD_UPLOADER_TYPE = "third_uploader_type";

    /// <summary>"on" asks the window for 4x multisampling; off (the default) smooths shape edges itself, for far less work.</summary>
    public const string MULTISAMPLING = "multisampling";

    /// <summary>Frames per second the window is paced at; 0 = as fast as the machine can (to measure frame times).</summary>
    public const string FPS = "fps";

    /// <summary>Unix milliseconds before which the server rules stay off.</summary>
    public const string RULES_START_MS = "rules_start_ms";

    private static readonly Dictionary<string, string> Defaults = new()
    {
        [RULES_START_MS] = "1735689600000",
        [PRODUCT_NAME] = "Fivefold",
        // The version of the build (Directory.Build.props), so a release names itself.
        [APP_VERSION] = BuildVersion(),
        [WEB_HOST] = "https://fivefold.example.com",
        [SUPPORT_MAIL] = "support@fivefold.example.com",
        [PACKAGE_ID] = "com.fivefold.merge",
        // Placeholders: the game has no store listing yet, and a made-up page of a real store would
        // send the player to a page that does not exist. A release build sets the real addresses.
        // The package identifier is appended to this address.
        [STORE_APP_PAGE] = "https://store.fivefold.example.com/app?id=",
        [STORE_DEVELOPER_PAGE] = "https://store.fivefold.example.com/developer/fivefold",
        [IOS_APP_PAGE] = "https://store.fivefold.example.com/ios/fivefold",
        [IOS_WRITE_REVIEW_PAGE] = "https://store.fivefold.example.com/ios/fivefold?action=write-review",
        [DEBUG_SETTING] = "off",
        // The desktop ad network: seconds a load takes, share of loads that fill, whether ads
        // finish the moment they show (the bot's runs), and the length of a rewarded ad.
        [AD_LOAD_LATENCY] = "1.0",
        [AD_FILL_RATE] = "0.85",
        [AD_FINISH_AT_ONCE] = "off",
        [AD_REWARDED_SECONDS] = "15",
        // "on" shows the banner strip at the bottom of the screen (developer option: the game's
        // screens ask for no banner).
        [AD_BANNER] = "off",
        [API_HOST] = "",
        [API_CERT_SHA256] = "",
        [LOG_SERVICE_URL] = "",
        [CASH_MODE] = "",
        [HTTP_TIMEOUT_SECONDS] = "5",
        [RULES_TIMEOUT_SECONDS] = "15",
        // Fivefold's own desktop accounts: "fivefold", then the attribution token, the ad key and the
        // rewarded, interstitial, banner and app-open unit ids. A release build sets its real text.
        [SDK_CONFIG] = "M2Nmc2JjbGlhIGNjKmFicGhxbG0qXnFxb2ZfcnFmbGsgY2MqYWJwaHFsbSpeYXAgY2Mqb2J0Xm9hKmpeZmsgY2MqZmtxYm8qal5mayBjYypfXmtrYm8qal5mayBjYypebW1sbWJrKmpeZms=",
        [ATTRIBUTION_NETWORK] = "Organic",
        [ATTRIBUTION_DELAY_SECONDS] = "1.5",
        // No optional revenue uploader by default; a build that ships one names its type here.
        [THIRD_UPLOADER_TYPE] = "",
        [MULTISAMPLING] = "off",
        [FPS] = "60",
    };

    /// <summary>The settings one world was given for its run (command line, the embedded server's addresses, tests).</summary>
    private sealed class RunSettings
    {
        public readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    }

    // What is set before the world exists (the window's settings) is taken by the world; a world made
    // after another in the same flow of work (a relaunch in one process) starts with its settings.
    private static readonly PerRun<RunSettings> _overrides = new(() => new RunSettings(), before =>
    {
        var copy = new RunSettings();
        lock (before) foreach (var (k, v) in before.values) copy.values[k] = v;
        return copy;
    });

    /// <summary>The version this build was made with ("1.0.0"), without any build metadata after a "+".</summary>
    public static string BuildVersion()
    {
        var assembly = typeof(AppSettings).Assembly;
        var text = System.Reflection.CustomAttributeExtensions
            .GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        var plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }

    // The environment variable of each key asked for, made once: some settings (the API host while
    // the embedded server starts) are read every frame.
    private static readonly Dictionary<string, string> EnvironmentNames = new(StringComparer.Ordinal);

    /// <summary>The value of a setting: command line, then environment, then default; empty when unknown.</summary>
    public static string get(string key)
    {
        var overrides = _overrides.Value;
        lock (overrides)
        {
            if (overrides.values.TryGetValue(key, out var v)) return v;
        }
        string? name;
        lock (EnvironmentNames)
        {
            if (!EnvironmentNames.TryGetValue(key, out name))
            {
                name = "FIVEFOLD_" + key.ToUpperInvariant();
                EnvironmentNames[key] = name;
            }
        }
        var env = Environment.GetEnvironmentVariable(name);
        if (env != null) return env;
        return Defaults.TryGetValue(key, out var d) ? d : "";
    }

    /// <summary>Overrides a setting for this run of the current world (command line, tests).</summary>
    public static void set(string key, string value)
    {
        var overrides = _overrides.ForWriting;
        lock (overrides) overrides.values[key] = value;
    }

    /// <summary>Drops every override made with <see cref="set"/> in the current world.</summary>
    public static void resetOverrides()
    {
        var overrides = _overrides.ForWriting;
        lock (overrides) overrides.values.Clear();
    }

    /// <summary>Applies a "key=value" text from the command line; false (and a log line) when malformed.</summary>
    public static bool applyArgument(string keyValue)
    {
        var eq = keyValue.IndexOf('=');
        if (eq <= 0)
        {
            Log.w($"setting \"{keyValue}\" is not key=value");
            return false;
        }
        set(keyValue[..eq].Trim(), keyValue[(eq + 1)..].Trim());
        return true;
    }

    /// <summary>All known keys (for --help).</summary>
    public static IEnumerable<string> keys => Defaults.Keys;

    /// <summary>The environment variable that sets <paramref name="key"/>.</summary>
    public static string environmentName(string key) => "FIVEFOLD_" + key.ToUpperInvariant();

    // What each setting accepts; a key not listed takes any text (addresses, names, the support mail:
    // those are checked where they are used, and an unusable one shows a short message there).
    private static readonly Dictionary<string, Func<string, string?>> Checks = new()
    {
        [DEBUG_SETTING] = onOff,
        [AD_FINISH_AT_ONCE] = onOff,
        [AD_BANNER] = onOff,
        [MULTISAMPLING] = onOff,
        [CASH_MODE] = v => v.Length == 0 || isOnOff(v) ? null : "needs on or off",
        [AD_LOAD_LATENCY] = v => seconds(v) is >= 0 ? null : "needs a number of seconds from 0 to 3600",
        [AD_REWARDED_SECONDS] = v => seconds(v) is > 0 ? null : "needs a number of seconds above 0 and below 3600",
        [ATTRIBUTION_DELAY_SECONDS] = v => seconds(v) is >= 0 ? null : "needs a number of seconds from 0 to 3600",
        [HTTP_TIMEOUT_SECONDS] = v => seconds(v) is > 0 ? null : "needs a number of seconds above 0 and below 3600",
        [RULES_TIMEOUT_SECONDS] = v => seconds(v) is > 0 ? null : "needs a number of seconds above 0 and below 3600",
        [AD_FILL_RATE] = v => Fivefold.Platform.AdNetwork.AdNetworkSettings.ParseFillRate(v) != null ? null : "needs a share from 0 to 1, as 0.85 or 85%",
        [FPS] = v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) && fps <= 1000 ? null : "needs a whole number of frames per second from 0 (uncapped) to 1000",
        [RULES_START_MS] = v => long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : "needs Unix milliseconds (a whole number of at least 0)",
        [API_HOST] = apiHost,
        [API_CERT_SHA256] = v => v.Length == 0 || (v.Length == 64 && v.All(Uri.IsHexDigit)) ? null : "needs the 64 hex digits of a SHA-256 hash",
        [LOG_SERVICE_URL] = v => v.Length == 0 || (Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "https" or "http" && u.Host.Length > 0)
            ? null : "needs an http or https address",
        [SDK_CONFIG] = v => v.Length > 0 && Convert.TryFromBase64String(v, new byte[v.Length], out _) ? null : "needs the Base64 text of the SDK configuration",
    };

    /// <summary>Why <paramref name="value"/> is not a value of <paramref name="key"/>, or null when it is one.</summary>
    public static string? check(string key, string value)
    {
        if (!Defaults.ContainsKey(key)) return "is not a known setting";
        return Checks.TryGetValue(key, out var c) ? c(value.Trim()) : null;
    }

    /// <summary>
    /// Checks every setting an environment variable gives (the command line's are checked as they are
    /// read): null, or a one-line reason naming the variable. Keys the command line overrides are skipped.
    /// </summary>
    public static string? checkEnvironment(IReadOnlySet<string> overridden)
    {
        foreach (var key in Defaults.Keys)
        {
            if (overridden.Contains(key)) continue;
            var name = environmentName(key);
            if (Environment.GetEnvironmentVariable(name) is not { } value) continue;
            if (check(key, value) is { } why) return $"{name}: {key} {why}, got '{value}'";
        }
        return null;
    }

    private static string? onOff(string v) => isOnOff(v) ? null : "needs on or off";

    private static bool isOnOff(string v) => v.ToLowerInvariant() is "on" or "off" or "true" or "false" or "1" or "0" or "yes" or "no";

    private static double? seconds(string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && s < 3600 ? s : null;

    /// <summary>
    /// The API host is "host" or "host:port". Its name is also the wire key (every "." becomes "a",
    /// reversed, last 16 characters), so a name that gives fewer than 16 plain characters cannot speak to the server.
    /// </summary>
    private static string? apiHost(string v)
    {
        if (v.Length == 0) return null;
        if (Uri.CheckHostName(hostPart(v)) == UriHostNameType.Unknown || v.Contains('/'))
            return "needs a host name or host:port";
        return PellixMoreNS.PellixMoreCodec.KeyFromHost(v) == null
            ? $"gives a wire key shorter than {PellixMoreNS.PellixMoreCodec.KEY_LENGTH} characters; use a longer host name such as api.fivefold.localhost"
            : null;
    }

    private static string hostPart(string v)
    {
        var colon = v.LastIndexOf(':');
        return colon > 0 && int.TryParse(v[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536
            ? v[..colon]
            : v;
    }
}
