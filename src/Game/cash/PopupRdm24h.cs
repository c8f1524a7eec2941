/*
 * Shows one currency's 24-hour redemption and leads on to the cash-out popup once its conditions
 * are met. After build, setData picks the currency, draws the texts and starts a countdown that
 * refreshes the time left about once a second. Three paths end in openCashOut: the countdown
 * running out, the account popup closing and the cash-out button. That method checks the
 * conditions again itself, so a path may call it without knowing whether they hold.
 */
using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The 24-hour redemption: the balance, the time left of the window (by the server clock when it is
/// known), the account to be paid to, and the rule shown before anything is sent: the whole balance
/// can be cashed out when the 24 hours are over, or at once when it reaches the first tier.
/// </summary>
public sealed class PopupRdm24h : CashStatusPopup<PopupRdm24h>
{
    public const string ID = nameof(PopupRdm24h);
    public static readonly Vector2 PanelSize = new(940, 1360);

    public Label textBalance = null!;
    public Label textCondition = null!;
    public Label textTimeLeft = null!;
    public Label textAccount = null!;
    public Label textNote = null!;
    public Label textButtonAccount = null!;
    public Label textButtonCashOut = null!;
    public Image imageButtonCashOut = null!;
    public Currency currency;
    /// <summary>
    /// The running countdown, kept so that setData can stop it before starting another; null before
    /// the first start and after a countdown has run to its end.
    /// </summary>
    private Routine? _countdown;

    protected override bool destroyWhenHidden => false;

    /// <summary>The rules (the first tier's value among them) arrived or changed while it is open: drawn again.</summary>
    public override void OnEvent(RdmStatusChangedEvent e) => updateTexts();

    public void setData(Currency currency)
    {
        this.currency = currency;
        updateTexts();
        // A hidden popup is not destroyed, so setData can run again on the same object. Without
        // this stop, two countdowns would draw the time and each would try to open the cash-out.
        if (_countdown != null) StopRoutine(_countdown);
        _countdown = StartRoutine(countdown());
    }

    /// <summary>
    /// Redraws from the current state without touching the countdown, so it can be called at any
    /// moment once the currency is set.
    /// </summary>
    public void updateTexts()
    {
        textBalance.Text = RUtils.FormatString("<size=50>$</size>{0:#,##0.00}", RdmCrcyHelper.getCash(currency));
        textCondition.Text = CotHelper.condition24hText(currency);
        var account = CotHelper.getEmailFor24hRedeem(currency);
        textAccount.Text = account.Length > 0 ? "Paid to: " + account : "No account yet";
        textButtonAccount.Text = account.Length > 0 ? "Change account" : "Fill in account";
        // One answer drives both the button's colours and the note: null means the cash-out may go
        // ahead, otherwise it is the reason shown to the player. The button stays clickable in its
        // muted colours, and a click then shows that reason as a toast.
        var problem = CotHelper.cashOut24hProblem(currency);
        textButtonCashOut.Text = "Cash out";
        imageButtonCashOut.Color = problem == null ? PopupLayout.ButtonAccent : PopupLayout.ButtonSecondary;
        imageButtonCashOut.GradientBottom = problem == null ? PopupLayout.ButtonAccentBottom : PopupLayout.ButtonSecondaryBottom;
        textNote.Text = (problem != null ? problem + ". " : "") +
            CotHelper.withReviewTime(currency, "The operator checks every cash-out before paying it; your wallet shows its state.");
        drawTime(CotHelper.secondsLeft24h(currency));
    }

    private void drawTime(long left) =>
        textTimeLeft.Text = left > 0
            ? "Time left: <color=#46A6E5><size=42>" + CotHelper.exchangeSecondsToFormattedTime2(left) + "</size></color>"
            : "The 24 hours are over";

    private IEnumerator countdown()
    {
        // A frame passes first, so a window that is already over cannot close this popup from
        // inside the setData call that is still opening it.
        yield return null;
        var left = CotHelper.secondsLeft24h(currency);
        while (left > 0)
        {
            drawTime(left);
            yield return new WaitRealSeconds(1f);
            // The time is read anew instead of counted down by one, so a late tick or a corrected
            // clock does not add up to an error. With 2 seconds left it draws 2, waits, draws 1,
            // waits, reads 0 and leaves the loop.
            left = CotHelper.secondsLeft24h(currency);
        }
        _countdown = null;
        // The loop ends without drawing zero, so this redraw puts up the text for a finished
        // window and refreshes the button and note.
        updateTexts();
        openCashOut();
    }

    public void onClickButtonAccount()
    {
        if (isAnimating) return;
        var popup = CanvasGlobal.instance?.showPopupInputEmail24h(currency);
        popup?.setOnClosedListener(() =>
        {
            // The account popup may close after this one has been destroyed or hidden; nothing
            // must be redrawn or opened then.
            if (!GameObject.Alive(GameObject) || !GameObject.ActiveInHierarchy) return;
            updateTexts();
            // The account just given may have been the last condition missing, in which case the
            // player goes straight on to the cash-out.
            openCashOut();
        });
    }

    public void onClickButtonCashOut()
    {
        if (isAnimating) return;
        // Checked here as well as in openCashOut, because that method stays silent on failure
        // while a click deserves an answer.
        var problem = CotHelper.cashOut24hProblem(currency);
        if (problem != null)
        {
            CanvasGlobal.instance?.showToast(problem, ToastAgent.LIFE_TIME);
            return;
        }
        openCashOut();
    }

    /// <summary>Opens the cash-out of the whole balance when its conditions are met; otherwise nothing.</summary>
    public void openCashOut()
    {
        // The status must still be Redeem, so a cash-out that is already sent, approved or paid
        // does not open this step again.
        if (CotHelper.getRdm24hStatus(currency) != Rdm24hStatus.Redeem || CotHelper.cashOut24hProblem(currency) != null) return;
        var c = currency;
        // This popup is closed before the next one is shown, and the currency is copied beforehand
        // so the call no longer depends on this popup's state.
        Close();
        CanvasGlobal.instance?.showPopupCashOut24h(c);
    }

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupRdm24h>();
        var size = PanelSize;
        var panel = PopupKit.panel(root, size);
        PopupKit.title(panel, "24-hour cash-out");
        var icon = new GameObject("Icon", panel) { Size = new Vector2(200, 200), LocalPosition = new Vector2(0, 420) };
        RewardsKit.drawCash(icon, Currency.Angel);
        popup.textBalance = PopupKit.text(panel, "Balance", "", new Vector2(0, 270), new Vector2(820, 110), 90, ColorF.White, bold: true);
        popup.textTimeLeft = PopupKit.text(panel, "TimeLeft", "", new Vector2(0, 165), new Vector2(820, 70), 38, ColorF.White, bold: true);
        popup.textCondition = PopupKit.text(panel, "Condition", "", new Vector2(0, 50), new Vector2(820, 140), 34, PopupLayout.BodyColor);
        popup.textAccount = PopupKit.text(panel, "Account", "", new Vector2(0, -60), new Vector2(820, 60), 34, ColorF.White);
        // A long account stays on one line and is cut with an ellipsis, so it cannot spill into
        // the button below.
        popup.textAccount.Wrap = false;
        popup.textAccount.OverflowEllipsis = true;
        var account = PopupKit.button(panel, "ButtonAccount", "Fill in account", new Vector2(0, -170), new Vector2(560, 120), ButtonStyle.Secondary, popup.onClickButtonAccount);
        popup.textButtonAccount = account.label;
        popup.textButtonAccount.FontSize = 42;
        popup.textNote = PopupKit.text(panel, "Note", "", new Vector2(0, -310), new Vector2(820, 120), 30, PopupLayout.HintColor);
        // The height is reckoned from the panel's bottom edge: with a panel 1360 high that edge is
        // at -680, so the button's lower edge sits at -620 whatever its own height.
        var cash = PopupKit.button(panel, "ButtonCashOut", "Cash out", new Vector2(0, -size.Y / 2 + PopupLayout.ButtonHeight / 2 + 60),
            new Vector2(600, PopupLayout.ButtonHeight), ButtonStyle.Accent, popup.onClickButtonCashOut);
        popup.textButtonCashOut = cash.label;
        popup.imageButtonCashOut = cash.button.GameObject.GetComponent<Image>()!;
        PopupKit.closeButton(panel, popup.Close);
        PopupKit.animate(root, panel);
        return root;
    }
}
