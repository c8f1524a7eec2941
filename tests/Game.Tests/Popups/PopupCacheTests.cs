using Zelvan;

namespace Fivefold.Game.Tests.Popups;

public sealed class PopupCacheTests
{
    [Fact]
    public void Same_class_twice_gives_the_same_object_and_custom_ids_get_their_own()
    {
        using var w = new PopupWorld();
        var first = w.open();
        first.Close();
        w.step();
        Assert.False(first.GameObject.ActiveSelf);

        var again = w.open();
        Assert.Same(first, again);
        Assert.True(again.GameObject.ActiveSelf);

        var alt = w.open("TestPopupAlt");
        Assert.NotSame(first, alt);
        Assert.Equal("TestPopupAlt", alt.variant); // the custom id picked its own template
        Assert.Same(alt.GameObject, w.canvas.GOCache["TestPopupAlt"]);
        Assert.Same(first.GameObject, w.canvas.GOCache["TestPopup"]);
    }

    [Fact]
    public void Prevent_caching_makes_a_new_object_on_every_open()
    {
        using var w = new PopupWorld();
        var a = w.open("TestOneShot");
        var b = w.open("TestOneShot");
        Assert.NotSame(a, b);
        Assert.False(w.canvas.GOCache.ContainsKey("TestOneShot"));
    }

    [Fact]
    public void A_destroyed_cached_object_is_replaced_by_a_new_one()
    {
        using var w = new PopupWorld();
        var first = w.open();
        first.GameObject.Destroy();
        w.step();
        Assert.True(first.GameObject.IsDestroyed);
        Assert.False(w.canvas.isAlreadyShown<TestPopup>());

        var next = w.open();
        Assert.NotSame(first, next);
        Assert.False(next.GameObject.IsDestroyed);
        Assert.True(w.canvas.isAlreadyShown<TestPopup>());
    }

    [Fact]
    public void Clearing_the_cache_forgets_only_a_known_non_empty_id()
    {
        using var w = new PopupWorld();
        var first = w.open();
        w.canvas.clearPopupCache("");
        w.canvas.clearPopupCache("NotThere");
        Assert.True(w.canvas.GOCache.ContainsKey("TestPopup"));
        w.canvas.clearPopupCache("TestPopup");
        Assert.NotSame(first, w.open());
    }

    [Fact]
    public void Opening_an_unregistered_template_logs_one_error_naming_the_id()
    {
        using var w = new PopupWorld();
        var missing = w.canvas.openPopupInternal<TestPopup>("NoSuchPopup");
        Assert.Null(missing);
        var line = Assert.Single(w.errors);
        Assert.Contains("NoSuchPopup", line);
        Assert.False(w.blockerOn);
    }

    [Fact]
    public void Popup_paths_join_Popups_with_the_id()
    {
        Assert.Equal(Path.Combine("Popups", "TestPopup"), ResourceLoader.getPathPopup<TestPopup>(null));
        Assert.Equal(Path.Combine("Popups", "Other"), ResourceLoader.getPathPopup<TestPopup>("Other"));
        // Registered with forward slashes, found with the platform's separator.
        Assert.True(ResourceLoader.exists(Path.Combine("Popups", "PopupSetting")));
    }
}
