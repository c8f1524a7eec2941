using Fivefold.Engine;

namespace Zelvan;

/// <summary>The game screen's queue of popups that must not overlap: each runs after the previous one closed.</summary>
public sealed class IngamePopupQueueMeta : Component
{
    public static IngamePopupQueueMeta? instance { get; private set; }

    public readonly RunnerQueue popupQueue = new(0f);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Queues a runner that shows a popup and completes when that popup has closed.</summary>
    public void addToQueue(AsyncRunner runner) => popupQueue.enqueue(runner);
}
