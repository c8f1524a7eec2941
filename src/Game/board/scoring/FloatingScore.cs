using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// A number that rises and fades over a merging or destroyed cell. Taken from an inactive-object
/// pool: it is active while it shows and switches itself off when done, which hands it back.
/// </summary>
public sealed class FloatingScore : Component
{
    public const float RISE = 150f;

    public Label textScore = null!;

    /// <summary>Fades the whole number; the text's own alpha stays 1.</summary>
    public CanvasGroup group = null!;

    /// <summary>Shows <paramref name="score"/> at <paramref name="worldPosition"/>; durations are scaled by <paramref name="dm"/>.</summary>
    public void show(int score, Vector2 worldPosition, float dm = 1f)
    {
        GameObject.KillTweens();
        group.KillTweens();
        textScore.Text = score.ToString(CultureInfo.InvariantCulture);
        group.Alpha = 0;
        group.TweenAlpha(1, 0.2f * dm);
        GameObject.WorldPosition = worldPosition;
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        group.TweenAlpha(0, 0.2f * dm).SetDelay(0.8f * dm);
        GameObject.TweenLocalMoveY(RISE, 1.1f * dm).SetRelative().SetEase(Ease.InQuad)
            .OnComplete(() => GameObject.SetActive(false));
    }
}
