using System.Collections;
using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The daily popup: the seven-day login calendar (one claim a local day) and today's online reward
/// with its four playing-time tiers on a bar. Both pay diamonds, or a cash collection in cash mode.
/// </summary>
public sealed class PopupDailyReward : Popup, EventListener<RdmStatusChangedEvent>
{
    public const string ID = nameof(PopupDailyReward);

    /// <summary>The bar's full length in minutes of playing time.</summary>
    public const float BAR_MINUTES = 20f;

    public readonly List<ILvDailyReward> listItemDailyReward = [];
    public readonly List<ILvOnlineReward> listItemOnlineReward = [];
    public ItemNode nodeSignPP = null!;
    public ItemNode nodeClaimAM = null!;
    public Label textTimeLeftToNextOR = null!;
    public Label textOnlineTime = null!;
    public Slider onlineRewardBar = null!;
    public GameObject buttonClaimedOnlineReward = null!;
    public float onlineRewardBarLeftEdge;
    public float onlineRewardBarRightEdge;

    private Routine? _countdown;

    /// <summary>Every open shows the calendar and today's tiers as they stand now.</summary>
    public override void Open()
    {
        base.Open();
        updateUI();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        this.StartEventListener<RdmStatusChangedEvent>();
    }

    protected override void OnDisable()
    {
        stopCountdown();
        this.StopEventListener<RdmStatusChangedEvent>();
        base.OnDisable();
    }

    /// <summary>Cash mode changed while the popup is open: what each item pays is shown anew.</summary>
    public void OnEvent(RdmStatusChangedEvent e)
    {
        if (nodeSignPP != null) updateUI();
    }

    public void updateUI()
    {
        updateGroupDailyReward();
        updateGroupOnlineReward();
    }

    /// <summary>The calendar: each day's diamonds, the claimed days ticked and the sign or signed button.</summary>
    public void updateGroupDailyReward()
    {
        var s = DailyRewardHelper.signedDay;
        var canSign = DailyRewardHelper.canSign;
        for (var i = 1; i <= listItemDailyReward.Count; i++)
        {
            var item = listItemDailyReward[i - 1];
            item.setData(i, DailyRewardHelper.listDailyRewardCoin[i - 1]);
            item.setPossitive(s < i);
            item.setToday(canSign && i == s + 1);
        }
        nodeSignPP.setPositive(canSign);
    }

    /// <summary>Today's playing time on the bar, the tiers claimed, and the claim button or the countdown to the next tier.</summary>
    public void updateGroupOnlineReward()
    {
        stopCountdown();
        var state = DailyRewardHelper.onlineState();
        for (var j = 0; j < listItemOnlineReward.Count; j++)
        {
            var item = listItemOnlineReward[j];
            var info = DailyRewardHelper.listOnlineReward[j];
            item.setData(info);
            item.setClaimed(DailyRewardHelper.isTierClaimed(j));
            var x = onlineRewardBarLeftEdge + (onlineRewardBarRightEdge - onlineRewardBarLeftEdge) * info.mins / BAR_MINUTES;
            item.GameObject.LocalPosition = item.GameObject.LocalPosition with { X = x };
        }
        showPlayedTime(state.onlineSeconds);
        if (state.allClaimed)
        {
            buttonClaimedOnlineReward.SetActive(true);
            nodeClaimAM.setInactive();
            onlineRewardBar.Value = 1f;
            return;
        }
        buttonClaimedOnlineReward.SetActive(false);
        onlineRewardBar.Value = Math.Clamp(state.onlineSeconds / (BAR_MINUTES * 60f), 0f, 1f);
        if (state.secondsToNext <= 0)
        {
            nodeClaimAM.setPositive(true);
            return;
        }
        nodeClaimAM.setPositive(false);
        _countdown = StartRoutine(countdown(state.secondsToNext));
    }

    private float _sincePlayedShown;

    // "Played today" runs on while the popup is open, also when no countdown is running.
    protected override void Update()
    {
        _sincePlayedShown += World.Clock.UnscaledDeltaTime;
        if (_sincePlayedShown < 1f) return;
        _sincePlayedShown = 0;
        if (textOnlineTime != null) showPlayedTime(OnlineTimeHelper.onlineSecondsToday());
    }

    private void showPlayedTime(int seconds) =>
        textOnlineTime.Text = string.Format(CultureInfo.CurrentCulture, "Played today: {0}", RUtils.formatTimerMins(seconds, "{0:00}:{1:00}"));

    private void stopCountdown()
    {
        _countdown?.Stop();
        _countdown = null;
    }

    private IEnumerator countdown(long t)
    {
        while (true)
        {
            textTimeLeftToNextOR.Text = "Next in " + RUtils.formatTimerMins(t, "{0:00}:{1:00}");
            showPlayedTime(OnlineTimeHelper.onlineSecondsToday());
            if (t <= 0) break;
            yield return new WaitSeconds(1f);
            t--;
        }
        _countdown = null;
        updateGroupOnlineReward();
    }

    public void onClickButtonSignDailyReward()
    {
        var s = DailyRewardHelper.sign();
        if (s < 0) return;
        listItemDailyReward[s].setPossitive(false);
        nodeSignPP.setPositive(false);
        if (RmHelper.isRmEnabled) RdmCrcyHelper.showCollectWithEvent(Currency.Angel, "LoginAN", null, null);
        else CanvasGlobal.instance?.showPopupCoinReward(DailyRewardHelper.listDailyRewardCoin[s]);
        DailyRewardOnClaimEvent.trigger();
    }

    public void onClickButtonSigned() => ToastAgent.show(DailyRewardHelper.signedMessage);

