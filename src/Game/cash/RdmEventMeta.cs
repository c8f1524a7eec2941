using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Watches the board in cash mode and turns its turns into cash collection events: the first free
/// grants, a merge with the Angel cell, combos and big numbers; plants an Angel cell after three
/// quiet swaps; and asks for a rating after ten rewarded ads. One cash event runs at a time.
/// </summary>
public sealed class RdmEventMeta : Component,
    EventListener<int>, EventListener<MultiMergeEvent>, EventListener<ChainMergeEvent>,
    EventListener<MultiAndChainMergeEvent>, EventListener<AdActionEvent>
{
    public const string KEY_TUT_FREE_PP = "tut_free_pp";
    public const string KEY_TUT_FREE_AM = "tut_free_am";
    /// <summary>Set once the first free cash has been introduced: the 24-hour redemption's introduction is still to come.</summary>
    public const string KEY_INTRO_24H_DUE = "intro_24h_due";
    public const string RESOURCE_TUTORIAL_FREE_PP = "TutorialFreePP";
    public const int SWAPS_BEFORE_ANGEL_CELL = 3;
    public const int BIG_NUMBER = 11;
    public const int REWARDED_ADS_BEFORE_RATING = 10;
    public const float RATING_DELAY = 0.5f;
    public const float COMBO_ANGEL_CHANCE = 0.7f;
    public const float BIG_ANGEL_CHANCE = 0.5f;

    private static readonly WorldInstance<RdmEventMeta> _instance = new();

    /// <summary>The current world's live RdmEventMeta, or null.</summary>
    public static RdmEventMeta? instance => _instance.Value;

    private static readonly PerWorld<int> _rewardAdCountThisSession = new(0);

    /// <summary>Rewarded ads closed since launch (never stored).</summary>
    public static int rewardAdCountThisSession
    {
        get => _rewardAdCountThisSession.Value;
        set => _rewardAdCountThisSession.Value = value;
    }

    /// <summary>The flight of the icon that turns a cell into the Angel cell.</summary>
    public static readonly CollectingFxOption plantFxOption = new()
    {
        itemScale = 1,
        spawnCount = 1,
        spawnInterval = 0.05f,
        duration = 0.7f,
        radiusMultiply = 1,
        destroyDelay = 0,
        playSoundCallback = () => BoardSound.play("playProjectileEject"),
    };

    public GameController board = null!;
    public SuitData suitDataPP = null!;
    public UIItemCollector? cardAglCollector1;

    /// <summary>The draw of the combo and big-number coin (the board's random source unless a test puts its own).</summary>
    public Func<float>? roll;

    public bool hasComboInSwapTurn;
    public bool hasMergedBigNumInSwapTurn;
    public bool isChainedAglCellInSwapTurn;
    public bool isAlreadyShownUpRdmEvent;
    public int continuousSwapCountWithNoEvent;

    /// <summary>The cell the Angel icon is flying to, while it flies.</summary>
    public Cell? plantingCell { get; private set; }

    /// <summary>The free-cash chain (grant, tutorial) is under way; it is never started twice.</summary>
    private bool _freePPRunning;

    protected override void Awake() => _instance.Claim(this);

    protected override void OnDestroy()
    {
        _instance.Release(this);
    }

    protected override void OnEnable()
    {
        EventManager.AddListener<int>(this);
        EventManager.AddListener<MultiMergeEvent>(this);
        EventManager.AddListener<ChainMergeEvent>(this);
        EventManager.AddListener<MultiAndChainMergeEvent>(this);
        EventManager.AddListener<AdActionEvent>(this);
    }

    protected override void OnDisable()
    {
        EventManager.RemoveListener<int>(this);
        EventManager.RemoveListener<MultiMergeEvent>(this);
        EventManager.RemoveListener<ChainMergeEvent>(this);
        EventManager.RemoveListener<MultiAndChainMergeEvent>(this);
        EventManager.RemoveListener<AdActionEvent>(this);
    }

    /// <summary>Only the watcher of the screen now showing reacts (one left behind by a scene change stays quiet).</summary>
    private bool isCurrent => _instance.Value == this && GameObject.Alive(board.GameObject);

    public void OnEvent(MultiMergeEvent e) => hasComboInSwapTurn = true;

    public void OnEvent(ChainMergeEvent e) => hasComboInSwapTurn = true;

    public void OnEvent(MultiAndChainMergeEvent e) => hasComboInSwapTurn = true;

    public void OnEvent(int code)
    {
        if (!RmHelper.isRmEnabled || !isCurrent) return;
        switch (code)
        {
            case GameEvent.SWAP_NUMBER_START_EVENT:
                // A turn still waiting for its checks keeps what it saw; the new turn's adds to it.
                if (_waitingTurn != null) break;
                hasComboInSwapTurn = false;
                hasMergedBigNumInSwapTurn = false;
                isChainedAglCellInSwapTurn = false;
                break;
            case GameEvent.PERFORM_MERGE_UP_EVENT:
                if (board.checkCellInListMerging(c => c.number == GameController.CELL_AGL_NUMBER)) isChainedAglCellInSwapTurn = true;
                if (!hasMergedBigNumInSwapTurn && board.checkCellInListMerging(c => c.number > BIG_NUMBER)) hasMergedBigNumInSwapTurn = true;
                break;
            case GameEvent.SWAP_NUMBER_ENDED_EVENT:
                // A popup the player opened while the chain ran (the wallet, the settings) stays on
                // top, and a board still busy (the bar's blast, a held booster) is not covered: the
                // turn's checks wait until the popup has closed and the board rests.
                // With the guard held the open popup is this watcher's own, and the checks run now.
                if (isAlreadyShownUpRdmEvent) onSwapEnded();
                else if (_waitingTurn != null || mustWait()) _waitingTurn ??= StartRoutine(checkWhenFree());
                else onSwapEnded();
                break;
        }
    }

    private Routine? _waitingTurn;

    private static bool mustWait() => anyPopupShown || PopupRhythm.isBoardBusy();

    private System.Collections.IEnumerator checkWhenFree()
    {
        while (mustWait()) yield return null;
        _waitingTurn = null;
        if (RmHelper.isRmEnabled && isCurrent) onSwapEnded();
    }

    /// <summary>The turn's checks, in order; each that fires holds the guard until its collection is over.</summary>
    private void onSwapEnded()
    {
        var fired = false;
        if (PlayerPrefs.GetInt(KEY_TUT_FREE_PP, 0) <= 0 && !_freePPRunning)
        {
            fired = true;
            _freePPRunning = true;
            isAlreadyShownUpRdmEvent = true;
            RdmCrcyHelper.showCollectWithEvent(Currency.Angel, "FirstAN", showFreePPTutorial, new RdmCollectingOption { unasked = true });
        }
        // The 24-hour redemption's introduction, once, paced like an unasked cash popup; it is kept
        // due (across launches) until it has opened, ahead of the board's merge events.
        if (!isAlreadyShownUpRdmEvent && isIntro24hDue && PopupRhythm.mayShowUnaskedCash() && openIntro24h())
        {
            fired = true;
        }
        if (!isAlreadyShownUpRdmEvent && PlayerPrefs.GetInt(KEY_TUT_FREE_AM, 0) <= 0 && start(Currency.Devil, "FirstDV"))
        {
            fired = true;
            PlayerPrefs.SetInt(KEY_TUT_FREE_AM, 1);
            PlayerPrefs.Save();
        }
        if (!isAlreadyShownUpRdmEvent && isChainedAglCellInSwapTurn)
        {
            fired |= start(Currency.Angel, "UniverAN");
        }
        if (!isAlreadyShownUpRdmEvent && hasComboInSwapTurn)
        {
            fired |= draw() < COMBO_ANGEL_CHANCE ? start(Currency.Angel, "ComAN") : start(Currency.Devil, "ComDV");
        }
        if (!isAlreadyShownUpRdmEvent && hasMergedBigNumInSwapTurn)
        {
            fired |= draw() < BIG_ANGEL_CHANCE ? start(Currency.Angel, "BigAN") : start(Currency.Devil, "BigDV");
        }
        if (fired)
        {
            continuousSwapCountWithNoEvent = 0;
            return;
        }
        continuousSwapCountWithNoEvent++;
        if (continuousSwapCountWithNoEvent >= SWAPS_BEFORE_ANGEL_CELL)
        {
            continuousSwapCountWithNoEvent = 0;
            plantAngelCell();
        }
    }

    private float draw() => roll?.Invoke() ?? board.random.value();

    /// <summary>
    /// Runs one unasked collection, paced: while the wait after the last unasked popup runs, an event
    /// the rules grant directly flies into its counter (when the rules allow that) and any other event
    /// is left out, unasked, so its pop rule is not used up. False when nothing was started.
    /// </summary>
    private bool start(Currency currency, string eventName)
    {
        var option = new RdmCollectingOption { unasked = true };
        if (!PopupRhythm.mayShowUnaskedCash())
        {
            if (!PopupRhythm.flyDirect || RdmCrcyHelper.pickConditionOf(currency, eventName) != PellixMoreNS.PickCondition.direct) return false;
            option.noPopup = true;
        }
        isAlreadyShownUpRdmEvent = true;
        RdmCrcyHelper.showCollectWithEvent(currency, eventName, () => isAlreadyShownUpRdmEvent = false, option);
        return true;
    }

    /// <summary>
    /// After the first free cash: its tutorial once. The 24-hour redemption's introduction follows
    /// only when an unasked cash popup may open: at once with no wait, otherwise at the end of a
    /// later turn once the wait after the introduction of cash has run out.
    /// </summary>
    private void showFreePPTutorial()
    {
        PlayerPrefs.SetInt(KEY_INTRO_24H_DUE, 1);
        PlayerPrefs.Save();
        TutorialFreePP.registerTemplate();
        var loaded = CanvasGlobal.loadOneTimeTutorial(KEY_TUT_FREE_PP, RESOURCE_TUTORIAL_FREE_PP, 0f, null, null, endFreePP);
        if (!loaded) endFreePP();
    }

    private void endFreePP()
    {
        _freePPRunning = false;
        isAlreadyShownUpRdmEvent = false;
        // The introduction of cash was an interruption the player did not ask for: the wait starts at its end.
        PopupRhythm.cashPopupClosed();
        if (isCurrent && RmHelper.isRmEnabled && isIntro24hDue && PopupRhythm.mayShowUnaskedCash() && !PopupRhythm.isBoardBusy()) openIntro24h();
    }

    private static bool isIntro24hDue => PlayerPrefs.GetInt(KEY_INTRO_24H_DUE, 0) > 0;

    /// <summary>Opens the 24-hour redemption's introduction as an unasked cash popup; false when it could not open (it stays due).</summary>
    private bool openIntro24h()
    {
        var popup = CanvasGlobal.instance?.showPopupRedeem24h(Currency.Angel);
        if (popup == null) return false;
        PlayerPrefs.SetInt(KEY_INTRO_24H_DUE, 0);
        PlayerPrefs.Save();
        isAlreadyShownUpRdmEvent = true;
        PopupRhythm.unaskedCashOpened();
        popup.setOnClosedListener(() =>
        {
            PopupRhythm.unaskedCashClosed();
            isAlreadyShownUpRdmEvent = false;
        });
        return true;
    }

    /// <summary>
    /// Turns one random cell into the Angel cell, unless an Angel or Devil cell is on the board: an
    /// icon flies from the Angel counter to it and the cell scales in with its new look.
    /// </summary>
    public void plantAngelCell()
    {
        if (plantingCell != null || board.countUniversalItems() > 0) return;
        var picked = board.getRandomCells(1);
        if (picked.Count == 0) return;
        var cell = picked[0];
        plantingCell = cell;
        var from = UIDirectorCash.main(Currency.Angel)?.GameObject.WorldPosition ?? board.boardTransform.WorldPosition;
        var collector = cardAglCollector1;
        if (collector == null || !GameObject.Alive(collector.GameObject))
        {
            turnIntoAngel(cell);
            return;
        }
        collector.setCollectingPoint(cell.GameObject).showCollectingFx(from, plantFxOption, () => StartRoutine(turnWhenIdle(cell)));
    }

    private System.Collections.IEnumerator turnWhenIdle(Cell cell)
    {
        // A turn started while the icon flew: the cell may have moved or merged; wait for the board to rest.
        // Nor while the bar's blast is bursting the lowest cells: a cell it aims at must stay what it was.
        while (!board.isStateIdle() || board.isLowestCellBlasting) yield return null;
        turnIntoAngel(cell);
    }

    private void turnIntoAngel(Cell cell)
    {
        plantingCell = null;
        var (row, col) = (cell.row, cell.col);
        if (!cell.isLive || board.getCellAtIndex(row, col) != cell || cell.isWild() || board.countUniversalItems() > 0 || board.isLowestCellBlasting) return;
        cell.setData(GameController.CELL_AGL_NUMBER, suitDataPP, row, col);
        cell.moveInScaleUp();
        // The board is not searched again: a group the Angel cell completes merges on a later turn
        // that reaches it, so the resting board is no longer the result of a whole-board search.
        board.restsAfterFullSearch = false;
    }

    private static bool anyPopupShown => CanvasGlobal.instance?.isAnyPopupShown() == true;

    /// <summary>Rewarded ads watched to the end count toward the rating request, whatever the cash mode.</summary>
    public void OnEvent(AdActionEvent e)
    {
        if (e.adAction != AdActionEvent.AdAction.Hide || e.adFormat != AdFormat.Rewarded || !e.completed || !isCurrent) return;
        rewardAdCountThisSession++;
        if (rewardAdCountThisSession < REWARDED_ADS_BEFORE_RATING) return;
        // Never over a running cash event or another popup (an ad watched in the mall's cart): the
        // rating waits for a quiet moment, on a later rewarded ad.
        if (isAlreadyShownUpRdmEvent || PopupRhythm.isBoardBusy() || !RatingHelper.canRequestRating() || anyPopupShown) return;
        isAlreadyShownUpRdmEvent = true;
        Invoke(() =>
        {
            // The board may have started a turn meanwhile: the request waits for a later ad then.
            var popup = anyPopupShown || PopupRhythm.isBoardBusy() ? null : CanvasGlobal.instance?.showPopupRating();
            if (popup == null) isAlreadyShownUpRdmEvent = false;
            else popup.setOnClosedListener(() => isAlreadyShownUpRdmEvent = false);
        }, RATING_DELAY);
    }

    /// <summary>Adds the watcher and its Angel collector to the game screen of <paramref name="board"/>.</summary>
    public static RdmEventMeta attach(GameObject screenRoot, GameController board)
    {
        var go = new GameObject("RdmEventMeta", screenRoot) { Size = Vector2.Zero };
        var meta = go.AddComponent<RdmEventMeta>();
        meta.board = board;
        meta.suitDataPP = board.getSuitDataForNumber(GameController.CELL_AGL_NUMBER);
        var collector = new GameObject("CardAglCollector1", screenRoot) { Size = Vector2.Zero }.AddComponent<UIItemCollector>();
        collector.fxRadius = 120f;
        collector.prefabCFxIcon = parent => CFxIcon.build(parent, new Vector2(90, 90), icon => RewardsKit.drawCash(icon, Currency.Angel));
        meta.cardAglCollector1 = collector;
        return meta;
    }
}
