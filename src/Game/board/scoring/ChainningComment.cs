using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Texts and timings shared by the combo comments.</summary>
public static class ComboComments
{
    public const string MULTI_MERGE = "Multi Merge x{0}!";
    public const string CHAIN_MERGE = "Chain Merge x{0}!";
    public const string NUMBER_UP = "Number Up!";

    /// <summary>Width of the screen the banners cross.</summary>
    public const float CANVAS_WIDTH = 1080f;

    public const float SLIDE_DURATION = 0.25f;
    public const float HOLD_DURATION = 1f;

    /// <summary>Resting x of a two-line banner's second line inside its holder.</summary>
    public const float LINE2_REST_X = 480f;

    public static string multiMerge(int m) => RUtils.FormatString(MULTI_MERGE, m);

    public static string chainMerge(int c) => RUtils.FormatString(CHAIN_MERGE, c);

    /// <summary>The board's current speed factor (1 without a board).</summary>
    public static float dm => GameController.instance?.durationMultiply ?? 1f;
}

/// <summary>
/// A one-line banner: its background sweeps in from the left while the text comes from the right,
/// both hold a second, then leave on the other side (1.5 s in all).
/// </summary>
public sealed class ChainningComment1Line : Component
{
    public GameObject bg = null!;
    public Label textComment = null!;

    public void showComment(string message, Action? onComplete)
    {
        GameObject.SetActive(true);
        bg.KillTweens();
        textComment.GameObject.KillTweens();
        textComment.Text = message;
        const float w = ComboComments.CANVAS_WIDTH, s = ComboComments.SLIDE_DURATION, hold = ComboComments.HOLD_DURATION;
        var seq = World.Tweens.Sequence().SetTarget(bg);
        seq.Insert(0, bg.TweenLocalMoveX(0, s).From(-w).SetEase(Ease.OutQuad));
        seq.Insert(s + hold, bg.TweenLocalMoveX(w, s).SetEase(Ease.OutQuad));
        seq.Insert(0, textComment.GameObject.TweenLocalMoveX(0, s).From(w).SetEase(Ease.OutQuad));
        seq.Insert(s + hold, textComment.GameObject.TweenLocalMoveX(-w, s).SetEase(Ease.OutQuad));
        seq.OnComplete(() =>
        {
            GameObject.SetActive(false);
            onComplete?.Invoke();
        });
    }
}

/// <summary>
/// A two-line banner: the background sweeps as in the one-line banner carrying the first line; the
/// second line follows a little later from the right and leaves to the left.
/// </summary>
public sealed class ChainningComment2Line : Component
{
    public GameObject bg = null!;
    public Label textComment1 = null!;
    public Label textComment2 = null!;

    public void showComment(string line1, string line2, Action? onComplete)
    {
        GameObject.SetActive(true);
        bg.KillTweens();
        textComment2.GameObject.KillTweens();
        textComment1.Text = line1;
        textComment2.Text = line2;
        const float w = ComboComments.CANVAS_WIDTH, s = ComboComments.SLIDE_DURATION, hold = ComboComments.HOLD_DURATION;
        const float rest = ComboComments.LINE2_REST_X;
        var back = World.Tweens.Sequence().SetTarget(bg);
        back.Insert(0, bg.TweenLocalMoveX(0, s).From(-w).SetEase(Ease.OutQuad));
        back.Insert(s + hold, bg.TweenLocalMoveX(w, s).SetEase(Ease.OutQuad));

        var line = textComment2.GameObject;
        line.LocalPosition = line.LocalPosition with { X = w + rest };
        var second = World.Tweens.Sequence().SetTarget(line);
        second.Insert(0.2f, line.TweenLocalMoveX(rest, s).From(w + rest).SetEase(Ease.OutQuad));
        second.Insert(0.2f + s + 0.8f, line.TweenLocalMoveX(rest - w, s).SetEase(Ease.OutQuad));
        second.OnComplete(() =>
        {
            GameObject.SetActive(false);
            onComplete?.Invoke();
        });
    }
}

/// <summary>
/// A combo pop-up: it pops up with a slight overshoot, stays a moment, then shrinks and fades away.
/// Its completion comes before the fade ends, so the next comment can start meanwhile.
/// </summary>
public sealed class ChainningComment2 : Component
{
    public const float START_SCALE = 0.1f;

    public CanvasGroup groupText = null!;
    public Label? textAmount;

    public void show(string amount, Action? onComplete) => show(amount, onComplete, 1.3f);

    /// <summary>Shows the pop-up; <paramref name="onComplete"/> runs <paramref name="completeAfter"/> x dm seconds later.</summary>
    public void show(string amount, Action? onComplete, float completeAfter)
    {
        var dm = ComboComments.dm;
        if (textAmount != null) textAmount.Text = amount;
        GameObject.KillTweens();
        groupText.KillTweens();
        GameObject.LocalScale = new System.Numerics.Vector2(START_SCALE);
        groupText.Alpha = 0;
        var seq = World.Tweens.Sequence().SetTarget(GameObject);
        seq.Insert(0, GameObject.TweenScale(1f, 0.2f * dm).SetEase(Ease.OutBack));
        seq.Insert(0, groupText.TweenAlpha(1f, 0.1f * dm));
        seq.Insert(1f * dm, GameObject.TweenScale(START_SCALE, 0.2f).SetEase(Ease.InBack));
        seq.Insert(1f * dm, groupText.TweenAlpha(0f, 0.35f * dm).SetEase(Ease.Linear));
        seq.OnComplete(reset);
        GameObject.SetActive(true);
        var owner = GameObject;
        World.Tweens.Delay(completeAfter * dm, () =>
        {
            if (!owner.IsDestroyed) onComplete?.Invoke();
        });
    }

    private void reset()
    {
        GameObject.SetActive(false);
        GameObject.LocalScale = new System.Numerics.Vector2(START_SCALE);
        groupText.Alpha = 1;
    }
}
