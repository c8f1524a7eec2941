using System.Collections;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>The three-day challenge's button on the game screen; a dot shows once every task is done and the reward waits.</summary>
public sealed class ThreeDaysMissionMeta : Component
{
    public GameObject? badge;

    protected override void OnEnable() => StartRoutine(refreshBadge());

    public void onClick()
    {
        if (MissionHelper.get3DayMissionProgressEnum() == MissionProgressEnum.Done)
        {
            ToastAgent.show("You've completed all missions!");
            return;
        }
        CanvasGlobal.instance?.showPopup3DayMission();
    }

    private IEnumerator refreshBadge()
    {
        while (true)
        {
            badge?.SetActive(MissionHelper.get3DayMissionProgressEnum() != MissionProgressEnum.Done && MissionHelper.areAllTasksDone);
            yield return DailyLoginMeta.BadgeWait;
        }
    }
}
