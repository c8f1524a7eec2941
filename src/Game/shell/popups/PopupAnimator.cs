using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The standard open and close animation of a popup template: "Open" grows the panel from a
/// little smaller with a soft overshoot while fading it in; "Close" shrinks and fades it out,
/// finishing well inside the popup's 0.5 s close wait.
/// </summary>
public sealed class PopupAnimator : Component
{
    public const string OPEN = "Open";
    public const string CLOSE = "Close";

    /// <summary>The object that scales (the panel); the popup root when unset.</summary>
    public GameObject? target;

    public string? lastPlayed { get; private set; }

    private Routine? _running;

    public void play(string clip)
    {
        var t = target ?? GameObject;
        var group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _running?.Stop();
        lastPlayed = clip;
        var look = PopupLayout.Animation;
        if (clip == OPEN)
        {
            t.LocalScale = new Vector2(look.OpenFromScale);
            group.Alpha = 0f;
            _running = StartRoutine(UiMotion.run(World, look.OpenDuration, UiMotion.linear, k =>
            {
                t.LocalScale = new Vector2(look.OpenFromScale + (1f - look.OpenFromScale) * UiMotion.outBack(k));
                group.Alpha = UiMotion.outQuad(Math.Min(1f, k * look.OpenDuration / look.OpenFadeDuration));
            }));
        }
        else if (clip == CLOSE)
        {
            var fromScale = t.LocalScale.X;
            var fromAlpha = group.Alpha;
            _running = StartRoutine(UiMotion.run(World, look.CloseDuration, UiMotion.linear, k =>
            {
                t.LocalScale = new Vector2(fromScale + (look.CloseToScale - fromScale) * UiMotion.inBack(k));
                group.Alpha = fromAlpha * (1f - UiMotion.inQuad(k));
            }));
        }
    }
}
