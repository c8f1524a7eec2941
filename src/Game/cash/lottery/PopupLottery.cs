using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// The scratch-ticket lottery: a target number and ten cards, each hiding a number and the prize it
/// pays. Scratch a card with the mouse; past 70% it is revealed. Every card whose number is the target
/// pays its prize into the lottery cash. The screen shows the ticket's real chance of winning. A
/// ticket scratched to its last card stays in view, with what it paid and when the next ticket comes,
/// until the popup closes or the player asks for the next ticket; without a ticket the cards are shown
/// locked, not as covers to scratch.
/// </summary>
public sealed class PopupLottery : CashStatusPopup<PopupLottery>
{
    public const string ID = nameof(PopupLottery);
    public const float REVEAL_AT = 0.7f;
    public const string NO_PRIZE_TOAST = "This ticket did not win.";
    public const string TEXT_NEXT_TICKET_HELD = "Your next ticket is ready: tap \"Next ticket\".";

    /// <summary>The ticket screen is kept between opens (its scratch state lives on the cards).</summary>
    protected override bool destroyWhenHidden => false;

    public Label textTargetNumber = null!;
    public ItemNode nodeTargetNumber_BuyTicket = null!;
    public ItemNode nodeButtonWithdraw = null!;
    public Label textOdds = null!;
    public Label textTickets = null!;
    public Label textLotteryCash = null!;
    public GameObject buttonNextTicket = null!;
    public readonly List<ItemLotteryPrize> listItemPrize = [];
    public GameObject itemLayout = null!;
    public WithdrawalFeed? withdrawalFeed;

    public LotteryStatus status;
    public int targetNumber;
    public int scratchedCount;
    public readonly List<LotteryCard> listAssetWon = [];

    private bool _finishing;

    /// <summary>The finished ticket's wins are still being shown one after another.</summary>
    private bool _showingWins;

    public override void Open()
    {
        base.Open();
        var t = LotteryHelper.currentTicket;
        // A finished ticket whose wins could not be credited yet (the server rules were not up) is paid now.
        if (t != null && t.allRevealed) LotteryHelper.payWonCards(t);
        if (t == null || t.isSettled) initNumbers();
        else showTicket(t);
        withdrawalFeed?.refresh();
    }

    /// <summary>Cash mode changed: without a ticket to scratch, the server is asked for one.</summary>
    public override void OnEvent(RdmStatusChangedEvent e)
    {
        var t = LotteryHelper.currentTicket;
        if (textTargetNumber != null && (t == null || t.isSettled) && !_asking) initNumbers();
    }

    /// <summary>The server is being asked for the ticket of the day.</summary>
    private bool _asking;

    public bool isStatusBuyTicket() => status == LotteryStatus.BuyTicket;
    public bool isStatusReadyScratch() => status == LotteryStatus.ReadyScratch;
    public bool isStatusScratching() => status == LotteryStatus.Scratching;
    public bool isStatusFinished() => status == LotteryStatus.Finished;

    /// <summary>
    /// A new ticket (after the last one was finished): the server issues and draws it. Until it answers, and
    /// when it cannot be reached, the cards stay locked and the player is told the ticket waits for it.
    /// </summary>
    public void initNumbers()
    {
        showTicket(LotteryTicket.blank());
        _asking = true;
        updateUi();
        LotteryHelper.fetchTicket(holdNext: false, _ =>
        {
            _asking = false;
            if (GameObject.IsDestroyed) return;
            var now = LotteryHelper.currentTicket;
            if (now != null && !now.isSettled) showTicket(now);
            else updateUi();
        });
    }

    private void showTicket(LotteryTicket t)
    {
        _finishing = false;
        _showingWins = false;
        var inUse = t.used || t.cards.Any(c => c.isRevealed);
        status = t.allRevealed ? LotteryStatus.Finished
            : inUse ? LotteryStatus.Scratching : t.ticketId != null && ReferenceEquals(t, LotteryHelper.currentTicket) ? LotteryStatus.ReadyScratch : LotteryStatus.BuyTicket;
        scratchedCount = t.cards.Count(c => c.isRevealed);
        listAssetWon.Clear();
        listAssetWon.AddRange(t.cards.Where(c => c.isRevealed && c.number == t.targetNumber && c.prize > 0));
        targetNumber = t.targetNumber;
        textTargetNumber.Text = targetNumber.ToString("00", CultureInfo.InvariantCulture);
        for (var i = 0; i < listItemPrize.Count && i < t.cards.Count; i++) listItemPrize[i].setData(this, t.cards[i]);
        updateUi();
    }

