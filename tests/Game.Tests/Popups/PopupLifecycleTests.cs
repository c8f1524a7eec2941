using Zelvan;

namespace Fivefold.Game.Tests.Popups;

public sealed class PopupLifecycleTests
{
    [Fact]
    public void PreOpen_comes_one_frame_after_opening()
    {
        using var w = new PopupWorld();
        var seen = new List<PopupAction>();
        var popup = w.open();
        popup.setPopupListener(seen.Add);
        Assert.Empty(popup.actions);
        w.step();
        Assert.Equal([PopupAction.PreOpen], popup.actions);
        Assert.Equal([PopupAction.PreOpen], seen);
    }

    [Fact]
    public void Animated_close_reports_PreClose_then_Closed_half_a_second_later_and_switches_off()
    {
        using var w = new PopupWorld(animated: true);
        var seen = new List<PopupAction>();
        var closedCalls = 0;
        var popup = w.open();
        w.step();
        popup.setPopupListener(seen.Add);
        popup.Close(() => closedCalls++);
        Assert.True(popup.isAnimating);
        Assert.Equal([PopupAction.PreClose], seen);
        w.wait(0.4f);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.NotNull(popup.dimBackground);
        w.wait(0.15f);
        Assert.Equal([PopupAction.PreClose, PopupAction.Closed], seen);
        Assert.Equal(1, closedCalls);
        Assert.False(popup.isAnimating);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Null(popup.dimBackground);
        Assert.Null(popup.popupListener);
        Assert.Equal([PopupAction.PreOpen, PopupAction.PreClose, PopupAction.Closed], popup.actions);

        // Closing twice in a row reports each step once.
        var again = w.open();
        w.step();
        again.Close();
        again.Close();
        w.wait(0.6f);
        Assert.Equal(2, again.actions.Count(a => a == PopupAction.Closed));
    }

    [Fact]
    public void Dim_background_fades_to_the_theme_colour_over_four_tenths_of_a_second()
    {
        using var w = new PopupWorld();
        var popup = w.open();
        var dim = popup.dimBackground!.GetComponent<Fivefold.Engine.UI.Image>()!;
        Assert.Equal("PopupBackground", popup.dimBackground!.Name);
        Assert.Equal(0f, dim.Alpha, 3);
        w.wait(0.2f);
        Assert.InRange(dim.Alpha, 0.3f, 0.6f);
        w.wait(0.25f);
        Assert.Equal(220 / 255f, dim.Alpha, 3);
        Assert.Equal((17, 13, 41), (dim.Color.R8, dim.Color.G8, dim.Color.B8));
        // The popup is drawn in front of its dim background.
        Assert.True(popup.GameObject.SiblingIndex > popup.dimBackground.SiblingIndex);
    }

    [Fact]
    public void Hide_on_touch_out_closes_on_a_tap_of_the_background_only()
    {
        using var w = new PopupWorld();
        var popup = w.open();
        popup.hideOnTouchOut = true;
        w.step(30);
        w.tap(popup.GameObject.Find("Window/Panel")!);
        Assert.True(popup.GameObject.ActiveSelf);
        w.world.Input.Simulate(new System.Numerics.Vector2(0, 800), true);
        w.step();
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Destroy_on_hide_destroys_the_object_after_closing()
    {
        using var w = new PopupWorld();
        var popup = w.open("TestOneShot");
        popup.Close();
        w.step();
        Assert.True(popup.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_scene_tap_blocker_follows_the_open_popups()
    {
        using var w = new PopupWorld();
        Assert.False(w.blockerOn);
        var a = w.open();
        Assert.True(w.blockerOn);
        a.Close();
        Assert.False(w.blockerOn);

        a = w.open();
        var b = w.open("TestPopupAlt");
        a.Close();
        Assert.True(w.blockerOn);
        b.Close();
        Assert.False(w.blockerOn);
    }

    [Fact]
    public void The_blocker_swallows_taps_meant_for_the_scene()
    {
        using var w = new PopupWorld();
        var settings = w.world.FindObject("ButtonSetting")!;
        var popup = w.open();
        popup.hasPrivateBackground = true; // no dim background: only the blocker stands in the way
        popup.Close();
        var again = w.open();
        w.step(30);
        w.tap(settings);
        Assert.False(w.canvas.isAlreadyShown<PopupSetting>());
        again.Close();
        w.tap(settings);
        Assert.True(w.canvas.isAlreadyShown<PopupSetting>());
    }

    [Fact]
    public void Back_key_closes_the_most_recent_popup_first()
    {
        using var w = new PopupWorld();
        var a = w.open();
        var b = w.open("TestPopupAlt");
        w.pressBack();
        Assert.True(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        w.pressBack();
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Empty(BackPressHandler.listeners);
        w.pressBack(); // nothing left: nothing happens
    }

    [Fact]
    public void A_popup_that_refuses_the_back_key_stays_open_and_first_in_line()
    {
        using var w = new PopupWorld();
        var a = w.open();
        var b = w.open("TestPopupAlt");
        b.refuseBack = true;
        w.pressBack();
        w.pressBack();
        Assert.True(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Same(b, BackPressHandler.listeners[^1]);
        b.refuseBack = false;
        w.pressBack();
        Assert.False(b.GameObject.ActiveSelf);
        Assert.True(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_global_canvas_outlives_scene_loads_and_draws_over_the_new_scene()
    {
        using var w = new PopupWorld();
        var canvas = w.canvas;
        var sound = SoundManager.instance;
        var cached = w.open();
        cached.Close();
        w.world.Scenes.Load(ShellServices.SCENE_FRAME);
        w.step();
        // The global canvas, its cached popups and the sound service are kept across the load.
        Assert.Same(canvas, CanvasGlobal.instance);
        Assert.Same(sound, SoundManager.instance);
        Assert.Same(cached, w.open());
        Assert.Same(w.canvas.GameObject, w.world.Roots[^1]);
        Assert.True(w.blockerOn); // the new scene's own blocker
    }
}
