using Fivefold.Platform;
using Zelvan;

namespace Fivefold.Game.Tests.Popups;

public sealed class SettingsAndRatingTests
{
    private static DateTime day(int month, int dayOfMonth) => new(2026, month, dayOfMonth, 10, 0, 0);

    [Fact]
    public void The_full_screen_switch_follows_the_window_both_ways_and_the_keys_are_shown()
    {
        using var w = new PopupWorld();
        var window = (Fivefold.Engine.Rendering.IWindowControl)w.world.Backend;
        var popup = w.canvas.openPopupInternal<PopupSetting>()!;
        w.step(2);
        Assert.False(popup.nodeFullScreen.isPositive);
        popup.onClickButtonFullScreen();
        Assert.True(window.IsFullScreen);
        Assert.True(popup.nodeFullScreen.isPositive);
        // F11 while the settings are open: the switch follows.
        window.SetFullScreen(false);
        w.step();
        Assert.False(popup.nodeFullScreen.isPositive);
        Assert.True(ScreenText.Shows(w.world, "F11 or Alt+Enter"));
        Assert.True(ScreenText.Shows(w.world, "Keys: arrows move the frame"));
    }

    [Theory]
    // last day asked, today, already rated, may ask
    [InlineData(0, 5, false, true)]
    [InlineData(4, 5, false, true)]
    [InlineData(5, 5, false, false)]
    [InlineData(4, 5, true, false)]
    public void Rating_is_asked_at_most_once_per_day_of_month_until_rated(int lastDay, int today, bool rated, bool expected)
    {
        using var w = new PopupWorld();
        PlayerPrefs.SetInt(RatingHelper.KEY_DATE_REQUEST_RATING, lastDay);
        PlayerPrefs.SetInt(RatingHelper.KEY_ALREADY_RATED, rated ? 1 : 0);
        RatingHelper.init();
        w.world.Now = () => day(3, today);
        Assert.Equal(expected, RatingHelper.canRequestRating());
    }

    [Fact]
    public void Showing_the_rating_popup_blocks_the_same_day_number_next_month_too()
    {
        using var w = new PopupWorld();
        RatingHelper.init();
        w.world.Now = () => day(3, 14);
        Assert.True(RatingHelper.canRequestRating());
        w.canvas.showPopupRating();
        Assert.False(RatingHelper.canRequestRating());
        w.world.Now = () => day(4, 14);
        Assert.False(RatingHelper.canRequestRating());
        w.world.Now = () => day(4, 15);
        Assert.True(RatingHelper.canRequestRating());
        RatingHelper.init(); // kept in the store
        Assert.Equal(14, RatingHelper.lastDayRequestRating);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(9, true)] // clamped to the last star
    public void Stars_above_three_lead_to_the_store_the_others_to_feedback(int index, bool rate)
    {
        using var w = new PopupWorld();
        var popup = w.canvas.showPopupRating()!;
        popup.onTriggerStar(index);
        var lit = popup.stars.Count(s => s.isOn);
        Assert.Equal(Math.Min(index, 4) + 1, lit);
        Assert.Equal(Math.Min(index, 4) + 1, popup.ratedStars);
        Assert.Equal(rate, popup.nodeButtonRate_Feedback.isPositive);
        Assert.Equal(rate, popup.textDoRate.GameObject.ActiveSelf);
        Assert.Equal(!rate, popup.textDoFeedback.GameObject.ActiveSelf);
        Assert.False(popup.textTapStar.GameObject.ActiveSelf);
    }

    [Fact]
    public void Rate_without_a_star_shows_a_toast_and_stays_open()
    {
        using var w = new PopupWorld();
        var popup = w.canvas.showPopupRating()!;
        popup.onClickButtonRate();
        Assert.Equal(PopupRating.TOAST_TAP_STAR_FIRST, w.canvas.toast.textMessage.Text);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.False(RatingHelper.alreadyRated);
    }

    [Theory]
    [InlineData(4, 1f, "https://store.fivefold.example.com/app?id=com.fivefold.merge")]
    [InlineData(1, 0.5f, "mailto:support@fivefold.example.com?subject=Feedback%20for%20Fivefold")]
    public void Rate_and_feedback_open_their_address_set_the_pausing_source_and_end_the_requests(int star, float reset, string address)
    {
        using var w = new PopupWorld();
        var opened = new List<string>();
        StorePageHelper.opener = a => { opened.Add(a); return true; };
        try
        {
            RatingHelper.init();
            var popup = w.canvas.showPopupRating()!;
            popup.onTriggerStar(star);
            if (star > 2) popup.onClickButtonRate();
            else popup.onClickButtonSendFeedback();
            Assert.Equal([address], opened);
            Assert.True(RatingHelper.alreadyRated);
            Assert.False(RatingHelper.canRequestRating());
            Assert.Equal(1, PlayerPrefs.GetInt(RatingHelper.KEY_ALREADY_RATED));
            var tracker = IngamePausingTracker.instance!;
            Assert.Equal(IngamePausingSource.Rating, tracker.pausingSource);
            w.wait(reset - 0.05f);
            Assert.Equal(IngamePausingSource.Rating, tracker.pausingSource);
            w.wait(0.6f);
            Assert.Equal(IngamePausingSource.None, tracker.pausingSource);
            Assert.True(popup.GameObject.IsDestroyed); // the rating popup is made for one showing
        }
        finally
        {
            StorePageHelper.opener = ShellOpener.Open;
        }
    }

