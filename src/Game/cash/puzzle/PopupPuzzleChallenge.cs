using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// The week's puzzle: a 5 x 5 picture filling as pieces come, the countdown to the week's end, the
/// real odds of the next piece, the week's real figures from the server (or none), and the redeem of
/// a completed puzzle into puzzle cash.
/// </summary>
public sealed class PopupPuzzleChallenge : SingleInstancePopup<PopupPuzzleChallenge>
{
    public const string ID = nameof(PopupPuzzleChallenge);

    public readonly List<ILvPuzzleChallenge> rows = [];
    public Label textCountdown = null!;
    public Label textOdds = null!;
    public Label textFigures = null!;
    public Label textPuzzleCash = null!;
    public Label textProgress = null!;
    public GameObject buttonDebugAddDay = null!;
    private Routine? _countdown;

    public override void Open()
    {
        base.Open();
        if (PuzzleChallengeHelper.listPieceCounter.Count == 0) PuzzleChallengeHelper.init();
        if (PuzzleChallengeHelper.secondsLeft() <= 0) PuzzleChallengeHelper.startNewChallenge();
        updateUI();
        startCountdown();
        // The server holds the week and its pieces: the screen shows what it says.
        PuzzleChallengeHelper.syncWeek(_ =>
        {
            if (!GameObject.IsDestroyed) updateUI();
        });
        textFigures.Text = "";
        PuzzleWeekClient.getPoolData(this, data =>
        {
            if (GameObject.IsDestroyed) return;
            textFigures.Text = figuresText(data);
        });
    }

    /// <summary>The figures line: only what the server reported.</summary>
    public static string figuresText(PuzzlePoolData? d)
    {
        if (d == null) return "";
        var players = string.Format(CultureInfo.CurrentCulture, "Players this week: {0:#,##0}", d.userCount);
        return d.poolBalance is { } pool ? players + string.Format(CultureInfo.CurrentCulture, "   Prize pool: ${0:#,##0.0}", pool) : players;
    }

    private void startCountdown()
    {
        _countdown?.Stop();
        _countdown = StartRoutine(countdown());
    }

    private System.Collections.IEnumerator countdown()
    {
        while (true)
        {
            var left = PuzzleChallengeHelper.secondsLeft();
            if (left < 0)
            {
                yield return new WaitSeconds(1f);
                PuzzleChallengeHelper.startNewChallenge();
                updateUI();
                continue;
            }
            textCountdown.Text = "Week ends in " + RUtils.formatTimer(left, TimerUnitCount.Three);
            yield return new WaitSeconds(1f);
        }
    }

    public void updateUI()
    {
        for (var i = 0; i < rows.Count && i < PuzzleChallengeHelper.listPieceCounter.Count; i++) rows[i].setData(PuzzleChallengeHelper.listPieceCounter[i]);
        var held = PuzzleChallengeHelper.listPieceCounter.Count(c => c.count > 0);
        textProgress.Text = RUtils.FormatString("{0}/{1} pieces", held, PuzzleChallengeHelper.listPieceCounter.Count);
        textOdds.Text = "One piece for every " + PuzzleChallengeMeta.ADS_PER_PIECE + " rewarded ads watched to the end. " + PuzzleChallengeHelper.nextPieceOddsText()
            + prizeText(PellixMoreApi.GetEventRange(RdmCrcyHelper.crcyAglName, PuzzleChallengeHelper.REDEEM_EVENT));
        textPuzzleCash.Text = "Puzzle cash: " + DvlMallHelper.money(PuzzleChallengeHelper.puzzleCash);
    }

    /// <summary>
    /// What a completed puzzle pays, as the server's rules stand now ("" when they say nothing). The
    /// rules' bracket moves with the player's cash, so the range is said to be today's and the amount
    /// to be decided at redeem: a range read early in the week is no promise.
    /// </summary>
    public static string prizeText((double least, double most)? range) => range is not { } r ? ""
        : r.least == r.most ? string.Format(CultureInfo.CurrentCulture, "\nToday a completed puzzle pays ${0:#,##0.00}; the rules in force at redeem decide the amount.", r.most)
        : string.Format(CultureInfo.CurrentCulture, "\nToday a completed puzzle pays ${0:#,##0.00} to ${1:#,##0.00}; the rules in force at redeem decide the amount.", r.least, r.most);

