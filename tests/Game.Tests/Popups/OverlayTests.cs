using Fivefold.Engine;
using Zelvan;

namespace Fivefold.Game.Tests.Popups;

public sealed class OverlayTests
{
    [Fact]
    public void Queued_popups_show_one_at_a_time_in_the_order_added()
    {
        using var w = new PopupWorld();
        var queue = IngamePopupQueueMeta.instance!;
        var shown = new List<string>();
        AsyncRunner runnerFor(string id) => new(done =>
        {
            var p = w.open(id);
            shown.Add(id);
            p.setOnClosedListener(done);
        });
        queue.addToQueue(runnerFor("TestPopup"));
        queue.addToQueue(runnerFor("TestPopupAlt"));
        Assert.Equal(["TestPopup"], shown);
        Assert.Equal(2, queue.popupQueue.count());

        ((Popup)w.canvas.GOCache["TestPopup"].GetComponent<TestPopup>()!).Close();
        w.wait(0.1f); // the next starts once the closed one is switched off
        Assert.Equal(["TestPopup", "TestPopupAlt"], shown);
        w.canvas.GOCache["TestPopupAlt"].GetComponent<TestPopup>()!.Close();
        Assert.Equal(0, queue.popupQueue.count());
    }

    [Fact]
    public void A_queued_notice_waits_for_a_popup_the_player_opened_and_shows_after_it_closed()
    {
        using var w = new PopupWorld();
        var callbackBefore = PopupCot.onPopupCotClosedCallback;
        try
        {
            new GameObject("DvlMallMeta", world: w.world).AddComponent<DvlMallMeta>();
            var wallet = w.open("TestPopup");
            // The mall's notices and the lottery's introduction go through the same queue.
            DvlMallMeta.queue(() => w.open("TestPopupAlt"));
            w.wait(1f);
            Assert.False(w.canvas.isAlreadyShown<TestPopup>("TestPopupAlt"), "the notice opened over the player's popup");
            wallet.Close();
            w.wait(1f);
            Assert.True(w.canvas.isAlreadyShown<TestPopup>("TestPopupAlt"));
            Assert.False(wallet.GameObject.ActiveInHierarchy);
        }
        finally
        {
            PopupCot.onPopupCotClosedCallback = callbackBefore;
        }
    }

    [Fact]
    public void Pausing_source_resets_itself_after_its_delay_and_a_new_source_cancels_the_old_reset()
    {
        using var w = new PopupWorld();
        var tracker = IngamePausingTracker.instance!;
        tracker.setPausingSource(IngamePausingSource.Rating, 1f);
        w.wait(0.9f);
        Assert.True(tracker.isPausedByIngameSource());
        w.wait(0.15f);
        Assert.Equal(IngamePausingSource.None, tracker.pausingSource);

        tracker.setPausingSource(IngamePausingSource.Rating, 0.5f);
        w.wait(0.3f);
        tracker.setPausingSource(IngamePausingSource.Ad, 0f);
        w.wait(1f);
        Assert.Equal(IngamePausingSource.Ad, tracker.pausingSource);
    }

    [Fact]
    public void Coming_back_to_the_foreground_clears_the_source_one_frame_later()
    {
        using var w = new PopupWorld();
        var tracker = IngamePausingTracker.instance!;
        tracker.setPausingSource(IngamePausingSource.Rating, 1f);
        tracker.onApplicationResumed();
        Assert.True(tracker.isPausedByIngameSource()); // still set while resuming
        w.step();
        Assert.False(tracker.isPausedByIngameSource());

        tracker.resetPausingSourceDelayed(0f); // nothing set: nothing scheduled
        Assert.False(tracker.hasPendingReset);
    }

    [Fact]
    public void Toast_fades_in_stays_and_fades_out()
    {
        using var w = new PopupWorld();
        var toast = w.canvas.toast;
        w.canvas.showToast("Saved", 1.5f);
        Assert.True(toast.isShowing);
        Assert.Equal("Saved", toast.textMessage.Text);
        w.wait(0.25f);
        Assert.InRange(toast.canvasGroup.Alpha, 0.3f, 0.7f);
        w.wait(0.35f);
        Assert.Equal(1f, toast.canvasGroup.Alpha);
        w.wait(1.4f);
        Assert.Equal(1f, toast.canvasGroup.Alpha);
        w.wait(0.2f);
        Assert.InRange(toast.canvasGroup.Alpha, 0.01f, 0.99f);
        w.wait(0.2f);
        Assert.False(toast.isShowing);
    }

