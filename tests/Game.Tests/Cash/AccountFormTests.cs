/*
 * Stores an account for Angel only, then opens the form for Angel and for Devil to see which one
 * comes prefilled.
 */
using Fivefold.Game.Tests.Popups;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>A cash-out's account form offers the account the player already gave for that currency.</summary>
public sealed class AccountFormTests
{
    [Fact]
    public void The_form_offers_the_account_given_for_the_24_hour_redemption_and_asks_for_it_again_to_confirm()
    {
        using var w = new PopupWorld();
        CotHelper.setAccountEmailFor24hRedeem(Currency.Angel, "ada@example.com");
        var angel = w.canvas.showPopupInputEml(Currency.Angel, 0, 10, _ => { })!;
        Assert.Equal(("ada@example.com", ""), (angel.inputAccount.Text, angel.inputConfirm.Text));
        angel.Close();
        w.step(60);
        // This test stored nothing for Devil, so an empty field shows the Angel address stays with
        // its own currency.
        var devil = w.canvas.showPopupInputEml(Currency.Devil, 0, 5, _ => { })!;
        Assert.Equal("", devil.inputAccount.Text);
    }
}
