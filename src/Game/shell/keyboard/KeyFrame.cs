using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The frame the keyboard draws around what it points at (a tile of the board, a button): a
/// rounded outline that breathes a little; picked, it turns gold and thicker. It takes no touches.
/// </summary>
public sealed class KeyFrame : Component
{
    public static readonly ColorF Pointing = ColorF.FromHex("#FFFFFF");
    public static readonly ColorF Picked = ColorF.FromHex("#FFC83D");
    public const float THICKNESS = 9f;
    public const float PICKED_THICKNESS = 15f;
    public const float PADDING = 14f;

    private Image _ring = null!;
    public bool isPicked { get; private set; }

    /// <summary>A hidden frame under <paramref name="parent"/>.</summary>
    public static KeyFrame build(GameObject parent, string name)
    {
        var go = new GameObject(name, parent);
        var frame = go.AddComponent<KeyFrame>();
        var ring = go.AddComponent<Image>();
        ring.Shape = ImageShape.RoundedRect;
        ring.Color = ColorF.Clear;
        ring.RaycastTarget = false;
        ring.OutlineThickness = THICKNESS;
        ring.OutlineColor = Pointing;
        frame._ring = ring;
        go.SetActive(false);
        return frame;
    }

    /// <summary>Shows the frame around a rectangle of <paramref name="size"/> centred at a point of its parent.</summary>
    public void show(Vector2 localCentre, Vector2 size, float cornerRadius)
    {
        var go = GameObject;
        go.SetAsLastSibling();
        if (!go.ActiveSelf)
        {
            go.SetActive(true);
            go.KillTweens();
            go.LocalScale = Vector2.One;
            go.TweenScale(new Vector2(1.04f), 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        }
        go.LocalPosition = localCentre;
        go.Size = size + new Vector2(PADDING * 2);
        _ring.CornerRadius = cornerRadius + PADDING;
    }

    public void setPicked(bool picked)
    {
        isPicked = picked;
        _ring.OutlineColor = picked ? Picked : Pointing;
        _ring.OutlineThickness = picked ? PICKED_THICKNESS : THICKNESS;
    }

    public void hide()
    {
        setPicked(false);
        GameObject.KillTweens();
        GameObject.SetActive(false);
    }

    public bool isShown => GameObject.ActiveInHierarchy;
}