    /// <summary>
    /// The line under the cards. Odds belong to a ticket the player holds; a finished ticket says what
    /// it paid and when the next ticket comes; without one the player learns how the next comes.
    /// </summary>
    private string oddsText(LotteryTicket? t)
    {
        if (t == null || status == LotteryStatus.BuyTicket) return nextTicketText();
        if (status != LotteryStatus.Finished)
            return "Chance this ticket wins: " + LotteryHelper.oddsText(t.winChance)
                   + (t.cards.Any(c => c.prize <= 0) ? "\nCards showing no prize cannot win." : "");
        var won = t.cards.Where(c => c.isRevealed && c.number == t.targetNumber && c.prize > 0).ToList();
        var paid = won.Where(c => c.isPaid).Sum(c => c.prize);
        var unpaid = won.Where(c => !c.isPaid).Sum(c => c.prize);
        var result = won.Count == 0 ? NO_PRIZE_TOAST
            : unpaid > 0 ? "This ticket won " + DvlMallHelper.money(unpaid + paid) + ": it is added to your lottery cash when you next open the lottery with cash mode on."
            : PellixMoreApi.GetUnsyncedCents(LotteryHelper.CURRENCY) > 0
                ? "This ticket won " + DvlMallHelper.money(paid) + ": it waits for the connection to the server and is added to your lottery cash when the server confirms it."
                : "This ticket paid " + DvlMallHelper.money(paid) + " into your lottery cash.";
        return result + "\n" + (LotteryHelper.ticketLeft > 0 ? TEXT_NEXT_TICKET_HELD : nextTicketText());
    }

    /// <summary>How the next ticket comes: being asked for, waiting for the server, or the day it comes.</summary>
    private string nextTicketText()
    {
        if (_asking) return "Asking the server for your ticket...";
        if (LotteryHelper.ticketProblem != null)
            return LotteryHelper.ticketProblem == PellixMoreApi.PRIZE_OFFLINE || RmHelper.isRmEnabled ? LotteryHelper.TEXT_TICKET_WAITS : LotteryHelper.TEXT_NO_CASH_MODE;
        return LotteryHelper.nextTicketText(LotteryHelper.currentTicket?.nextAt ?? 0, World.WallTime);
    }

    public void updateUi()
    {
        var holding = status != LotteryStatus.BuyTicket;
        nodeTargetNumber_BuyTicket.setPositive(holding);
        textTickets.Text = status == LotteryStatus.Scratching ? "Scratch every card to finish"
            : RUtils.FormatString("Tickets left: {0}", LotteryHelper.ticketLeft);
        textLotteryCash.Text = "Lottery cash: " + DvlMallHelper.money(LotteryHelper.lotteryCash);
        nodeButtonWithdraw.setPositive(LotteryHelper.lotteryCash > 0 || DiCotHelper.hasOrders(DiCotId.Lottery));
        var canScratch = status is LotteryStatus.ReadyScratch or LotteryStatus.Scratching;
        foreach (var item in listItemPrize)
        {
            item.surface.Interactable = canScratch && !item.card.isRevealed;
            item.setLocked(status == LotteryStatus.BuyTicket);
        }
        // The next ticket is asked for once the finished ticket's wins have been shown.
        var next = status == LotteryStatus.Finished && !_showingWins && LotteryHelper.ticketLeft > 0;
        buttonNextTicket.SetActive(next);
        textOdds.GameObject.LocalPosition = new Vector2(next ? -170 : 0, LotteryLook.OddsY);
        textOdds.GameObject.Size = new Vector2(next ? 620 : 920, 100);
        textOdds.Text = oddsText(LotteryHelper.currentTicket);
    }

    /// <summary>The first scratch on a fresh ticket uses it.</summary>
    public void setStatusScratching()
    {
        if (status != LotteryStatus.ReadyScratch) return;
        LotteryHelper.useTicket();
        status = LotteryStatus.Scratching;
        updateUi();
    }

