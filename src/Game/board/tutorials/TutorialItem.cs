using Fivefold.Engine;
using Fivefold.Engine.Input;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>One step of a tutorial: a delay before it shows, the group that fades it, an optional skip button.</summary>
public sealed class TutorialItem : Component
{
    /// <summary>Seconds to wait before this step shows (after the previous one has gone).</summary>
    public float delay;

    public CanvasGroup canvasGroup = null!;
    public Button? buttonSkip;

    private bool _configured;

    /// <summary>Takes the step's own canvas group and the first button among its children.</summary>
    public void configure()
    {
        if (_configured) return;
        _configured = true;
        canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        buttonSkip ??= GameObject.GetComponentInChildren<Button>(true);
    }
}

/// <summary>A full-screen receiver that reports every press.</summary>
public sealed class TouchDownOneTime : Component, IPointerDownHandler
{
    public Action? onTouchDown;

    public void OnPointerDown(PointerEventData e) => onTouchDown?.Invoke();
}
