using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>The glow around the bar's icon when the bar fills: three rings that grow and fade.</summary>
public sealed class ProgressFilledFx : Component
{
    public readonly List<Image> rings = new();

    public void play()
    {
        GameObject.SetActive(true);
        for (var i = 0; i < rings.Count; i++)
        {
            var ring = rings[i];
            ring.GameObject.KillTweens();
            ring.KillTweens();
            ring.GameObject.LocalScale = Vector2.One;
            ring.Alpha = 0;
            var delay = i * 0.25f;
            ring.TweenAlpha(0.9f, 0.1f).SetDelay(delay);
            ring.GameObject.TweenScale(2.2f, 0.8f).SetDelay(delay).SetEase(Ease.OutQuad);
            var last = i == rings.Count - 1;
            ring.TweenAlpha(0f, 0.6f).SetDelay(delay + 0.2f).OnComplete(last ? () => GameObject.SetActive(false) : null);
        }
    }
}

/// <summary>
/// Look and layout of the score panel, the progress bar and the combo comments of the game screen.
/// </summary>
public static class ScoringView
{
    public static readonly ColorF PanelColor = ColorF.FromHex("#241C52");
    public static readonly ColorF PanelEdge = ColorF.FromHex("#5B4BB0");
    public static readonly ColorF Gold = ColorF.FromHex("#FFC43D");
    public static readonly ColorF GoldDeep = ColorF.FromHex("#F08A1C");
    public static readonly ColorF Caption = ColorF.FromHex("#B9AEEB");
    public static readonly ColorF BannerColor = ColorF.FromHex("#3B2C8C");
    public static readonly ColorF NumberUpColor = ColorF.FromHex("#C2348E");

    // Places inside the 700 x 220 score band (its centre is the origin).
    public const float SCORE_Y = 62f;
    public const float BAR_Y = -12f;
    public const float BAR_X = -50f;
    public const float BAR_WIDTH = 540f;
    public const float HEARTS_Y = -74f;
    public const float BEST_X = 290f;

    /// <summary>What fills the bar and what a full bar does, written on the bar.</summary>
    public const string BAR_CAPTION = "Score to blast the lowest tiles";

    /// <summary>Caption under the bar's circle, which shows the points the bar needs before it blasts the lowest tiles (not a goal of the game).</summary>
    public const string GOAL_CAPTION = "TO BLAST";

    /// <summary>Height of the combo banners over the board (screen coordinates).</summary>
    public const float COMMENT_Y = 330f;

