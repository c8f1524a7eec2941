using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// Shown once after the first free cash: what the cash balance is and how it is cashed out. Its
/// button ends it; the back key does nothing while it shows.
/// </summary>
public sealed class TutorialFreePP : Component, IOneTimeTutorial, BackPressListener
{
    private Action? _onEnded;
    private bool _ended;

    public void setOnEndedOrSkipped(Action? onEndedOrSkipped) => _onEnded = onEndedOrSkipped;

    /// <summary>Stores the callback run when the tutorial has gone.</summary>
    public void setClosedCallback(Action? callback) => _onEnded = callback;

    protected override void OnEnable() => BackPressHandler.addListener(this);

    protected override void OnDisable() => BackPressHandler.removeListener(this);

    public bool onBackPress() => BackPressHandler.BACK_PRESS_DISABLED;

    /// <summary>Removes the tutorial and runs its callback once.</summary>
    public void disablePopup()
    {
        if (_ended) return;
        _ended = true;
        var done = _onEnded;
        _onEnded = null;
        GameObject.Destroy();
        done?.Invoke();
    }

    public static void registerTemplate()
    {
        if (!ResourceLoader.exists(RdmEventMeta.RESOURCE_TUTORIAL_FREE_PP))
            ResourceLoader.register(RdmEventMeta.RESOURCE_TUTORIAL_FREE_PP, parent => build(parent).GameObject);
    }

    public static TutorialFreePP build(GameObject? parent)
    {
        var root = PopupKit.root(RdmEventMeta.RESOURCE_TUTORIAL_FREE_PP, parent);
        var dim = root.AddComponent<Image>();
        dim.Color = PopupLayout.DimColor;
        dim.RaycastTarget = true;
        var tut = root.AddComponent<TutorialFreePP>();
        var size = new Vector2(900, 900);
        var panel = PopupKit.panel(root, size);
        // No close button here, so the title may use the panel's whole width.
        var title = PopupKit.title(panel, "Cash on the board");
        title.GameObject.Size = title.GameObject.Size with { X = size.X - 80 };
        var icon = new GameObject("Icon", panel) { Size = new Vector2(220, 220), LocalPosition = new Vector2(0, 200) };
        RewardsKit.drawCash(icon, Currency.Angel);
        PopupKit.text(panel, "Body",
            "Cash you collect on the board adds up in the counter at the top. Tap it to see your balance and how to cash it out; " +
            "every cash-out is checked by the operator before it is paid.",
            new Vector2(0, -60), new Vector2(800, 260), 38, PopupLayout.BodyColor);
        PopupKit.button(panel, "ButtonOk", "Got it", new Vector2(0, -size.Y / 2 + PopupLayout.ButtonHeight / 2 + 60),
            new Vector2(520, PopupLayout.ButtonHeight), ButtonStyle.Primary, tut.disablePopup);
        return tut;
    }
}