    /// <summary>A card passed the reveal mark.</summary>
    public void setScratched(ItemLotteryPrize item)
    {
        var card = item.card;
        if (card.isRevealed) return;
        card.isRevealed = true;
        var matched = card.number == targetNumber;
        item.showRevealed(matched);
        if (matched && card.prize > 0) listAssetWon.Add(card);
        scratchedCount++;
        var t = LotteryHelper.currentTicket;
        LotteryHelper.storeTicket();
        if (t?.allRevealed == true) onScratchedAllItems();
        else ObscuredPrefs.Save();
    }

    /// <summary>
    /// Every card is revealed: what matched is credited at once (stored with the last reveal, so closing
    /// the popup or quitting cannot lose it), then shown one grant after another. The ticket stays in
    /// view, finished, until the popup closes or the player asks for the next ticket.
    /// </summary>
    public void onScratchedAllItems()
    {
        if (_finishing) return;
        _finishing = true;
        status = LotteryStatus.Finished;
        var t = LotteryHelper.currentTicket;
        var paid = t == null ? [] : LotteryHelper.payWonCards(t);
        ObscuredPrefs.Save();
        _showingWins = paid.Count > 0;
        // The next ticket is asked for now; it is dealt when the player taps "Next ticket".
        LotteryHelper.fetchTicket(holdNext: true, _ =>
        {
            if (!GameObject.IsDestroyed) updateUi();
        });
        updateUi();
        if (listAssetWon.Count == 0)
        {
            ToastAgent.show(NO_PRIZE_TOAST);
            return;
        }
        void showFrom(int i)
        {
            if (i >= paid.Count)
            {
                _showingWins = false;
                if (!GameObject.IsDestroyed) updateUi();
                return;
            }
            DiCotChRewardHelper.showGranted(DiCotId.Lottery, paid[i], () => showFrom(i + 1));
        }
        Invoke(() => showFrom(0), 1f);
    }

    /// <summary>The player asks for the next ticket after a finished one: the one the server issued is dealt.</summary>
    public void onClickNextTicket()
    {
        if (status != LotteryStatus.Finished || _showingWins || isAnimating) return;
        var t = LotteryHelper.currentTicket;
        if (t != null && !t.isSettled) LotteryHelper.payWonCards(t);
        if (t != null && !t.isSettled)
        {
            // Its wins cannot be credited yet: the ticket stays until they are.
            updateUi();
            return;
        }
        if (LotteryHelper.dealNextTicket()) showTicket(LotteryHelper.currentTicket!);
        else initNumbers();
    }

    /// <summary>The lottery cash-out; the lottery cash shown here follows what it took once it closes.</summary>
    public void onClickButtonWithdraw() =>
        CanvasGlobal.instance?.showPopupDiCot(DiCotId.Lottery)?.setOnClosedListener(() =>
        {
            if (!GameObject.IsDestroyed) updateUi();
        });

    /// <summary>Touching a card without a ticket.</summary>
    public void onRejectedTouch()
    {
        if (status == LotteryStatus.BuyTicket) ToastAgent.show("You have no ticket left. " + LotteryHelper.nextTicketText(LotteryHelper.currentTicket?.nextAt ?? 0, World.WallTime));
    }

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupLottery>();
        var panel = PopupKit.panel(root, LotteryLook.Panel);
        PopupKit.title(panel, "Lottery");
        PopupKit.closeButton(panel, () => popup.Close());

        var target = new GameObject("nodeTargetNumber_BuyTicket", panel) { LocalPosition = new Vector2(0, LotteryLook.TargetY), Size = new Vector2(600, 130) };
        popup.nodeTargetNumber_BuyTicket = target.AddComponent<ItemNode>();
        var holding = new GameObject("Ticket", target) { Size = target.Size };
        PopupKit.text(holding, "Caption", "Target number", new Vector2(-120, 0), new Vector2(320, 60), 40, PopupLayout.BodyColor, bold: true);
        ShapeKit.Rect(holding, "TargetBack", LotteryLook.Target, new Vector2(170, 120), new Vector2(170, 0), 28).RaycastTarget = false;
        popup.textTargetNumber = PopupKit.text(holding, "textTargetNumber", "00", new Vector2(170, 0), new Vector2(170, 120), 80, ColorF.White, bold: true);
        var none = new GameObject("NoTicket", target) { Size = target.Size };
        PopupKit.text(none, "Caption", "You have no ticket", Vector2.Zero, new Vector2(600, 80), 44, PopupLayout.HintColor, bold: true);
        popup.nodeTargetNumber_BuyTicket.positive = holding;
        popup.nodeTargetNumber_BuyTicket.negative = none;

