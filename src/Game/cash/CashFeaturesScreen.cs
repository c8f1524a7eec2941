/*
 * Puts a row of four cash feature buttons on the game screen and draws three of their icons from
 * plain shapes. `attach` builds a host object that carries the feature components and the bar,
 * with the buttons in a child row. Only that child is switched on and off with
 * `RmHelper.isRmEnabled`, so the host stays active and the bar keeps hearing status events while
 * the row is hidden.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The cash features' buttons on the game screen: a row under the boosters (lottery, puzzle
/// challenge, mall, coin exchange), shown while cash mode is on.
/// </summary>
public sealed class CashFeatureBar : Component, EventListener<RdmStatusChangedEvent>
{
    public const float Y = -770f;
    public const float Spacing = 170f;

    /// <summary>
    /// Null until `attach` assigns it, after the component has been added; hence the null checks in
    /// the handlers.
    /// </summary>
    public GameObject? row;

    /// <summary>
    /// Reads the mode again as well as subscribing, because a change made while the bar was
    /// disabled would not have reached it.
    /// </summary>
    protected override void OnEnable()
    {
        EventManager.AddListener<RdmStatusChangedEvent>(this);
        row?.SetActive(RmHelper.isRmEnabled);
    }

    protected override void OnDisable() => EventManager.RemoveListener<RdmStatusChangedEvent>(this);

    public void OnEvent(RdmStatusChangedEvent e) => row?.SetActive(RmHelper.isRmEnabled);

    /// <summary>Builds the row on <paramref name="screen"/>.</summary>
    public static CashFeatureBar attach(GameScreen screen)
    {
        CashFeatureTemplates.ensureRegistered();
        var host = new GameObject("CashFeatureBar", screen.root);
        host.AddComponent<DrawCache>(); // the bar rests: the window keeps a picture of it
        var rowGo = new GameObject("Row", host) { LocalPosition = new Vector2(0, Y) };
        var buttons = new List<(string name, string caption, Action<GameObject> icon, Action onClick)>();
        var lottery = new GameObject("LotteryMeta", host).AddComponent<LotteryMeta>();
        buttons.Add(("ButtonLottery", "Lottery", CashIcons.drawTicket, lottery.onClickButtonLotteryEntry));
        var puzzle = new GameObject("PuzzleChallengeMeta", host).AddComponent<PuzzleChallengeMeta>();
        buttons.Add(("ButtonPuzzle", "Puzzle", CashIcons.drawPuzzle, puzzle.onClick));
        var mall = new GameObject("DvlMallMeta", host).AddComponent<DvlMallMeta>();
        buttons.Add(("ButtonMall", "Mall", CashIcons.drawBag, mall.onClickButtonAmazonOutlet));
        // The canvas is looked up at each click, so a press does nothing while there is none.
        buttons.Add(("ButtonExchange", "Exchange", WalletIcons.drawCoin, () => CanvasGlobal.instance?.showPopupExchangeCoin()));
        // Centres the row on x = 0: four buttons at a spacing of 170 start at -255 and go on to
        // -85, 85 and 255.
        var x = -(buttons.Count - 1) * Spacing / 2;
        foreach (var (name, caption, icon, onClick) in buttons)
        {
            var button = RewardsKit.featureButton(rowGo, name, caption, new Vector2(x, 0), icon, onClick).button;
            // Matched by the name given in the list above, so renaming that button means changing
            // both places.
            if (name == "ButtonPuzzle") puzzle.entry = button;
            x += Spacing;
        }
        var bar = host.AddComponent<CashFeatureBar>();
        bar.row = rowGo;
        // Sets the first visibility here, since `row` was still unset when the component was
        // added.
        rowGo.SetActive(RmHelper.isRmEnabled);
        return bar;
    }
}

/// <summary>Pictures of the cash features' buttons.</summary>
public static class CashIcons
{
    public static void drawTicket(GameObject icon)
    {
        var w = icon.Size.X;
        var t = ShapeKit.Rect(icon, "Ticket", ColorF.FromHex("#FF4D6A"), new Vector2(w * 0.9f, w * 0.56f), Vector2.Zero, w * 0.08f, -12f);
        // A child of the ticket, like the label below, so its offset is measured from the ticket's
        // centre.
        ShapeKit.Rect(t.GameObject, "Scratch", ColorF.FromHex("#B9B4C9"), new Vector2(w * 0.5f, w * 0.3f), new Vector2(w * 0.1f, 0), w * 0.05f);
        ShapeKit.Label(t.GameObject, "Star", "$", w * 0.3f, ColorF.White, new Vector2(w * 0.3f, w * 0.3f), new Vector2(-w * 0.28f, 0));
    }

    public static void drawPuzzle(GameObject icon)
    {
        var w = icon.Size.X;
        ColorF[] colors = [ColorF.FromHex("#FF8A5B"), ColorF.FromHex("#6B3FD6"), ColorF.FromHex("#2FBF71"), ColorF.FromHex("#FFD026")];
        // Fills left to right, top row first: centres at ±0.23w and sides of 0.42w leave a gap of
        // 0.04w.
        for (var i = 0; i < 4; i++)
            ShapeKit.Rect(icon, "Piece" + i, colors[i], new Vector2(w * 0.42f, w * 0.42f), new Vector2((i % 2 == 0 ? -1 : 1) * w * 0.23f, (i < 2 ? 1 : -1) * w * 0.23f), w * 0.06f);
    }

    public static void drawBag(GameObject icon)
    {
        var w = icon.Size.X;
        ShapeKit.Rect(icon, "Bag", RewardsLook.CashAmazon, new Vector2(w * 0.78f, w * 0.62f), new Vector2(0, -w * 0.12f), w * 0.1f);
        // The handles reach from 0.11w to 0.41w, overlapping the bag's top edge at 0.19w, so no
        // gap shows.
        ShapeKit.Rect(icon, "HandleL", ColorF.White, new Vector2(w * 0.08f, w * 0.3f), new Vector2(-w * 0.16f, w * 0.26f), w * 0.04f);
        ShapeKit.Rect(icon, "HandleR", ColorF.White, new Vector2(w * 0.08f, w * 0.3f), new Vector2(w * 0.16f, w * 0.26f), w * 0.04f);
        ShapeKit.Rect(icon, "HandleTop", ColorF.White, new Vector2(w * 0.4f, w * 0.08f), new Vector2(0, w * 0.4f), w * 0.04f);
        ShapeKit.Label(icon, "Dollar", "$", w * 0.42f, ColorF.White, new Vector2(w, w * 0.5f), new Vector2(0, -w * 0.12f));
    }
}
