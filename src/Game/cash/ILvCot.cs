using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// One cash-out row of a wallet: a tier with what it needs and the player's progress, or the true
/// state of its review in the server's ledger (sent, waiting for review, approved, paid with its
/// reference, refused with its reason). Drawing it reconciles the stored status with the ledger.
/// </summary>
public sealed class ILvCot : Component
{
    public Label textAmount = null!;
    public Label textState = null!;
    public Label textDetail = null!;
    public Slider slider = null!;
    public GameObject button = null!;
    public Label textButton = null!;
    public Image buttonImage = null!;

    private const float DETAIL_LEFT = -170, DETAIL_WIDTH = 380, DETAIL_WIDTH_WIDE = 600;

    public PellixMoreItem? rdmItem;
    public Currency currency;
    public int index;
    public double myCash;

    public void setData(PellixMoreItem item, Currency currency, int index)
    {
        rdmItem = item;
        this.currency = currency;
        this.index = index;
        updateUi();
    }

    public void updateUi()
    {
        if (rdmItem == null) return;
        myCash = RdmCrcyHelper.getCash(currency);
        textAmount.Text = RUtils.FormatString("${0:#,##0.##}", rdmItem.value);
        var entry = CotHelper.cashOut(currency, index);
        slider.GameObject.SetActive(false);
        button.SetActive(true);
        switch (entry?.state)
        {
            case null:
                drawRedeem();
                break;
            case CashOutState.Unanswered:
                show(PellixMoreApi.IsCashOutInFlight ? "Sending…" : "Not answered yet", CashLayout.Waiting,
                    "No answer from the server yet; nothing was taken from your balance. Sending again never sends it twice.",
                    "Send again");
                break;
            case CashOutState.Pending:
                show("Waiting for review", CashLayout.Waiting,
                    CotHelper.withReviewTime(currency, "The operator checks every cash-out before paying it. This row shows what they decide."), null);
                break;
            case CashOutState.Approved:
                show("Approved", CashLayout.Good, "The operator approved it; the payment is being made.", null);
                break;
            case CashOutState.Paid:
                show("Paid", CashLayout.Good, "Payment reference: " + (entry.reference is { Length: > 0 } r ? r : "(none given)"), "New cash-out");
                break;
            case CashOutState.Refused:
                show("Refused", CashLayout.Bad, (entry.reason is { Length: > 0 } why ? why + ". " : "") +
                    RUtils.FormatString("${0:#,##0.00} went back to your balance.", entry.amount), "New cash-out");
                break;
        }
    }

    /// <summary>The tier before any order: its conditions with the player's progress, shown before redeeming.</summary>
    private void drawRedeem()
    {
        var item = rdmItem!;
        var lines = new List<string> { "Balance " + CotHelper.counter(RUtils.FormatString("${0:#,##0.00}", myCash), RUtils.FormatString("${0:#,##0.00}", item.value)) };
        var met = myCash >= item.value;
        var conditions = CotHelper.conditionProgress(item);
        foreach (var (label, have, need) in conditions)
        {
            lines.Add($"{label} {CotHelper.counter(Math.Min(have, need).ToString(CultureInfo.CurrentCulture), need.ToString(CultureInfo.CurrentCulture))}");
            if (have < need) met = false;
        }
        slider.GameObject.SetActive(true);
        // The bar counts every condition, not the balance alone: full only when the tier can be cashed out.
        slider.Value = CotHelper.tierProgress(myCash, item.value, conditions);
        show(met ? "Ready to cash out" : "To cash out", met ? CashLayout.Good : PopupLayout.HintColor, string.Join("\n", lines), met ? "Redeem" : "Not yet");
        (buttonImage.Color, buttonImage.GradientBottom) = met
            ? (PopupLayout.ButtonPrimary, PopupLayout.ButtonPrimaryBottom)
            : (PopupLayout.ButtonSecondary, PopupLayout.ButtonSecondaryBottom);
    }

    private void show(string state, ColorF color, string detail, string? buttonText)
    {
        textState.Text = state;
        textState.Color = color;
        textDetail.Text = detail;
        // Without a button the detail takes the row's whole width (its left edge stays put).
        var width = buttonText != null ? DETAIL_WIDTH : DETAIL_WIDTH_WIDE;
        textDetail.GameObject.Size = textDetail.GameObject.Size with { X = width };
        textDetail.GameObject.LocalPosition = textDetail.GameObject.LocalPosition with { X = DETAIL_LEFT + width / 2 };
        button.SetActive(buttonText != null);
        if (buttonText != null) textButton.Text = buttonText;
        (buttonImage.Color, buttonImage.GradientBottom) = (PopupLayout.ButtonPrimary, PopupLayout.ButtonPrimaryBottom);
    }

