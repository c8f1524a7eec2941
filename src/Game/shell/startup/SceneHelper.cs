using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Scene names and the covered scene change.</summary>
public static class SceneHelper
{
    public const string SN_HOME = "Home";
    public const string SN_GAME = "Game";
    public const string SN_LOBBY = "Lobby";
    public const string SN_FREE_SPIN = "FreeSpin";

    /// <summary>
    /// Where the transition canvas group comes from: the global canvas provides its own. Without
    /// one, a kept full-screen cover of the game's dark violet is made on first use.
    /// </summary>
    public static Func<CanvasGroup?>? transitionCanvas
    {
        get => _transition.Value.canvas;
        set => _transition.Value.canvas = value;
    }

    /// <summary>Where one world's scene changes are covered.</summary>
    private sealed class Transition
    {
        public Func<CanvasGroup?>? canvas;
        public CanvasGroup? ownCover;
    }

    private static readonly PerWorld<Transition> _transition = new(() => new Transition());

    /// <summary>
    /// Changes scene under a full-screen fade: fade in, switch, stay, fade out. Runs on
    /// <see cref="InitScript.instance"/>; without it nothing happens (and a line is logged).
    /// </summary>
    public static void performSceneTransition(string scene, float fadeInDuration, float stayDuration, float fadeOutDuration, Action? onSwitch)
    {
        var host = InitScript.instance;
        if (host == null)
        {
            Log.w($"scene change to {scene} without a start-up object");
            return;
        }
        host.StartRoutine(transitionRoutine(host.World, scene, fadeInDuration, stayDuration, fadeOutDuration, onSwitch));
    }

    private static IEnumerator transitionRoutine(World world, string scene, float fadeIn, float stay, float fadeOut, Action? onSwitch)
    {
        var group = transitionCanvas?.Invoke() ?? ownCover(world);
        group.Alpha = 0f;
        group.GameObject.SetAsLastSibling();
        group.GameObject.SetActive(true);
        var timer = 0f;
        while (timer < fadeIn)
        {
            timer += world.Clock.DeltaTime;
            group.Alpha = Math.Clamp(timer / fadeIn, 0f, 1f);
            yield return null;
        }
        group.Alpha = 1f;
        onSwitch?.Invoke();
        world.Scenes.LoadNextFrame(scene);
        yield return null;
        group.GameObject.SetAsLastSibling();
        if (stay > 0) yield return new WaitSeconds(stay);
        timer = fadeOut;
        while (timer > 0)
        {
            timer -= world.Clock.DeltaTime;
            group.Alpha = fadeOut <= 0 ? 0f : Math.Clamp(timer / fadeOut, 0f, 1f);
            group.GameObject.SetAsLastSibling();
            yield return null;
        }
        group.Alpha = 0f;
        group.GameObject.SetActive(false);
    }

    private static CanvasGroup ownCover(World world)
    {
        var transition = _transition.BoxIn(world).Value!;
        if (transition.ownCover is { } cover && GameObject.Alive(cover.GameObject)) return cover;
        var go = new GameObject("SceneTransition", world: world) { Size = new Vector2(SplashView.Look.DesignWidth, SplashView.Look.DesignHeight) };
        go.DontDestroyOnLoad();
        var image = go.AddComponent<Image>();
        image.Color = SplashView.Look.BackgroundBottom;
        image.RaycastTarget = true; // no taps reach the board while it is covered
        transition.ownCover = go.AddComponent<CanvasGroup>();
        return transition.ownCover;
    }
}
