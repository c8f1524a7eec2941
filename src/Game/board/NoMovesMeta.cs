using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Watches for a board on which no swap can merge: once the board rests with such a board and no
/// popup is open, it says so and offers a free shuffle (the Rearrange booster's effect, nothing
/// paid), instead of letting the player lose lives on swaps that cannot merge.
/// </summary>
public sealed class NoMovesMeta : Component, EventListener<int>
{
    public const string TEXT_TITLE = "No moves left";
    public const string TEXT_CONTENT = "No swap can merge on this board. Shuffle it for free and play on.";
    public const string TEXT_BUTTON = "Shuffle";

    private static readonly WorldInstance<NoMovesMeta> _instance = new();

    /// <summary>The current world's live NoMovesMeta, or null.</summary>
    public static NoMovesMeta? instance => _instance.Value;

    public GameController board = null!;

    /// <summary>True while the offer is showing.</summary>
    public bool offerShown { get; private set; }

    private DialogListener? _offer;
    private bool _checkDue;

    protected override void Awake() => _instance.Claim(this);

    protected override void OnDestroy()
    {
        _instance.Release(this);
    }

    protected override void OnEnable()
    {
        EventManager.AddListener<int>(this);
        _checkDue = true;
    }

    protected override void OnDisable() => EventManager.RemoveListener<int>(this);

    public void OnEvent(int code)
    {
        if (code == GameEvent.SWAP_NUMBER_ENDED_EVENT) _checkDue = true;
    }

    protected override void Update()
    {
        if (!_checkDue || offerShown || !GameObject.Alive(board.GameObject) || board.life <= 0) return;
        // The check waits for a resting board (a chain, the bar's blast, a booster) and a free screen.
        if (!board.isAtRest || PopupRhythm.isBoardBusy() || board.isMetaFeaturing) return;
        if (CanvasGlobal.instance is not { } canvas || canvas.isAnyPopupShown()) return;
        _checkDue = false;
        if (!board.isFullBoard() || board.hasMergingSwap()) return;
        offerShown = true;
        _offer = canvas.showDialogOneButton(TEXT_TITLE, TEXT_CONTENT, TEXT_BUTTON)
            .setActionOnButtonClick(shuffle)
            .setOnClosedListener(() =>
            {
                offerShown = false;
                _offer = null;
                // Closed without the shuffle: the offer comes again after the next turn.
            });
    }

    /// <summary>The offer's button: the whole board is shuffled for free and merges what it made.</summary>
    public void shuffle()
    {
        if (BoosterMeta.instance is { } meta && GameObject.Alive(meta.GameObject) && meta.shuffleForFree()) return;
        if (!board.isAtRest) return;
        board.cellState = CellState.Moving;
        board.rearrangeAllCells(board.checkEntireBoardAction);
    }

    /// <summary>Takes the offer as a player would with its button (the bot).</summary>
    public void acceptOffer()
    {
        var listener = _offer;
        if (listener == null || CanvasGlobal.instance is not { } canvas) return;
        foreach (var go in canvas.GOCache.Values)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            if (go.GetComponent<Dialog>() is { } dialog && dialog.listener == listener)
            {
                dialog.onClickButtonLeft();
                return;
            }
        }
    }

    public static NoMovesMeta attach(GameObject screenRoot, GameController board)
    {
        var meta = new GameObject("NoMovesMeta", screenRoot) { Size = Vector2.Zero }.AddComponent<NoMovesMeta>();
        meta.board = board;
        return meta;
    }
}
