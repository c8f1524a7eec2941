using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The board bot's use of boosters: now and then, on an idle board, it arms the next booster in
/// turn (from stock, else with coins) and applies it to a random cell, as a player would. The run
/// spends from a purse of its own (filled again for every game) and puts the player's stock back as it was when it ends.
/// </summary>
public sealed class BotBoosters
{
    /// <summary>Every this many turns the bot uses a booster.</summary>
    public const int BOOSTER_EVERY = 5;

    /// <summary>Coins the bot's purse holds at the start of each game.</summary>
    public const long PURSE = 2000;

    private readonly World _world;
    private readonly Dictionary<BoosterType, int> _stockBefore = new();
    private Func<long>? _coins;
    private Action<long>? _updateCoins;
    private long _purse = PURSE;
    private BoosterMeta? _meta;
    private int _next;

    /// <summary>Boosters applied so far (a click held at game over is never applied nor paid).</summary>
    public int used { get; private set; }

    /// <summary>Boosters paid from stock and with coins so far.</summary>
    public int fromStock { get; private set; }
    public int withCoins { get; private set; }

    public BotBoosters(World world) => _world = world;

    /// <summary>Remembers the stock and swaps the coin wallet for the bot's purse.</summary>
    public void begin()
    {
        foreach (var info in BoosterHelper.listBooster) _stockBefore[info.type] = BoosterHelper.getCount(info.type);
        _coins = BoosterLinks.coins;
        _updateCoins = BoosterLinks.updateCoins;
        BoosterLinks.coins = () => _purse;
        BoosterLinks.updateCoins = amount => _purse += amount;
    }

    /// <summary>Puts the stock and the coin wallet back.</summary>
    public void end()
    {
        foreach (var (type, count) in _stockBefore)
        {
            var now = BoosterHelper.getCount(type);
            if (now != count) BoosterHelper.update(type, count - now);
        }
        if (_coins != null) BoosterLinks.coins = _coins;
        if (_updateCoins != null) BoosterLinks.updateCoins = _updateCoins;
    }

    /// <summary>Gives the new board screen its booster driver and fills the purse again.</summary>
    public void attach(GameController board)
    {
        _purse = PURSE;
        var go = new GameObject("BoosterMeta", board.boardTransform.Parent ?? board.boardTransform);
        _meta = go.AddComponent<BoosterMeta>();
        _meta.board = board;
        _meta.onApplied = (_, payment) =>
        {
            used++;
            if (payment == Currency.None) fromStock++;
            else withCoins++;
        };
    }

    /// <summary>
    /// On turns that are due, applies the next booster to a random cell of the idle board. True when
    /// one was applied (the caller then waits for the board to rest again).
    /// </summary>
    public bool maybeUse(int turn, GameController board)
    {
        if (turn % BOOSTER_EVERY != 0 || !board.isStateIdle()) return false;
        return armAndClick(board);
    }

    /// <summary>
    /// Arms the next booster and clicks a random cell while a swap's chain is still running, as a
    /// player tapping ahead would; the click is held until the board rests. True when one was clicked.
    /// </summary>
    public bool useMidChain(GameController board) => !board.isStateIdle() && armAndClick(board);

    private bool armAndClick(GameController board)
    {
        if (_meta == null) return false;
        var random = _world.Random;
        for (var k = 0; k < BoosterHelper.listBooster.Count; k++)
        {
            var info = BoosterHelper.listBooster[(_next + k) % BoosterHelper.listBooster.Count];
            var payment = BoosterMeta.choosePayment(info);
            if (payment == null) continue;
            var cell = board.getCellAtIndex(random.Range(0, GameController.BOARD_SIZE_Y), random.Range(0, GameController.BOARD_SIZE_X));
            if (cell == null || !cell.isLive) return false;
            _next = (_next + k + 1) % BoosterHelper.listBooster.Count;
            _meta.onUsingBoosterStarted(info, payment.Value);
            if (!_meta.applyTo(cell))
            {
                _meta.onUsingBoosterCancelled();
                return false;
            }
            if (_meta.isHolding) heldMidChain++;
            return true;
        }
        return false;
    }

    /// <summary>Boosters whose click was held until the board rested.</summary>
    public int heldMidChain { get; private set; }

    /// <summary>True while an applied booster has not completed yet, or a held click waits for the board.</summary>
    public bool busy => _meta != null && (_meta.isApplying || _meta.isHolding);
}
