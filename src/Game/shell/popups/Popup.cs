using System.Collections;
using Fivefold.Engine;
using Fivefold.Engine.Input;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// Base of every window of the game. Opening dims the screen behind it (unless it draws its own
/// backdrop), blocks taps on the scene canvas, and one frame later reports <see cref="PopupAction.PreOpen"/>;
/// closing reports <see cref="PopupAction.PreClose"/>, waits for the close animation, and reports
/// <see cref="PopupAction.Closed"/> before the popup is switched off (or destroyed).
/// </summary>
public class Popup : Component, BackPressListener
{
    public const float DIM_FADE_IN = 0.4f;
    public const float DIM_FADE_OUT = 0.2f;
    public const float ANIMATED_CLOSE_DURATION = 0.5f;

    public ColorF backgroundColor = PopupLayout.DimColor;
    public bool hasPrivateBackground;
    public bool hideOnTouchOut;
    public bool destroyOnHide;
    public bool preventCaching;

    public GameObject? dimBackground;
    public Action<PopupAction>? popupListener;
    public Action? onClosedCallback;
    public bool isAnimating;

    private Routine? _closeRoutine;

    /// <summary>The animator of the template, if it carries one.</summary>
    protected PopupAnimator? animator => GameObject.GetComponent<PopupAnimator>();

    /// <summary>Told of every popup as it opens (the bot checks that none opens over a busy board).</summary>
    public static event Action<Popup>? opened
    {
        add => _opened.Value += value;
        remove => _opened.Value -= value;
    }

    // Each world tells its own listeners.
    private static readonly PerWorld<Action<Popup>?> _opened = new((Action<Popup>?)null);

    public virtual void Open()
    {
        _opened.BoxIn(World).Value?.Invoke(this);
        CanvasGlobal.instance?.turnOnLocalRaycastBlocker();
        isAnimating = false;
        if (_closeRoutine != null) { StopRoutine(_closeRoutine); _closeRoutine = null; }
        if (!hasPrivateBackground)
        {
            if (dimBackground == null || dimBackground.IsDestroyed) makeDimBackground();
            else dimBackground.GetComponent<PopupBackgroundTouch>()?.fadeTo(backgroundColor.A, DIM_FADE_IN); // reopened while closing
        }
        GameObject.SetAsLastSibling();
        StartRoutine(preOpenRoutine());
        var anim = animator;
        if (anim != null) anim.play(PopupAnimator.OPEN);
        else animateOpenScripting();
    }

    public void Close() => closeInternal();

    public void Close(Action? onClosed)
    {
        onClosedCallback = onClosed;
        closeInternal();
    }

    public void closeInternal()
    {
        // A second close while the first is still running would report every step twice.
        if (isAnimating || !GameObject.ActiveInHierarchy) return;
        isAnimating = true;
        var anim = animator;
        if (anim != null)
        {
            anim.play(PopupAnimator.CLOSE);
            if (!hasPrivateBackground && dimBackground != null && !dimBackground.IsDestroyed)
                dimBackground.GetComponent<PopupBackgroundTouch>()?.fadeTo(0f, DIM_FADE_OUT);
            startCloseRoutine(ANIMATED_CLOSE_DURATION);
        }
        else
        {
            animateCloseScripting();
        }
    }

    public void setPopupListener(Action<PopupAction>? listener) => popupListener = listener;

    public void setOnClosedListener(Action? onClosed) => onClosedCallback = onClosed;

    /// <summary>Scripted open animation of popups without an animator; nothing in the base.</summary>
    public virtual void animateOpenScripting() { }

    /// <summary>Scripted close of popups without an animator; the base closes at once.</summary>
    public virtual void animateCloseScripting() => startCloseRoutine(0f);

    /// <summary>Switches the popup off, or destroys it when it is made for one use.</summary>
    public virtual void disablePopup()
    {
        if (destroyOnHide) GameObject.Destroy();
        else GameObject.SetActive(false);
    }

    /// <summary>Lifecycle hook of subclasses.</summary>
    public virtual void onPopupAction(PopupAction action) { }

    protected override void OnEnable() => BackPressHandler.addListener(this);

    protected override void OnDisable() => BackPressHandler.removeListener(this);

    protected override void OnDestroy()
    {
        BackPressHandler.removeListener(this);
        if (dimBackground != null && !dimBackground.IsDestroyed) dimBackground.Destroy();
    }

    /// <summary>The back key closes a popup unless a subclass refuses.</summary>
    public virtual bool onBackPress()
    {
        Close();
        return BackPressHandler.BACK_PRESS_ENABLED;
    }

    protected void startCloseRoutine(float duration) => _closeRoutine = StartRoutine(closeRoutine(duration));

    private IEnumerator preOpenRoutine()
    {
        yield return null;
        popupListener?.Invoke(PopupAction.PreOpen);
        onPopupAction(PopupAction.PreOpen);
    }

    private IEnumerator closeRoutine(float duration)
    {
        popupListener?.Invoke(PopupAction.PreClose);
        onPopupAction(PopupAction.PreClose);
        if (duration > 0) yield return new WaitSeconds(duration);
        if (dimBackground != null)
        {
            if (!dimBackground.IsDestroyed) dimBackground.Destroy();
            dimBackground = null;
        }
        var listener = popupListener;
        popupListener = null;
        listener?.Invoke(PopupAction.Closed);
        var closed = onClosedCallback;
        onClosedCallback = null;
        closed?.Invoke();
        onPopupAction(PopupAction.Closed);
        CanvasGlobal.instance?.checkToTurnOffLocalRaycastBlocker(GameObject);
        isAnimating = false;
        _closeRoutine = null;
        disablePopup();
    }

    private void makeDimBackground()
    {
        var canvas = GameObject.Parent;
        var dim = new GameObject("PopupBackground", canvas);
        dim.Size = canvas?.Size ?? new System.Numerics.Vector2(Device.DESIGN_WIDTH, Device.DESIGN_HEIGHT);
        dim.LocalScale = System.Numerics.Vector2.One;
        var image = dim.AddComponent<Image>();
        image.Color = backgroundColor.WithAlpha(0f);
        image.RaycastTarget = true;
        var touch = dim.AddComponent<PopupBackgroundTouch>();
        touch.popup = this;
        touch.fadeTo(backgroundColor.A, DIM_FADE_IN);
        dim.SetAsLastSibling();
        dimBackground = dim;
    }
}

/// <summary>The dim background's behaviour: fades, swallows taps, and closes its popup when it hides on touch-out.</summary>
public sealed class PopupBackgroundTouch : Component, IPointerDownHandler
{
    public Popup? popup;
    private Routine? _fade;

    /// <summary>Fades the background's alpha linearly to <paramref name="alpha"/>.</summary>
    public void fadeTo(float alpha, float duration)
    {
        var image = GameObject.GetComponent<Image>();
        if (image == null) return;
        _fade?.Stop();
        var from = image.Alpha;
        _fade = StartRoutine(UiMotion.run(World, duration, UiMotion.linear, k => image.Alpha = from + (alpha - from) * k));
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (popup != null && popup.hideOnTouchOut && !popup.isAnimating) popup.Close();
    }
}
