using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Tutorials shown once per installation: the plain flags (1 once shown) and the templates the
/// tutorials are built from, registered by resource name.
/// </summary>
public static class OneTimeTutorials
{
    public const string KEY_TUT_INGAME = "tut_ingame";
    public const string KEY_TUT_GAMEPLAY = "tut_gameplay";
    public const string RESOURCE_TUTORIAL_INGAME = "TutorialIngame";

    /// <summary>Registers the tutorial templates with the resource loader (again does no harm).</summary>
    public static void registerTemplates()
    {
        if (!ResourceLoader.exists(RESOURCE_TUTORIAL_INGAME))
            ResourceLoader.register(RESOURCE_TUTORIAL_INGAME, parent => TutorialTemplates.buildTutorialIngame(parent!).GameObject);
    }
}

/// <summary>Shows the in-game tutorial on the first game screen of an installation.</summary>
public sealed class TutorialIngameMeta : Component
{
    public const float DELAY = 0.3f;

    /// <summary>Where the tutorial goes (the screen's canvas); this object's parent when not set.</summary>
    public GameObject? localCanvas;

    /// <summary>The tutorial shown by this screen, if any.</summary>
    public TutorialDirector? shown { get; private set; }

    protected override void Start()
    {
        OneTimeTutorials.registerTemplates();
        var parent = localCanvas ?? GameObject.Parent ?? GameObject;
        CanvasGlobal.loadOneTimeTutorial(OneTimeTutorials.KEY_TUT_INGAME, OneTimeTutorials.RESOURCE_TUTORIAL_INGAME, DELAY, parent,
            made => shown = made.GetComponent<TutorialDirector>(), null);
    }
}

/// <summary>
/// Two gameplay tips shown one after the other the first time their screen starts; the object
/// removes itself when they are done or were seen before.
/// </summary>
public sealed class TutorialGameplay : Component
{
    public const float SECOND_DELAY = 0.5f;

    public Func<GameObject, TutorialDirector> prefabTutRollDice1 = TutorialTemplates.buildGameplayTip1;
    public Func<GameObject, TutorialDirector> prefabTutRollDice2 = TutorialTemplates.buildGameplayTip2;

    /// <summary>The tip showing now, if any.</summary>
    public TutorialDirector? current { get; private set; }

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(OneTimeTutorials.KEY_TUT_GAMEPLAY, 0) > 0)
        {
            GameObject.Destroy();
            return;
        }
        PlayerPrefs.SetInt(OneTimeTutorials.KEY_TUT_GAMEPLAY, 1);
        PlayerPrefs.Save();
        var parent = GameObject.Parent ?? GameObject;
        current = prefabTutRollDice1(parent);
        current.onTutEndedOrSkipped = () =>
        {
            if (GameObject.IsDestroyed) return;
            current = null;
            Invoke(() =>
            {
                current = prefabTutRollDice2(parent);
                current.onTutEndedOrSkipped = () =>
                {
                    current = null;
                    if (!GameObject.IsDestroyed) GameObject.Destroy();
                };
            }, SECOND_DELAY);
        };
    }
}

/// <summary>Plays the first-game tutorial again on request (the settings screen's button), whatever its flag says.</summary>
public static class TutorialReplay
{
    private static readonly PerWorld<TutorialDirector?> _current = new((TutorialDirector?)null);

    /// <summary>The replayed tutorial, while it shows.</summary>
    public static TutorialDirector? current
    {
        get => _current.Value;
        private set => _current.Value = value;
    }

    /// <summary>
    /// Shows the in-game tutorial over the game screen; returns it, or null when there is no game
    /// screen or the tutorial is already showing.
    /// </summary>
    public static TutorialDirector? start()
    {
        var screen = GameScreen.instance?.root ?? CanvasLocal.instanceTransform;
        if (screen == null || !GameObject.Alive(screen)) return null;
        if (current != null && GameObject.Alive(current.GameObject)) return null;
        if (screen.GetComponentInChildren<TutorialDirectorIngame>() != null) return null;
        OneTimeTutorials.registerTemplates();
        current = TutorialTemplates.buildTutorialIngame(screen);
        current.onTutEndedOrSkipped = () => current = null;
        return current;
    }
}
