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
}
