using System.Collections;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>The lucky wheel's button on the game screen: opens the wheel only while the board rests; a dot shows while a free spin is left.</summary>
public sealed class WheelMeta : Component
{
    public GameObject? badge;

    protected override void OnEnable() => StartRoutine(refreshBadge());

    /// <summary>Opens the wheel when the board is idle (or there is no board); returns whether it opened.</summary>
    public bool onClick()
    {
        var board = GameController.instance;
        if (board != null && GameObject.Alive(board.GameObject) && !board.isStateIdle()) return false;
        return CanvasGlobal.instance?.showPopupWheel() != null;
    }

    private IEnumerator refreshBadge()
    {
        while (true)
        {
            badge?.SetActive(TimedRewardHelper.getRewardSnapshot(TimedRewardId.RouletteFree).rewardCount > 0);
            yield return DailyLoginMeta.BadgeWait;
        }
    }
}