        popup.itemLayout = new GameObject("itemLayout", panel) { Size = panel.Size };
        for (var i = 0; i < LotteryHelper.CARD_COUNT; i++)
        {
            var pos = new Vector2((i % 2 == 0 ? -1 : 1) * LotteryLook.ColumnX, LotteryLook.FirstCardY - (i / 2) * LotteryLook.CardPitch);
            popup.listItemPrize.Add(ItemLotteryPrize.build(popup.itemLayout, pos, popup));
        }
        popup.textOdds = PopupKit.text(panel, "textOdds", "", new Vector2(0, LotteryLook.OddsY), new Vector2(920, 90), 32, PopupLayout.BodyColor);
        popup.textTickets = PopupKit.text(panel, "textTickets", "", new Vector2(-230, LotteryLook.BottomY + 30), new Vector2(440, 50), 32, PopupLayout.HintColor, alignment: TextAlign.Left);
        popup.textLotteryCash = PopupKit.text(panel, "textLotteryCash", "", new Vector2(-230, LotteryLook.BottomY - 30), new Vector2(440, 60), 40, RewardsLook.CashGreen, bold: true, alignment: TextAlign.Left);
        var w = new GameObject("nodeButtonWithdraw", panel) { LocalPosition = new Vector2(240, LotteryLook.BottomY), Size = new Vector2(400, 140) };
        popup.nodeButtonWithdraw = w.AddComponent<ItemNode>();
        popup.nodeButtonWithdraw.positive = PopupKit.button(w, "buttonWithdraw", "Cash Out", Vector2.Zero, new Vector2(400, 140), ButtonStyle.Accent, popup.onClickButtonWithdraw).button.GameObject;
        var off = new GameObject("WithdrawOff", w) { Size = w.Size };
        ShapeKit.Rect(off, "Back", MallLook.Sold, w.Size, Vector2.Zero, PopupLayout.ButtonCorner).RaycastTarget = false;
        PopupKit.text(off, "Text", "Cash Out", Vector2.Zero, w.Size, PopupLayout.ButtonTextSize, PopupLayout.HintColor, bold: true);
        popup.nodeButtonWithdraw.negative = off;
        popup.buttonNextTicket = PopupKit.button(panel, "buttonNextTicket", "Next ticket", new Vector2(320, LotteryLook.OddsY),
            new Vector2(320, PopupLayout.ButtonHeight), ButtonStyle.Primary, popup.onClickNextTicket).button.GameObject;
        popup.buttonNextTicket.SetActive(false);
        popup.withdrawalFeed = WithdrawalFeed.build(panel, new Vector2(0, LotteryLook.FeedY), new Vector2(920, 56));
        PopupKit.animate(root, panel);
        return root;
    }
}

/// <summary>One scratch card: the number and prize under a scratch cover, and the matched or unmatched look once revealed.</summary>
public sealed class ItemLotteryPrize : Component
{
    public Label textNumber = null!;
    public Label textAmount = null!;
    public ScratchSurface surface = null!;
    public GameObject statusMatched = null!;
    public GameObject statusUnmatched = null!;
    /// <summary>Covers the card while the player holds no ticket: nothing on it looks scratchable.</summary>
    public GameObject locked = null!;
    public PopupLottery popup = null!;
    public LotteryCard card = new();

    public int number => card.number;
    public bool isRevealed => card.isRevealed;

    public void setData(PopupLottery owner, LotteryCard c)
    {
        popup = owner;
        card = c;
        textNumber.Text = c.number.ToString("00", CultureInfo.InvariantCulture);
        textAmount.Text = c.prize > 0 ? UIHelper.cashToFormattedString(c.prize, "$", 1000000) : "No prize";
        if (c.isRevealed)
        {
            surface.clearAll();
            showRevealed(c.number == owner.targetNumber);
        }
        else
        {
            surface.reset();
            statusMatched.SetActive(false);
            statusUnmatched.SetActive(false);
        }
    }

