using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The panel shown while a booster is armed: what the booster does, its price and stock, over a
/// backdrop that leaves the board free. A touch on the backdrop cancels the booster.
/// </summary>
public sealed class BoosterConfirmUI : Component, EventListener<BoosterChangedEvent>
{
    public const float FADE_IN_DURATION = 0.3f;
    public const float FADE_OUT_DURATION = 0.2f;

    public BoosterType boosterType;
    public Label textPrice = null!;
    public CanvasGroup canvasGroup = null!;
    public GameObject groupCount = null!;
    public Label textCount = null!;

    /// <summary>The line under the board: how to apply or cancel, or that a tap waits for the board.</summary>
    public Label? textHint;

    public const string TEXT_HINT = "Tap a number on the board, or outside it to cancel";
    public const string TEXT_WAITING = "Tap taken: the booster works once the board settles";

    protected override void OnEnable()
    {
        EventManager.AddListener<BoosterChangedEvent>(this);
        refresh();
    }

    protected override void OnDisable() => EventManager.RemoveListener<BoosterChangedEvent>(this);

    public void OnEvent(BoosterChangedEvent e)
    {
        if (e.boosterType == boosterType) refresh();
    }

    public void refresh()
    {
        var info = BoosterHelper.getBoosterInfo(boosterType);
        if (info != null) BoosterDisplay.show(info, textPrice, groupCount, textCount);
    }

    /// <summary>Tells the player that their tap is held until the board settles (or back to the usual hint).</summary>
    public void showWaiting(bool waiting)
    {
        if (textHint != null) textHint.Text = waiting ? TEXT_WAITING : TEXT_HINT;
    }

    /// <summary>Switches the panel on and fades it in.</summary>
    public void show()
    {
        canvasGroup.KillTweens();
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        showWaiting(false);
        canvasGroup.Alpha = 0;
        canvasGroup.BlocksRaycasts = true;
        canvasGroup.TweenAlpha(1, FADE_IN_DURATION);
    }

    /// <summary>Fades the panel out, then switches it off.</summary>
    public void hide()
    {
        if (!GameObject.ActiveSelf) return;
        canvasGroup.KillTweens();
        canvasGroup.BlocksRaycasts = false;
        var go = GameObject;
        canvasGroup.TweenAlpha(0, FADE_OUT_DURATION).OnComplete(() =>
        {
            if (!go.IsDestroyed) go.SetActive(false);
        });
    }

    /// <summary>The backdrop was touched.</summary>
    public void onTouchPlane() => BoosterMeta.instance?.onUsingBoosterCancelled();
}
