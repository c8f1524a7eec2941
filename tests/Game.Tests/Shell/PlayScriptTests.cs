using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Zelvan;

namespace Fivefold.Game.Tests.Shell;

public class PlayScriptTests
{
    /// <summary>
    /// A small screen: a "Count" button with its count, an account field, and an "Open" button
    /// whose full-screen popup (a dim that takes the pointer, "Hello" and "Close") covers the rest.
    /// </summary>
    private sealed class Screen
    {
        public readonly World World = new(new HeadlessBackend(), seed: 1);
        public int Count;
        public readonly Label CountLabel;
        public readonly InputField Field;
        public readonly GameObject Popup;

        public Screen()
        {
            var root = new GameObject("Root", world: World) { Size = new Vector2(DesignSize.Width, DesignSize.Height) };
            CountLabel = ShapeKit.Label(root, "CountText", "Count: 0", 40, ColorF.White, new Vector2(400, 60), new Vector2(0, 600));
            Button(root, "Count", new Vector2(0, 400), () => CountLabel.Text = $"Count: {++Count}");
            Button(root, "Open", new Vector2(0, 200), () => Popup!.SetActive(true));
            var fieldGo = new GameObject("Account", root) { Size = new Vector2(600, 100), LocalPosition = new Vector2(0, 0) };
            Field = fieldGo.AddComponent<InputField>();
            Field.Placeholder = "Your e-mail";
            Field.RaycastTarget = true;
            Popup = new GameObject("Popup", root) { Size = new Vector2(DesignSize.Width, DesignSize.Height) };
            Popup.AddComponent<Image>().RaycastTarget = true;
            ShapeKit.Label(Popup, "HelloText", "<b>Hello</b>\nthere", 40, ColorF.White, new Vector2(400, 120), new Vector2(0, -300));
            Button(Popup, "Close", new Vector2(0, -500), () => Popup.SetActive(false));
            Popup.SetActive(false);
        }

        private static void Button(GameObject parent, string caption, Vector2 at, Action onClick)
        {
            var image = ShapeKit.Rect(parent, "Button" + caption, ColorF.White, new Vector2(300, 100), at);
            image.RaycastTarget = true;
            image.GameObject.AddComponent<Button>().OnClick += onClick;
            ShapeKit.Label(image.GameObject, "Caption", caption, 40, ColorF.Black, new Vector2(300, 100), Vector2.Zero);
        }

        public (int exit, string output) Play(string script)
        {
            var output = new StringWriter();
            var exit = new ScriptRunner(World, output).Run(ScriptParser.Parse(script));
            return (exit, output.ToString());
        }
    }

    [Fact]
    public void AScriptPressesButtonsByTheirTextTypesIntoAFieldAndChecksWhatIsShown()
    {
        var screen = new Screen();
        var (exit, output) = screen.Play("""
            # comments and blank lines are skipped

            click Count
            expect Count: 1
            click Your e-mail
            type player@example.com
            expect player@example.com
            click Open
            waitfor 10 Hello there
            click Close
            expect-not Hello
            click Count
            shot skipped.png
            """);
        Assert.True(exit == 0, output);
        Assert.Equal(2, screen.Count);
        Assert.Equal("player@example.com", screen.Field.Text);
        Assert.False(screen.Popup.ActiveSelf);
    }

    [Theory]
    // The popup's dim covers the button: a player's click would land on the dim.
    [InlineData("click Open\nclick Count", 2, "covered by 'Popup'")]
    [InlineData("wait 2\nexpect Goodbye", 2, "no text on screen shows 'Goodbye'")]
    [InlineData("click Open\nwait 1\nexpect-not Hello", 3, "'Hello' is shown")]
    [InlineData("waitfor 5 Goodbye", 1, "did not show within 5 frames")]
    [InlineData("click Count #2", 1, "only 1 button(s) show 'Count'")]
    public void AStepThatCannotBeDoneFailsTheRunWithItsLine(string script, int line, string reason)
    {
        var screen = new Screen();
        var (exit, output) = screen.Play(script);
        Assert.Equal(1, exit);
        Assert.Contains($"script failed at line {line}:", output);
        Assert.Contains(reason, output);
        Assert.True(screen.Count == 0, "a failed click pressed the button under the popup");
    }

