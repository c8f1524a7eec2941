using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The tutorials' screens: the in-game tutorial (three practice boards to swap on, then the boosters) and the
/// two gameplay tips. Texts, colours and sizes are in the tables at the top.
/// </summary>
public static class TutorialTemplates
{
    public static readonly ColorF Dim = new(17 / 255f, 13 / 255f, 41 / 255f, 0.86f);
    public static readonly ColorF CardTop = ColorF.FromHex("#FFFFFF");
    public static readonly ColorF CardBottom = ColorF.FromHex("#E9E2FF");
    public static readonly ColorF Ink = ColorF.FromHex("#2A1C6B");
    public static readonly ColorF BoardBg = ColorF.FromHex("#342A6E");
    public static readonly ColorF SlotColor = ColorF.FromHex("#2A2160");
    public static readonly ColorF ButtonTop = ColorF.FromHex("#FFB938");
    public static readonly ColorF ButtonBottom = ColorF.FromHex("#F08A18");
    public static readonly ColorF SkipColor = ColorF.FromHex("#8C7FC4");

    public const float PRACTICE_TILE = 172f;

    /// <summary>Drawing scale of the practice boards inside the card.</summary>
    public const float PRACTICE_SCALE = 0.84f;
    public static readonly Vector2 CardSize = new(980, 1240);

    /// <summary>The practice steps: title, help text, the number of the group and the number on its odd cell.</summary>
    public static readonly (string title, string body, int number, int odd)[] PracticeSteps =
    [
        ("Swap to merge", "Drag a number onto a neighbour to swap the two. Three equal numbers in a line merge into the next one. Drag the 2 onto the 5.", 2, 5),
        ("Lines across too", "A row merges just like a column. Drag the 4 up to finish the row.", 4, 7),
        ("Bigger groups", "The more you join, the more you score. Five or more also give a life back! Drag the 6 up.", 6, 3),
    ];

    /// <summary>The practice steps' line for players without a mouse.</summary>
    public const string KEYS_LINE = "With keys: Enter picks the framed number and an arrow swaps it; Tab reaches the buttons.";

    public static readonly (string title, string body) BoosterStep =
        ("Boosters", "Stuck? Tap a booster, then tap a number on the board.");

    public static readonly (BoosterType type, string caption)[] BoosterCaptions =
    [
        (BoosterType.Upgrade, "Raises a number by one"),
        (BoosterType.Rearrange, "Shuffles the whole board"),
        (BoosterType.DestroyOne, "Smashes one number"),
    ];

    // ----- the in-game tutorial -----

    /// <summary>Builds the in-game tutorial under <paramref name="parent"/> (the game screen).</summary>
    public static TutorialDirector buildTutorialIngame(GameObject parent)
    {
        var root = new GameObject("TutorialIngame", parent) { Size = new Vector2(1080, 1920) };
        root.SetAsLastSibling();
        var dim = root.AddComponent<Image>();
        dim.Color = Dim;
        dim.RaycastTarget = true; // the real board takes no touches meanwhile
        var director = root.AddComponent<TutorialDirectorIngame>();

        for (var i = 0; i < PracticeSteps.Length; i++)
        {
            var (title, body, number, odd) = PracticeSteps[i];
            var step = newStep(root, "Step" + (i + 1), title, body, out var card);
            addSkipButton(card);
            addPager(card, i, PracticeSteps.Length + 1);
            var keys = ShapeKit.Label(card, "textKeys", KEYS_LINE, 34, Ink.WithAlpha(0.6f), new Vector2(820, 90), new Vector2(0, 140), false);
            keys.Wrap = true;
            var board = buildPracticeBoard(card, new Vector2(0, -505), TutorialDirectorIngame.BOARD_CELLS[i], number,
                TutorialDirectorIngame.ODD_CELL[i], odd, TutorialDirectorIngame.PARTNER_CELL[i]);
            if (i == 0) addResultPicture(card, number);
            if (i == 1) addSwapPicture(card);
            director.listConnectController.Add(board);
            director.tutorialItems.Add(step);
        }

        var last = newStep(root, "StepBoosters", BoosterStep.title, BoosterStep.body, out var lastCard);
        addPager(lastCard, PracticeSteps.Length, PracticeSteps.Length + 1);
        for (var k = 0; k < BoosterCaptions.Length; k++)
        {
            var (type, caption) = BoosterCaptions[k];
            var y = 150 - k * 210;
            var bg = ShapeKit.Gradient(lastCard, "booster" + type, BoosterView.ButtonTop, BoosterView.ButtonBottom, new Vector2(190, 190), new Vector2(-300, y), 40).GameObject;
            BoosterIcons.build(new GameObject("icon", bg), type, 120);
            ShapeKit.Label(lastCard, "caption" + type, BoosterView.texts(type).title, 56, Ink, new Vector2(560, 70), new Vector2(110, y + 35), true, TextAlign.Left);
            ShapeKit.Label(lastCard, "help" + type, caption, 42, Ink.WithAlpha(0.75f), new Vector2(560, 60), new Vector2(110, y - 35), false, TextAlign.Left);
        }
        addButton(lastCard, "buttonPlay", "Let's play!", new Vector2(0, -480), new Vector2(560, 150));
        director.tutorialItems.Add(last);
        return director;
    }

