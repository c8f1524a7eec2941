using Zelvan;

namespace Fivefold.Game.Tests.Popups;

public sealed class GameScreenBackKeyTests
{
    [Fact]
    public void Escape_with_no_popup_opens_the_settings_as_a_pause_and_the_next_escape_closes_them()
    {
        using var w = new PopupWorld();
        w.world.Input.SimulateBack();
        w.step(3);
        Assert.True(w.canvas.isAlreadyShown<PopupSetting>());
        Assert.True(w.blockerOn); // the board waits under the settings

        w.world.Input.SimulateBack();
        w.step(40); // the close animation
        Assert.False(w.canvas.isAlreadyShown<PopupSetting>());
        Assert.False(w.blockerOn);
    }

    [Fact]
    public void Escape_over_another_popup_closes_that_popup_only()
    {
        using var w = new PopupWorld();
        w.open("TestPopup");
        w.step(2);
        w.world.Input.SimulateBack();
        w.step(3);
        Assert.False(w.canvas.isAlreadyShown<TestPopup>("TestPopup"));
        Assert.False(w.canvas.isAlreadyShown<PopupSetting>());
    }

    [Fact]
    public void Replay_Tutorial_closes_the_settings_and_shows_the_tutorial_again_once()
    {
        using var w = new PopupWorld();
        PlayerPrefs.SetInt(OneTimeTutorials.KEY_TUT_INGAME, 1);
        var settings = w.canvas.showPopupSetting()!;
        w.step(2);
        settings.onClickButtonTutorial();
        w.step(40);
        Assert.False(w.canvas.isAlreadyShown<PopupSetting>());
        var shown = TutorialReplay.current;
        Assert.IsType<TutorialDirectorIngame>(shown);
        Assert.Same(GameScreen.instance!.root, shown!.GameObject.Parent);
        Assert.Null(TutorialReplay.start()); // not twice over itself
        // Escape while the tutorial covers the screen opens nothing.
        w.world.Input.SimulateBack();
        w.step(3);
        Assert.False(w.canvas.isAlreadyShown<PopupSetting>());
        shown.skipTuts();
        w.step(60);
        Assert.Null(TutorialReplay.current);
    }
}