    [Fact]
    public void ClicksAndDragsAtPointsAreCountedFromTheTopLeftOfTheDesignArea()
    {
        var screen = new Screen();
        // The Count button's centre is at design (0, 400): 540 from the left, 560 from the top.
        var (exit, output) = screen.Play("click 540 560\nclick 540 1560");
        Assert.True(exit == 0, output);
        Assert.Equal(1, screen.Count);
        Assert.Equal(new Vector2(0, 400), ScriptRunner.ToDesign(new Vector2(540, 560)));
    }

    [Fact]
    public void MeasureStartsTheFrameTimeRecordOver()
    {
        var screen = new Screen();
        var (exit, _) = screen.Play("wait 10\nmeasure\nwait 3");
        Assert.Equal(0, exit);
        // The three frames after it: the first one's end starts the record's first interval.
        Assert.Equal(2, screen.World.FrameTimes.Count);
    }

    [Theory]
    [InlineData("wait 5\nscroll 3", 2, "unknown command 'scroll'")]
    [InlineData("wait many", 1, "wait needs a number of frames")]
    [InlineData("click", 1, "click needs a button's text or X Y")]
    [InlineData("drag 1 2 3", 1, "drag needs at least two points")]
    [InlineData("drag 1 2 3 4 2.5", 1, "frames is a whole number")]
    [InlineData("shot picture.jpg", 1, "shot writes a .png file")]
    [InlineData("key escape", 1, "key needs enter")]
    [InlineData("back now", 1, "back takes nothing after it")]
    [InlineData("measure now", 1, "measure takes nothing after it")]
    [InlineData("\n\noperator review pay", 3, "needs the payment reference")]
    [InlineData("operator review approve soon", 1, "takes nothing after it")]
    [InlineData("operator delivery lose", 1, "operator needs")]
    public void ALineThatIsNotUnderstoodIsRefusedWithItsNumberBeforeAnythingRuns(string script, int line, string reason)
    {
        var e = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse(script));
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void LinesKeepTheirTextsNumbersAndOperatorWords()
    {
        var steps = ScriptParser.Parse("""
            click "Collect x2" #2
            waitfor 300 Waiting for review
            drag 10 20 30 40 50 60 7
            operator review pay PAY-2026 0001
            operator delivery deliver
            """);
        Assert.Equal(("Collect x2", 2), (steps[0].Text, steps[0].Index));
        Assert.Equal(("Waiting for review", 300), (steps[1].Text, steps[1].Frames));
        Assert.Equal([new Vector2(10, 20), new Vector2(30, 40), new Vector2(50, 60)], steps[2].Points);
        Assert.Equal(7, steps[2].Frames);
        Assert.Equal((ScriptCommand.Operator, "PAY-2026 0001"), (steps[3].Command, steps[3].Text));
        Assert.Equal(["review", "pay"], steps[3].Words);
        Assert.Equal(["delivery", "deliver"], steps[4].Words);
    }

    [Fact]
    public void TheCommandLineRefusesAScriptWithABadLineAndAScriptWithTheBot()
    {
        var file = Path.Combine(Path.GetTempPath(), "fivefold-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, "wait 1\ntap Collect\n");
        try
        {
            Assert.Null(CommandLine.Parse(["--script", file], out var error));
            Assert.Contains("line 2: unknown command 'tap'", error);
            File.WriteAllText(file, "wait 1\n");
            Assert.NotNull(CommandLine.Parse(["--script", file], out _));
            Assert.Null(CommandLine.Parse(["--script", file, "--bot", "5"], out error));
            Assert.Contains("--script and --bot", error);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
