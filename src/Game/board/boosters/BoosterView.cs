using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Input;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Reports a press on a booster panel's backdrop to its panel.</summary>
public sealed class BoosterBackdrop : Component, IPointerDownHandler
{
    public BoosterConfirmUI panel = null!;

    public void OnPointerDown(PointerEventData e) => panel.onTouchPlane();
}

/// <summary>
/// Builds the booster row that sits under the board, the three confirm panels and the
/// <see cref="BoosterMeta"/> that drives them. Looks live in the tables at the top.
/// </summary>
public static class BoosterView
{
    public static readonly ColorF ButtonTop = ColorF.FromHex("#7B5CF0");
    public static readonly ColorF ButtonBottom = ColorF.FromHex("#4A31B8");
    public static readonly ColorF PricePill = ColorF.FromHex("#2A1C6B");
    public static readonly ColorF Badge = ColorF.FromHex("#FF3D6E");
    public static readonly ColorF Backdrop = new(17 / 255f, 13 / 255f, 41 / 255f, 0.82f);
    public static readonly ColorF CardTop = ColorF.FromHex("#FFFFFF");
    public static readonly ColorF CardBottom = ColorF.FromHex("#E6DEFF");
    public static readonly ColorF CardText = ColorF.FromHex("#2A1C6B");
    public static readonly ColorF BoardGlow = ColorF.FromHex("#FFE27A");

    public static readonly Vector2 ButtonSize = new(220, 210);
    public const float BUTTON_SPACING = 250f;

    public const string DIALOG_CONFIRM_AD_BOOSTER = "DialogConfirmAdBooster";

    /// <summary>Texts of the dialog that offers a booster for a rewarded ad.</summary>
    public static readonly (string title, string content, string left, string right) ConfirmAdTexts =
        ("Free booster", "Not enough diamonds. Watch an ad to get this booster for free?", "No, thanks", "Watch");

    /// <summary>Registers the booster dialog's template (once is enough; again does no harm).</summary>
    public static void registerTemplates()
    {
        var path = "Popups/" + DIALOG_CONFIRM_AD_BOOSTER;
        if (ResourceLoader.exists(path)) return;
        ResourceLoader.register(path, parent =>
        {
            var root = PopupTemplates.buildDialog(parent, DIALOG_CONFIRM_AD_BOOSTER, twoButtons: true);
            var (title, content, left, right) = ConfirmAdTexts;
            root.GetComponent<Dialog>()!.setText(title, content, left, right, null);
            return root;
        });
    }

    /// <summary>Title and one-line help of each booster's panel.</summary>
    public static (string title, string help) texts(BoosterType type) => type switch
    {
        BoosterType.Upgrade => ("Upgrade", "Tap a number to raise it by one."),
        BoosterType.Rearrange => ("Rearrange", "Tap any number to shuffle the whole board."),
        BoosterType.DestroyOne => ("Destroy", "Tap a number to smash it."),
        _ => ("", ""),
    };

    /// <summary>
    /// Builds the row at <paramref name="rowPosition"/> under <paramref name="screen"/> and the panels
    /// over the whole screen. The board's rectangle (<paramref name="boardCenter"/>, <paramref name="boardSize"/>,
    /// in the screen's units) stays uncovered by the panels' backdrop so the armed booster can be
    /// applied and cells can still be swapped.
    /// </summary>
    public static BoosterMeta Build(GameObject screen, Vector2 rowPosition, Vector2 boardCenter, Vector2 boardSize, GameController? board = null)
    {
        var metaGo = new GameObject("BoosterMeta", screen);
        var meta = metaGo.AddComponent<BoosterMeta>();
        meta.board = board;

        var row = new GameObject("BoosterRow", screen) { LocalPosition = rowPosition, Size = new Vector2(BUTTON_SPACING * 3, ButtonSize.Y) };
        // The row rests between uses: the window keeps a picture of it.
        row.AddComponent<DrawCache>();
        var i = 0;
        foreach (var info in BoosterHelper.listBooster)
        {
            buildButton(row, info.type, new Vector2((i - 1) * BUTTON_SPACING, 0));
            i++;
        }
        foreach (var info in BoosterHelper.listBooster)
        {
            meta.listBoosterConfirmUI.Add(buildPanel(screen, info.type, boardCenter, boardSize));
        }
        return meta;
    }

