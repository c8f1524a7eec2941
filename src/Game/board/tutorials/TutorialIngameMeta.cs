using System.Collections;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Tutorials shown once per installation: a plain flag per tutorial (1 once shown) and the templates
/// the tutorials are built from, by resource name.
/// </summary>
public static class OneTimeTutorials
{
    public const string KEY_TUT_INGAME = "tut_ingame";
    public const string KEY_TUT_GAMEPLAY = "tut_gameplay";
    public const string RESOURCE_TUTORIAL_INGAME = "TutorialIngame";

    /// <summary>Tutorial templates by resource name: each builds the tutorial under the given parent.</summary>
    public static readonly Dictionary<string, Func<GameObject, TutorialDirector>> templates = new()
    {
        [RESOURCE_TUTORIAL_INGAME] = TutorialTemplates.buildTutorialIngame,
    };

    /// <summary>
    /// Loads a one-time tutorial: prefsKey, resource name, delay, parent, on start, on ended or skipped;
    /// false when it was shown before. The global canvas puts its own loader here once it is up;
    /// until then <see cref="load"/> does the same job on the given parent.
    /// </summary>
    public static Func<string, string, float, GameObject?, Action<TutorialDirector>?, Action?, bool>? loader;

    /// <summary>
    /// Shows the tutorial <paramref name="resourceName"/> unless the flag <paramref name="prefsKey"/> is set;
    /// the flag is stored and saved at once, so quitting midway does not bring it back.
    /// </summary>
    public static bool load(string prefsKey, string resourceName, float delay, GameObject parent, Component host, Action<TutorialDirector>? onStart, Action? onEndedOrSkipped)
    {
        if (loader != null) return loader(prefsKey, resourceName, delay, parent, onStart, onEndedOrSkipped);
        if (PlayerPrefs.GetInt(prefsKey, 0) > 0) return false;
        if (!templates.TryGetValue(resourceName, out var build))
        {
            Log.w($"tutorial template not found: {resourceName}");
            return false;
        }
        PlayerPrefs.SetInt(prefsKey, 1);
        PlayerPrefs.Save();
        host.StartRoutine(createAfter(delay, build, parent, onStart, onEndedOrSkipped));
        return true;
    }

    private static IEnumerator createAfter(float delay, Func<GameObject, TutorialDirector> build, GameObject parent, Action<TutorialDirector>? onStart, Action? onEndedOrSkipped)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        if (parent.IsDestroyed) yield break;
        var director = build(parent);
        director.onTutEndedOrSkipped = onEndedOrSkipped;
        onStart?.Invoke(director);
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
        var parent = localCanvas ?? GameObject.Parent ?? GameObject;
        OneTimeTutorials.load(OneTimeTutorials.KEY_TUT_INGAME, OneTimeTutorials.RESOURCE_TUTORIAL_INGAME, DELAY, parent, this, d => shown = d, null);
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