    [Fact]
    public void A_rate_whose_store_page_failed_to_open_asks_again_another_day()
    {
        using var w = new PopupWorld();
        StorePageHelper.opener = _ => false;
        try
        {
            RatingHelper.init();
            var popup = w.canvas.showPopupRating()!;
            popup.onTriggerStar(5);
            popup.onClickButtonRate();
            // The system could not open it: the address is shown, to copy.
            Assert.Equal(string.Format(StorePageHelper.TEXT_OPEN_FAILED, StorePageHelper.getAppStorePage()), OpenFailedText(w));
            Assert.False(RatingHelper.alreadyRated);
            Assert.Equal(0, PlayerPrefs.GetInt(RatingHelper.KEY_ALREADY_RATED));
        }
        finally
        {
            StorePageHelper.opener = ShellOpener.Open;
        }
    }

    [Theory]
    [InlineData("https://example.com/privacyPolicy/", "https://example.com/privacyPolicy/")]
    [InlineData("mailto:help@example.com?subject=Feedback%20Fivefold", "help@example.com")]
    public void An_address_the_system_cannot_open_is_shown_to_copy(string address, string shown)
    {
        using var w = new PopupWorld();
        StorePageHelper.opener = _ => false;
        try
        {
            Assert.False(StorePageHelper.openOrToast(address));
            Assert.Equal(string.Format(StorePageHelper.TEXT_OPEN_FAILED, shown), OpenFailedText(w));
            Assert.False(StorePageHelper.openOrToast("javascript:alert(1)"));
            Assert.Equal(StorePageHelper.TOAST_CANNOT_OPEN, w.canvas.toast.textMessage.Text);
        }
        finally
        {
            StorePageHelper.opener = ShellOpener.Open;
        }
    }

    private static string OpenFailedText(PopupWorld w)
    {
        var dialog = w.canvas.GOCache["DialogOneButton"].GetComponent<Dialog>()!;
        Assert.True(dialog.GameObject.ActiveInHierarchy);
        Assert.Equal(StorePageHelper.TITLE_OPEN_FAILED, dialog.textTitle!.Text);
        return dialog.textContent!.Text;
    }

    [Fact]
    public void No_default_address_points_at_a_real_store()
    {
        foreach (var key in new[] { AppSettings.STORE_APP_PAGE, AppSettings.STORE_DEVELOPER_PAGE, AppSettings.IOS_APP_PAGE, AppSettings.IOS_WRITE_REVIEW_PAGE })
        {
            var host = new Uri(AppSettings.get(key)).Host;
            Assert.True(host == "example.com" || host.EndsWith(".example.com", StringComparison.Ordinal), key + ": " + host);
        }
    }

    [Theory]
    [InlineData(AppSettings.WEB_HOST, "", "ButtonPolicy")]
    [InlineData(AppSettings.WEB_HOST, "not a host", "ButtonPolicy")]
    [InlineData(AppSettings.WEB_HOST, "javascript:alert(1)", "ButtonPolicy")]
    [InlineData(AppSettings.STORE_DEVELOPER_PAGE, "", "ButtonOtherGames")]
    [InlineData(AppSettings.STORE_DEVELOPER_PAGE, "file:///etc/passwd", "ButtonOtherGames")]
    [InlineData(AppSettings.SUPPORT_MAIL, "", "ButtonHelp")]
    [InlineData(AppSettings.SUPPORT_MAIL, "someone", "ButtonHelp")]
    [InlineData(AppSettings.SUPPORT_MAIL, "a@b.c?cc=x@y.z", "ButtonHelp")]
    public void A_bad_address_setting_shows_a_toast_and_opens_nothing(string key, string value, string button)
    {
        using var w = new PopupWorld();
        var opened = new List<string>();
        StorePageHelper.opener = a => { opened.Add(a); return true; };
        try
        {
            AppSettings.set(key, value);
            var popup = w.canvas.showPopupSetting()!;
            w.step(40);
            w.tap(popup.GameObject.Find("Window/Panel/" + button)!);
            Assert.Empty(opened);
            Assert.Equal(StorePageHelper.TOAST_CANNOT_OPEN, w.canvas.toast.textMessage.Text);
            Assert.True(w.canvas.toast.isShowing);
        }
        finally
        {
            StorePageHelper.opener = ShellOpener.Open;
        }
    }

