using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Drives the boosters on the game screen: arms one (showing its confirm panel and holding the hints),
/// cancels it, and applies it to the next clicked cell: pays, runs the board operation, then hands the
/// board back to its cascade check.
/// </summary>
public sealed class BoosterMeta : Component, EventListener<OnClickCellEvent>
{
    private static readonly WorldInstance<BoosterMeta> _instance = new();

    /// <summary>The current world's live BoosterMeta, or null.</summary>
    public static BoosterMeta? instance => _instance.Value;

    /// <summary>One confirm panel per booster.</summary>
    public readonly List<BoosterConfirmUI> listBoosterConfirmUI = new();

    /// <summary>The armed booster, or null when none is armed.</summary>
    public BoosterInfo? usingBooster;

    /// <summary>How the armed booster will be paid.</summary>
    public Currency currency;

    /// <summary>The board it acts on; the screen's board when not set.</summary>
    public GameController? board;

    /// <summary>True from the paying click until the booster has completed; further clicks are ignored meanwhile.</summary>
    public bool isApplying { get; private set; }

    private GameController? Board => board ?? GameController.instance;

    protected override void Awake() => _instance.Claim(this);

    protected override void OnEnable() => EventManager.AddListener<OnClickCellEvent>(this);

    protected override void OnDisable() => EventManager.RemoveListener<OnClickCellEvent>(this);

    protected override void OnDestroy()
    {
        _instance.Release(this);
    }

    public BoosterConfirmUI? getConfirmUI(BoosterType type)
    {
        foreach (var ui in listBoosterConfirmUI)
        {
            if (ui.boosterType == type) return ui;
        }
        return null;
    }

    /// <summary>Arms <paramref name="boosterInfo"/>, to be paid with <paramref name="payment"/> when applied. Nothing is paid now.</summary>
    public void onUsingBoosterStarted(BoosterInfo boosterInfo, Currency payment)
    {
        if (isApplying || isHolding) return;
        if (usingBooster != null && usingBooster.type != boosterInfo.type) getConfirmUI(usingBooster.type)?.hide();
        usingBooster = boosterInfo;
        currency = payment;
        getConfirmUI(boosterInfo.type)?.show();
        Board?.setIsMetaFeaturing(true);
    }

    /// <summary>
    /// How a booster would be paid now: from stock when the player owns one, else with diamonds (what
    /// the board pays) when they are enough, else with coins when they are enough; null when none of
    /// these (the button then offers an ad).
    /// </summary>
    public static Currency? choosePayment(BoosterInfo info)
    {
        if (BoosterHelper.getCount(info.type) > 0) return Currency.None;
        if (BoosterLinks.diamonds() >= info.diamondPrice) return Currency.Diamond;
        if (BoosterLinks.coins() >= info.price) return Currency.Coin;
        return null;
    }

    /// <summary>The backdrop was touched: the armed booster is put away unpaid.</summary>
    public void onUsingBoosterCancelled()
    {
        if (usingBooster == null || isApplying) return;
        heldCell = null;
        getConfirmUI(usingBooster.type)?.showWaiting(false);
        getConfirmUI(usingBooster.type)?.hide();
        usingBooster = null;
        currency = Currency.None;
        Board?.setIsMetaFeaturing(false);
    }

    public void OnEvent(OnClickCellEvent e) => applyTo(e.cell);

    /// <summary>
    /// The cell clicked while the board was still busy (a chain running, the progress bar's blast):
    /// the booster is applied to it once the board rests. Nothing is paid until then.
    /// </summary>
    public Cell? heldCell { get; private set; }

    /// <summary>Where the held click landed, for when its cell has merged away meanwhile.</summary>
    private (int row, int col) _heldSlot;

    /// <summary>Told of every booster applied (paid and started), with how it was paid.</summary>
    public Action<BoosterInfo, Currency>? onApplied;

    /// <summary>True while a click waits for the board to rest.</summary>
    public bool isHolding => heldCell != null;

