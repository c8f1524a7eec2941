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
        if (levelSlider != null) levelSlider.Value = LevelHelper.getCurrentLevelPercentage();
        textValueUI.Text = RUtils.FormatString("{0}{1}", textPrefix, LevelHelper.levelInt);
    }

    /// <summary>Builds a badge under <paramref name="parent"/> at <paramref name="position"/>.</summary>
    public static UIDirectorLevel build(GameObject parent, Vector2 position)
    {
        var root = new GameObject("UIDirectorLevel", parent) { Size = new Vector2(280, 96), LocalPosition = position };
        var back = ScoringView.rounded(root, "back", ColorF.FromHex("#241C52"), 48, root.Size);
        back.GetComponent<Image>()!.OutlineThickness = 4;
        back.GetComponent<Image>()!.OutlineColor = ColorF.FromHex("#5B4BB0");
        var badge = ScoringView.circle(root, "badge", ScoringView.Gold, 92);
        badge.GameObject.LocalPosition = new Vector2(-94, 0);
        var star = ScoringView.label(badge.GameObject, "star", "\u2605", 64, ColorF.FromHex("#5A2A00"), new Vector2(90, 90));
        star.GameObject.LocalPosition = new Vector2(0, 2);
        var director = root.AddComponent<UIDirectorLevel>();
        director.textValueUI = ScoringView.label(root, "textValueUI", "Lv. 1", 40, ColorF.White, new Vector2(170, 50));
        director.textValueUI.GameObject.LocalPosition = new Vector2(40, 14);
        var sliderGo = new GameObject("levelSlider", root) { Size = new Vector2(150, 20), LocalPosition = new Vector2(40, -24) };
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
