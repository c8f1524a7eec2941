using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Button colours of the theme.</summary>
public enum ButtonStyle { Primary, Secondary, Accent }

/// <summary>Building blocks shared by the popup templates: panels, titles, texts, buttons and switches.</summary>
public static class PopupKit
{
    /// <summary>The root of a popup template: a full-canvas object carrying the popup component.</summary>
    public static GameObject root(string name, GameObject? parent)
    {
        var go = new GameObject(name, parent);
        go.Size = parent?.Size ?? new Vector2(Device.DESIGN_WIDTH, Device.DESIGN_HEIGHT);
        return go;
    }

    /// <summary>A rounded panel with a soft shadow and a light border, centred on its parent.</summary>
    public static GameObject panel(GameObject parent, Vector2 size, float y = 0)
    {
        var window = new GameObject("Window", parent) { Size = size, LocalPosition = new Vector2(0, y) };
        ShapeKit.Shape(window, "PanelShadow", ImageShape.RoundedRect, PopupLayout.PanelShadow, size + new Vector2(12, 12),
            new Vector2(0, -PopupLayout.ShadowOffset), PopupLayout.PanelCorner + 6);

        var b = ShapeKit.Shape(window, "Panel", ImageShape.RoundedRect, PopupLayout.PanelBorder, size, Vector2.Zero, PopupLayout.PanelCorner);
        b.RaycastTarget = true; // taps on the panel never reach the dim background
        var border = b.GameObject;

        ShapeKit.Gradient(border, "Fill", PopupLayout.PanelFill, PopupLayout.PanelFillBottom,
            size - new Vector2(PopupLayout.PanelBorderWidth * 2, PopupLayout.PanelBorderWidth * 2), Vector2.Zero,
            PopupLayout.PanelCorner - PopupLayout.PanelBorderWidth);
        return border;
    }

    public static Label text(GameObject parent, string name, string content, Vector2 position, Vector2 size, int fontSize,
        ColorF color, bool bold = false, TextAlign alignment = TextAlign.Center)
    {
        var label = ShapeKit.Label(parent, name, content, fontSize, color, size, position, bold, alignment);
        label.Wrap = true;
        return label;
    }

    /// <summary>The title line at the top of a panel.</summary>
    public static Label title(GameObject panel, string content)
    {
        var y = panel.Size.Y / 2 - PopupLayout.TitleBandHeight / 2 - 20;
        var label = text(panel, "Title", content, new Vector2(0, y), new Vector2(panel.Size.X - 2 * PopupLayout.CloseButtonSize - 40, PopupLayout.TitleBandHeight),
            PopupLayout.TitleSize, PopupLayout.TitleColor, bold: true);
        label.Wrap = false;
        label.OverflowEllipsis = true;
        return label;
    }

    public static Label body(GameObject panel, string content, float y, float height)
    {
        return text(panel, "Content", content, new Vector2(0, y), new Vector2(panel.Size.X - 120, height),
            PopupLayout.BodySize, PopupLayout.BodyColor);
    }

    /// <summary>A rounded button with a centred label; returns the button and its label.</summary>
    public static (Button button, Label label) button(GameObject parent, string name, string caption, Vector2 position, Vector2 size,
        ButtonStyle style, Action onClick)
    {
        if (size.Y < PopupLayout.ButtonHeight) size = size with { Y = PopupLayout.ButtonHeight };
        var go = new GameObject(name, parent) { Size = size, LocalPosition = position };
        var image = go.AddComponent<Image>();
        image.Shape = ImageShape.Gradient;
        image.CornerRadius = PopupLayout.ButtonCorner;
        (image.Color, image.GradientBottom) = style switch
        {
            ButtonStyle.Primary => (PopupLayout.ButtonPrimary, PopupLayout.ButtonPrimaryBottom),
            ButtonStyle.Accent => (PopupLayout.ButtonAccent, PopupLayout.ButtonAccentBottom),
            _ => (PopupLayout.ButtonSecondary, PopupLayout.ButtonSecondaryBottom),
        };
        var button = tappable(go, onClick);
        var label = text(go, "Text", caption, Vector2.Zero, size - new Vector2(40, 10), PopupLayout.ButtonTextSize,
            PopupLayout.ButtonText, bold: true);
        label.Wrap = false;
        label.OverflowEllipsis = true;
        return (button, label);
    }

