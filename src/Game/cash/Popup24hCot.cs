using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// Cashing out the whole balance of the 24-hour redemption: the amount and the account are shown
/// with what happens next before the player sends it; one press sends one review.
/// </summary>
public sealed class Popup24hCot : CashStatusPopup<Popup24hCot>
{
    public const string ID = nameof(Popup24hCot);

    public Label textCardAmount = null!;
    public Label textMessage = null!;
    public Label textAccount = null!;
    public Label textNote = null!;
    public Label textButtonAccount = null!;
    public Image imageButtonCashOut = null!;
    public Currency currency;
    private bool _pressed;

    protected override bool destroyWhenHidden => false;

    /// <summary>The rules (tiers, names, review time) arrived or changed while it is open: drawn again.</summary>
    public override void OnEvent(RdmStatusChangedEvent e) => updateTexts();

    public void setData(Currency currency)
    {
        this.currency = currency;
        _pressed = false;
        updateTexts();
    }

    public void updateTexts()
    {
        var balance = RdmCrcyHelper.getCash(currency);
        textCardAmount.Text = RUtils.FormatString("<size=32>$ </size>{0:#,##0.00}", balance);
        textMessage.Text = RUtils.FormatString("You have collected <color=#2BA4F3><size=40>${0:#,##0.00}</size></color>. Please confirm your {1} account",
            balance, RdmCrcyHelper.getCurrencyNameInText(currency));
        var account = CotHelper.getEmailFor24hRedeem(currency);
        textAccount.Text = account.Length > 0 ? account : "No account yet";
        textButtonAccount.Text = account.Length > 0 ? "Change account" : "Fill in account";
        // The send button looks pressable only when sending can work; otherwise the note says what is missing.
        var problem = CotHelper.cashOut24hProblem(currency);
        (imageButtonCashOut.Color, imageButtonCashOut.GradientBottom) = problem == null
            ? (PopupLayout.ButtonAccent, PopupLayout.ButtonAccentBottom)
            : (PopupLayout.ButtonSecondary, PopupLayout.ButtonSecondaryBottom);
        textNote.Text = (problem != null ? problem + ". " : "") + "Your whole balance is sent for review and taken from it when the server accepts the request. " +
            CotHelper.withReviewTime(currency, "The operator checks it before paying; if it is refused, the amount comes back.");
    }

    public void onClickButtonFillAccount()
    {
        if (_pressed || isAnimating) return;
        var popup = CanvasGlobal.instance?.showPopupInputEmail24h(currency);
        popup?.setOnClosedListener(() =>
        {
            if (GameObject.Alive(GameObject)) updateTexts();
        });
    }

    public void onClickButtonCashOut()
    {
        if (_pressed || isAnimating) return;
        var problem = CotHelper.cashOut24hProblem(currency);
        if (problem != null)
        {
            CanvasGlobal.instance?.showToast(problem, ToastAgent.LIFE_TIME);
            return;
        }
        _pressed = true;
        Redeem24h.send(currency);
        Invoke(Close, 0.5f);
    }

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<Popup24hCot>();
        var size = new Vector2(920, 1140);
        var panel = PopupKit.panel(root, size);
        PopupKit.title(panel, "Cash out");
        var card = ShapeKit.Shape(panel, "Card", ImageShape.RoundedRect, RewardsLook.CashGreen, new Vector2(600, 260), new Vector2(0, 280), 36).GameObject;
        popup.textCardAmount = PopupKit.text(card, "Amount", "", Vector2.Zero, new Vector2(560, 160), 96, ColorF.White, bold: true);
        popup.textMessage = PopupKit.text(panel, "Message", "", new Vector2(0, 60), new Vector2(820, 130), 36, PopupLayout.BodyColor);
        popup.textAccount = PopupKit.text(panel, "Account", "", new Vector2(0, -50), new Vector2(820, 60), 38, ColorF.White, bold: true);
        popup.textAccount.Wrap = false;
        popup.textAccount.OverflowEllipsis = true;
        popup.textButtonAccount = PopupKit.button(panel, "ButtonFillAccount", "Change account", new Vector2(0, -150), new Vector2(520, 110), ButtonStyle.Secondary,
            popup.onClickButtonFillAccount).label;
        popup.textButtonAccount.FontSize = 40;
        popup.textNote = PopupKit.text(panel, "Note", "", new Vector2(0, -290), new Vector2(820, 160), 28, PopupLayout.HintColor);
        popup.imageButtonCashOut = PopupKit.button(panel, "ButtonCashOut", "Send for review", new Vector2(0, -size.Y / 2 + PopupLayout.ButtonHeight / 2 + 50),
            new Vector2(600, PopupLayout.ButtonHeight), ButtonStyle.Accent, popup.onClickButtonCashOut).button.GameObject.GetComponent<Image>()!;
        PopupKit.closeButton(panel, popup.Close);
        PopupKit.animate(root, panel);
        return root;
    }
}

/// <summary>Sends the 24-hour cash-out's review and keeps its bookkeeping; double presses and retries send one review.</summary>
public static class Redeem24h
{
    /// <summary>True while a cash-out waits for the server's answer.</summary>
    public static bool isSending => PellixMoreApi.IsCashOutInFlight;

    /// <summary>
    /// Sends the whole balance to the bound account as one review. The book writes the request
    /// down before it goes out; a cash-out that got no answer is sent again exactly as it was, or,
    /// when the account or the balance changed since, only after the server said it never got it.
    /// </summary>
    public static void send(Currency currency)
    {
        if (isSending) return;
        var account = CotHelper.getEmailFor24hRedeem(currency);
        if (account.Length == 0 || RdmCrcyHelper.getCash(currency) <= 0) return;
        Log.d($"24h cash-out: {RdmCrcyHelper.getCash(currency)} {currency} to {AccountCheck.masked(account)}");
        PellixMoreApi.SendWholeBalance(account, account, RdmCrcyHelper.serverName(currency), r =>
        {
            Log.d($"send review {r.outcome}: {r.entry?.reviewId} {r.reason}");
            var toast = CashOutTexts.toastOf(r);
            if (toast != null) CanvasGlobal.instance?.showToast(toast, ToastAgent.LIFE_TIME);
            if (r.accepted)
            {
                CotHelper.setDateStartPending24h(currency);
                CotHelper.setWatchedAdsOnStart24hPending(currency);
                UIDirectorCash.refreshAll();
            }
            var wallet = PopupCot.instance;
            if (wallet != null && GameObject.Alive(wallet.GameObject) && wallet.GameObject.ActiveInHierarchy && wallet.currency == currency) wallet.setData(currency);
            else if (r.accepted || CotHelper.cashOut24h(currency) != null) CanvasGlobal.instance?.showPopupCot(currency);
        });
    }
}
