using System.Collections;
using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The three-day challenge: one tab per day with its three tasks and, on the current day, its
/// countdown. When all nine tasks are done the big reward can be claimed once: a cash collection
/// in cash mode, 1,000,000 coins otherwise. A missed earlier day can be re-opened for a rewarded ad.
/// In cash mode a strip shows real recent withdrawals from the server, when there are any.
/// </summary>
public sealed class Popup3DayMission : CashStatusPopup<Popup3DayMission>
{
    public const string ID = nameof(Popup3DayMission);
    public const long COIN_AMOUNT_REDEEM = 1_000_000;
    public const int MONEY_AMOUNT_REDEEM = 1000;
    public const string INTRO_REDEEM_COIN = "You can redeem <size=40><color=#93FF42>{0:#,##0}</color></size> coins when you complete all tasks in 3 days";

    public readonly List<GroupDailyTask> groupDailyTasks = [];
    public readonly List<GameObject> listButtonTab = [];
    public GameObject tabHandle = null!;
    public ItemNode nodeButtonWithdraw = null!;
    public ItemNode nodeButtonRedeemCoin = null!;
    public ItemNode nodeGroupIntroRdm_NonRdm = null!;
    public Label textCoinAmount = null!;
    public Label textIntroRedeemCoin = null!;
    public WithdrawalFeed withdrawalFeed = null!;
    public GameObject debugButton = null!;

    /// <summary>The tab on show.</summary>
    public int selectedTab { get; private set; } = -1;

    private Routine? _countdown;
    private bool _paid;

    /// <summary>Cash mode changed while the popup is open: the reward on offer is shown anew.</summary>
    public override void OnEvent(RdmStatusChangedEvent e)
    {
        if (selectedTab < 0) return;
        updateUI();
        if (RmHelper.isRmEnabled) withdrawalFeed.refresh();
    }

    public override void Open()
    {
        base.Open();
        for (var d = 0; d < groupDailyTasks.Count; d++) groupDailyTasks[d].setData(d);
        selectTab(Math.Clamp(MissionHelper.currentDayIndex, 0, MissionLayout.Days - 1), 0.1f);
        updateUI();
        if (RmHelper.isRmEnabled) withdrawalFeed.refresh();
    }

    /// <summary>Rows, groups, buttons and texts as they stand now; restarts the current day's countdown.</summary>
    public void updateUI()
    {
        _countdown?.Stop();
        _countdown = null;
        GroupDailyTask? current = null;
        foreach (var g in groupDailyTasks)
            if (g.updateUI()) current = g;
        var done = groupDailyTasks.All(g => g.isTasksCompleted);
        var cash = RmHelper.isRmEnabled;
        nodeButtonWithdraw.GameObject.SetActive(cash);
        nodeButtonRedeemCoin.GameObject.SetActive(!cash);
        nodeButtonWithdraw.setPositive(done);
        nodeButtonRedeemCoin.setPositive(done);
        nodeGroupIntroRdm_NonRdm.setPositive(cash);
        if (!cash)
        {
            textCoinAmount.Text = COIN_AMOUNT_REDEEM.ToString("#,##0", CultureInfo.CurrentCulture);
            textIntroRedeemCoin.Text = string.Format(CultureInfo.CurrentCulture, INTRO_REDEEM_COIN, COIN_AMOUNT_REDEEM);
        }
        withdrawalFeed.GameObject.SetActive(cash);
        debugButton.SetActive(GameSetting.isDebugMode);
        if (current != null) _countdown = StartRoutine(countdown(current));
    }

    private IEnumerator countdown(GroupDailyTask group)
    {
        while (true)
        {
            yield return new WaitSeconds(1f);
            if (group.updateCountdown() <= 0) break;
        }
        yield return new WaitSeconds(1f);
        _countdown = null;
        updateUI();
    }

    public void onClickGroupTask(int dayIndex)
    {
        if (MissionHelper.currentDayIndex < dayIndex)
        {
            ToastAgent.show("Please wait until the countdown ends");
            return;
        }
        selectTab(dayIndex, 0.3f);
    }

    private void selectTab(int dayIndex, float duration)
    {
        selectedTab = dayIndex;
        for (var d = 0; d < groupDailyTasks.Count; d++) groupDailyTasks[d].GameObject.SetActive(d == dayIndex);
        groupDailyTasks[dayIndex].GameObject.SetAsLastSibling();
        tabHandle.KillTweens();
        tabHandle.TweenLocalMoveX(listButtonTab[dayIndex].LocalPosition.X, duration).SetEase(Ease.OutQuad);
    }

