using System.Collections;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>The game screen's queue of popups that must not overlap: each runs after the previous one closed.</summary>
public sealed class IngamePopupQueueMeta : Component
{
    // One per world: a test's world (or a relaunch) never meets another world's.
    private static readonly Fivefold.Engine.PerWorld<IngamePopupQueueMeta?> _instance = new((IngamePopupQueueMeta?)null);

    public static IngamePopupQueueMeta? instance { get => _instance.Value; private set => _instance.Value = value; }

    public readonly RunnerQueue popupQueue = new(0f);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Queues a runner that shows a popup and completes when that popup has closed. Its turn starts
    /// only once no other popup is shown (a wallet or the settings the player opened meanwhile), so
    /// a queued popup never shows over another one.
    /// </summary>
    public void addToQueue(AsyncRunner runner) => popupQueue.enqueue(new AsyncRunner(done =>
    {
        if (!otherPopupShown()) runner.start(done);
        else StartRoutine(startWhenFree(runner, done));
    }));

    // Nor over a board still busy with a chain, the bar's blast or a booster.
    private static bool otherPopupShown() => (CanvasGlobal.instance is { } canvas && canvas.isAnyPopupShown()) || PopupRhythm.isBoardBusy();

    private static IEnumerator startWhenFree(AsyncRunner runner, Action done)
    {
        while (otherPopupShown()) yield return null;
        runner.start(done);
    }
}