    /// <summary>Redeems a completed puzzle, or opens the puzzle cash-out.</summary>
    public void onClickButtonWithdraw()
    {
        if (PuzzleChallengeHelper.hasCompletedPuzzle())
        {
            var hasCashOuts = DiCotHelper.hasOrders(DiCotId.PuzzleChallenge) || PuzzleChallengeHelper.puzzleCash != 0;
            CanvasGlobal.instance?.showPopupCompletedPuzzle(() =>
            {
                var problem = PuzzleChallengeHelper.redeemCompletedPuzzle(openCashOut);
                if (problem != null) ToastAgent.show(problem);
                if (!GameObject.IsDestroyed) updateUI();
            }, hasCashOuts ? openCashOut : null);
            return;
        }
        if (DiCotHelper.hasOrders(DiCotId.PuzzleChallenge) || PuzzleChallengeHelper.puzzleCash != 0)
        {
            openCashOut();
            return;
        }
        ToastAgent.show("You have not completed any puzzles");
    }

    /// <summary>The puzzle cash-out; the puzzle cash shown here follows what it took once it closes.</summary>
    private void openCashOut() =>
        CanvasGlobal.instance?.showPopupDiCot(DiCotId.PuzzleChallenge)?.setOnClosedListener(() =>
        {
            if (!GameObject.IsDestroyed) updateUI();
        });

    /// <summary>Debug: one more day of the week has passed (a week's end starts a new challenge); the screen redraws a moment later.</summary>
    public void onClickDebugAddDay()
    {
        if (!GameSetting.isDebugMode) return;
        PuzzleChallengeHelper.debug_addDay();
        Invoke(() =>
        {
            if (GameObject.IsDestroyed) return;
            updateUI();
            startCountdown();
        }, 0.1f);
    }

    /// <summary>
    /// Debug: the free step (a simulated ad). The server gives pieces only for rewarded ads it verified, so a
    /// step without an ad earns none and is offered only in debug mode, never to a player as a way to a piece.
    /// </summary>
    public void onClickButtonSkipAd() => RmHelper.fakeShowingRealRewardedAd(() =>
    {
        if (!GameObject.IsDestroyed) updateUI();
    });

    /// <summary>The debug button of the free step (it read "Skip ad", which said nothing of what it does).</summary>
    public const string TEXT_FREE_STEP = "Free step";

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupPuzzleChallenge>();
        var panel = PopupKit.panel(root, new Vector2(1000, 1680));
        PopupKit.title(panel, "Puzzle Challenge");
        PopupKit.closeButton(panel, () => popup.Close());
        popup.textCountdown = PopupKit.text(panel, "textCountdown", "", new Vector2(0, 640), new Vector2(900, 56), 40, RewardsLook.Gold, bold: true);
        popup.textFigures = PopupKit.text(panel, "textFigures", "", new Vector2(0, 585), new Vector2(900, 50), PopupLayout.SmallSize, PopupLayout.BodyColor);
        var grid = new GameObject("Grid", panel) { LocalPosition = new Vector2(0, PuzzleLook.GridY), Size = new Vector2(PuzzleLook.Cell * 5, PuzzleLook.Cell * 5) };
        ShapeKit.Rect(grid, "Frame", ColorF.FromHex("#1F1646"), grid.Size + new Vector2(24, 24), Vector2.Zero, 24).RaycastTarget = false;
        foreach (var a in PuzzleChallengeHelper.listPieceAsset)
        {
            var pos = new Vector2((a.column - 2) * PuzzleLook.Cell, (2 - a.row) * PuzzleLook.Cell);
            popup.rows.Add(ILvPuzzleChallenge.build(grid, pos, a));
        }
        popup.textProgress = PopupKit.text(panel, "textProgress", "", new Vector2(0, -330), new Vector2(900, 56), 42, ColorF.White, bold: true);
        popup.textOdds = PopupKit.text(panel, "textOdds", "", new Vector2(0, -415), new Vector2(920, 100), 30, PopupLayout.BodyColor);
        PopupKit.text(panel, "textReset", "When the week ends, pieces and puzzle cash not yet cashed out start again from 0.", new Vector2(0, -522), new Vector2(920, 70), 28, PopupLayout.HintColor);
        popup.textPuzzleCash = PopupKit.text(panel, "textPuzzleCash", "", new Vector2(-220, -590), new Vector2(460, 60), 40, RewardsLook.CashGreen, bold: true, alignment: TextAlign.Left);
        popup.buttonDebugAddDay = CashDebugKit.button(panel, "buttonDebugAddDay", "+1 day", new Vector2(320, -590), popup.onClickDebugAddDay);
        CashDebugKit.follow(panel, popup.buttonDebugAddDay);
        CashDebugKit.follow(panel, CashDebugKit.button(panel, "buttonSkipAd", TEXT_FREE_STEP, new Vector2(-250, -720), popup.onClickButtonSkipAd));
        PopupKit.button(panel, "buttonWithdraw", "Redeem", new Vector2(250, -720), new Vector2(380, 140), ButtonStyle.Accent, popup.onClickButtonWithdraw);
        PopupKit.animate(root, panel);
        return root;
    }
}

