using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Zelvan;

namespace Fivefold.Game.Tests.Shell;

public class CommandLineTests
{
    [Theory]
    [InlineData("--data-dir", "--fast-start")]
    [InlineData("--popup", "--frames")]
    [InlineData("--scene", "--headless")]
    [InlineData("--screenshot", "--seed")]
    public void AnOptionWhoseValueIsMissingIsRefusedInsteadOfSwallowingTheNextOption(string option, string next)
    {
        Assert.Null(CommandLine.Parse([option, next, "5"], out var error));
        Assert.Equal($"option {option} needs a value", error);
    }

    [Fact]
    public void ValuesAreTakenAsGiven()
    {
        var o = CommandLine.Parse(["--data-dir", "save-1", "--popup", "PopupRating", "--scene", "BoardDemo", "--frames", "5", "--window", "800x700"], out var error);
        Assert.Null(error);
        Assert.Equal("save-1", o!.DataDir);
        Assert.Equal("PopupRating", o.Popup);
        Assert.Equal("BoardDemo", o.Scene);
        Assert.Equal(5, o.Frames);
        Assert.Equal((800, 700), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void TheBotOnTheRulesAloneNeedsABotRunAndPlaysWithoutAWorld()
    {
        Assert.Null(CommandLine.Parse(["--model"], out var error));
        Assert.Equal("--model goes with --bot N: it says where the bot plays", error);
        var o = CommandLine.Parse(["--bot", "300", "--model", "--seed", "4"], out error);
        Assert.Null(error);
        Assert.True(o!.BotOnModel);
        var output = new StringWriter();
        Assert.Equal(0, ModelBot.Run(o.BotSwaps!.Value, o.Seed, output));
        Assert.StartsWith("model bot: swaps=300 ", output.ToString());
        Assert.Contains(" seed=4 ", output.ToString());
    }

    [Fact]
    public void AMissingLastValueIsRefused()
    {
        Assert.Null(CommandLine.Parse(["--seed"], out var error));
        Assert.Equal("option --seed needs a value", error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void AnEmptyDataFolderIsRefusedInOneLine(string dir)
    {
        Assert.Null(CommandLine.Parse(["--data-dir", dir], out var error));
        Assert.Equal("--data-dir needs a folder, got an empty name", error);
    }

    [Theory]
    [InlineData("--popup", "Nope", "unknown popup 'Nope'")]
    [InlineData("--popup", "Nope+debug", "unknown popup 'Nope+debug'")]
    [InlineData("--scene", "Nope", "unknown scene 'Nope'")]
    [InlineData("--setting", "cash_mode=maybe", "--setting cash_mode needs on or off, got 'maybe'")]
    [InlineData("--setting", "rules_start_ms=zz", "--setting rules_start_ms needs Unix milliseconds")]
    [InlineData("--setting", "ad_load_latency=-1", "--setting ad_load_latency needs a number of seconds")]
    [InlineData("--setting", "ad_fill_rate=5", "--setting ad_fill_rate needs a share from 0 to 1")]
    [InlineData("--setting", "ad_fill_rate=abc", "--setting ad_fill_rate needs a share from 0 to 1")]
    [InlineData("--setting", "ad_rewarded_seconds=0", "--setting ad_rewarded_seconds needs a number of seconds")]
    [InlineData("--setting", "http_timeout_seconds=0", "--setting http_timeout_seconds needs a number of seconds")]
    [InlineData("--setting", "rules_timeout_seconds=soon", "--setting rules_timeout_seconds needs a number of seconds")]
    [InlineData("--setting", "ad_banner=sometimes", "--setting ad_banner needs on or off")]
    [InlineData("--setting", "api_host=short.io", "--setting api_host gives a wire key shorter than 16 characters")]
    [InlineData("--setting", "api_host=has space.example.com", "--setting api_host needs a host name or host:port")]
    [InlineData("--setting", "api_cert_sha256=abc", "--setting api_cert_sha256 needs the 64 hex digits")]
    [InlineData("--setting", "log_service_url=ftp://x", "--setting log_service_url needs an http or https address")]
    [InlineData("--setting", "fps=fast", "--setting fps needs a whole number of frames per second")]
    public void A_wrong_name_or_setting_value_is_refused_in_one_line_before_anything_starts(string option, string value, string expected)
    {
        Assert.Null(CommandLine.Parse([option, value], out var error));
        Assert.StartsWith(expected, error);
        Assert.DoesNotContain('\n', error!);
    }

    [Theory]
    [InlineData("--popup", "PopupSetting+debug")]
    [InlineData("--popup", "PopupWheel")]
    [InlineData("--popup", "Toast")]
    [InlineData("--scene", "ComboDemo")]
    [InlineData("--setting", "ad_fill_rate=85%")]
    [InlineData("--setting", "ad_fill_rate=0.5")]
    [InlineData("--setting", "cash_mode=off")]
    [InlineData("--setting", "api_host=api.fivefold.localhost:8443")]
    [InlineData("--setting", "api_host=")]
    [InlineData("--setting", "rules_start_ms=0")]
    public void Good_names_and_values_are_taken(string option, string value)
    {
        Assert.NotNull(CommandLine.Parse([option, value], out var error));
        Assert.Null(error);
    }

    [Fact]
    public void A_bad_value_from_the_environment_is_refused_naming_its_variable_unless_the_command_line_overrides_it()
    {
        const string env = "FIVEFOLD_AD_FILL_RATE";
        var before = Environment.GetEnvironmentVariable(env);
        try
        {
            Environment.SetEnvironmentVariable(env, "5");
            Assert.Null(CommandLine.Parse([], out var error));
            Assert.Equal("FIVEFOLD_AD_FILL_RATE: ad_fill_rate needs a share from 0 to 1, as 0.85 or 85%, got '5'", error);
            Assert.NotNull(CommandLine.Parse(["--setting", "ad_fill_rate=0.5"], out error));
            Assert.Null(error);
        }
        finally
        {
            Environment.SetEnvironmentVariable(env, before);
        }
    }

    [Fact]
    public void The_scenes_the_command_line_takes_are_the_scenes_the_game_registers()
    {
        var before = World.Current;
        var world = new World(new HeadlessBackend());
        try
        {
            GameSetup.Install(world, new LaunchOptions { Scene = "not a scene" });
            Assert.Equal(GameSetup.SCENES.Order(), world.Scenes.Names.Order());
        }
        finally
        {
            World.Current = before;
            AppSettings.resetOverrides();
        }
    }
}
