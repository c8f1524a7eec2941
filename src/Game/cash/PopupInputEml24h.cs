/*
 * Binds a payout account to one currency's 24-hour cash-out. After build has created the fields,
 * setData picks the currency and loads the account already stored for it; confirming checks both
 * entries and writes the result back through CotHelper. Nothing is returned to the opener, which
 * has to read the stored account again once this popup has closed, as PopupRdm24h does in its
 * closed listener.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>The account of the 24-hour cash-out: typed twice, checked, and stored once.</summary>
public sealed class PopupInputEml24h : Popup
{
    public const string ID = nameof(PopupInputEml24h);

    public Label textPrompt = null!;
    public InputField inputAccount = null!;
    public InputField inputConfirm = null!;
    public Currency currency;
    private bool _confirmed;

    public void setData(Currency currency)
    {
        // Kept because the confirm button stores the account under this currency later.
        this.currency = currency;
        _confirmed = false;
        textPrompt.Text = "Enter the " + RdmCrcyHelper.getCurrencyNameInText(currency) + " account (e-mail or phone) your cash-out is paid to";
        // The first field starts with the stored account while the second starts empty, so a
        // player changing one sees what is bound now.
        inputAccount.Text = CotHelper.getEmailFor24hRedeem(currency);
        inputConfirm.Text = "";
    }

    public void onClickButtonConfirm()
    {
        if (_confirmed) return;
        var problem = AccountCheck.problem(inputAccount.Text, inputConfirm.Text);
        if (problem != null)
        {
            CanvasGlobal.instance?.showToast(problem, ToastAgent.LIFE_TIME);
            return;
        }
        // Set only after the check passes, so a rejected entry can be corrected and confirmed
        // again.
        _confirmed = true;
        var account = inputAccount.Text.Trim();
        // Stored before Close, because the closed listener of PopupRdm24h reads the account back
        // to redraw and to decide whether the cash-out can open.
        CotHelper.setAccountEmailFor24hRedeem(currency, account);
        Fivefold.Engine.Log.d("24h account bound: " + AccountCheck.masked(account));
        Close();
    }

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupInputEml24h>();
        var size = new Vector2(900, 860);
        var panel = PopupKit.panel(root, size);
        PopupKit.title(panel, "Your account");
        popup.textPrompt = PopupKit.text(panel, "Prompt", "", new Vector2(0, 200), new Vector2(800, 110), 36, PopupLayout.BodyColor);
        popup.inputAccount = CashKit.accountField(panel, "Account", "account", 60);
        popup.inputConfirm = CashKit.accountField(panel, "Confirm", "the same account again", -80);
        // The height places the button's lower edge 60 above the panel's: with a panel of 860 the
        // centre is at -430 + half the button + 60, so its lower edge is at -370.
        PopupKit.button(panel, "ButtonConfirm", "Confirm", new Vector2(0, -size.Y / 2 + PopupLayout.ButtonHeight / 2 + 60),
            new Vector2(560, PopupLayout.ButtonHeight), ButtonStyle.Primary, popup.onClickButtonConfirm);
        PopupKit.closeButton(panel, popup.Close);
        PopupKit.animate(root, panel);
        return root;
    }
}
