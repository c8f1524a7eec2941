/*
 * Shows the amount of one cash-out, takes the account to pay it to, and hands that account to a
 * callback. The build method creates the popup with empty texts, so setData must follow to fill
 * them and store the callback. The button runs onClickButtonGo, which either shows a toast naming
 * the problem and leaves the popup open, or passes the trimmed account on. After a successful
 * hand-over the popup closes itself half a second later.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>The account entry of a cash-out: the account twice, checked before it is handed on once.</summary>
public sealed class PopupInputEml : Popup
{
    public const string ID = nameof(PopupInputEml);

    public Label textAmount = null!;
    public Label textPrompt = null!;
    public InputField inputAccount = null!;
    public InputField inputConfirm = null!;
    public Label textConditions = null!;
    private Action<string>? _onApply;
    private bool _applied;

    /// <summary>
    /// Prepares the popup for one hand-over: the new callback is stored and the guard against a
    /// second send is lowered again. The index is not read here.
    /// </summary>
    public void setData(Currency currency, int index, double amount, Action<string> onApplyWithEmail)
    {
        _onApply = onApplyWithEmail;
        _applied = false;
        textAmount.Text = RUtils.FormatString("${0:#,##0.00}", amount);
        textPrompt.Text = "Enter the " + RdmCrcyHelper.getCurrencyNameInText(currency) + " account (e-mail or phone) to be paid to";
        textConditions.Text = "The operator reviews every cash-out before paying it; this screen shows its state.";
        // The account the player already gave for this currency (its 24-hour redemption) is offered
        // again; nothing more is kept for it.
        inputAccount.Text = CotHelper.getEmailFor24hRedeem(currency);
        // The confirmation starts empty even when the account above is prefilled, so an offered
        // account still has to be typed once more.
        inputConfirm.Text = "";
    }

    public void onClickButtonGo()
    {
        // Once an account has been accepted, further clicks do nothing until setData runs again;
        // without this, a click before the delayed close could send twice.
        if (_applied) return;
        var problem = AccountCheck.problem(inputAccount.Text, inputConfirm.Text);
        if (problem != null)
        {
            CanvasGlobal.instance?.showToast(problem, ToastAgent.LIFE_TIME);
            return;
        }
        // Raised after the check has passed, so a rejected entry can be corrected and sent again.
        _applied = true;
        var account = inputAccount.Text.Trim();
        var blocker = CanvasGlobal.instance?.showPopupLoadingBlocker();
        var apply = _onApply;
        // The field is cleared before the call, so the popup no longer holds the callback while it
        // runs.
        _onApply = null;
        apply?.Invoke(account);
        Invoke(() =>
        {
            blocker?.Close();
            Close();
        }, 0.5f);
    }

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupInputEml>();
        var size = CashLayout.InputPanel;
        var panel = PopupKit.panel(root, size);
        PopupKit.title(panel, "Cash out");
        popup.textAmount = PopupKit.text(panel, "Amount", "", new Vector2(0, 280), new Vector2(800, 110), 90, ColorF.White, bold: true);
        popup.textPrompt = PopupKit.text(panel, "Prompt", "", new Vector2(0, 170), new Vector2(800, 100), 36, PopupLayout.BodyColor);
        popup.inputAccount = CashKit.accountField(panel, "Account", "account", 50);
        popup.inputConfirm = CashKit.accountField(panel, "Confirm", "the same account again", -90);
        popup.textConditions = PopupKit.text(panel, "Note", "", new Vector2(0, -200), new Vector2(800, 90), 30, PopupLayout.HintColor);
        PopupKit.button(panel, "ButtonGo", "Send for review", new Vector2(0, -size.Y / 2 + PopupLayout.ButtonHeight / 2 + 60),
            new Vector2(600, PopupLayout.ButtonHeight), ButtonStyle.Primary, popup.onClickButtonGo);
        PopupKit.closeButton(panel, popup.Close);
        PopupKit.animate(root, panel);
        return root;
    }
}
