using Zelvan;

namespace Fivefold.Game.Tests.Ads;

public sealed class RulesSetupTests : AdWorld
{
    [Fact]
    public void The_rules_start_result_sets_the_status_and_cash_mode_once()
    {
        RulesSetup.RdmInitSuccess(new PellixMoreNS.PellixMoreConfig());
        Assert.Equal((PellixMoreStatus.DATAUPLOADMore_OPEN, true, 1), (RmHelper.pellixMoreStatus, RmHelper.isRmEnabled, rdmChanges));
        Assert.Contains(Lines, l => l.text == "init the rmd success");

        RulesSetup.RdmInitFail("did not pass the rule");
        Assert.Equal((PellixMoreStatus.DATAUPLOADMore_CLOSE, false, 2), (RmHelper.pellixMoreStatus, RmHelper.isRmEnabled, rdmChanges));
        Assert.Contains(Lines, l => l.text == "init the rmd fail: did not pass the rule");
    }

    [Theory]
    [InlineData("off", true)]
    [InlineData(" OFF ", true)]
    [InlineData("on", false)]
    [InlineData("", false)]
    public void Only_cash_mode_off_forces_cash_mode_off(string setting, bool forcedOff)
    {
        AppSettings.set(AppSettings.CASH_MODE, setting);
        try
        {
            Assert.Equal(forcedOff, RulesSetup.cashModeForcedOff);
        }
        finally
        {
            AppSettings.resetOverrides();
        }
    }

    [Theory]
    [InlineData("1700000000000", 1700000000000)]
    [InlineData("soon", RulesSetup.DEFAULT_START_MS)]
    [InlineData("-5", RulesSetup.DEFAULT_START_MS)]
    public void The_activation_instant_comes_from_its_setting(string setting, long expected)
    {
        AppSettings.set(AppSettings.RULES_START_MS, setting);
        try
        {
            Assert.Equal(expected, RulesSetup.activationInstant());
        }
        finally
        {
            AppSettings.resetOverrides();
        }
    }
}