    private static TutorialItem newStep(GameObject root, string name, string title, string body, out GameObject card)
    {
        var go = new GameObject(name, root) { Size = root.Size };
        hiddenUntilItsTurn(go);
        var item = go.AddComponent<TutorialItem>();
        card = ShapeKit.Gradient(go, "card", CardTop, CardBottom, CardSize, new Vector2(0, 40), 64).GameObject;
        ShapeKit.Rect(card, "cardShadow", ColorF.Black.WithAlpha(0.0f), CardSize, Vector2.Zero);
        ShapeKit.Label(card, "textTitle", title, 84, Ink, new Vector2(860, 110), new Vector2(0, CardSize.Y / 2 - 120));
        var text = ShapeKit.Label(card, "textContent", body, 46, Ink.WithAlpha(0.85f), new Vector2(820, 200), new Vector2(0, CardSize.Y / 2 - 290), false);
        text.Wrap = true;
        return item;
    }

    // A step is drawn from the frame it is built, before the director has switched the others off:
    // it starts transparent and fades in when its turn comes.
    private static void hiddenUntilItsTurn(GameObject step) => step.AddComponent<CanvasGroup>().Alpha = 0;

    private static void addSkipButton(GameObject card)
    {
        var go = new GameObject("buttonSkip", card) { Size = new Vector2(180, 120), LocalPosition = new Vector2(CardSize.X / 2 - 90, CardSize.Y / 2 + 80) };
        var hit = go.AddComponent<Image>();
        hit.Color = ColorF.Clear;
        hit.RaycastTarget = true;
        go.AddComponent<Button>();
        ShapeKit.Label(go, "text", "Skip", 48, ColorF.White.WithAlpha(0.85f), go.Size, Vector2.Zero);
    }