    /// <summary>Shown when the rules grant nothing for the challenge's cash right now.</summary>
    public const string PAYOUT_REFUSED_TEXT = "The reward cannot be paid right now; your challenge stays open";

    /// <summary>
    /// All tasks done, cash mode: the big cash collection, once. The rules are asked first; the
    /// challenge is over for good only when its cash is credited (stored in the same save), so a
    /// refusal, or an ad-gated grant whose ad was not watched, leaves it open to claim again.
    /// </summary>
    public void onClickButtonWithdraw()
    {
        if (_paid || isAnimating || !MissionHelper.areAllTasksDone) return;
        var grant = RmHelper.isRmEnabled ? RdmCrcyHelper.rules.ShowCollectWithEvent(RdmCrcyHelper.serverName(Currency.Angel), PAYOUT_EVENT) : null;
        if (grant is not { canShow: true } || grant.value <= 0)
        {
            Log.d("fail to pop.reason is:" + grant?.reason);
            ToastAgent.show(PAYOUT_REFUSED_TEXT);
            return;
        }
        _paid = true;
        RdmCrcyHelper.collectGranted(Currency.Angel, grant, null,
            () => MissionHelper.set3DayMissionProgressEnum(MissionProgressEnum.Done, save: false));
        Close();
    }

    /// <summary>The cash collection event of the challenge's payout.</summary>
    public const string PAYOUT_EVENT = "FixTaskPP";

    /// <summary>All tasks done, cash mode off: the 1,000,000 coins the screen promises, once.</summary>
    public void onClickButtonRedeemCoin()
    {
        if (_paid || isAnimating || !MissionHelper.areAllTasksDone) return;
        _paid = true;
        MissionHelper.set3DayMissionProgressEnum(MissionProgressEnum.Done);
        CoinHelper.update(COIN_AMOUNT_REDEEM);
        UIDirectorCoin.instance?.showCollectingFx(textCoinAmount.GameObject.WorldPosition, COIN_AMOUNT_REDEEM, null, null);
        SoundManager.instance?.playCelebrate();
        Close();
    }

    /// <summary>The offer to re-open a missed day's tasks for an ad.</summary>
    public const string RESTORE_TASKS_TEXT = "You've not finished all tasks of the previous day. Do you want to watch an ad to restore previous tasks?";

    /// <summary>Tasks missing: offers to re-open the first missed earlier day for a rewarded ad.</summary>
    public void onClickButtonWithdrawUncompleted()
    {
        var d = MissionHelper.firstUncompletedPastDay();
        if (d < 0)
        {
            ToastAgent.show("You've not completed all tasks in 3 days");
            return;
        }
        Log.i("day uncompleted = " + d);
        CanvasGlobal.instance?.showDialogTwoButton("Restore Tasks", RESTORE_TASKS_TEXT, "No, Thanks", "Yes")
            .setActionOnRightButtonClick(() => RmHelper.showRewardedVideoValidated("restore_previous_task", () =>
            {
                MissionHelper.restoreToDayIndex(d);
                if (GameObject.IsDestroyed) return;
                Invoke(() =>
                {
                    updateUI();
                    selectTab(d, 0.3f);
                }, 0.1f);
            }, null));
    }

    /// <summary>Debug: one day on.</summary>
    public void onClickDebugAddDay()
    {
        MissionHelper.debugAddOneDay();
        updateUI();
    }

    /// <summary>The template "Popups/Popup3DayMission".</summary>
    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<Popup3DayMission>();
        var panel = PopupKit.panel(root, MissionLayout.Panel);
        PopupKit.title(panel, "3-Day Challenge");
        PopupKit.closeButton(panel, popup.Close);

