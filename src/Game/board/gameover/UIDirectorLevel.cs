using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>The level badge: "Lv. " and the whole level, with a slider for the way to the next level.</summary>
public sealed class UIDirectorLevel : Component
{
    public Label textValueUI = null!;
    public Slider? levelSlider;
    public string textPrefix = "Lv. ";

    protected override void OnEnable() => refresh();

    public void refresh()
    {
        if (textValueUI == null) return; // not wired yet (the badge is being built)
        if (levelSlider != null) levelSlider.Value = LevelHelper.getCurrentLevelPercentage();
        textValueUI.Text = RUtils.FormatString("{0}{1}", textPrefix, LevelHelper.levelInt);
    }

    /// <summary>Builds a badge (about 150 x 210) under <paramref name="parent"/> at <paramref name="position"/>.</summary>
    public static UIDirectorLevel build(GameObject parent, Vector2 position)
    {
        var root = new GameObject("UIDirectorLevel", parent) { Size = new Vector2(150, 210), LocalPosition = position };
        var back = ScoringView.rounded(root, "back", ColorF.FromHex("#241C52"), 40, root.Size);
        back.GetComponent<Image>()!.OutlineThickness = 4;
        back.GetComponent<Image>()!.OutlineColor = ColorF.FromHex("#5B4BB0");
        var badge = ScoringView.circle(root, "badge", ScoringView.GoldDeep, 100);
        badge.GameObject.LocalPosition = new Vector2(0, 38);
        var face = ScoringView.circle(badge.GameObject, "face", ScoringView.Gold, 84);
        var star = ScoringView.label(face.GameObject, "star", "\u2605", 70, ColorF.FromHex("#FFF4C2"), new Vector2(84, 84));
        star.GameObject.LocalPosition = new Vector2(0, 3);
        var director = root.AddComponent<UIDirectorLevel>();
        director.textValueUI = ScoringView.label(root, "textValueUI", "Lv. 1", 36, ColorF.White, new Vector2(146, 46));
        director.textValueUI.GameObject.LocalPosition = new Vector2(0, -40);
        var sliderGo = new GameObject("levelSlider", root) { Size = new Vector2(116, 18), LocalPosition = new Vector2(0, -78) };
        var slider = sliderGo.AddComponent<Slider>();
        slider.TrackColor = ColorF.FromHex("#17112F");
        slider.FillColor = ScoringView.Gold;
        slider.FillInset = 3;
        slider.RaycastTarget = false;
        director.levelSlider = slider;
        director.refresh();
        return director;
    }
}
