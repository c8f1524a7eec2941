using Fivefold.Engine;

namespace Fivefold.Platform.AdNetwork;

/// <summary>
/// One of Fivefold's own house ads: what it says and its colours. Every house ad says plainly
/// that it is an ad for Fivefold's own games and promises nothing.
/// </summary>
public sealed record HouseAdCreative(string Title, string Body, string Button, ColorF Top, ColorF Bottom, ColorF Accent);

/// <summary>The house ads the desktop network rotates through, and the fixed texts around them.</summary>
public static class HouseAdCreatives
{
    /// <summary>The badge on every house ad.</summary>
    public const string BADGE = "AD";

    /// <summary>The line under the badge that says what the ad is.</summary>
    public const string DISCLOSURE = "Fivefold house ad";

    public const string REWARD_COUNTDOWN = "Reward in {0} s";
    public const string REWARD_EARNED = "Reward earned - you can close the ad";
    public const string CLOSE_COUNTDOWN = "You can close this ad in {0} s";
    public const string CLOSE_READY = "Close the ad to get back to your game";
    public const string SKIP_NO_REWARD = "Close now (no reward)";
    public const string BANNER_TEXT = "More games from the makers of Fivefold";
    public const string BANNER_BUTTON = "Open";

    public static readonly IReadOnlyList<HouseAdCreative> All =
    [
        new("Merge your way past 5",
            "Match three or more equal numbers to make the next one. How high can you go?",
            "More Games",
            new ColorF(0.42f, 0.20f, 0.78f, 1f), new ColorF(0.16f, 0.08f, 0.36f, 1f), new ColorF(1f, 0.78f, 0.20f, 1f)),
        new("More puzzles from our studio",
            "Fivefold is made by a small team. See our other games on the store page.",
            "More Games",
            new ColorF(0.10f, 0.55f, 0.70f, 1f), new ColorF(0.05f, 0.20f, 0.35f, 1f), new ColorF(0.55f, 1f, 0.75f, 1f)),
        new("Thanks for playing!",
            "Ads like this one keep Fivefold free to play.",
            "More Games",
            new ColorF(0.85f, 0.35f, 0.45f, 1f), new ColorF(0.35f, 0.10f, 0.25f, 1f), new ColorF(1f, 0.90f, 0.55f, 1f)),
    ];

    /// <summary>The creative of the <paramref name="n"/>-th show.</summary>
    public static HouseAdCreative Pick(int n) => All[((n % All.Count) + All.Count) % All.Count];
}
