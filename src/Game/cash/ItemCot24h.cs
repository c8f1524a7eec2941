/*
 * Draws one wallet's 24-hour cash-out as a row with an amount, a state, a detail text, a progress
 * bar and three steps. Nothing about the order is decided here: each redraw reads the ledger entry
 * through CotHelper and maps its state to texts, colours and step flags. build creates the row and
 * wires the button, and setData then chooses the currency and triggers the first draw. A press on
 * the button hands over to Redeem24h.send, whose callback may refresh the wallet. The step widgets
 * are reused between states, so whatever one state changes on them must be put back before the
 * next is drawn.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// The 24-hour cash-out at the top of a wallet: the amount sent and the true state of its review in
/// the server's ledger (not sent yet, waiting for review, approved, paid with its reference, refused
/// with its reason and the amount back), with the steps sent, approved and paid.
/// </summary>
public sealed class ItemCot24h : Component
{
    public static readonly Vector2 Size = new(900, 290);

    public Label textAmount = null!;
    public Label textState = null!;
    public Label textDetail = null!;
    public Slider slider = null!;
    public GameObject button = null!;
    public Item24hProgress stepPending = null!;
    public Item24hProgress stepApproved = null!;
    public Item24hProgress stepPaid = null!;

    public Currency currency;
    /// <summary>
    /// Copy of the entry's amount from the last updateUi, or 0 when the currency has no 24-hour
    /// entry.
    /// </summary>
    public double cashAmount;

    public void setData(Currency currency)
    {
        this.currency = currency;
        updateUi();
    }

    /// <summary>
    /// Resets what single states change (button, bar colour, the middle step's name and red mark),
    /// then lets the entry's state fill in the rest, and lays out the detail text last. Safe to
    /// repeat, since it only reads the ledger and rewrites the widgets.
    /// </summary>
    public void updateUi()
    {
        var entry = CotHelper.cashOut24h(currency);
        cashAmount = entry?.amount ?? 0;
        textAmount.Text = RUtils.FormatString("${0:#,##0.00}", cashAmount);
        GameObject.SetActive(entry != null);
        button.SetActive(false);
        slider.FillColor = RewardsLook.CashGreen;
        // The Refused case turns this step red and renames it, and setStateActive restores
        // neither, so both are reset before the switch; otherwise a later order would still show
        // the refusal.
        stepApproved.setRefused(false);
        stepApproved.nameNormal = "Approved";
        // With no entry no case matches: the row was hidden above, and the texts and steps keep
        // their last content until an entry appears.
        switch (entry?.state)
        {
            case CashOutState.Unanswered:
                show(Redeem24h.isSending ? "Sending…" : "Not answered yet", CashLayout.Waiting,
                    "No answer from the server yet; nothing was taken from your balance. Sending again never sends it twice.", 0.02f);
                steps(pending: (true, false), approved: (false, false), paid: (false, false));
                button.SetActive(!Redeem24h.isSending);
                break;
            case CashOutState.Pending:
                show("Waiting for review", CashLayout.Waiting,
                    "Sent " + sentText() + ". " + CotHelper.withReviewTime(currency, "The operator checks every cash-out before paying it."), 0.34f);
                // The middle step is active but not done, so it blinks and shows its alternate
                // text "In review", while the first step is ticked.
                steps(pending: (true, true), approved: (true, false), paid: (false, false));
                stepApproved.textOrderTime.Text = "since " + sentText();
                break;
            case CashOutState.Approved:
                show("Approved", CashLayout.Good, "The operator approved it; the payment is being made.", 0.67f);
                steps(pending: (true, true), approved: (true, true), paid: (true, false));
                break;
            case CashOutState.Paid:
                show("Paid", CashLayout.Good, "Payment reference: " + (entry.reference is { Length: > 0 } r ? r : "(none given)"), 1f);
                steps(pending: (true, true), approved: (true, true), paid: (true, true));
                break;
            case CashOutState.Refused:
                // The line stops at the refusal, in red: nothing goes on to "Paid".
                show("Refused", CashLayout.Bad, (entry.reason is { Length: > 0 } why ? why + ". " : "") +
                    RUtils.FormatString("${0:#,##0.00} went back to your balance.", cashAmount), 0.5f);
                slider.FillColor = CashLayout.Bad;
                // Set before steps, because setStateActive copies nameNormal into the visible
                // label; a done step shows that name, here "Refused".
                stepApproved.nameNormal = "Refused";
                steps(pending: (true, true), approved: (true, true), paid: (false, false));
                stepApproved.setRefused(true);
                break;
        }
        // Beside the "Send again" button the detail wraps short of it (its left edge stays put): at the
        // row's whole width its lines ran under the button.
        var width = button.ActiveSelf ? DETAIL_WIDTH : DETAIL_WIDTH_WIDE;
        // The button's left edge is at 450 - 130 - 110 = 210. The narrow text spans -170 to 200
        // and stops short of it; the wide one reaches 430. The taller box makes up for the lost
        // width and ends at 22 - 55 = -33, above the bar, whose top is at -46.
        textDetail.GameObject.Size = new Vector2(width, button.ActiveSelf ? DETAIL_HEIGHT_TALL : DETAIL_HEIGHT);
        textDetail.GameObject.LocalPosition = new Vector2(DETAIL_LEFT + width / 2, button.ActiveSelf ? DETAIL_Y_TALL : DETAIL_Y);
    }

    private const float DETAIL_LEFT = -170, DETAIL_WIDTH = 370, DETAIL_WIDTH_WIDE = 600;
    private const float DETAIL_Y = 35, DETAIL_HEIGHT = 80, DETAIL_Y_TALL = 22, DETAIL_HEIGHT_TALL = 110;

    private string sentText()
    {
        // DateTime.MinValue counts as no recorded start, so the Pending texts read "Sent to the
        // server" and "since to the server" is avoided only when a date exists.
        var at = CotHelper.getDateStartPending24h(currency);
        return at == DateTime.MinValue ? "to the server" : at.ToString("MMM d, HH:mm", System.Globalization.CultureInfo.InvariantCulture);
    }

    private void show(string state, ColorF color, string detail, float progress)
    {
        textState.Text = state;
        textState.Color = color;
        textDetail.Text = detail;
        slider.Value = progress;
    }

    /// <summary>
    /// Each pair is (active, done): (true, false) blinks with the alternate text, (true, true) is
    /// ticked, and (false, false) is dimmed without a mark.
    /// </summary>
    private void steps((bool active, bool done) pending, (bool active, bool done) approved, (bool active, bool done) paid)
    {
        stepPending.setStateActive(pending.active, pending.done);
        stepApproved.setStateActive(approved.active, approved.done);
        stepPaid.setStateActive(paid.active, paid.done);
    }

    /// <summary>Sends a cash-out that got no answer again: the same request, or (account or balance changed) after asking the server about it.</summary>
    public void onClickButtonSendAgain()
    {
        // The ledger is read again at the press, since the state may have moved on after the row
        // was drawn; only an unanswered order with no request in flight is sent.
        if (CotHelper.cashOut24h(currency)?.state != CashOutState.Unanswered || Redeem24h.isSending) return;
        Redeem24h.send(currency);
        // Redraws at once so that the state text and the button follow isSending, without waiting
        // for the server's answer.
        updateUi();
    }

    /// <summary>
    /// The returned row has no order data yet, so setData must follow. The steps stand at -300, 0
    /// and 300, under the start, middle and end of the 600 wide bar, which is why a refusal at 0.5
    /// ends at the middle step.
    /// </summary>
    public static ItemCot24h build(GameObject parent, Vector2 position)
    {
        var size = Size;
        var go = new GameObject("ItemCot24h", parent) { Size = size, LocalPosition = position };
        var bg = go.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRect;
        bg.CornerRadius = 28;
        bg.Color = CashLayout.RowFill;
        var row = go.AddComponent<ItemCot24h>();
        PopupKit.text(go, "Label", "24-hour cash-out", new Vector2(-size.X / 2 + 130, 100), new Vector2(240, 40), 26, PopupLayout.HintColor, bold: true);
        row.textAmount = PopupKit.text(go, "Amount", "", new Vector2(-size.X / 2 + 130, 45), new Vector2(240, 80), 54, ColorF.White, bold: true);
        row.textState = PopupKit.text(go, "State", "", new Vector2(130, 100), new Vector2(600, 50), 38, ColorF.White, bold: true, alignment: TextAlign.Left);
        row.textDetail = PopupKit.text(go, "Detail", "", new Vector2(DETAIL_LEFT + DETAIL_WIDTH_WIDE / 2, DETAIL_Y), new Vector2(DETAIL_WIDTH_WIDE, DETAIL_HEIGHT), 26, PopupLayout.BodyColor, alignment: TextAlign.Left);
        row.slider = CashKit.slider(go, new Vector2(0, -52), new Vector2(600, 12));
        row.stepPending = Item24hProgress.build(go, "StepPending", "Sent", "Sending", new Vector2(-300, -78));
        row.stepApproved = Item24hProgress.build(go, "StepApproved", "Approved", "In review", new Vector2(0, -78));
        row.stepPaid = Item24hProgress.build(go, "StepPaid", "Paid", "Being paid", new Vector2(300, -78));
        var b = PopupKit.button(go, "ButtonSendAgain", "Send again", new Vector2(size.X / 2 - 130, 40), new Vector2(220, 100), ButtonStyle.Primary, row.onClickButtonSendAgain);
        b.label.FontSize = 34;
        row.button = b.button.GameObject;
        return row;
    }
}