    public void onClickButton()
    {
        var entry = CotHelper.cashOut(currency, index);
        switch (entry?.state)
        {
            case null:
                onClickButtonRedeem();
                break;
            case CashOutState.Paid or CashOutState.Refused:
                // The finished order stays in the ledger and the book; the tier can be cashed out again.
                CotHelper.setRdmItemStatus(currency, index, RdmItemStatus.NotStarted);
                updateUi();
                break;
            case CashOutState.Unanswered:
                // The account is asked for again: unchanged, the same request goes out; corrected, the
                // server is asked about the unanswered one first.
                if (rdmItem == null || PellixMoreApi.IsCashOutInFlight) return;
                var popup = CanvasGlobal.instance?.showPopupInputEml(currency, index, rdmItem.value, send);
                if (popup != null)
                {
                    // The account the unanswered request went to is shown: kept, the same request goes out again.
                    popup.inputAccount.Text = entry.account;
                    popup.textConditions.Text = "Your last request got no answer. Send it again as it is, or correct the account: the server is asked about the first request before anything else is sent.";
                    popup.setOnClosedListener(updateUi);
                }
                break;
        }
    }

    public void onClickButtonRedeem()
    {
        var item = rdmItem;
        if (item == null) return;
        if (myCash < item.value)
        {
            CanvasGlobal.instance?.showToast("Not enough money", ToastAgent.LIFE_TIME);
            return;
        }
        var missing = CotHelper.conditionProgress(item).Where(c => c.have < c.need).Select(c => $"{c.label}: {c.have} of {c.need}").ToList();
        if (missing.Count > 0)
        {
            CanvasGlobal.instance?.showToast("Not yet: " + string.Join(", ", missing), ToastAgent.LIFE_TIME);
            return;
        }
        var popup = CanvasGlobal.instance?.showPopupInputEml(currency, index, item.value, redeemWith);
        popup?.setOnClosedListener(updateUi);
    }

    /// <summary>Redeems the tier to a checked account; the book writes the request down before it is sent.</summary>
    internal void redeemWith(string account)
    {
        CotHelper.setDataOnRedeemAnItem(currency, index);
        send(account);
    }

    /// <summary>Sends the order's review; the server's answer decides what the row shows. Double taps send once.</summary>
    internal void send(string account)
    {
        if (PellixMoreApi.IsCashOutInFlight || rdmItem == null || account.Length == 0) return;
        PellixMoreApi.SendCashOut(account, account, rdmItem, r =>
        {
            Log.d($"send review {r.outcome}: {r.entry?.reviewId} {r.reason}");
            var toast = CashOutTexts.toastOf(r);
            if (toast != null) CanvasGlobal.instance?.showToast(toast, ToastAgent.LIFE_TIME);
            if (r.accepted)
            {
                UIDirectorCash.refreshAll();
                PopupCot.instance?.updateMyCash();
                // The balance fell: every other tier's progress is drawn again with it.
                PopupCot.instance?.updateUiAllItems();
            }
            if (GameObject.Alive(GameObject)) updateUi();
        });
        updateUi();
    }

    public static ILvCot build(GameObject parent, Vector2 position)
    {
        var size = CashLayout.RowSize;
        var go = new GameObject("ILvCot", parent) { Size = size, LocalPosition = position };
        var bg = go.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRect;
        bg.CornerRadius = 28;
        bg.Color = CashLayout.RowFill;
        var row = go.AddComponent<ILvCot>();
        row.textAmount = PopupKit.text(go, "Amount", "", new Vector2(-size.X / 2 + 120, 30), new Vector2(220, 90), 64, ColorF.White, bold: true);
        row.textState = PopupKit.text(go, "State", "", new Vector2(20, 80), new Vector2(380, 60), 38, ColorF.White, bold: true, alignment: TextAlign.Left);
        row.textDetail = PopupKit.text(go, "Detail", "", new Vector2(DETAIL_LEFT + DETAIL_WIDTH / 2, -40), new Vector2(DETAIL_WIDTH, 150), 28, PopupLayout.BodyColor, alignment: TextAlign.Left);
        row.slider = CashKit.slider(go, new Vector2(-size.X / 2 + 120, -50), new Vector2(190, 26));
        var b = PopupKit.button(go, "Button", "Redeem", new Vector2(size.X / 2 - 130, 0), new Vector2(220, 120), ButtonStyle.Primary, row.onClickButton);
        row.button = b.button.GameObject;
        row.textButton = b.label;
        row.textButton.FontSize = 34;
        // "New cash-out" and "Send again" take two lines rather than losing their ends.
        row.textButton.Wrap = true;
        row.textButton.OverflowEllipsis = false;
        row.buttonImage = row.button.GetComponent<Image>()!;
        return row;
    }
}