    /// <summary>
    /// Applies the armed booster to <paramref name="cell"/>; false when nothing was applied. While the
    /// board is busy the click is held and applied as soon as the board rests (the panel says so),
    /// so the booster never runs the board's rules while a chain is still running them.
    /// </summary>
    public bool applyTo(Cell cell)
    {
        var b = Board;
        if (usingBooster == null || isApplying || b == null) return false;
        if (!b.isAtRest)
        {
            if (heldCell != null) return false;
            heldCell = cell;
            _heldSlot = (cell.row, cell.col);
            getConfirmUI(usingBooster.type)?.showWaiting(true);
            return true;
        }
        return applyNow(b, cell);
    }

    protected override void Update()
    {
        var b = Board;
        if (heldCell == null || b == null || !b.isAtRest) return;
        var held = heldCell;
        heldCell = null;
        if (usingBooster != null) getConfirmUI(usingBooster.type)?.showWaiting(false);
        // The held cell if it is still on the board, else whatever now stands where the click landed.
        var target = held.isLive && b.getCellAtIndex(held.row, held.col) == held ? held : b.getCellAtIndex(_heldSlot.row, _heldSlot.col);
        if (target == null || !applyNow(b, target)) onUsingBoosterCancelled();
    }

    /// <summary>
    /// Shuffles the whole board as the Rearrange booster does, with nothing paid (the offer made when
    /// no swap can merge). An armed booster is put away unpaid first. False when the board is busy.
    /// </summary>
    public bool shuffleForFree()
    {
        var b = Board;
        var info = BoosterHelper.getBoosterInfo(BoosterType.Rearrange);
        if (b == null || info == null || isApplying || isHolding || !b.isAtRest) return false;
        if (usingBooster != null) onUsingBoosterCancelled();
        usingBooster = info;
        currency = Currency.None;
        isApplying = true;
        b.cellState = CellState.Moving;
        b.setIsMetaFeaturing(true);
        b.rearrangeAllCells(onFeatureEnded);
        return true;
    }

    private bool applyNow(GameController b, Cell cell)
    {
        if (usingBooster == null) return false;
        // A cell that is merging away, blasting or not yet in its slot cannot take a booster.
        if (!cell.isLive || b.getCellAtIndex(cell.row, cell.col) != cell) return false;
        isApplying = true;
        // The booster's work is a turn of its own: no swap starts until its cascade has ended.
        b.cellState = CellState.Moving;
        pay(usingBooster, currency);
        onApplied?.Invoke(usingBooster, currency);
        switch (usingBooster.type)
        {
            case BoosterType.Upgrade:
                b.upgradeCell(cell, onFeatureEnded);
                break;
            case BoosterType.Rearrange:
                b.rearrangeAllCells(onFeatureEnded);
                break;
            case BoosterType.DestroyOne:
                b.destroyCellWithoutDropping(cell, () => b.dropCellsDown(onFeatureEnded));
                break;
            default:
                onFeatureEnded();
                break;
        }
        return true;
    }

    private static void pay(BoosterInfo info, Currency payment)
    {
        switch (payment)
        {
            case Currency.None:
                BoosterHelper.update(info.type, -1);
                break;
            case Currency.Diamond:
                BoosterLinks.updateDiamonds(-info.diamondPrice);
                break;
            case Currency.Coin:
                BoosterLinks.updateCoins(-info.price);
                break;
            case Currency.Ad:
                break;
        }
    }

    /// <summary>The booster's operation has finished: release the board and let it merge what the booster made.</summary>
    public void onFeatureEnded()
    {
        var b = Board;
        b?.setIsMetaFeaturing(false);
        if (usingBooster != null) getConfirmUI(usingBooster.type)?.hide();
        usingBooster = null;
        currency = Currency.None;
        isApplying = false;
        EventManager.TriggerEvent(GameEvent.USING_BOOSTER_ENDED_EVENT);
        b?.checkToMergeUpEntireBoard();
    }
}