    public void onClickButtonClaimOnlineReward()
    {
        var tier = DailyRewardHelper.claimOnlineReward();
        if (tier >= 0)
        {
            if (RmHelper.isRmEnabled) RdmCrcyHelper.showCollectWithEvent(Currency.Devil, "OntimeDV", null, null);
            else CanvasGlobal.instance?.showPopupCoinReward(DailyRewardHelper.listOnlineReward[tier].coins);
        }
        updateGroupOnlineReward();
        if (tier >= 0) DailyRewardOnClaimEvent.trigger();
    }

    /// <summary>The template "Popups/PopupDailyReward".</summary>
    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupDailyReward>();
        var panel = PopupKit.panel(root, DailyRewardLayout.Panel);
        PopupKit.title(panel, "Daily Rewards");
        PopupKit.closeButton(panel, popup.Close);

        PopupKit.text(panel, "CaptionLogin", "Sign in every day", new Vector2(0, 630), new Vector2(900, 60), PopupLayout.BodySize, PopupLayout.HintColor, bold: true);
        foreach (var (pos, size) in DailyRewardLayout.Days)
            popup.listItemDailyReward.Add(ILvDailyReward.build(panel, pos, size));

        var signRow = new GameObject("nodeSignPP", panel) { LocalPosition = new Vector2(0, DailyRewardLayout.SignY) };
        popup.nodeSignPP = signRow.AddComponent<ItemNode>();
        popup.nodeSignPP.positive = PopupKit.button(signRow, "ButtonSign", "Claim", Vector2.Zero, DailyRewardLayout.Button, ButtonStyle.Accent,
            popup.onClickButtonSignDailyReward).button.GameObject;
        popup.nodeSignPP.negative = PopupKit.button(signRow, "ButtonSigned", "Claimed", Vector2.Zero, DailyRewardLayout.Button, ButtonStyle.Secondary,
            popup.onClickButtonSigned).button.GameObject;

        ShapeKit.Rect(panel, "Divider", PopupLayout.PanelBorder.WithAlpha(0.5f), new Vector2(860, 4), new Vector2(0, DailyRewardLayout.DividerY)).RaycastTarget = false;
        PopupKit.text(panel, "CaptionOnline", "Play today to unlock more", new Vector2(0, DailyRewardLayout.DividerY - 60), new Vector2(900, 60),
            PopupLayout.BodySize, PopupLayout.HintColor, bold: true);
        popup.textOnlineTime = PopupKit.text(panel, "textOnlineTime", "", new Vector2(0, DailyRewardLayout.DividerY - 120), new Vector2(900, 50),
            PopupLayout.SmallSize, PopupLayout.BodyColor);

        var barGo = new GameObject("onlineRewardBar", panel) { Size = new Vector2(DailyRewardLayout.BarWidth, 34), LocalPosition = new Vector2(0, DailyRewardLayout.BarY) };
        popup.onlineRewardBar = barGo.AddComponent<Slider>();
        popup.onlineRewardBar.TrackColor = RewardsLook.BarTrack;
        popup.onlineRewardBar.FillColor = RewardsLook.BarFill;
        popup.onlineRewardBar.FillBottomColor = RewardsLook.BarFillBottom;
        popup.onlineRewardBarLeftEdge = -DailyRewardLayout.BarWidth / 2;
        popup.onlineRewardBarRightEdge = DailyRewardLayout.BarWidth / 2 - 60;
        foreach (var _ in DailyRewardHelper.listOnlineReward)
            popup.listItemOnlineReward.Add(ILvOnlineReward.build(panel, new Vector2(0, DailyRewardLayout.TierY)));

        var claimRow = new GameObject("nodeClaimAM", panel) { LocalPosition = new Vector2(0, DailyRewardLayout.ClaimY) };
        popup.nodeClaimAM = claimRow.AddComponent<ItemNode>();
        popup.nodeClaimAM.positive = PopupKit.button(claimRow, "ButtonClaim", "Claim", Vector2.Zero, DailyRewardLayout.Button, ButtonStyle.Accent,
            popup.onClickButtonClaimOnlineReward).button.GameObject;
        var waiting = PopupKit.button(claimRow, "ButtonWaiting", "Next in 00:00", Vector2.Zero, DailyRewardLayout.Button, ButtonStyle.Secondary, () => { });
        popup.nodeClaimAM.negative = waiting.button.GameObject;
        popup.textTimeLeftToNextOR = waiting.label;
        popup.buttonClaimedOnlineReward = PopupKit.button(panel, "ButtonAllClaimed", "All claimed today", new Vector2(0, DailyRewardLayout.ClaimY),
            DailyRewardLayout.Button, ButtonStyle.Secondary, () => ToastAgent.show("Come back tomorrow for more")).button.GameObject;
        PopupKit.animate(root, panel);
        return root;
    }
}

/// <summary>Where the parts of the daily popup sit, in design units from the panel's centre.</summary>
public static class DailyRewardLayout
{
    public static readonly Vector2 Panel = new(1000, 1660);
    public static readonly Vector2 DaySize = new(210, 240);
    public static readonly Vector2 Button = new(560, 140);
    public const float SignY = -40f;
    public const float DividerY = -140f;
    public const float BarY = -300f;
    public const float BarWidth = 840f;
    public const float TierY = -420f;
    public const float ClaimY = -680f;

    /// <summary>Days 1-4 in the first row, 5-6 and the wide day 7 in the second.</summary>
    public static readonly (Vector2 pos, Vector2 size)[] Days =
    [
        (new(-345, 460), DaySize), (new(-115, 460), DaySize), (new(115, 460), DaySize), (new(345, 460), DaySize),
        (new(-345, 205), DaySize), (new(-115, 205), DaySize), (new(230, 205), new Vector2(440, 240)),
    ];
}
