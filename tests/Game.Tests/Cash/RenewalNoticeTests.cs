using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>The notice of a new device identity reaches the player whole, support code included.</summary>
public sealed class RenewalNoticeTests
{
    [Theory]
    [InlineData(GameSetting.SUPPORT_UUID_MIN)]
    [InlineData(GameSetting.SUPPORT_UUID_MAX)]
    public void The_notice_fits_a_toast_uncut_and_names_the_support_code(int code)
    {
        var text = CashOutSync.renewalText(code);
        Assert.Equal(text, Toast.fit(text));
        Assert.EndsWith("Support can move it: code " + code.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        Assert.Contains("stays on the server", text);
    }
}
