using Fivefold.Engine;
using Zelvan;

namespace Fivefold.Game.Tests.Popups;

public sealed class CoverDialogAndPauseTests
{
    private static GameObject settingsButton(PopupWorld w)
    {
        foreach (var root in w.world.Roots.ToList())
        {
            var director = root.GetComponentInChildren<UIDirectorSetting>();
            if (director != null) return director.GameObject;
        }
        throw new InvalidOperationException("no settings button on the screen");
    }

    [Fact]
    public void The_scene_change_cover_catches_every_tap()
    {
        using var w = new PopupWorld();
        var gear = settingsButton(w);
        var cover = w.canvas.groupSceneTransition;
        cover.GameObject.SetActive(true);
        cover.Alpha = 1;
        w.tap(gear);
        Assert.False(w.canvas.isAlreadyShown<PopupSetting>());

        cover.GameObject.SetActive(false);
        w.tap(gear);
        Assert.True(w.canvas.isAlreadyShown<PopupSetting>());
    }

    [Fact]
    public void A_second_dialog_on_the_same_id_waits_for_the_first_so_each_callback_runs_exactly_once()
    {
        using var w = new PopupWorld();
        var calls = new List<string>();
        w.canvas.showDialogOneButton("First", "one", "Ok").setActionOnButtonClick(() => calls.Add("first button")).setOnClosedListener(() => calls.Add("first closed"));
        w.step(2);
        w.canvas.showDialogOneButton("Second", "two", "Ok").setActionOnButtonClick(() => calls.Add("second button")).setOnClosedListener(() => calls.Add("second closed"));
        w.step(2);
        var dialog = w.canvas.GOCache["DialogOneButton"].GetComponent<Dialog>()!;
        Assert.Equal("First", dialog.textTitle!.Text);

        dialog.onClickButtonLeft();
        w.wait(1f);
        Assert.Equal(["first button", "first closed"], calls);
        Assert.True(w.canvas.isAlreadyShown<Dialog>("DialogOneButton"));
        Assert.Equal("Second", dialog.textTitle.Text);

        dialog.onClickButtonLeft();
        w.wait(1f);
        Assert.Equal(["first button", "first closed", "second button", "second closed"], calls);
        Assert.False(w.canvas.isAlreadyShown<Dialog>("DialogOneButton"));
    }

    [Fact]
    public void A_pausing_source_runs_out_only_while_the_game_has_the_focus()
    {
        using var w = new PopupWorld();
        var tracker = IngamePausingTracker.instance!;
        tracker.setPausingSource(IngamePausingSource.Rating, 2f);
        w.wait(0.5f);
        // Off to the store page for a long while.
        w.world.Input.Raw.Foreground = false;
        w.wait(10f);
        Assert.True(tracker.isPausedByIngameSource());
        w.world.Input.Raw.Foreground = true;
        w.step();
        // Back in the game: the return itself clears the source a frame later (no app-open ad meanwhile).
        Assert.True(tracker.isPausedByIngameSource());
        tracker.setPausingSource(IngamePausingSource.Rating, 2f);
        w.wait(1.9f);
        Assert.True(tracker.isPausedByIngameSource());
        w.wait(0.2f);
        Assert.False(tracker.isPausedByIngameSource());
    }
}