    [Fact]
    public void Link_buttons_open_the_configured_addresses()
    {
        using var w = new PopupWorld();
        var opened = new List<string>();
        StorePageHelper.opener = a => { opened.Add(a); return true; };
        try
        {
            AppSettings.set(AppSettings.WEB_HOST, "https://maker.example.org/");
            AppSettings.set(AppSettings.PRODUCT_NAME, "Five Fold");
            var popup = w.canvas.showPopupSetting()!;
            popup.onClickButtonPolicy();
            popup.onClickButtonOtherGames();
            popup.onClickButtonHelp();
            Assert.Equal(
            [
                "https://maker.example.org/privacyPolicy/",
                AppSettings.get(AppSettings.STORE_DEVELOPER_PAGE),
                "mailto:support@fivefold.example.com?subject=Need%20support%20in%20Five%20Fold",
            ], opened);
        }
        finally
        {
            StorePageHelper.opener = ShellOpener.Open;
        }
    }

    [Fact]
    public void Switches_change_the_settings_and_turning_music_back_on_restores_full_volume()
    {
        using var w = new PopupWorld();
        GameSetting.setMusicVolume(0.4f);
        GameSetting.setSoundFxVolume(1f);
        GameSetting.setVibration(true);
        var popup = w.canvas.showPopupSetting()!;
        Assert.True(popup.nodeMusic.isPositive);

        w.step(40);
        w.tap(popup.GameObject.Find("Window/Panel/RowMusic")!);
        Assert.Equal(0f, GameSetting.music);
        Assert.False(popup.nodeMusic.isPositive);
        popup.onClickButtonMusic();
        Assert.Equal(1f, GameSetting.music);
        Assert.True(popup.nodeMusic.isPositive);

        popup.onClickButtonSound();
        Assert.Equal(0f, GameSetting.soundFx);
        Assert.False(popup.nodeSound.isPositive);
        popup.onClickButtonSound();
        Assert.Equal(1f, GameSetting.soundFx);

        popup.onClickButtonVibration();
        Assert.False(GameSetting.isVibrationEnabled);
        Assert.False(popup.nodeVibration.isPositive);
        popup.onClickButtonVibration();
        Assert.True(GameSetting.isVibrationEnabled);
    }

    [Fact]
    public void Settings_popup_shows_the_support_code_and_version()
    {
        using var w = new PopupWorld();
        var popup = w.canvas.showPopupSetting()!;
        Assert.Equal($"Support Code\n<size=28><color=#256FA8>{GameSetting.supportUUID}</color></size>", popup.textSupportLabel.Text);
        Assert.Equal("v" + AppSettings.get(AppSettings.APP_VERSION), popup.textVersion.Text);
        Assert.Equal(DebugModeListener.isDebugSettingEnabled, popup.settingDebugMode.ActiveSelf);
    }
}

public sealed class SettingsPersistenceTests
{
    [Fact]
    public void Switches_are_kept_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new PopupWorld())
            {
                var store = Fivefold.Engine.Storage.PrefStore.Open(dir);
                PlayerPrefs.Init(store);
                GameSetting.init();
                var popup = w.canvas.showPopupSetting()!;
                if (GameSetting.music == 0) popup.onClickButtonMusic();
                if (!GameSetting.isVibrationEnabled) popup.onClickButtonVibration();
                popup.onClickButtonMusic();
                popup.onClickButtonVibration();
                store.Dispose();
            }
            using (var w = new PopupWorld())
            {
                using var store = Fivefold.Engine.Storage.PrefStore.Open(dir);
                PlayerPrefs.Init(store);
                GameSetting.init();
                Assert.Equal(0f, GameSetting.music);
                Assert.Equal(1f, GameSetting.soundFx);
                Assert.False(GameSetting.isVibrationEnabled);
                var popup = w.canvas.showPopupSetting()!;
                Assert.False(popup.nodeMusic.isPositive);
                Assert.True(popup.nodeSound.isPositive);
                Assert.False(popup.nodeVibration.isPositive);
            }
        }
        finally
        {
            PlayerPrefs.Init(Fivefold.Engine.Storage.PrefStore.InMemory());
            GameSetting.init();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

public sealed class DebugModeTests
{
    [Fact]
    public void Debug_objects_follow_the_debug_switch()
    {
        using var w = new PopupWorld();
        var old = GameSetting.isDebugSettingEnabled;
        GameSetting.isDebugSettingEnabled = () => true;
        try
        {
            GameSetting.setIsDebugMode(false);
            var panel = new Fivefold.Engine.GameObject("DebugPanel");
            var holder = new Fivefold.Engine.GameObject("Holder");
            holder.SetActive(false);
            var listener = holder.AddComponent<DebugModeListener>();
            listener.listDebugObject.Add(panel);
            holder.SetActive(true);
            Assert.False(panel.ActiveSelf);

            w.canvas.clearPopupCache("PopupSetting"); // build it again now that the build offers the row
            var popup = w.canvas.showPopupSetting()!;
            Assert.True(popup.settingDebugMode.ActiveSelf);
            popup.onClickButtonDebugMode();
            Assert.True(GameSetting.isDebugMode);
            Assert.True(popup.nodeDebugMode.isPositive);
            Assert.True(panel.ActiveSelf);
            popup.onClickButtonDebugMode();
            Assert.False(panel.ActiveSelf);
        }
        finally
        {
            GameSetting.setIsDebugMode(false);
            GameSetting.isDebugSettingEnabled = old;
        }
    }
}
