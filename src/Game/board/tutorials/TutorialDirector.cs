using System.Collections;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;

namespace Zelvan;

/// <summary>
/// Shows the steps of one tutorial one after another. A press on the touch receiver (or a finished
/// practice board) moves on; a skip button ends the whole tutorial. Presses that come while a step
/// is changing are ignored during the tutorial's first 0.7 s, so a tap meant for the first step does
/// not also skip the second.
/// </summary>
public class TutorialDirector : Component, IOneTimeTutorial
{
    public const float FADE_DURATION = 0.3f;
    public const float END_DELAY = 0.5f;

    /// <summary>Age under which presses during a step change are ignored.</summary>
    public const float GUARD_AGE = 0.7f;

    public TouchDownOneTime? touchReceiver;
    public readonly List<TutorialItem> tutorialItems = new();
    public Action? onTutEndedOrSkipped;
    public Action<int>? onCompleteAStep;
    public int currentIndex;
    public bool isTransitioning;

    /// <summary>Clock time when the director started.</summary>
    public float lifeTime;

    private readonly Dictionary<int, Routine> _pendingShows = new();
    private bool _ended;

    public void setOnEndedOrSkipped(Action? onEndedOrSkipped) => onTutEndedOrSkipped = onEndedOrSkipped;

    /// <summary>True once the tutorial has ended or was skipped.</summary>
    public bool hasEnded => _ended;

    protected override void Start()
    {
        lifeTime = (float)World.Clock.Time;
        if (touchReceiver != null) touchReceiver.onTouchDown = nextTut;
        foreach (var item in tutorialItems)
        {
            item.configure();
            item.GameObject.SetActive(false);
            if (item.buttonSkip != null) item.buttonSkip.OnClick += skipTuts;
        }
        currentIndex = 0;
        if (tutorialItems.Count > 0) showStep(0, 0, null);
    }

    private float age => (float)World.Clock.Time - lifeTime;

    /// <summary>Shows step <paramref name="index"/> after <paramref name="delay"/>, fading it in; then runs <paramref name="onShown"/>.</summary>
    protected void showStep(int index, float delay, Action? onShown)
    {
        if (_pendingShows.Remove(index, out var old)) old.Stop();
        _pendingShows[index] = StartRoutine(showRoutine(index, delay, onShown));
    }

    private IEnumerator showRoutine(int index, float delay, Action? onShown)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        _pendingShows.Remove(index);
        var item = tutorialItems[index];
        item.canvasGroup.KillTweens();
        item.GameObject.SetActive(true);
        item.canvasGroup.Alpha = 0;
        item.canvasGroup.BlocksRaycasts = true;
        item.canvasGroup.TweenAlpha(1, FADE_DURATION).OnComplete(() => onShown?.Invoke());
    }

    /// <summary>Hides step <paramref name="index"/>: no more touches, fade out, then off.</summary>
    protected void hideStep(int index)
    {
        if (index < 0 || index >= tutorialItems.Count) return;
        if (_pendingShows.Remove(index, out var pending)) pending.Stop();
        var item = tutorialItems[index];
        if (!item.GameObject.ActiveSelf) return;
        item.canvasGroup.KillTweens();
        item.canvasGroup.BlocksRaycasts = false;
        var go = item.GameObject;
        item.canvasGroup.TweenAlpha(0, FADE_DURATION).OnComplete(() =>
        {
            if (!go.IsDestroyed) go.SetActive(false);
        });
    }

    /// <summary>Moves on to the next step, or ends after the last.</summary>
    public virtual void nextTut()
    {
        if (_ended) return;
        if (isTransitioning && age <= GUARD_AGE) return;
        isTransitioning = true;
        hideStep(currentIndex);
        onCompleteAStep?.Invoke(currentIndex);
        if (currentIndex >= tutorialItems.Count - 1)
        {
            end();
            return;
        }
        currentIndex++;
        var next = currentIndex;
        showStep(next, tutorialItems[next].delay + FADE_DURATION, () =>
        {
            if (currentIndex == next) isTransitioning = false;
        });
    }

    /// <summary>Ends the tutorial from whatever step shows.</summary>
    public void skipTuts()
    {
        if (_ended) return;
        hideStep(currentIndex);
        end();
    }

    private void end()
    {
        if (_ended) return;
        _ended = true;
        StartRoutine(endRoutine());
    }

    private IEnumerator endRoutine()
    {
        yield return new WaitSeconds(END_DELAY);
        GameObject.Destroy();
        onEnded();
    }

    /// <summary>Runs once the tutorial has gone.</summary>
    protected virtual void onEnded() => onTutEndedOrSkipped?.Invoke();
}