        var intro = new GameObject("nodeGroupIntroRdm_NonRdm", panel) { LocalPosition = new Vector2(0, MissionLayout.IntroY) };
        popup.nodeGroupIntroRdm_NonRdm = intro.AddComponent<ItemNode>();
        var cashIntro = PopupKit.text(intro, "IntroCash", "Complete all tasks in 3 days to collect a " + RdmCrcyHelper.getCurrencyNameInText(Currency.Angel) + " reward",
            Vector2.Zero, new Vector2(880, 120), PopupLayout.BodySize, PopupLayout.BodyColor, bold: true).GameObject;
        var coinIntro = new GameObject("IntroCoin", intro);
        var coinIcon = new GameObject("Coin", coinIntro) { Size = new Vector2(80, 80), LocalPosition = new Vector2(-200, 60) };
        WalletIcons.drawCoin(coinIcon);
        popup.textCoinAmount = PopupKit.text(coinIntro, "textCoinAmount", "", new Vector2(40, 60), new Vector2(400, 90), 72, RewardsLook.Gold, bold: true);
        popup.textIntroRedeemCoin = PopupKit.text(coinIntro, "textIntroRedeemCoin", "", new Vector2(0, -40), new Vector2(880, 110), PopupLayout.SmallSize, PopupLayout.BodyColor);
        popup.nodeGroupIntroRdm_NonRdm.positive = cashIntro;
        popup.nodeGroupIntroRdm_NonRdm.negative = coinIntro;

        popup.withdrawalFeed = WithdrawalFeed.build(panel, new Vector2(0, MissionLayout.FeedY), new Vector2(900, 66));

        var tabs = new GameObject("Tabs", panel) { LocalPosition = new Vector2(0, MissionLayout.TabsY), Size = new Vector2(900, 110) };
        ShapeKit.Shape(tabs, "Track", ImageShape.RoundedRect, RewardsLook.BarTrack, tabs.Size, Vector2.Zero, 55).RaycastTarget = false;
        popup.tabHandle = ShapeKit.Shape(tabs, "tabHandle", ImageShape.RoundedRect, PopupLayout.ButtonPrimary, new Vector2(290, 96), Vector2.Zero, 48).GameObject;
        popup.tabHandle.GetComponent<Image>()!.RaycastTarget = false;
        for (var d = 0; d < MissionLayout.Days; d++)
        {
            var day = d;
            var tab = new GameObject("Tab" + d, tabs) { Size = new Vector2(290, 110), LocalPosition = new Vector2((d - 1) * 300, 0) };
            var img = tab.AddComponent<Image>();
            img.Color = ColorF.White.WithAlpha(0f);
            PopupKit.tappable(tab, () => popup.onClickGroupTask(day));
            PopupKit.text(tab, "Label", "Day " + (d + 1), Vector2.Zero, tab.Size, 46, ColorF.White, bold: true);
            popup.listButtonTab.Add(tab);
        }
        var groups = new GameObject("Groups", panel) { LocalPosition = new Vector2(0, MissionLayout.GroupsY) };
        for (var d = 0; d < MissionLayout.Days; d++)
            popup.groupDailyTasks.Add(GroupDailyTask.build(groups, d).GetComponent<GroupDailyTask>()!);

        popup.nodeButtonWithdraw = buttonPair(panel, "nodeButtonWithdraw", "Withdraw", popup.onClickButtonWithdraw, popup.onClickButtonWithdrawUncompleted);
        popup.nodeButtonRedeemCoin = buttonPair(panel, "nodeButtonRedeemCoin", "Redeem coins", popup.onClickButtonRedeemCoin, popup.onClickButtonWithdrawUncompleted);
        popup.debugButton = PopupKit.button(panel, "ButtonDebugDay", "+1 day", new Vector2(-330, MissionLayout.ButtonY), new Vector2(220, 120),
            ButtonStyle.Secondary, popup.onClickDebugAddDay).button.GameObject;
        PopupKit.animate(root, panel);
        return root;
    }

    private static ItemNode buttonPair(GameObject panel, string name, string caption, Action ready, Action notReady)
    {
        var go = new GameObject(name, panel) { LocalPosition = new Vector2(0, MissionLayout.ButtonY) };
        var node = go.AddComponent<ItemNode>();
        node.positive = PopupKit.button(go, "Ready", caption, Vector2.Zero, MissionLayout.Button, ButtonStyle.Accent, ready).button.GameObject;
        node.negative = PopupKit.button(go, "NotReady", caption, Vector2.Zero, MissionLayout.Button, ButtonStyle.Secondary, notReady).button.GameObject;
        return node;
    }
}

/// <summary>Where the parts of the missions popup sit, in design units from the panel's centre.</summary>
public static class MissionLayout
{
    public const int Days = 3;
    public static readonly Vector2 Panel = new(1000, 1700);
    public static readonly Vector2 Row = new(880, 190);
    public static readonly Vector2 Button = new(560, 150);
    public const float IntroY = 560f;
    public const float FeedY = 420f;
    public const float TabsY = 320f;
    public const float GroupsY = 190f;
    public const float CountdownY = 0f;
    public const float FirstRowY = -140f;
    public const float ButtonY = -700f;
}
