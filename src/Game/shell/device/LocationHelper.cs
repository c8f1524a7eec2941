using System.Globalization;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>Reads the player's country and language from the operating system's culture for analytics.</summary>
public static class LocationHelper
{
    /// <summary>Receives analytics user properties (name, value): the game's analytics unless a test puts its own.</summary>
    public static Action<string, string>? setUserProperty
    {
        get => _setUserPropertyPerWorld.Value;
        set => _setUserPropertyPerWorld.Value = value;
    }

    private static readonly Fivefold.Engine.PerWorld<Action<string, string>?> _setUserPropertyPerWorld = new((Action<string, string>?)AnalyticHelper.setUserProperty);

    /// <summary>Where the culture comes from; tests replace it.</summary>
    public static Func<CultureInfo> cultureSource
    {
        get => _cultureSourcePerWorld.Value;
        set => _cultureSourcePerWorld.Value = value;
    }

    private static readonly Fivefold.Engine.PerWorld<Func<CultureInfo>> _cultureSourcePerWorld = new((Func<CultureInfo>)(() => CultureInfo.CurrentCulture));

    /// <summary>Sets "user_country" and "user_language" (each only when known); failures are a warning.</summary>
    public static void detectCountry()
    {
        try
        {
            var culture = cultureSource();
            var language = culture.TwoLetterISOLanguageName;
            var country = "";
            if (!string.IsNullOrEmpty(culture.Name) && !culture.IsNeutralCulture)
                country = new RegionInfo(culture.Name).TwoLetterISORegionName;
            if (language == "iv") language = ""; // the invariant culture has no language
            if (!string.IsNullOrEmpty(country)) setUserProperty?.Invoke("user_country", country);
            if (!string.IsNullOrEmpty(language)) setUserProperty?.Invoke("user_language", language);
        }
        catch (Exception e)
        {
            Log.w("detect country got an error: " + e.Message);
        }
    }
}
