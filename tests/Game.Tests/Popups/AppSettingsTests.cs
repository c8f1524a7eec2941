using Zelvan;

namespace Fivefold.Game.Tests.Popups;

public sealed class AppSettingsTests
{
    [Fact]
    public void Command_line_beats_environment_which_beats_the_default()
    {
        const string env = "FIVEFOLD_SUPPORT_MAIL";
        var before = Environment.GetEnvironmentVariable(env);
        try
        {
            Environment.SetEnvironmentVariable(env, null);
            Assert.Equal("support@fivefold.example.com", AppSettings.get(AppSettings.SUPPORT_MAIL));
            Environment.SetEnvironmentVariable(env, "env@example.org");
            Assert.Equal("env@example.org", AppSettings.get(AppSettings.SUPPORT_MAIL));
            var options = CommandLine.Parse(["--setting", "support_mail=cli@example.org"], out var error);
            Assert.Null(error);
            foreach (var s in options!.Settings) AppSettings.applyArgument(s);
            Assert.Equal("cli@example.org", AppSettings.get(AppSettings.SUPPORT_MAIL));
            Assert.Equal("", AppSettings.get("no_such_setting"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(env, before);
            AppSettings.resetOverrides();
        }
    }

    [Theory]
    [InlineData("nope=1")]
    [InlineData("=x")]
    [InlineData("web_host")]
    public void A_malformed_or_unknown_setting_is_a_command_line_error(string value)
    {
        Assert.Null(CommandLine.Parse(["--setting", value], out var error));
        Assert.Contains("--setting", error);
    }
}