    [Fact]
    public void A_second_toast_restarts_from_transparent_with_its_own_text()
    {
        using var w = new PopupWorld();
        var toast = w.canvas.toast;
        ToastAgent.show("First");
        w.wait(0.3f);
        ToastMessenger.showToast("Second");
        Assert.Equal("Second", toast.textMessage.Text);
        Assert.Equal(0f, toast.canvasGroup.Alpha);
        w.wait(2.2f); // 0.5 in + 1.5 stay: still showing, the first one's timing is gone
        Assert.True(toast.isShowing);
        w.wait(0.4f);
        Assert.False(toast.isShowing);
    }

    [Theory]
    [InlineData("", false, "")]
    [InlineData("   ", false, "")]
    [InlineData("  Short  ", true, "Short")]
    public void Toast_text_is_trimmed_and_empty_toasts_are_not_shown(string message, bool shown, string text)
    {
        using var w = new PopupWorld();
        w.canvas.showToast(message, 1.5f);
        Assert.Equal(shown, w.canvas.toast.isShowing);
        if (shown) Assert.Equal(text, w.canvas.toast.textMessage.Text);
    }

    [Fact]
    public void A_very_long_toast_is_cut_with_an_ellipsis()
    {
        var cut = Toast.fit(new string('a', 500));
        Assert.Equal(Toast.MAX_CHARS, cut.Length);
        Assert.EndsWith("...", cut);
        Assert.Equal(new string('b', Toast.MAX_CHARS), Toast.fit(new string('b', Toast.MAX_CHARS)));
    }

    [Fact]
    public void Two_button_dialog_runs_only_the_tapped_action_then_its_closed_callback()
    {
        using var w = new PopupWorld();
        var calls = new List<string>();
        w.canvas.showDialogTwoButton("Title", "Body", "No", "Yes")
            .setActionOnLeftButtonClick(() => calls.Add("left"))
            .setActionOnRightButtonClick(() => calls.Add("right"))
            .setOnClosedListener(() => calls.Add("closed"));
        var dialog = w.canvas.GOCache["DialogTwoButton"];
        w.step(40);
        w.tap(dialog.Find("Window/Panel/ButtonRight")!);
        Assert.Equal(["right"], calls);
        w.wait(0.6f);
        Assert.Equal(["right", "closed"], calls);
        Assert.False(dialog.ActiveSelf);

        // The dialog is reused from the cache with a fresh listener: old actions never run again.
        var listener = w.canvas.showDialogTwoButton("", "Again", "No", "Yes");
        Assert.False(dialog.GetComponent<Dialog>()!.textTitle!.GameObject.ActiveSelf);
        w.step(40);
        w.tap(dialog.Find("Window/Panel/ButtonLeft")!);
        w.wait(0.6f);
        Assert.Equal(["right", "closed"], calls);
        Assert.Null(listener.button1Action);
    }

    [Fact]
    public void One_button_dialog_shows_its_texts()
    {
        using var w = new PopupWorld();
        DialogHelper.showDialogNewChapterComingSoon();
        var dialog = w.canvas.GOCache["DialogOneButton"].GetComponent<Dialog>()!;
        Assert.Equal("Coming soon", dialog.textTitle!.Text);
        Assert.True(dialog.textTitle.GameObject.ActiveSelf);
        Assert.Equal("New chapters will be coming soon. Please stay tuned for more updates!", dialog.textContent!.Text);
        Assert.Equal("Ok", dialog.textButtonLeft!.Text);
    }

    [Fact]
    public void One_time_tutorial_runs_once_even_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-tut-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var w = new PopupWorld();
            var store = Fivefold.Engine.Storage.PrefStore.Open(dir);
            PlayerPrefs.Init(store);
            var started = new List<GameObject>();
            ResourceLoader.register("TestTutorial", parent => new GameObject("TestTutorial", parent));
            Assert.True(CanvasGlobal.loadOneTimeTutorial("tut_test", "TestTutorial", 0.3f, null, started.Add, null));
            Assert.Empty(started);
            w.wait(0.35f);
            Assert.Single(started);
            Assert.False(CanvasGlobal.loadOneTimeTutorial("tut_test", "TestTutorial", 0f, null, started.Add, null));
            store.Dispose();

            using var reopened = Fivefold.Engine.Storage.PrefStore.Open(dir);
            PlayerPrefs.Init(reopened);
            Assert.False(CanvasGlobal.loadOneTimeTutorial("tut_test", "TestTutorial", 0f, null, started.Add, null));
            w.step();
            Assert.Single(started);
        }
        finally
        {
            PlayerPrefs.Init(Fivefold.Engine.Storage.PrefStore.InMemory());
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