    private static void addPager(GameObject card, int index, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var x = (i - (count - 1) / 2f) * 44;
            ShapeKit.Circle(card, "page" + i, i == index ? Ink : Ink.WithAlpha(0.2f), i == index ? 26 : 20, new Vector2(x, -CardSize.Y / 2 + 42));
        }
    }

    private static Button addButton(GameObject parent, string name, string text, Vector2 position, Vector2 size)
    {
        var bg = ShapeKit.Gradient(parent, name, ButtonTop, ButtonBottom, size, position, size.Y / 2);
        bg.RaycastTarget = true;
        bg.OutlineThickness = 6;
        bg.OutlineColor = ColorF.FromHex("#FFE0A0");
        var button = bg.GameObject.AddComponent<Button>();
        var label = ShapeKit.Label(bg.GameObject, "text", text, 64, ColorF.White, size, new Vector2(0, 4));
        label.OutlineThickness = 3;
        label.OutlineColor = ColorF.FromHex("#B35A00");
        return button;
    }

    /// <summary>
    /// A practice board whose origin matches the game board's (cells in a container at (-408, 408)),
    /// placed at <paramref name="position"/> + the middle of its cells inside the card. The cell at
    /// <paramref name="oddIndex"/> shows <paramref name="oddNumber"/>; the group's number waits at
    /// <paramref name="partner"/>, one step beside it.
    /// </summary>
    public static TutorialConnectController buildPracticeBoard(GameObject card, Vector2 position, Vector2[] cells, int number,
        int oddIndex, int oddNumber, Vector2 partner)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in cells.Append(partner))
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        var middle = TutorialDirectorIngame.CELL_CONTAINER_POSITION + (min + max) / 2;
        // The board's frame, around the cells; the whole board is drawn a little smaller so the
        // widest one fits the card (the cells keep their places on the board).
        var frameSize = max - min + new Vector2(PRACTICE_TILE + 70, PRACTICE_TILE + 70);
        var go = new GameObject("PracticeBoard", card) { LocalScale = new Vector2(PRACTICE_SCALE, PRACTICE_SCALE) };
        go.LocalPosition = new Vector2(0, position.Y + frameSize.Y * PRACTICE_SCALE / 2) - middle * PRACTICE_SCALE;
        ShapeKit.Rect(go, "frame", BoardBg, frameSize, middle, 48);

        var container = new GameObject("cellContainer", go) { LocalPosition = TutorialDirectorIngame.CELL_CONTAINER_POSITION };
        // Faint slots under every cell, as on the board.
        foreach (var c in cells.Append(partner))
            ShapeKit.Rect(container, "slot", SlotColor, new Vector2(PRACTICE_TILE + 14, PRACTICE_TILE + 14), c, 30);
        var controller = go.AddComponent<TutorialConnectController>();
        controller.cellContainer = container;
        controller.number = number;
        controller.oddIndex = oddIndex;
        for (var i = 0; i < cells.Length; i++) controller.listCell.Add(buildPracticeCell(container, cells[i], i == oddIndex ? oddNumber : number));
        controller.partnerCell = buildPracticeCell(container, partner, number);
        controller.buildMergedTile = (parent, n) =>
        {
            var tile = new GameObject("merged", parent) { Size = new Vector2(PRACTICE_TILE, PRACTICE_TILE) };
            buildTile(tile, n, PRACTICE_TILE);
            return tile;
        };
        controller.pointerContainer = buildHand(go);
        return controller;
    }

    private static TutorialCell buildPracticeCell(GameObject container, Vector2 position, int number)
    {
        var go = new GameObject("TutorialCell", container) { Size = new Vector2(PRACTICE_TILE, PRACTICE_TILE), LocalPosition = position };
        var hit = go.AddComponent<Image>();
        hit.Color = ColorF.Clear;
        hit.RaycastTarget = true;
        buildTile(go, number, PRACTICE_TILE);
        var cell = go.AddComponent<TutorialCell>();
        cell.number = number;
        return cell;
    }

    /// <summary>A number tile in the board's colours.</summary>
    public static void buildTile(GameObject parent, int number, float size)
    {
        var (_, top, bottom, dark, _) = CellLooks.lookOf(number);
        ShapeKit.Rect(parent, "shadow", ColorF.FromHex(bottom).WithAlpha(0.6f), new Vector2(size, size), new Vector2(0, -9), size * 0.18f);
        ShapeKit.Gradient(parent, "tile", ColorF.FromHex(top), ColorF.FromHex(bottom), new Vector2(size, size), Vector2.Zero, size * 0.18f);
        ShapeKit.Rect(parent, "shine", ColorF.White.WithAlpha(0.22f), new Vector2(size - 34, size * 0.17f), new Vector2(0, size / 2 - 28), size * 0.085f);
        ShapeKit.Label(parent, "number", number.ToString(System.Globalization.CultureInfo.InvariantCulture), size * 0.56f,
            dark ? ColorF.FromHex("#3A2A10") : ColorF.White, new Vector2(size, size), new Vector2(0, 3));
    }

    /// <summary>The pointing hand; its fingertip is at the object's origin.</summary>
    public static GameObject buildHand(GameObject parent)
    {
        var hand = new GameObject("pointerContainer", parent);
        ShapeKit.Circle(hand, "ring", ColorF.White.WithAlpha(0.35f), 110, Vector2.Zero);
        var body = new GameObject("hand", hand) { LocalPosition = new Vector2(34, -70), LocalRotation = 20 };
        var skin = ColorF.FromHex("#FFE3C7");
        var edge = ColorF.FromHex("#D9A37A");
        ShapeKit.Rect(body, "fingerEdge", edge, new Vector2(50, 140), new Vector2(-22, 30), 25);
        ShapeKit.Rect(body, "palmEdge", edge, new Vector2(126, 126), new Vector2(6, -40), 44);
        ShapeKit.Rect(body, "finger", skin, new Vector2(40, 130), new Vector2(-22, 30), 20);
        ShapeKit.Rect(body, "palm", skin, new Vector2(116, 116), new Vector2(6, -40), 40);
        for (var k = 0; k < 3; k++) ShapeKit.Rect(body, "knuckle", edge, new Vector2(30, 8), new Vector2(8 + k * 26, 6), 4);
        ShapeKit.Rect(body, "nail", ColorF.White.WithAlpha(0.7f), new Vector2(26, 24), new Vector2(-22, 80), 10);
        return hand;
    }

    private static void addResultPicture(GameObject card, int number)
    {
        var pic = new GameObject("result", card) { LocalPosition = new Vector2(320, -260) };
        ShapeKit.Bar(pic, "arrowShaft", Ink.WithAlpha(0.5f), new Vector2(-120, 0), new Vector2(-40, 0), 16);
        ShapeKit.Bar(pic, "arrowTop", Ink.WithAlpha(0.5f), new Vector2(-62, 22), new Vector2(-40, 0), 16);
        ShapeKit.Bar(pic, "arrowBottom", Ink.WithAlpha(0.5f), new Vector2(-62, -22), new Vector2(-40, 0), 16);
        var tile = new GameObject("tile", pic) { LocalPosition = new Vector2(60, 0) };
        buildTile(tile, number + 1, 140);
    }

    // Two tiles side by side with a straight two-headed arrow over them: a swap left and right.
    private static void addSwapPicture(GameObject card)
    {
        var pic = new GameObject("swap", card) { LocalPosition = new Vector2(0, -15) };
        var a = new GameObject("a", pic) { LocalPosition = new Vector2(-70, -20) };
        buildTile(a, 4, 120);
        var b = new GameObject("b", pic) { LocalPosition = new Vector2(70, -20) };
        buildTile(b, 7, 120);
        var ink = Ink.WithAlpha(0.5f);
        const float y = 75f, reach = 70f, head = 18f;
        ShapeKit.Bar(pic, "shaft", ink, new Vector2(-reach, y), new Vector2(reach, y), 12);
        ShapeKit.Bar(pic, "leftUp", ink, new Vector2(-reach, y), new Vector2(-reach + head, y + head), 12);
        ShapeKit.Bar(pic, "leftDown", ink, new Vector2(-reach, y), new Vector2(-reach + head, y - head), 12);
        ShapeKit.Bar(pic, "rightUp", ink, new Vector2(reach, y), new Vector2(reach - head, y + head), 12);
        ShapeKit.Bar(pic, "rightDown", ink, new Vector2(reach, y), new Vector2(reach - head, y - head), 12);
    }

    // ----- the gameplay tips -----

    public static TutorialDirector buildGameplayTip1(GameObject parent) =>
        buildTip(parent, "TutGameplay1", [("Goal", "Merge numbers to reach ever higher ones. Every merge scores points."), ("Lives", "A swap that merges nothing costs a life. Five in a group, or a long chain, win one back.")]);

    public static TutorialDirector buildGameplayTip2(GameObject parent) =>
        buildTip(parent, "TutGameplay2", [("Blasters", "Big numbers leave blasters that clear a cross of cells when the chain ends.")]);

    /// <summary>A tip tutorial whose steps advance on any press.</summary>
    public static TutorialDirector buildTip(GameObject parent, string name, (string title, string body)[] steps)
    {
        var root = new GameObject(name, parent) { Size = new Vector2(1080, 1920) };
        root.SetAsLastSibling();
        var dim = root.AddComponent<Image>();
        dim.Color = Dim;
        dim.RaycastTarget = true;
        var receiver = root.AddComponent<TouchDownOneTime>();
        var director = root.AddComponent<TutorialDirector>();
        director.touchReceiver = receiver;
        foreach (var (title, body) in steps)
        {
            var go = new GameObject(title, root) { Size = root.Size };
            hiddenUntilItsTurn(go);
            var item = go.AddComponent<TutorialItem>();
            item.delay = 0.1f;
            var card = ShapeKit.Gradient(go, "card", CardTop, CardBottom, new Vector2(900, 460), Vector2.Zero, 56).GameObject;
            ShapeKit.Label(card, "textTitle", title, 76, Ink, new Vector2(800, 100), new Vector2(0, 150));
            var text = ShapeKit.Label(card, "textContent", body, 46, Ink.WithAlpha(0.85f), new Vector2(780, 200), new Vector2(0, 0), false);
            text.Wrap = true;
            ShapeKit.Label(card, "textTap", "Tap to continue", 38, SkipColor, new Vector2(800, 60), new Vector2(0, -170), false);
            director.tutorialItems.Add(item);
        }
        return director;
    }
}
