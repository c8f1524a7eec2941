using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>One heart of the life display.</summary>
public sealed class ItemLifeUI : Component
{
    public const float BREAK_DURATION = 0.45f;
    public const float PULSE_PERIOD = 0.5f;

    public Image normal = null!;

    /// <summary>The two halves that fly apart when the heart is lost (none on a bare heart).</summary>
    public readonly List<GameObject> halves = new();

    /// <summary>True while the heart pulses as the last one.</summary>
    public bool isWarning { get; private set; }

    /// <summary>The heart was lost: it swells, its halves split and fall apart while it fades.</summary>
    public void playBreak()
    {
        var heart = normal.GameObject.Parent ?? normal.GameObject;
        World.Tweens.Kill(heart);
        heart.LocalScale = Vector2.One;
        heart.TweenScale(new Vector2(1.35f), BREAK_DURATION * 0.4f).SetEase(Ease.OutQuad);
        for (var i = 0; i < halves.Count; i++)
        {
            var half = halves[i];
            var side = i == 0 ? -1f : 1f;
            World.Tweens.Kill(half);
            half.SetActive(true);
            half.LocalPosition = new Vector2(side * 10, 4);
            half.LocalRotation = 0;
            var img = half.GetComponent<Image>();
            if (img != null)
            {
                World.Tweens.Kill(img);
                img.Alpha = 1;
                img.TweenAlpha(0, BREAK_DURATION).SetEase(Ease.InQuad);
            }
            half.TweenLocalPosition(new Vector2(side * 34, -30), BREAK_DURATION).SetEase(Ease.OutQuad);
            half.TweenRotation(side * 35, BREAK_DURATION).SetEase(Ease.OutQuad)
                .OnComplete(() => half.SetActive(false));
        }
    }

    /// <summary>The last heart pulses until a life is won back or lost.</summary>
    public void setWarning(bool on)
    {
        if (on == isWarning) return;
        isWarning = on;
        var slot = GameObject;
        World.Tweens.Kill(slot);
        slot.LocalScale = Vector2.One;
        if (on) slot.TweenScale(new Vector2(1.22f), PULSE_PERIOD / 2).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }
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
        var before = this.life;
        this.life = Math.Min(life, FULL_LIFE);
        for (var i = 0; i < lifeUIItems.Count; i++)
        {
            var item = lifeUIItems[i];
            var heart = item.normal;
            World.Tweens.Kill(heart);
            heart.TweenAlpha(i < this.life ? 1f : 0f, 0.3f);
            if (i >= this.life && i < before) item.playBreak();
            else if (i < this.life && item.normal.GameObject.Parent is { } whole)
            {
                World.Tweens.Kill(whole);
                whole.LocalScale = Vector2.One;
            }
            // With one heart left it pulses as a warning.
            item.setWarning(this.life == 1 && i == 0);
        }
    }

    public void updateLife(int amount) => setLife(life + amount);

    public int getLife() => life;
}
