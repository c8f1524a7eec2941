using Zelvan;

namespace Fivefold.Game.Tests.Ads;

/// <summary>The desktop's ads are house ads (pictures, not videos): what the game promises a player matches them.</summary>
public class AdTextsTests
{
    public static TheoryData<string> OffersOfAnAd => new()
    {
        BoosterView.ConfirmAdTexts.content,
        TaskInfo.descriptionFormat(MissionType.WatchAd),
        Popup3DayMission.RESTORE_TASKS_TEXT,
    };

    [Theory]
    [MemberData(nameof(OffersOfAnAd))]
    public void AnOfferOfAnAdSaysAdAndNotVideo(string text)
    {
        Assert.DoesNotContain("video", text, StringComparison.OrdinalIgnoreCase);
        Assert.Matches(@"(?i)\bads?\b", text);
    }
}