/// <summary>One piece of the picture: covered while missing, else its part of the picture and how many are held.</summary>
public sealed class ILvPuzzleChallenge : Component
{
    public Image picture = null!;
    public GameObject cover = null!;
    public Label textCount = null!;
    public PiecePuzzleAsset asset = null!;

    public void setData(PiecePuzzleCounter c)
    {
        var held = c.count > 0;
        cover.SetActive(!held);
        picture.GameObject.SetActive(held);
        textCount.GameObject.SetActive(held);
        textCount.Text = RUtils.FormatString("x{0}", c.count);
    }

    public static ILvPuzzleChallenge build(GameObject parent, Vector2 position, PiecePuzzleAsset a)
    {
        var s = PuzzleLook.Cell - 8;
        var go = new GameObject("ILvPuzzleChallenge", parent) { LocalPosition = position, Size = new Vector2(s, s) };
        var row = go.AddComponent<ILvPuzzleChallenge>();
        row.asset = a;
        row.picture = PuzzleLook.drawPiece(go, a, s);
        row.cover = ShapeKit.Rect(go, "Cover", PuzzleLook.CoverColor, new Vector2(s, s), Vector2.Zero, 14).GameObject;
        row.cover.GetComponent<Image>()!.RaycastTarget = false;
        ShapeKit.Label(row.cover, "Q", "?", 64, ColorF.White.WithAlpha(0.35f), new Vector2(s, s), Vector2.Zero).RaycastTarget = false;
        row.textCount = ShapeKit.Label(go, "textCount", "", 28, ColorF.White, new Vector2(70, 36), new Vector2(s / 2 - 38, -s / 2 + 22));
        row.textCount.OutlineThickness = 3;
        row.textCount.OutlineColor = ColorF.FromHex("#1A1240");
        row.textCount.RaycastTarget = false;
        return row;
    }
}

/// <summary>The puzzle's looks: the picture (a sunset over hills, cut in 5 x 5) and the cover.</summary>
public static class PuzzleLook
{
    public const float Cell = 164f;
    public const float GridY = 140f;
    public static readonly ColorF CoverColor = ColorF.FromHex("#3A2D6E");

    /// <summary>Draws the part of the picture that piece <paramref name="a"/> holds.</summary>
    public static Image drawPiece(GameObject parent, PiecePuzzleAsset a, float s)
    {
        var sky = ColorF.Lerp(ColorF.FromHex("#FF8A5B"), ColorF.FromHex("#6B3FD6"), (4 - a.row) / 4f);
        var img = ShapeKit.Rect(parent, "Picture", sky, new Vector2(s, s), Vector2.Zero, 14);
        img.RaycastTarget = false;
        var t = img.GameObject;
        // The sun sits over the middle of row 1; hills fill the bottom rows.
        if (a.row == 1 && a.column == 2) ShapeKit.Circle(t, "Sun", ColorF.FromHex("#FFD026"), s * 0.7f, new Vector2(0, -s * 0.05f)).RaycastTarget = false;
        if (a.row == 3) ShapeKit.Rect(t, "Hill", ColorF.FromHex("#2FBF71"), new Vector2(s, s * (a.column % 2 == 0 ? 0.55f : 0.4f)), new Vector2(0, -s * (a.column % 2 == 0 ? 0.225f : 0.3f)), 14).RaycastTarget = false;
        if (a.row == 4) ShapeKit.Rect(t, "Field", ColorF.FromHex("#1F9E5A"), new Vector2(s, s), Vector2.Zero, 14).RaycastTarget = false;
        if (a.row == 0 && a.column % 2 == 1) ShapeKit.Circle(t, "Star", ColorF.White.WithAlpha(0.8f), s * 0.1f, new Vector2(s * 0.2f, s * 0.2f)).RaycastTarget = false;
        return img;
    }
}

/// <summary>
/// A new piece: its picture, then, after a second, the piece flies to its place in the open puzzle
/// screen (whose row is redrawn when it lands) or to the puzzle's button on the game screen, and the
/// popup closes.
/// </summary>
public sealed class PopupReceivedPuzzlePiece : Popup
{
    public const string ID = nameof(PopupReceivedPuzzlePiece);
    public const float FLY_DELAY = 1f;
    public const float PICTURE_SIZE = 300f;

