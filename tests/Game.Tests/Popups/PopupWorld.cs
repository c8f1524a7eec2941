using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Storage;
using Zelvan;

namespace Fivefold.Game.Tests.Popups;

/// <summary>A test popup; <see cref="variant"/> tells which template made it.</summary>
public sealed class TestPopup : Popup
{
    public string variant = "";
    public bool refuseBack;
    public readonly List<PopupAction> actions = new();

    public override void onPopupAction(PopupAction action) => actions.Add(action);

    public override bool onBackPress() => refuseBack ? BackPressHandler.BACK_PRESS_DISABLED : base.onBackPress();
}

/// <summary>
/// A headless world with the shell installed and the game screen's frame loaded; it registers
/// small test popup templates ("Popups/TestPopup", "Popups/TestPopupAlt", "Popups/TestOneShot").
/// </summary>
public sealed class PopupWorld : IDisposable
{
    public readonly World world;
    private readonly LogRecorder _log;

    /// <summary>The error lines logged since the world was made.</summary>
    public List<string> errors => _log.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList();

    public PopupWorld(bool animated = false)
    {
        Log.ToStandardError = false;
        _log = new LogRecorder();
        world = new World();
        // A fresh launch: an empty store and no settings carried from a world this test made before.
        PlayerPrefs.Init(PrefStore.InMemory());
        AppSettings.resetOverrides();
        ShellServices.install(world);
        register("TestPopup", animated, preventCaching: false, destroyOnHide: false);
        register("TestPopupAlt", animated, preventCaching: false, destroyOnHide: false);
        register("TestOneShot", animated, preventCaching: true, destroyOnHide: true);
        world.Scenes.Load(ShellServices.SCENE_FRAME);
        world.Step();
    }

    public CanvasGlobal canvas => CanvasGlobal.instance!;

    public CanvasLocal local => CanvasLocal.instance!;

    public bool blockerOn => local.raycastBlocker.ActiveSelf;

    private void register(string id, bool animated, bool preventCaching, bool destroyOnHide)
    {
        // This world's own: a test beside it may register the same path animated or not.
        ResourceLoader.registerIn(world, "Popups/" + id, parent =>
        {
            var root = PopupKit.root(id, parent);
            var popup = root.AddComponent<TestPopup>();
            popup.variant = id;
            popup.preventCaching = preventCaching;
            popup.destroyOnHide = destroyOnHide;
            var panel = PopupKit.panel(root, new Vector2(600, 400));
            if (animated) PopupKit.animate(root, panel);
            return root;
        });
    }

    public TestPopup open(string? id = null) =>
        canvas.openPopupInternal<TestPopup>(id) ?? throw new InvalidOperationException("not opened");

    public void step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) world.Step();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time passed.</summary>
    public void wait(float seconds)
    {
        var end = world.Clock.Time + seconds;
        while (world.Clock.Time < end - 1e-6) world.Step();
    }

    public void pressBack()
    {
        world.Input.SimulateBack();
        world.Step();
    }

    /// <summary>Presses and releases the pointer on the centre of an object.</summary>
    public void tap(GameObject target)
    {
        var at = target.WorldPosition;
        world.Input.Simulate(at, true);
        world.Step();
        world.Input.Simulate(at, false);
        world.Step();
    }

    public void Dispose()
    {
        _log.Dispose();
    }
}
