/*
 * Checks the wording of the device identity notices: the toast at both ends of the support code's
 * range, and the settings line for none, one and two earlier ids.
 */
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
        // Toast.fit hands back the same text only if nothing had to be cut, so equality proves
        // that the code at the very end is still readable.
        Assert.Equal(text, Toast.fit(text));
        Assert.EndsWith("Support can move it: code " + code.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        Assert.Contains("stays on the server", text);
    }

    [Fact]
    public void The_settings_screen_names_each_earlier_device_id_in_full_and_nothing_when_there_is_none()
    {
        Assert.Equal("", PopupSetting.earlierDeviceText([]));
        const string old = "1a2b3c4d5e6f708192a3b4c5d6e7f801";
        Assert.Contains("Earlier device: " + old, PopupSetting.earlierDeviceText([old]));
        var two = PopupSetting.earlierDeviceText([old, "ffeeddccbbaa99887766554433221100"]);
        Assert.Contains(old, two);
        Assert.Contains("ffeeddccbbaa99887766554433221100", two);
    }
}
