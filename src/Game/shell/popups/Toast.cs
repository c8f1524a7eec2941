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
        placeClearOfButtons();
        _running = StartRoutine(run(MathF.Max(0f, lifeTime)));
    }

    public bool isShowing => GameObject.ActiveSelf;

    /// <summary>Heights the toast may take, nearest to its usual place first (the usual place leads).</summary>
    public static readonly float[] PlaceYs = { PopupLayout.ToastLook.Y, -760f, -380f, 760f, 560f, -200f, 300f, 0f };

    /// <summary>Room kept between the toast and a button.</summary>
    public const float BUTTON_MARGIN = 24f;

    /// <summary>
    /// Puts the toast at the first of <see cref="PlaceYs"/> where it covers none of the open popups'
    /// buttons (a toast over "No, thanks" would hide the way out) nor their texts; failing that, the
    /// first clear of the buttons; at its usual place when none is clear.
    /// </summary>
    public void placeClearOfButtons()
    {
        var host = CanvasGlobal.instance?.canvasTransform ?? GameObject.Parent;
        var buttons = new List<(Vector2 min, Vector2 max)>();
        var texts = new List<(Vector2 min, Vector2 max)>();
        if (host != null)
        {
            foreach (var child in host.Children)
            {
                if (child == GameObject || !child.ActiveInHierarchy || child.GetComponent<Popup>() == null) continue;
                foreach (var button in child.GetComponentsInChildren<Button>())
                {
                    if (button.GameObject.ActiveInHierarchy) buttons.Add(worldRect(button.GameObject, BUTTON_MARGIN));
                }
                foreach (var label in child.GetComponentsInChildren<Label>())
                {
                    if (label.GameObject.ActiveInHierarchy && label.Text.Length > 0) texts.Add(worldRect(label.GameObject, 0));
                }
            }
        }
        var x = GameObject.LocalPosition.X;
        // Best clear of the popups' buttons and of their texts (a subtitle under the toast is lost), else of the buttons.
        foreach (var avoidTexts in new[] { true, false })
        {
            foreach (var y in PlaceYs)
            {
                GameObject.LocalPosition = new Vector2(x, y);
                var mine = worldRect(GameObject, 0);
                if (!buttons.Any(b => overlaps(mine, b)) && (!avoidTexts || !texts.Any(t => overlaps(mine, t)))) return;
            }
        }
        GameObject.LocalPosition = new Vector2(x, PlaceYs[0]);
    }

    private static (Vector2 min, Vector2 max) worldRect(GameObject go, float margin)
    {
        var (rx, ry, w, h) = go.LocalRect;
        var a = go.LocalToWorldPoint(new Vector2(rx, ry));
        var b = go.LocalToWorldPoint(new Vector2(rx + w, ry + h));
        return (Vector2.Min(a, b) - new Vector2(margin), Vector2.Max(a, b) + new Vector2(margin));
    }

    private static bool overlaps((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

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