    private static readonly PerWorld<UIItemCollector?> _collectorSlot = new((UIItemCollector?)null);

    /// <summary>The collector of flying pieces, made once under the global canvas so a flight outlives this popup.</summary>
    private static UIItemCollector? _collector
    {
        get => _collectorSlot.Value;
        set => _collectorSlot.Value = value;
    }

    public GameObject pictureRoot = null!;
    public Label textCaption = null!;
    public PiecePuzzleCounter? piece;

    /// <summary>A developer view: the landing draws the row only and the screen is not redrawn from the stored pieces.</summary>
    public bool isPreview;

    /// <summary>Where the piece flew (a row of the puzzle screen or the puzzle's button), null before it flew or when neither was there.</summary>
    public GameObject? flightTarget { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        destroyOnHide = true;
    }

    public void setData(PiecePuzzleCounter granted, float flyDelay = FLY_DELAY)
    {
        piece = granted;
        foreach (var c in pictureRoot.Children.ToArray()) c.Destroy();
        PuzzleLook.drawPiece(pictureRoot, granted.asset, PICTURE_SIZE);
        textCaption.Text = granted.count > 1
            ? RUtils.FormatString("Row {0}, column {1}: you now hold {2} of this piece", granted.asset.row + 1, granted.asset.column + 1, granted.count)
            : RUtils.FormatString("Row {0}, column {1} of your puzzle", granted.asset.row + 1, granted.asset.column + 1);
        Invoke(flyIn, flyDelay);
    }

    /// <summary>Flies the piece to its row or to the puzzle's button, then closes.</summary>
    public void flyIn()
    {
        if (GameObject.IsDestroyed || piece == null) return;
        var granted = piece;
        var canvas = CanvasGlobal.instance;
        // The puzzle screen counts only when it is open on the running canvas.
        var screen = canvas != null && canvas.isAlreadyShown<PopupPuzzleChallenge>() ? canvas.GOCache[PopupPuzzleChallenge.ID].GetComponent<PopupPuzzleChallenge>() : null;
        var row = screen?.rows.Find(r => r.asset.id == granted.asset.id);
        var entry = PuzzleChallengeMeta.instance?.entry;
        flightTarget = row?.GameObject ?? (entry != null && !entry.IsDestroyed && entry.ActiveInHierarchy ? entry : null);
        var collector = collectorFor(flightTarget);
        if (flightTarget == null || collector == null)
        {
            if (!isPreview) screen?.updateUI();
            Close();
            return;
        }
        var start = pictureRoot.WorldPosition;
        pictureRoot.SetActive(false);
        var target = flightTarget;
        collector.prefabCFxIcon = parent => CFxIcon.build(parent, new Vector2(PICTURE_SIZE, PICTURE_SIZE), icon => PuzzleLook.drawPiece(icon, granted.asset, PICTURE_SIZE));
        collector.showCollectingFx(start, new CollectingFxOption
        {
            itemScale = 0.7f,
            duration = 0.7f,
            movementEase = Ease.InOutQuad,
            playSoundCallback = () => SoundManager.instance?.playProjectileEject2(),
            onItemSpawnedCallback = icon => icon.TweenScale(icon.LocalScale * (PuzzleLook.Cell / PICTURE_SIZE / 0.7f), 0.7f),
        }, () => land(target, row, granted, isPreview));
        Close();
    }

    private static void land(GameObject target, ILvPuzzleChallenge? row, PiecePuzzleCounter granted, bool preview)
    {
        if (target.IsDestroyed) return;
        if (row != null)
        {
            row.setData(granted);
            if (!preview) PopupPuzzleChallenge.instance?.updateUI();
        }
        var scale = target.LocalScale;
        target.TweenScale(scale * 1.15f, 0.12f).SetLoops(2, LoopType.Yoyo).SetTarget(target)
            .OnComplete(() => { if (!target.IsDestroyed) target.LocalScale = scale; });
    }