    public static ButtonBooster buildButton(GameObject parent, BoosterType type, Vector2 position)
    {
        var go = new GameObject("ButtonBooster" + type, parent) { Size = ButtonSize, LocalPosition = position };
        var bg = go.AddComponent<Image>();
        bg.Shape = ImageShape.Gradient;
        bg.Color = ButtonTop;
        bg.GradientBottom = ButtonBottom;
        bg.CornerRadius = 44;
        bg.OutlineThickness = 5;
        bg.OutlineColor = ColorF.FromHex("#A68BFF");
        bg.RaycastTarget = true;
        ShapeKit.Rect(go, "shadow", ColorF.Black.WithAlpha(0.18f), new Vector2(ButtonSize.X - 30, 18), new Vector2(0, -ButtonSize.Y / 2 + 14), 9);
        go.AddComponent<Button>();
        var icon = new GameObject("icon", go) { LocalPosition = new Vector2(0, 30) };
        BoosterIcons.build(icon, type, 120);

        var pill = ShapeKit.Rect(go, "pricePill", PricePill, new Vector2(190, 58), new Vector2(0, -70), 29).GameObject;
        WalletIcons.drawDiamond(new GameObject("diamond", pill) { Size = new Vector2(52, 52), LocalPosition = new Vector2(-58, 0) });
        var price = ShapeKit.Label(pill, "textPrice", "", 40, ColorF.White, new Vector2(120, 58), new Vector2(20, 0));

        var badge = ShapeKit.Circle(go, "groupCount", Badge, 76, new Vector2(ButtonSize.X / 2 - 20, ButtonSize.Y / 2 - 20)).GameObject;
        badge.GetComponent<Image>()!.OutlineThickness = 5;
        badge.GetComponent<Image>()!.OutlineColor = ColorF.White;
        var count = ShapeKit.Label(badge, "textCount", "", 44, ColorF.White, new Vector2(76, 76), Vector2.Zero);

        var b = go.AddComponent<ButtonBooster>();
        b.boosterType = type;
        b.textPrice = price;
        b.groupCount = badge;
        b.textCount = count;
        b.boosterInfo = BoosterHelper.getBoosterInfo(type)!;
        b.bindButton();
        b.refresh();
        return b;
    }

    public static BoosterConfirmUI buildPanel(GameObject screen, BoosterType type, Vector2 boardCenter, Vector2 boardSize)
    {
        var go = new GameObject("BoosterConfirmUI" + type, screen) { Size = new Vector2(1080, 1920) };
        var group = go.AddComponent<CanvasGroup>();
        var ui = go.AddComponent<BoosterConfirmUI>();
        ui.boosterType = type;
        ui.canvasGroup = group;

        // Backdrop above and below the board (the board itself stays open for the tap).
        var top = boardCenter.Y + boardSize.Y / 2;
        var bottom = boardCenter.Y - boardSize.Y / 2;
        addBackdrop(go, ui, "backdropTop", top, 960 + 200);
        addBackdrop(go, ui, "backdropBottom", -960 - 200, bottom);
        addBackdrop(go, ui, "backdropLeft", bottom, top, -540 - 100, boardCenter.X - boardSize.X / 2);
        addBackdrop(go, ui, "backdropRight", bottom, top, boardCenter.X + boardSize.X / 2, 540 + 100);

        var glow = ShapeKit.Rect(go, "boardGlow", ColorF.Clear, boardSize + new Vector2(16, 16), boardCenter, 60);
        glow.OutlineThickness = 10;
        glow.OutlineColor = BoardGlow;

        // Help card above the board.
        var cardY = Math.Min(top + 200, 760);
        var card = ShapeKit.Gradient(go, "card", CardTop, CardBottom, new Vector2(960, 300), new Vector2(0, cardY), 48).GameObject;
        var iconBg = ShapeKit.Gradient(card, "iconBg", ButtonTop, ButtonBottom, new Vector2(210, 210), new Vector2(-340, 0), 40).GameObject;
        BoosterIcons.build(new GameObject("icon", iconBg), type, 130);
        var (title, help) = texts(type);
        ShapeKit.Label(card, "textTitle", title, 72, CardText, new Vector2(640, 90), new Vector2(110, 80), true, TextAlign.Left);
        var body = ShapeKit.Label(card, "textContent", help, 44, CardText.WithAlpha(0.85f), new Vector2(640, 110), new Vector2(110, -10), false, TextAlign.Left);
        body.Wrap = true;

        var pill = ShapeKit.Rect(card, "pricePill", PricePill, new Vector2(200, 60), new Vector2(-30, -100), 30).GameObject;
        WalletIcons.drawDiamond(new GameObject("diamond", pill) { Size = new Vector2(52, 52), LocalPosition = new Vector2(-62, 0) });
        ui.textPrice = ShapeKit.Label(pill, "textPrice", "", 40, ColorF.White, new Vector2(120, 60), new Vector2(22, 0));
        var owned = ShapeKit.Rect(card, "groupCount", Badge, new Vector2(200, 60), new Vector2(200, -100), 30).GameObject;
        ui.groupCount = owned;
        ui.textCount = ShapeKit.Label(owned, "textCount", "", 40, ColorF.White, new Vector2(70, 60), new Vector2(-50, 0));
        ShapeKit.Label(owned, "owned", "owned", 34, ColorF.White, new Vector2(120, 60), new Vector2(30, -2), false);

        ui.textHint = ShapeKit.Label(go, "hintCancel", BoosterConfirmUI.TEXT_HINT, 36, ColorF.White.WithAlpha(0.85f), new Vector2(1000, 56), new Vector2(0, -930), false);

        group.Alpha = 0;
        go.SetActive(false);
        return ui;
    }