    public void setLocked(bool on) => locked.SetActive(on && !card.isRevealed);

    public void showRevealed(bool matched)
    {
        surface.clearAll();
        surface.Interactable = false;
        statusMatched.SetActive(matched);
        statusUnmatched.SetActive(!matched);
    }

    /// <summary>The cover reports how much is scratched off.</summary>
    public void onEraseProgress(float progress)
    {
        if (progress > 0 && popup.isStatusReadyScratch()) popup.setStatusScratching();
        if (progress > PopupLottery.REVEAL_AT && !card.isRevealed) popup.setScratched(this);
    }

    public static ItemLotteryPrize build(GameObject parent, Vector2 position, PopupLottery popup)
    {
        var size = LotteryLook.Card;
        var go = new GameObject("ItemLotteryPrize", parent) { LocalPosition = position, Size = size };
        var item = go.AddComponent<ItemLotteryPrize>();
        item.popup = popup;
        var back = ShapeKit.Rect(go, "Back", LotteryLook.CardFill, size, Vector2.Zero, 26);
        back.RaycastTarget = false;
        item.statusMatched = ShapeKit.Rect(go, "statusMatched", RewardsLook.Check.WithAlpha(0.35f), size, Vector2.Zero, 26).GameObject;
        var m = item.statusMatched.GetComponent<Image>()!;
        m.OutlineThickness = 8;
        m.OutlineColor = RewardsLook.Check;
        m.RaycastTarget = false;
        PopupKit.text(item.statusMatched, "Win", "WIN", new Vector2(size.X / 2 - 60, size.Y / 2 - 30), new Vector2(110, 44), 32, ColorF.White, bold: true);
        item.statusUnmatched = ShapeKit.Rect(go, "statusUnmatched", ColorF.FromRgba(17, 13, 41, 110), size, Vector2.Zero, 26).GameObject;
        item.statusUnmatched.GetComponent<Image>()!.RaycastTarget = false;
        item.textNumber = PopupKit.text(go, "textNumber", "", new Vector2(-100, 0), new Vector2(180, 120), 84, ColorF.White, bold: true);
        item.textAmount = PopupKit.text(go, "textAmount", "", new Vector2(95, 0), new Vector2(220, 80), 44, RewardsLook.Gold, bold: true);
        item.textNumber.RaycastTarget = false;
        item.textAmount.RaycastTarget = false;
        var cover = new GameObject("Scratch", go) { Size = size - new Vector2(16, 16) };
        item.surface = cover.AddComponent<ScratchSurface>();
        item.surface.RaycastTarget = true;
        // One drag scratches every card it crosses, not only the one it started on.
        item.surface.strokeGroup = parent;
        item.surface.OnEraseProgress += item.onEraseProgress;
        item.surface.OnRejectedTouch += () => item.popup.onRejectedTouch();
        item.locked = ShapeKit.Rect(go, "locked", LotteryLook.CardLocked, size, Vector2.Zero, 26).GameObject;
        item.locked.GetComponent<Image>()!.RaycastTarget = false;
        var lockedText = PopupKit.text(item.locked, "Text", "No ticket", Vector2.Zero, size, 40, PopupLayout.HintColor, bold: true);
        lockedText.RaycastTarget = false;
        item.locked.SetActive(false);
        item.statusMatched.SetActive(false);
        item.statusUnmatched.SetActive(false);
        return item;
    }
}

/// <summary>Where the lottery's parts sit, and its colours.</summary>
public static class LotteryLook
{
    public static readonly Vector2 Panel = new(1000, 1680);
    public static readonly Vector2 Card = new(440, 180);
    public static readonly ColorF CardFill = ColorF.FromHex("#5B3FC4");
    public static readonly ColorF CardLocked = ColorF.FromHex("#2E2A45");
    public static readonly ColorF Target = ColorF.FromHex("#FF4D6A");
    public const float ColumnX = 228f;
    public const float TargetY = 630f;
    public const float FeedY = 530f;
    public const float FirstCardY = 384f;
    public const float CardPitch = 198f;
    public const float OddsY = -600f;
    public const float BottomY = -730f;
}
