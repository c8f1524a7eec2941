using System.Globalization;
using Fivefold.Platform;
using PellixNS;

namespace Zelvan;

/// <summary>
/// Hands the in-house SDK what it takes from the game: the build settings it reads (endpoints,
/// pinned certificate, identity texts, the optional uploader's name), the preference store, and
/// the desktop attribution service's settings.
/// </summary>
public static class SdkSetup
{
    /// <summary>Bit flags of the banner position: bottom centre.</summary>
    public const int BANNER_POSITION = 7;

    /// <summary>Points the SDK at the game's settings and store; called before the SDK starts.</summary>
    public static void apply()
    {
        // Read at each use, so the embedded server's address, set when it starts, is seen at once;
        // a read while it is still starting finds no host and never waits (CompanionHost.readSetting).
        PellixSettings.Source = CompanionHost.readSetting;
        PellixSettings.PackageName = AppSettings.get(AppSettings.PACKAGE_ID);
        PellixSettings.AppVersion = AppSettings.get(AppSettings.APP_VERSION);
        PellixSettings.ThirdUploaderTypeName = AppSettings.get(AppSettings.THIRD_UPLOADER_TYPE);
        PellixSettings.Preferences = () => PlayerPrefs.Store.Plain;

        var network = AppSettings.get(AppSettings.ATTRIBUTION_NETWORK);
        AttributionService.Network = network.Length > 0 ? network : "Organic";
        if (double.TryParse(AppSettings.get(AppSettings.ATTRIBUTION_DELAY_SECONDS), NumberStyles.Float, CultureInfo.InvariantCulture, out var delay)
            && delay >= 0 && delay < 3600)
            AttributionService.Delay = TimeSpan.FromSeconds(delay);
    }

    /// <summary>The SDK's configuration from the build setting (debug off, banner at the bottom centre).</summary>
    public static PellixConfig buildConfig() =>
        PellixConfig.build(AppSettings.get(AppSettings.SDK_CONFIG), false, BANNER_POSITION);
}