    private static void addBackdrop(GameObject panel, BoosterConfirmUI ui, string name, float yFrom, float yTo, float xFrom = -540 - 100, float xTo = 540 + 100)
    {
        if (yTo <= yFrom || xTo <= xFrom) return;
        var img = ShapeKit.Rect(panel, name, Backdrop, new Vector2(xTo - xFrom, yTo - yFrom), new Vector2((xFrom + xTo) / 2, (yFrom + yTo) / 2));
        img.RaycastTarget = true;
        img.GameObject.AddComponent<BoosterBackdrop>().panel = ui;
    }
}

/// <summary>The three booster pictures, drawn with shapes inside a square of the given size.</summary>
public static class BoosterIcons
{
    public static void build(GameObject parent, BoosterType type, float size)
    {
        var s = size / 120f;
        switch (type)
        {
            case BoosterType.Upgrade:
                {
                    ShapeKit.Circle(parent, "disc", ColorF.FromHex("#3DDC84"), 120 * s, Vector2.Zero);
                    ShapeKit.Circle(parent, "discShine", ColorF.White.WithAlpha(0.25f), 90 * s, new Vector2(-8 * s, 10 * s));
                    var white = ColorF.White;
                    ShapeKit.Bar(parent, "shaft", white, new Vector2(0, -36 * s), new Vector2(0, 26 * s), 20 * s);
                    ShapeKit.Bar(parent, "headL", white, new Vector2(-28 * s, 4 * s), new Vector2(0, 34 * s), 20 * s);
                    ShapeKit.Bar(parent, "headR", white, new Vector2(28 * s, 4 * s), new Vector2(0, 34 * s), 20 * s);
                    break;
                }
            case BoosterType.Rearrange:
                {
                    var colours = new[] { "#FF5C8A", "#FFC531", "#4FC3FF", "#3DDC84" };
                    for (var k = 0; k < 4; k++)
                    {
                        var x = (k % 2 == 0 ? -1 : 1) * 27 * s;
                        var y = (k < 2 ? 1 : -1) * 27 * s;
                        ShapeKit.Rect(parent, "tile", ColorF.FromHex(colours[k]), new Vector2(48 * s, 48 * s), new Vector2(x, y), 12 * s, k % 3 == 0 ? 12 : -12);
                    }
                    ShapeKit.Circle(parent, "hub", ColorF.White, 40 * s, Vector2.Zero);
                    ShapeKit.Circle(parent, "hubInner", ColorF.FromHex("#7B5CF0"), 22 * s, Vector2.Zero);
                    break;
                }
            case BoosterType.DestroyOne:
                {
                    ShapeKit.Bar(parent, "fuse", ColorF.FromHex("#C9A26B"), new Vector2(22 * s, 30 * s), new Vector2(40 * s, 52 * s), 12 * s);
                    ShapeKit.Circle(parent, "spark", ColorF.FromHex("#FFC531"), 30 * s, new Vector2(44 * s, 56 * s));
                    ShapeKit.Circle(parent, "sparkCore", ColorF.White, 14 * s, new Vector2(44 * s, 56 * s));
                    ShapeKit.Circle(parent, "bomb", ColorF.FromHex("#2B2540"), 96 * s, new Vector2(-4 * s, -8 * s));
                    ShapeKit.Rect(parent, "cap", ColorF.FromHex("#4A4366"), new Vector2(36 * s, 22 * s), new Vector2(14 * s, 32 * s), 6 * s, -40);
                    ShapeKit.Circle(parent, "shine", ColorF.White.WithAlpha(0.35f), 26 * s, new Vector2(-24 * s, 12 * s));
                    break;
                }
        }
    }
}
