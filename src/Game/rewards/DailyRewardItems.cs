using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>One day of the login calendar: "Day N", its diamonds, a cash marker in cash mode and a tick once claimed.</summary>
public sealed class ILvDailyReward : Component
{
    public Label textDay = null!;
    public Label textAmount = null!;
    public GameObject cashMarker = null!;
    public GameObject diamond = null!;
    public GameObject cash = null!;
    public GameObject claimed = null!;
    public Image background = null!;
    public int day;

    public void setData(int day, int coins)
    {
        this.day = day;
        textDay.Text = string.Format(CultureInfo.CurrentCulture, "Day {0}", day);
        // In cash mode the day pays a cash collection, not these diamonds: the item shows cash.
        var cashMode = RmHelper.isRmEnabled;
        textAmount.Text = cashMode ? RdmCrcyHelper.DISPLAY_AGL : coins <= 10_000 ? coins.ToString("#,##0", CultureInfo.CurrentCulture) : RUtils.shortenAmount(coins, 0, "#,##0");
        cashMarker.SetActive(cashMode);
        diamond.SetActive(!cashMode);
        cash.SetActive(cashMode);
    }

    /// <summary>Positive: still to claim; otherwise shows the tick.</summary>
    public void setPossitive(bool isPossitive)
    {
        claimed.SetActive(!isPossitive);
        background.Color = isPossitive ? RewardsLook.ItemFill : RewardsLook.ItemClaimedFill;
    }

    /// <summary>Marks the day that can be claimed now.</summary>
    public void setToday(bool isToday)
    {
        if (isToday) background.Color = RewardsLook.ItemFillToday;
    }

    public static ILvDailyReward build(GameObject parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject("ILvDailyReward", parent) { Size = size, LocalPosition = position };
        var item = go.AddComponent<ILvDailyReward>();
        item.background = ShapeKit.Shape(go, "Back", ImageShape.RoundedRect, RewardsLook.ItemFill, size, Vector2.Zero, 30);
        item.textDay = PopupKit.text(go, "Day", "Day 1", new Vector2(0, size.Y / 2 - 36), new Vector2(size.X, 50), 36, PopupLayout.BodyColor, bold: true);
        item.diamond = new GameObject("Icon", go) { Size = new Vector2(96, 96), LocalPosition = new Vector2(0, 4) };
        WalletIcons.drawDiamond(item.diamond);
        item.cash = new GameObject("IconCash", go) { Size = new Vector2(100, 100), LocalPosition = new Vector2(0, 4) };
        RewardsKit.drawCash(item.cash, Currency.Angel);
        item.cash.SetActive(false);
        item.textAmount = PopupKit.text(go, "Amount", "0", new Vector2(0, -size.Y / 2 + 36), new Vector2(size.X, 54), 42, ColorF.White, bold: true);
        item.cashMarker = RewardsKit.cashMarker(go, new Vector2(size.X / 2 - 30, size.Y / 2 - 30), 44);
        item.claimed = new GameObject("Claimed", go) { Size = size };
        ShapeKit.Shape(item.claimed, "Dim", ImageShape.RoundedRect, ColorF.FromRgba(17, 13, 41, 150), size, Vector2.Zero, 30).RaycastTarget = false;
        RewardsKit.checkMark(item.claimed, new Vector2(0, 4), 84);
        item.claimed.SetActive(false);
        return item;
    }
}

/// <summary>One tier of the online reward on the bar: its minutes, its diamonds (or the cash marker) and a tick once claimed.</summary>
public sealed class ILvOnlineReward : Component
{
    public Label textMins = null!;
    public Label textAmount = null!;
    public GameObject diamond = null!;
    public GameObject cashMarker = null!;
    public GameObject claimed = null!;
    public OnlineRewardInfo? info;

    public void setData(OnlineRewardInfo onlineRewardInfo)
    {
        info = onlineRewardInfo;
        textMins.Text = string.Format(CultureInfo.CurrentCulture, "{0} mins", onlineRewardInfo.mins);
        var cash = RmHelper.isRmEnabled;
        // The online reward pays the gift-card currency, so it is named as such.
        textAmount.Text = cash ? RdmCrcyHelper.DISPLAY_DVL : RUtils.shortenAmount(onlineRewardInfo.coins, 0, "#,##0");
        diamond.SetActive(!cash);
        cashMarker.SetActive(cash);
    }

    public void setClaimed(bool isClaimed) => claimed.SetActive(isClaimed);

    public static ILvOnlineReward build(GameObject parent, Vector2 position)
    {
        var size = new Vector2(170, 210);
        var go = new GameObject("ILvOnlineReward", parent) { Size = size, LocalPosition = position };
        var item = go.AddComponent<ILvOnlineReward>();
        var chest = ShapeKit.Shape(go, "Back", ImageShape.Circle, RewardsLook.ItemFill, new Vector2(120, 120), new Vector2(0, 36));
        chest.OutlineThickness = 5;
        chest.OutlineColor = RewardsLook.BarFill;
        item.diamond = new GameObject("Diamond", go) { Size = new Vector2(76, 76), LocalPosition = new Vector2(0, 36) };
        WalletIcons.drawDiamond(item.diamond);
        item.cashMarker = RewardsKit.cashMarker(go, new Vector2(0, 36), 70);
        item.textAmount = PopupKit.text(go, "Amount", "0", new Vector2(0, -46), new Vector2(size.X, 44), 34, ColorF.White, bold: true);
        item.textMins = PopupKit.text(go, "Mins", "3 mins", new Vector2(0, -88), new Vector2(size.X, 40), 30, PopupLayout.HintColor, bold: true);
        item.claimed = RewardsKit.checkMark(go, new Vector2(40, 72), 54);
        item.claimed.SetActive(false);
        return item;
    }
}
