using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Template of the game-over popup: title, new-best ribbon, score, diamond reward and the two exits.</summary>
public static class PopupGameOverView
{
    public static readonly Vector2 PanelSize = new(900, 1280);
    public static readonly ColorF DiamondTop = ColorF.FromHex("#8FF0FF");
    public static readonly ColorF DiamondBottom = ColorF.FromHex("#2F8FE8");
    public static readonly ColorF RewardText = ColorF.FromHex("#7FE6FF");

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root("PopupGameOver", parent);
        var popup = root.AddComponent<PopupGameOver>();
        var panel = PopupKit.panel(root, PanelSize);
        PopupKit.title(panel, "GAME OVER");

        var ribbon = new GameObject("bannerNewBest", panel) { Size = new Vector2(470, 92), LocalPosition = new Vector2(0, 418) };
        var tailL = ScoringView.rounded(ribbon, "tailL", ScoringView.GoldDeep, 12, new Vector2(110, 70));
        tailL.LocalPosition = new Vector2(-230, -14);
        var tailR = ScoringView.rounded(ribbon, "tailR", ScoringView.GoldDeep, 12, new Vector2(110, 70));
        tailR.LocalPosition = new Vector2(230, -14);
        var band = new GameObject("band", ribbon) { Size = ribbon.Size };
        var bandImg = band.AddComponent<Image>();
        bandImg.Shape = ImageShape.Gradient;
        bandImg.CornerRadius = 20;
        bandImg.Color = ScoringView.Gold;
        bandImg.GradientBottom = ScoringView.GoldDeep;
        var best = ScoringView.label(band, "text", "\u2605 NEW BEST! \u2605", 54, ColorF.FromHex("#5A2A00"), ribbon.Size);
        best.GameObject.LocalPosition = new Vector2(0, 2);
        popup.bannerNewBest = ribbon;
        ribbon.SetActive(false);

        PopupKit.text(panel, "captionScore", "SCORE", new Vector2(0, 318), new Vector2(600, 60), PopupLayout.BodySize, PopupLayout.HintColor, bold: true);
        popup.textScoreValue = PopupKit.text(panel, "textScoreValue", "0", new Vector2(0, 214), new Vector2(820, 150), 132, PopupLayout.TitleColor, bold: true);
        popup.textScoreValue.Wrap = false;
        popup.textScoreValue.ShadowOffset = new Vector2(0, 8);
        popup.textBestScore = PopupKit.text(panel, "textBestScore", "", new Vector2(0, 122), new Vector2(600, 56), PopupLayout.BodySize, ScoringView.Gold, bold: true);

        var box = ScoringView.rounded(panel, "rewardBox", PopupLayout.RowFill, PopupLayout.RowCorner, new Vector2(640, 190));
        box.LocalPosition = new Vector2(0, -10);
        PopupKit.text(box, "captionReward", "REWARD", new Vector2(0, 60), new Vector2(400, 50), PopupLayout.SmallSize, PopupLayout.HintColor, bold: true);
        var icon = new GameObject("iconCurrencyReward", box) { Size = new Vector2(110, 110), LocalPosition = new Vector2(-140, -16) };
        diamond(icon, 78);
        popup.iconCurrencyReward = icon;
        popup.textDiamondReward = PopupKit.text(box, "textDiamondReward", "0", new Vector2(60, -16), new Vector2(300, 110), 96, RewardText, bold: true, alignment: TextAlign.Left);
        popup.textDiamondReward.Wrap = false;
        popup.textDiamondReward.GameObject.LocalPosition = new Vector2(90, -16);

        var x2 = PopupKit.button(panel, "ButtonX2Reward", "Double it  x2", new Vector2(0, -270), new Vector2(640, 156), ButtonStyle.Accent, popup.onClickButtonX2Reward);
        x2.label.FontSize = 58;
        popup.buttonX2 = x2.button.GameObject;
        var ad = PopupKit.text(x2.button.GameObject, "adMark", "AD", new Vector2(-250, 0), new Vector2(90, 60), 34, ColorF.FromHex("#5A2A00"), bold: true);
        ad.Wrap = false;
        var noThanks = PopupKit.button(panel, "ButtonNoThanks", "No, thanks", new Vector2(0, -460), new Vector2(520, 130), ButtonStyle.Secondary, popup.onClickButtonNoThanks);
        noThanks.label.FontSize = 46;

        PopupKit.animate(root, panel);
        return root;
    }

    /// <summary>A diamond: a turned square with a light and a dark half and a shine.</summary>
    public static void diamond(GameObject parent, float side)
    {
        var gem = new GameObject("gem", parent) { Size = new Vector2(side, side), LocalRotation = 45f };
        var img = gem.AddComponent<Image>();
        img.Shape = ImageShape.Gradient;
        img.CornerRadius = side * 0.12f;
        img.Color = DiamondTop;
        img.GradientBottom = DiamondBottom;
        img.RaycastTarget = false;
        var shine = new GameObject("shine", gem) { Size = new Vector2(side * 0.32f, side * 0.32f), LocalPosition = new Vector2(-side * 0.18f, side * 0.18f) };
        var s = shine.AddComponent<Image>();
        s.Shape = ImageShape.RoundedRect;
        s.CornerRadius = side * 0.06f;
        s.Color = ColorF.White.WithAlpha(0.7f);
        s.RaycastTarget = false;
    }
}
