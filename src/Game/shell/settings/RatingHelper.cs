using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Whether the rating popup may be shown: at most once per day of the month until the player has
/// rated (either way). The day number alone is kept, so the same day of the next month also waits.
/// </summary>
public static class RatingHelper
{
    public const string KEY_DATE_REQUEST_RATING = "date_request_rating";
    public const string KEY_ALREADY_RATED = "rating_already_rated";

    public static int lastDayRequestRating
    {
        get => _lastDayRequestRatingPerWorld.Value;
        private set => _lastDayRequestRatingPerWorld.Value = value;
    }

    private static readonly Fivefold.Engine.PerWorld<int> _lastDayRequestRatingPerWorld = new(default(int));
    public static bool alreadyRated
    {
        get => _alreadyRatedPerWorld.Value;
        private set => _alreadyRatedPerWorld.Value = value;
    }

    private static readonly Fivefold.Engine.PerWorld<bool> _alreadyRatedPerWorld = new(default(bool));

    /// <summary>Today's date, from the world's clock.</summary>
    public static DateTime now() => World.Current?.Now() ?? DateTime.Now;

    public static void init()
    {
        lastDayRequestRating = PlayerPrefs.GetInt(KEY_DATE_REQUEST_RATING, 0);
        alreadyRated = PlayerPrefs.GetInt(KEY_ALREADY_RATED, 0) > 0;
    }

    public static bool canRequestRating() => !alreadyRated && now().Day != lastDayRequestRating;

    public static void setDayRequestRating()
    {
        lastDayRequestRating = now().Day;
        PlayerPrefs.SetInt(KEY_DATE_REQUEST_RATING, lastDayRequestRating);
        PlayerPrefs.Save();
    }

    public static void setRated()
    {
        alreadyRated = true;
        PlayerPrefs.SetInt(KEY_ALREADY_RATED, 1);
        PlayerPrefs.Save();
    }
}