    /// <summary>Makes <paramref name="go"/> a button: its image (added when missing) catches taps and a tap runs <paramref name="onClick"/>.</summary>
    public static Button tappable(GameObject go, Action onClick)
    {
        (go.GetComponent<Image>() ?? go.AddComponent<Image>()).RaycastTarget = true;
        var button = go.AddComponent<Button>();
        button.OnClick += onClick;
        return button;
    }

    /// <summary>The round "X" in the top right corner of a panel.</summary>
    public static Button closeButton(GameObject panel, Action onClick)
    {
        var s = PopupLayout.CloseButtonSize;
        var go = new GameObject("ButtonClose", panel)
        {
            Size = new Vector2(s, s),
            LocalPosition = new Vector2(panel.Size.X / 2 - s / 2 - 30, panel.Size.Y / 2 - s / 2 - 30),
        };
        var image = go.AddComponent<Image>();
        image.Shape = ImageShape.Circle;
        image.Color = PopupLayout.ButtonSecondary;
        var button = tappable(go, onClick);
        text(go, "X", "\u00D7", new Vector2(0, 4), new Vector2(s, s), 84, PopupLayout.ButtonText, bold: true);
        return button;
    }

    /// <summary>An on/off switch: a track with a knob, green and right when on.</summary>
    public static ItemNode toggle(GameObject parent, Vector2 position)
    {
        var size = PopupLayout.SwitchSize;
        var go = new GameObject("Switch", parent) { Size = size, LocalPosition = position };
        var node = go.AddComponent<ItemNode>();
        node.positive = switchFace(go, "On", PopupLayout.SwitchOn, size.X / 2 - size.Y / 2);
        node.negative = switchFace(go, "Off", PopupLayout.SwitchOff, -(size.X / 2 - size.Y / 2));
        node.setPositive(true);
        return node;
    }

    private static GameObject switchFace(GameObject parent, string name, ColorF color, float knobX)
    {
        var size = PopupLayout.SwitchSize;
        var face = new GameObject(name, parent) { Size = size };
        var track = face.AddComponent<Image>();
        track.Shape = ImageShape.RoundedRect;
        track.CornerRadius = size.Y / 2;
        track.Color = color;
        track.RaycastTarget = false;
        ShapeKit.Circle(face, "Knob", PopupLayout.SwitchKnob, size.Y - 16, new Vector2(knobX, 0));
        return face;
    }

    /// <summary>A settings row: a rounded strip with a caption on the left and a switch on the right; the whole row is a button.</summary>
    public static (GameObject row, ItemNode node) switchRow(GameObject parent, string name, string caption, float y, float width, Action onClick)
    {
        var go = new GameObject(name, parent) { Size = new Vector2(width, PopupLayout.SettingRowHeight), LocalPosition = new Vector2(0, y) };
        var strip = go.AddComponent<Image>();
        strip.Shape = ImageShape.RoundedRect;
        strip.CornerRadius = PopupLayout.RowCorner;
        strip.Color = PopupLayout.RowFill;
        tappable(go, onClick);
        text(go, "Caption", caption, new Vector2(-width / 2 + 40 + 250, 0), new Vector2(500, PopupLayout.SettingRowHeight),
            PopupLayout.RowLabelSize, PopupLayout.TitleColor, bold: true, alignment: TextAlign.Left);
        var node = toggle(go, new Vector2(width / 2 - PopupLayout.SwitchSize.X / 2 - 30, 0));
        return (go, node);
    }

    /// <summary>Gives a template the standard scale-and-fade open and close on its panel (and shadow).</summary>
    public static void animate(GameObject popupRoot, GameObject panel)
    {
        var animator = popupRoot.AddComponent<PopupAnimator>();
        animator.target = panel.Parent ?? panel;
    }
}
