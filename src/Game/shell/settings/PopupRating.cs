using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Audio;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>One star of the rating popup: its lit face and its empty face.</summary>
public sealed class RatingStar : Component
{
    public GameObject positive = null!;
    public GameObject negative = null!;
    public bool keepNegativeOnActive;

    public bool isOn { get; private set; }

    public void setOn(bool on)
    {
        isOn = on;
        positive.SetActive(on);
        negative.SetActive(!on || keepNegativeOnActive);
    }
}

/// <summary>
/// Asks for a star rating: four or five stars lead to the store review, one to three to a
/// feedback mail; either way the player is not asked again.
/// </summary>
public sealed class PopupRating : Popup
{
    public const string TOAST_TAP_STAR_FIRST = "Please tap a star to rate first";

    public readonly List<RatingStar> stars = new();
    public ItemNode nodeButtonRate_Feedback = null!;
    public Label textTapStar = null!;
    public Label textDoRate = null!;
    public Label textDoFeedback = null!;
    public AudioClip?[] ratingSounds = [];
    public int ratedStars;

    /// <summary>State of a fresh popup; also records today as the day the rating was asked.</summary>
    public void onCreated()
    {
        foreach (var s in stars) s.setOn(false);
        ratedStars = 0;
        nodeButtonRate_Feedback.setPositive(true);
        textTapStar.GameObject.SetActive(true);
        textDoRate.GameObject.SetActive(false);
        textDoFeedback.GameObject.SetActive(false);
        RatingHelper.setDayRequestRating();
    }

    public void onTriggerStar(int index)
    {
        if (stars.Count == 0) return;
        index = Math.Clamp(index, 0, stars.Count - 1);
        for (var i = 0; i < stars.Count; i++) stars[i].setOn(i <= index);
        if (index < ratingSounds.Length) SoundManager.instance?.playClip(ratingSounds[index], 1f);
        ratedStars = index + 1;
        textTapStar.GameObject.SetActive(false);
        var rate = ratedStars > 3;
        textDoRate.GameObject.SetActive(rate);
        textDoFeedback.GameObject.SetActive(!rate);
        nodeButtonRate_Feedback.setPositive(rate);
    }

    public void onClickButtonRate()
    {
        if (isAnimating) return;
        if (ratedStars == 0)
        {
            ToastAgent.show(TOAST_TAP_STAR_FIRST);
            return;
        }
        IngamePausingTracker.instance?.setPausingSource(IngamePausingSource.Rating, 1f);
        // Only a store page that opened counts as rated; otherwise the player is asked again another day.
        if (StorePageHelper.openAppStorePageForWritingReview()) RatingHelper.setRated();
        Close();
    }

    public void onClickButtonSendFeedback()
    {
        if (isAnimating) return;
        IngamePausingTracker.instance?.setPausingSource(IngamePausingSource.Rating, 0.5f);
        StorePageHelper.openSupportMail("Feedback for ");
        RatingHelper.setRated();
        Close();
    }

    /// <summary>The template "Popups/PopupRating".</summary>
    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root("PopupRating", parent);
        var size = PopupLayout.RatingSize;
        var panel = PopupKit.panel(root, size);
        var popup = root.AddComponent<PopupRating>();
        popup.destroyOnHide = true;
        PopupKit.title(panel, "Rate " + AppSettings.get(AppSettings.PRODUCT_NAME));
        PopupKit.closeButton(panel, popup.Close);
        PopupKit.body(panel, "Enjoying the game? Your rating helps us make it even better.", size.Y / 2 - 290, 160);

        var starY = 30f;
        var step = PopupLayout.StarSize + PopupLayout.StarGap;
        for (var i = 0; i < 5; i++)
        {
            var index = i;
            var go = new GameObject("Star" + i, panel)
            {
                Size = new Vector2(PopupLayout.StarSize, PopupLayout.StarSize),
                LocalPosition = new Vector2((i - 2) * step, starY),
            };
            var hit = go.AddComponent<Image>();
            hit.Color = ColorF.Clear;
            PopupKit.tappable(go, () => popup.onTriggerStar(index));
            var star = go.AddComponent<RatingStar>();
            star.negative = starFace(go, "Off", PopupLayout.StarOff);
            star.positive = starFace(go, "On", PopupLayout.StarOn);
            popup.stars.Add(star);
        }

        var hintY = -110f;
        var hintSize = new Vector2(size.X - 120, 110);
        popup.textTapStar = PopupKit.text(panel, "TextTapStar", "Tap a star to rate", new Vector2(0, hintY), hintSize, PopupLayout.BodySize, PopupLayout.HintColor);
        popup.textDoRate = PopupKit.text(panel, "TextDoRate", "Thank you! Please rate us on the store.", new Vector2(0, hintY), hintSize, PopupLayout.BodySize, PopupLayout.BodyColor);
        popup.textDoFeedback = PopupKit.text(panel, "TextDoFeedback", "Tell us how we can do better.", new Vector2(0, hintY), hintSize, PopupLayout.BodySize, PopupLayout.BodyColor);

        var node = new GameObject("ButtonRateFeedback", panel) { Size = new Vector2(600, PopupLayout.ButtonHeight), LocalPosition = new Vector2(0, -size.Y / 2 + 150) };
        popup.nodeButtonRate_Feedback = node.AddComponent<ItemNode>();
        var buttonSize = new Vector2(600, PopupLayout.ButtonHeight);
        popup.nodeButtonRate_Feedback.positive = PopupKit.button(node, "ButtonRate", "Rate", Vector2.Zero, buttonSize, ButtonStyle.Accent, popup.onClickButtonRate).button.GameObject;
        popup.nodeButtonRate_Feedback.negative = PopupKit.button(node, "ButtonFeedback", "Send Feedback", Vector2.Zero, buttonSize, ButtonStyle.Primary, popup.onClickButtonSendFeedback).button.GameObject;

        popup.ratingSounds = SoundManager.instance?.ratingSounds ?? [];
        PopupKit.animate(root, panel);
        popup.onCreated();
        return root;
    }

    // A star drawn as a five-pointed glyph.
    private static GameObject starFace(GameObject parent, string name, ColorF color)
    {
        var label = PopupKit.text(parent, name, "\u2605", Vector2.Zero, parent.Size, (int)(PopupLayout.StarSize * 1.05f), color, bold: false);
        return label.GameObject;
    }
}