    /// <summary>Builds the score counter and the progress bar under <paramref name="parent"/> (the score band).</summary>
    public static ScoringMeta buildScore(GameObject parent, GameController? board)
    {
        var root = new GameObject("Scoring", parent) { Size = new Vector2(700, 220) };
        var meta = root.AddComponent<ScoringMeta>();
        meta.board = board;

        var panel = rounded(root, "scorePanel", PanelEdge, 48, new Vector2(440, 104));
        panel.LocalPosition = new Vector2(0, SCORE_Y);
        var inner = rounded(panel, "inner", PanelColor, 44, new Vector2(432, 96));
        meta.textScore = label(inner, "textScore", "0", 80, ColorF.White, new Vector2(420, 96));
        meta.textScore.GameObject.LocalPosition = new Vector2(0, 2);
        meta.textScore.ShadowOffset = new Vector2(0, 5);

        // The best score beside the counter, and what the bar and its circle are for.
        var best = new GameObject("best", root) { Size = new Vector2(120, 100), LocalPosition = new Vector2(BEST_X, SCORE_Y) };
        label(best, "caption", "BEST", 30, Caption, new Vector2(120, 40)).GameObject.LocalPosition = new Vector2(0, 22);
        meta.textBest = label(best, "textBest", "0", 38, Gold, new Vector2(130, 50));
        meta.textBest.GameObject.LocalPosition = new Vector2(0, -18);
        meta.textBest.Wrap = false;

        var barGo = new GameObject("progressBar", root) { Size = new Vector2(BAR_WIDTH, 42) };
        barGo.LocalPosition = new Vector2(BAR_X, BAR_Y);
        var bar = barGo.AddComponent<Slider>();
        bar.TrackColor = ColorF.FromHex("#17112F");
        bar.FillColor = Gold;
        bar.FillBottomColor = GoldDeep;
        bar.FillInset = 6;
        bar.RaycastTarget = false;
        meta.progressBar = bar;
        var barCaption = label(barGo, "caption", BAR_CAPTION, 26, ColorF.White, new Vector2(BAR_WIDTH - 20, 40));
        barCaption.OutlineThickness = 3;
        barCaption.OutlineColor = ColorF.FromHex("#1A1240");

        var icon = new GameObject("progressBarIcon", root) { Size = new Vector2(108, 108) };
        icon.LocalPosition = new Vector2(BAR_X + BAR_WIDTH / 2 + 20, BAR_Y);
        var fx = new GameObject("fxProgressFilled", icon) { Size = icon.Size };
        var fxComp = fx.AddComponent<ProgressFilledFx>();
        for (var i = 0; i < 3; i++)
        {
            var ringGo = new GameObject("ring", fx) { Size = new Vector2(112, 112) };
            var ring = ringGo.AddComponent<Image>();
            ring.Shape = ImageShape.Circle;
            ring.Color = Gold.WithAlpha(0.55f);
            ring.RaycastTarget = false;
            ring.Alpha = 0;
            fxComp.rings.Add(ring);
        }
        meta.fxProgressFilled = fx;
        circle(icon, "iconOuter", GoldDeep, 108);
        circle(icon, "iconInner", Gold, 90);
        var star = label(icon, "star", "\u2605", 84, ColorF.FromHex("#FFF4C2").WithAlpha(0.6f), new Vector2(104, 104));
        star.GameObject.LocalPosition = new Vector2(0, 4);
        meta.textProgress = label(icon, "textProgress", "24", 40, ColorF.FromHex("#5A2A00"), new Vector2(100, 56));
        meta.progressBarIcon = icon;
        var goal = label(root, "captionGoal", GOAL_CAPTION, 26, Caption, new Vector2(120, 34));
        goal.GameObject.LocalPosition = new Vector2(icon.LocalPosition.X, BAR_Y - 70);
        return meta;
    }

    /// <summary>Builds the banner presenter with its three banners under <paramref name="parent"/>.</summary>
    public static ChainningCommentMeta buildBanners(GameObject parent)
    {
        var root = new GameObject("ChainningComments", parent) { Size = new Vector2(1080, 300) };
        root.LocalPosition = new Vector2(0, COMMENT_Y);
        var meta = root.AddComponent<ChainningCommentMeta>();
        meta.genericCommentUI = oneLine(root, "genericCommentUI", BannerColor);
        meta.numberUpCommentUI = oneLine(root, "numberUpCommentUI", NumberUpColor);
        meta.twoLinesCommentUI = twoLines(root);
        return meta;
    }

    /// <summary>Builds the pop-up presenter with its three pools under <paramref name="parent"/>.</summary>
    public static ChainningCommentMeta2 buildPopups(GameObject parent)
    {
        var root = new GameObject("ChainningComments2", parent) { Size = new Vector2(1080, 300) };
        root.LocalPosition = new Vector2(0, COMMENT_Y);
        var meta = root.AddComponent<ChainningCommentMeta2>();
        meta.prefixAmount = "x";
        meta.fxMultiMergePooler = pool(root, "fxMultiMergePooler", p => popup(p, "MULTI MERGE", BannerColor, true));
        meta.fxChainMergePooler = pool(root, "fxChainMergePooler", p => popup(p, "CHAIN MERGE", BannerColor, true));
        meta.fxNumberUpPooler = pool(root, "fxNumberUpPooler", p => popup(p, ComboComments.NUMBER_UP, NumberUpColor, false));
        return meta;
    }

    private static ObjectPoolerInactive pool(GameObject parent, string name, Func<GameObject, GameObject> prefab)
    {
        var go = new GameObject(name, parent);
        var pool = go.AddComponent<ObjectPoolerInactive>();
        pool.prefab = prefab;
        pool.initSize = 2;
        pool.fill();
        return pool;
    }

