using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>One heart of the life display.</summary>
public sealed class ItemLifeUI : Component
{
    public Image normal = null!;
}

/// <summary>The player's lives on the game screen: five at most, one less per swap that merges nothing.</summary>
public sealed class LifeController : Component
{
    public const int FULL_LIFE = 5;

    public readonly List<ItemLifeUI> lifeUIItems = new();
    public int life = FULL_LIFE;

    /// <summary>Stores the life count (never above five) and shows it on the hearts.</summary>
    public void setLife(int life)
    {
        this.life = Math.Min(life, FULL_LIFE);
        for (var i = 0; i < lifeUIItems.Count; i++)
        {
            var heart = lifeUIItems[i].normal;
            World.Tweens.Kill(heart);
            heart.TweenAlpha(i < this.life ? 1f : 0f, 0.3f);
        }
    }

    public void updateLife(int amount) => setLife(life + amount);

    public int getLife() => life;
}

/// <summary>A pooled number that rises and fades over a merging or destroyed cell.</summary>
public sealed class FloatingScore : Component
{
    public Label textScore = null!;
    public CanvasGroup group = null!;

    public void show(int score, System.Numerics.Vector2 worldPosition, float dm)
    {
        GameObject.KillTweens();
        World.Tweens.Kill(group);
        textScore.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        group.Alpha = 0;
        group.TweenAlpha(1, 0.2f * dm);
        GameObject.WorldPosition = worldPosition;
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        group.TweenAlpha(0, 0.2f * dm).SetDelay(0.8f * dm);
        GameObject.TweenLocalMoveY(GameObject.LocalPosition.Y + 150, 1.1f * dm).SetEase(Ease.InQuad)
            .OnComplete(() => GameObject.SetActive(false));
    }
}