    private static UIItemCollector? collectorFor(GameObject? target)
    {
        var canvas = CanvasGlobal.instance;
        if (canvas == null || target == null) return null;
        if (_collector == null || _collector.GameObject.IsDestroyed)
            _collector = new GameObject("PiecePuzzleCollector", canvas.GameObject) { Size = Vector2.Zero }.AddComponent<UIItemCollector>();
        // Drawn over every popup while the piece flies.
        _collector.GameObject.SetAsLastSibling();
        return _collector.setCollectingPoint(target);
    }

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupReceivedPuzzlePiece>();
        var panel = PopupKit.panel(root, new Vector2(900, 760));
        PopupKit.title(panel, "New Piece!");
        ShapeKit.Circle(panel, "Glow", ColorF.FromHex("#8E56F1").WithAlpha(0.35f), PICTURE_SIZE * 1.45f, new Vector2(0, -10)).RaycastTarget = false;
        popup.pictureRoot = new GameObject("Picture", panel) { LocalPosition = new Vector2(0, -10), Size = new Vector2(PICTURE_SIZE, PICTURE_SIZE) };
        popup.textCaption = PopupKit.text(panel, "textCaption", "", new Vector2(0, -290), new Vector2(800, 56), PopupLayout.SmallSize, PopupLayout.BodyColor);
        PopupKit.animate(root, panel);
        return root;
    }
}

/// <summary>
/// A completed puzzle: its redeem button marks it redeemed and closes it; only a redeemed close runs
/// the callback. With earlier puzzle cash-outs it also offers them, so their states stay in reach
/// while more completed puzzles are held.
/// </summary>
public sealed class PopupCompletedPuzzle : Popup
{
    public const string ID = nameof(PopupCompletedPuzzle);

    /// <summary>What the finished puzzle pays: the amount is only known when the server answers the redeem.</summary>
    public const string TEXT_BODY = "Redeem it for cash; the amount is decided when you redeem. One of each piece is used; extra pieces stay.";

    public bool isRedeemed;
    private Action? _onRedeemed;
    private Action? _onCashOuts;
    public GameObject buttonRedeem = null!, buttonCashOuts = null!;

    protected override void Awake()
    {
        base.Awake();
        destroyOnHide = true;
    }

    public void setData(Action onRedeemed, Action? onCashOuts = null)
    {
        isRedeemed = false;
        _onRedeemed = onRedeemed;
        _onCashOuts = onCashOuts;
        var both = onCashOuts != null;
        buttonCashOuts.SetActive(both);
        buttonRedeem.LocalPosition = new Vector2(both ? 215 : 0, buttonRedeem.LocalPosition.Y);
        setOnClosedListener(() =>
        {
            var cb = _onRedeemed;
            _onRedeemed = null;
            if (isRedeemed) cb?.Invoke();
        });
    }

    /// <summary>Closes without redeeming and opens the puzzle's cash-outs.</summary>
    public void onClickButtonCashOuts()
    {
        if (isRedeemed || isAnimating || _onCashOuts == null) return;
        var open = _onCashOuts;
        _onCashOuts = null;
        Close(open);
    }

    public void onClickButtonRedeem()
    {
        if (isRedeemed || isAnimating) return;
        isRedeemed = true;
        Close();
    }

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupCompletedPuzzle>();
        var panel = PopupKit.panel(root, new Vector2(980, 980));
        PopupKit.title(panel, "Puzzle Complete!");
        PopupKit.closeButton(panel, () => popup.Close());
        // The whole picture, every piece in its place.
        const float cell = 64f;
        var picture = new GameObject("Picture", panel) { LocalPosition = new Vector2(0, 150), Size = new Vector2(cell * 5, cell * 5) };
        ShapeKit.Rect(picture, "Frame", ColorF.FromHex("#1F1646"), picture.Size + new Vector2(16, 16), Vector2.Zero, 14).RaycastTarget = false;
        foreach (var a in PuzzleChallengeHelper.listPieceAsset)
        {
            var at = new GameObject("Piece" + a.id, picture) { LocalPosition = new Vector2((a.column - 2) * cell, (2 - a.row) * cell), Size = new Vector2(cell - 3, cell - 3) };
            PuzzleLook.drawPiece(at, a, cell - 3);
        }
        PopupKit.body(panel, TEXT_BODY, -150, 160);
        popup.buttonRedeem = PopupKit.button(panel, "buttonRedeem", "Redeem", new Vector2(0, -345), new Vector2(400, 140), ButtonStyle.Accent, popup.onClickButtonRedeem).button.GameObject;
        popup.buttonCashOuts = PopupKit.button(panel, "buttonCashOuts", "My cash-outs", new Vector2(-215, -345), new Vector2(400, 140), ButtonStyle.Secondary, popup.onClickButtonCashOuts).button.GameObject;
        popup.buttonCashOuts.SetActive(false);
        PopupKit.animate(root, panel);
        return root;
    }
}