    private static GameObject popup(GameObject parent, string title, ColorF color, bool withAmount)
    {
        var go = new GameObject("ChainningComment2", parent) { Size = new Vector2(620, 240) };
        var comment = go.AddComponent<ChainningComment2>();
        var group = new GameObject("groupText", go) { Size = go.Size };
        comment.groupText = group.AddComponent<CanvasGroup>();
        comment.groupText.BlocksRaycasts = false;
        var bg = rounded(group, "bg", color.WithAlpha(0.92f), 60, new Vector2(600, withAmount ? 220 : 150));
        bg.GetComponent<Image>()!.OutlineThickness = 6;
        bg.GetComponent<Image>()!.OutlineColor = Gold;
        var head = label(group, "title", title, withAmount ? 54 : 76, ColorF.White, new Vector2(580, 80));
        head.GameObject.LocalPosition = new Vector2(0, withAmount ? 52 : 0);
        if (withAmount)
        {
            comment.textAmount = label(group, "textAmount", "", 96, Gold, new Vector2(580, 110));
            comment.textAmount.GameObject.LocalPosition = new Vector2(0, -36);
            comment.textAmount.ShadowOffset = new Vector2(0, 5);
        }
        go.LocalScale = new Vector2(ChainningComment2.START_SCALE);
        go.SetActive(false);
        return go;
    }

    private static ChainningComment1Line oneLine(GameObject parent, string name, ColorF color)
    {
        var go = new GameObject(name, parent) { Size = new Vector2(1080, 170) };
        var comment = go.AddComponent<ChainningComment1Line>();
        comment.bg = bannerBack(go, color, 150);
        comment.textComment = label(go, "textComment", "", 84, ColorF.White, new Vector2(1000, 120));
        comment.textComment.OutlineThickness = 4;
        comment.textComment.OutlineColor = ColorF.FromHex("#1A1240");
        comment.textComment.ShadowOffset = new Vector2(0, 6);
        go.SetActive(false);
        return comment;
    }

    private static ChainningComment2Line twoLines(GameObject parent)
    {
        var go = new GameObject("twoLinesCommentUI", parent) { Size = new Vector2(1080, 260) };
        var comment = go.AddComponent<ChainningComment2Line>();
        comment.bg = bannerBack(go, BannerColor, 250);
        comment.textComment1 = label(comment.bg, "textComment1", "", 76, ColorF.White, new Vector2(1000, 100));
        comment.textComment1.GameObject.LocalPosition = new Vector2(0, 54);
        comment.textComment1.OutlineThickness = 4;
        comment.textComment1.OutlineColor = ColorF.FromHex("#1A1240");
        // The second line rests at x = 480 inside a holder shifted by -480, i.e. centred on the banner.
        var holder = new GameObject("line2Holder", go) { Size = new Vector2(1080, 100) };
        holder.LocalPosition = new Vector2(-ComboComments.LINE2_REST_X, -54);
        comment.textComment2 = label(holder, "textComment2", "", 76, Gold, new Vector2(1000, 100));
        comment.textComment2.GameObject.LocalPosition = new Vector2(ComboComments.LINE2_REST_X, 0);
        comment.textComment2.OutlineThickness = 4;
        comment.textComment2.OutlineColor = ColorF.FromHex("#1A1240");
        go.SetActive(false);
        return comment;
    }

    private static GameObject bannerBack(GameObject parent, ColorF color, float height)
    {
        var bg = new GameObject("bg", parent) { Size = new Vector2(1080, height) };
        var img = bg.AddComponent<Image>();
        img.Shape = ImageShape.Gradient;
        img.Color = color;
        img.GradientBottom = ColorF.Lerp(color, ColorF.Black, 0.35f);
        img.RaycastTarget = false;
        var top = new GameObject("edgeTop", bg) { Size = new Vector2(1080, 8), LocalPosition = new Vector2(0, height / 2 - 4) };
        var topImg = top.AddComponent<Image>();
        topImg.Color = Gold;
        var bottom = new GameObject("edgeBottom", bg) { Size = new Vector2(1080, 8), LocalPosition = new Vector2(0, -height / 2 + 4) };
        var bottomImg = bottom.AddComponent<Image>();
        bottomImg.Color = Gold;
        return bg;
    }

    // The score and game-over looks' shorthands for the engine's shape builders, all centred on their parent.
    internal static GameObject rounded(GameObject parent, string name, ColorF color, float radius, Vector2 size) =>
        ShapeKit.Shape(parent, name, ImageShape.RoundedRect, color, size, Vector2.Zero, radius).GameObject;

    internal static Image circle(GameObject parent, string name, ColorF color, float size) =>
        ShapeKit.Circle(parent, name, color, size, Vector2.Zero);

    internal static Label label(GameObject parent, string name, string text, float size, ColorF color, Vector2 box) =>
        ShapeKit.Label(parent, name, text, size, color, box, Vector2.Zero);
}
