using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Registers the shell's popup templates under their resource paths.</summary>
public static class PopupTemplates
{
    public static void registerAll()
    {
        ResourceLoader.register("Popups/DialogOneButton", p => buildDialog(p, "DialogOneButton", twoButtons: false));
        ResourceLoader.register("Popups/DialogTwoButton", p => buildDialog(p, "DialogTwoButton", twoButtons: true));
        ResourceLoader.register("Popups/PopupLoadingBlocker", buildLoadingBlocker);
        ResourceLoader.register("Popups/PopupSetting", PopupSetting.build);
        ResourceLoader.register("Popups/PopupRating", PopupRating.build);
    }

    public static GameObject buildDialog(GameObject? parent, string name, bool twoButtons)
    {
        var root = PopupKit.root(name, parent);
        var dialog = root.AddComponent<Dialog>();
        var size = PopupLayout.DialogSize;
        var panel = PopupKit.panel(root, size);
        dialog.textTitle = PopupKit.title(panel, "");
        dialog.textContent = PopupKit.body(panel, "", 30, 300);
        var buttonY = -size.Y / 2 + PopupLayout.ButtonHeight / 2 + 60;
        if (twoButtons)
        {
            var w = (size.X - 60 * 2 - 40) / 2;
            dialog.textButtonLeft = PopupKit.button(panel, "ButtonLeft", "", new Vector2(-(w / 2 + 20), buttonY),
                new Vector2(w, PopupLayout.ButtonHeight), ButtonStyle.Secondary, dialog.onClickButtonLeft).label;
            dialog.textButtonRight = PopupKit.button(panel, "ButtonRight", "", new Vector2(w / 2 + 20, buttonY),
                new Vector2(w, PopupLayout.ButtonHeight), ButtonStyle.Primary, dialog.onClickButtonRight).label;
        }
        else
        {
            dialog.textButtonLeft = PopupKit.button(panel, "ButtonLeft", "", new Vector2(0, buttonY),
                new Vector2(480, PopupLayout.ButtonHeight), ButtonStyle.Primary, dialog.onClickButtonLeft).label;
        }
        PopupKit.animate(root, panel);
        return root;
    }

    /// <summary>A full-screen popup that only swallows input while something loads, with a small line saying what it waits for.</summary>
    public static GameObject buildLoadingBlocker(GameObject? parent)
    {
        var root = PopupKit.root("PopupLoadingBlocker", parent);
        var popup = root.AddComponent<PopupLoadingBlocker>();
        popup.backgroundColor = PopupLayout.DimColor.WithAlpha(0.55f);
        // A dark band behind the line keeps it readable over whatever the blocker covers.
        ShapeKit.Rect(root, "Band", PopupLayout.DimColor, new Vector2(800, 140), Vector2.Zero, 70).RaycastTarget = false;
        popup.textWaiting = PopupKit.text(root, "Loading", PopupLoadingBlocker.LOADING, Vector2.Zero, new Vector2(900, 100), PopupLayout.BodySize, PopupLayout.BodyColor, bold: true);
        return root;
    }
}

/// <summary>The wait popup: blocks input until its opener closes it; the back key cannot close it.</summary>
public sealed class PopupLoadingBlocker : Popup
{
    public const string LOADING = "Loading...";

    /// <summary>The line in the middle: what the player waits for.</summary>
    public Label textWaiting = null!;

    public override bool onBackPress() => BackPressHandler.BACK_PRESS_DISABLED;
}
