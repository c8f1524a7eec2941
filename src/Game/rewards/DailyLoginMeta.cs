using System.Collections;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>The daily rewards' button on the game screen: opens the daily popup; a dot shows while something can be claimed.</summary>
public sealed class DailyLoginMeta : Component
{
    /// <summary>Seconds between two checks of the dot.</summary>
    public const float BADGE_REFRESH = 1f;

    /// <summary>The wait between two checks of a dot, made once (the dots check every second for as long as the screen shows).</summary>
    internal static readonly WaitSeconds BadgeWait = new(BADGE_REFRESH);

    public GameObject? badge;

    protected override void OnEnable() => StartRoutine(refreshBadge());

    public void onClick() => CanvasGlobal.instance?.showPopupDailyReward();

    private IEnumerator refreshBadge()
    {
        while (true)
        {
            badge?.SetActive(DailyRewardHelper.hasClaimable);
            yield return BadgeWait;
        }
    }
}
