using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The one short message line of the global canvas: fades in over 0.5 s, stays, fades out over
/// 0.3 s. A new toast replaces the one showing at once, starting again from transparent.
/// </summary>
public sealed class Toast : Component
{
    public const float FADE_IN = 0.5f;
    public const float FADE_OUT = 0.3f;
    /// <summary>Longest message shown; longer ones are cut with "...".</summary>
    public const int MAX_CHARS = 90;

    public Label textMessage = null!;
    public CanvasGroup canvasGroup = null!;

    private Routine? _running;

    public static Toast create(GameObject parent)
    {
        var look = PopupLayout.ToastLook;
        var go = new GameObject("Toast", parent) { Size = look.Size, LocalPosition = new Vector2(0, look.Y) };
        var bg = go.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRect;
        bg.CornerRadius = look.CornerRadius;
        bg.Color = look.Background;
        bg.RaycastTarget = false;
        var label = new GameObject("Message", go) { Size = look.Size - new Vector2(look.Padding * 2, 20) };
        var text = label.AddComponent<Label>();
        text.FontSize = look.FontSize;
        text.Color = look.TextColor;
        text.Alignment = TextAlign.Center;
        text.Wrap = true;
        text.OverflowEllipsis = true;
        text.RaycastTarget = false;
        var toast = go.AddComponent<Toast>();
        toast.textMessage = text;
        toast.canvasGroup = go.AddComponent<CanvasGroup>();
        toast.canvasGroup.BlocksRaycasts = false;
        go.SetActive(false);
        return toast;
    }

    /// <summary>The text a message is shown as: trimmed and cut to <see cref="MAX_CHARS"/>.</summary>
    public static string fit(string? message)
    {
        var text = (message ?? "").Trim();
        return text.Length <= MAX_CHARS ? text : text[..(MAX_CHARS - 3)] + "...";
    }

    public void show(string? message, float lifeTime)
    {
        if (_running != null) { StopRoutine(_running); _running = null; }
        var text = fit(message);
        if (text.Length == 0)
        {
            // Nothing to read: hide any toast that was showing rather than flash an empty pill.
            Log.d("toast with an empty message skipped");
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetAsLastSibling();
        canvasGroup.Alpha = 0f;
        textMessage.Text = text;
        GameObject.SetActive(true);
        _running = StartRoutine(run(MathF.Max(0f, lifeTime)));
    }

    public bool isShowing => GameObject.ActiveSelf;

    private IEnumerator run(float lifeTime)
    {
        for (var t = 0f; t < FADE_IN; t += World.Clock.DeltaTime)
        {
            canvasGroup.Alpha = t / FADE_IN;
            yield return null;
        }
        canvasGroup.Alpha = 1f;
        if (lifeTime > 0) yield return new WaitSeconds(lifeTime);
        for (var t = 0f; t < FADE_OUT; t += World.Clock.DeltaTime)
        {
            canvasGroup.Alpha = 1f - t / FADE_OUT;
            yield return null;
        }
        canvasGroup.Alpha = 0f;
        _running = null;
        GameObject.SetActive(false);
    }
}

/// <summary>Shows a toast for the game's standard 1.5 s.</summary>
public static class ToastAgent
{
    public const float LIFE_TIME = 1.5f;
    public static void show(string? message) => CanvasGlobal.instance?.showToast(message, LIFE_TIME);
}

/// <summary>Shows a toast for the game's standard 1.5 s.</summary>
public static class ToastMessenger
{
    public static void showToast(string? message) => CanvasGlobal.instance?.showToast(message, ToastAgent.LIFE_TIME);
}
