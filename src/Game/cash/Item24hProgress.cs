using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// One step of the 24-hour cash-out row: its name (or the alternate text while it is the step
/// being waited for), a mark that blinks while waited for and stays once done, and a done tick.
/// </summary>
public sealed class Item24hProgress : Component
{
    public Label textName = null!;
    public Label textOrderTime = null!;
    public Image mark = null!;
    public GameObject doneIcon = null!;
    public string nameNormal = "";
    public string nameAlternate = "";

    /// <summary>
    /// Marks the step as the one where the cash-out was refused: a red cross instead of a green tick,
    /// so a refusal never looks like progress. Cleared by <c>setRefused(false)</c>.
    /// </summary>
    public void setRefused(bool refused)
    {
        mark.Color = refused ? CashLayout.Bad : RewardsLook.CashGreen;
        doneIcon.GetComponent<Label>()!.Text = refused ? "\u00D7" : "✓";
    }

    public void setStateActive(bool isActive, bool isDone)
    {
        var waiting = isActive && !isDone;
        textOrderTime.GameObject.SetActive(waiting);
        World.Tweens.Kill(mark);
        mark.GameObject.SetActive(isActive || isDone);
        mark.Alpha = 1;
        if (waiting) mark.TweenAlpha(0, 0.8f).SetLoops(-1, LoopType.Yoyo);
        textName.Text = waiting ? nameAlternate : nameNormal;
        textName.Color = isActive || isDone ? ColorF.White : PopupLayout.HintColor;
        doneIcon.SetActive(isDone);
    }

    public static Item24hProgress build(GameObject parent, string name, string normal, string alternate, Vector2 position)
    {
        var go = new GameObject(name, parent) { Size = new Vector2(250, 90), LocalPosition = position };
        var step = go.AddComponent<Item24hProgress>();
        ShapeKit.Circle(go, "Dot", ColorF.FromRgba(20, 14, 48, 200), 34, new Vector2(0, 26));
        step.mark = ShapeKit.Circle(go, "Mark", RewardsLook.CashGreen, 34, new Vector2(0, 26));
        step.doneIcon = ShapeKit.Label(go, "Done", "✓", 26, ColorF.White, new Vector2(34, 34), new Vector2(0, 26), true).GameObject;
        step.textName = PopupKit.text(go, "Name", normal, new Vector2(0, -12), new Vector2(250, 36), 26, PopupLayout.HintColor, bold: true);
        step.textName.Wrap = false;
        step.textOrderTime = PopupKit.text(go, "Time", "", new Vector2(0, -40), new Vector2(250, 30), 22, PopupLayout.HintColor);
        step.textOrderTime.Wrap = false;
        step.nameNormal = normal;
        step.nameAlternate = alternate;
        return step;
    }
}
