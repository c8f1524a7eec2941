using Fivefold.Engine;
using Fivefold.Platform.AdNetwork;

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

    /// <summary>Every this many boosters the bot pays with a rewarded ad instead (the ad path of the booster buttons).</summary>
    public const int AD_EVERY = 3;

    /// <summary>Real seconds the bot waits for an ad's reward before it gives the booster up.</summary>
    public const double AD_WAIT_SECONDS = 60;

    /// <summary>Coins the bot's purse holds at the start of each game.</summary>
    public const long PURSE = 2000;

    private readonly World _world;
    private readonly Dictionary<BoosterType, int> _stockBefore = new();
    private Func<long>? _coins;
    private Action<long>? _updateCoins;
    private Func<long>? _diamonds;
    private Action<long>? _updateDiamonds;
    private long _purse = PURSE;
    private BoosterMeta? _meta;
    private int _next;

    /// <summary>Boosters applied so far (a click held at game over is never applied nor paid).</summary>
    public int used { get; private set; }

    /// <summary>Boosters paid from stock, with coins and with a rewarded ad so far.</summary>
    public int fromStock { get; private set; }
    public int withCoins { get; private set; }
    public int withAds { get; private set; }

    /// <summary>Rewarded ads the bot asked for that never paid (no ad, or closed early).</summary>
    public int adsUnpaid { get; private set; }

    private int _asked;
    private int _adRequest;
    private double _adAskedAt = -1;

    public BotBoosters(World world) => _world = world;

    /// <summary>Remembers the stock and swaps the coin wallet for the bot's purse.</summary>
    public void begin()
    {
        foreach (var info in BoosterHelper.listBooster) _stockBefore[info.type] = BoosterHelper.getCount(info.type);
        _coins = BoosterLinks.coins;
        _updateCoins = BoosterLinks.updateCoins;
        _diamonds = BoosterLinks.diamonds;
        _updateDiamonds = BoosterLinks.updateDiamonds;
        BoosterLinks.coins = () => _purse;
        BoosterLinks.updateCoins = amount => _purse += amount;
        // The purse pays in diamonds too, so the player's own diamonds measure what the board pays.
        BoosterLinks.diamonds = () => _purse;
        BoosterLinks.updateDiamonds = amount => _purse += amount;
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
        if (_diamonds != null) BoosterLinks.diamonds = _diamonds;
        if (_updateDiamonds != null) BoosterLinks.updateDiamonds = _updateDiamonds;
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
            else if (payment == Currency.Ad) withAds++;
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
        // Every third booster goes the ad way, when an ad is ready (as the buttons offer it).
        if (++_asked % AD_EVERY == 0 && AdManager.exists && AdManager.isRewardedAdReady()) return askAd(board);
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

    /// <summary>
    /// The booster buttons' ad path: a rewarded ad through the game's validated request, and the
    /// next booster applied once it paid. True when the request was made.
    /// </summary>
    private bool askAd(GameController board)
    {
        var info = BoosterHelper.listBooster[_next % BoosterHelper.listBooster.Count];
        _next = (_next + 1) % BoosterHelper.listBooster.Count;
        var meta = _meta!;
        var request = ++_adRequest;
        _adAskedAt = _world.Clock.RealTimeSinceStartup;
        BoosterLinks.showRewardedVideoValidated(BoosterLinks.AD_PLACEMENT, () =>
        {
            // A reward that comes after the bot gave up, or on another board, is not applied.
            if (request != _adRequest || _adAskedAt < 0 || meta.GameObject.IsDestroyed || !board.isStateIdle()) return;
            _adAskedAt = -1;
            var cell = board.getCellAtIndex(_world.Random.Range(0, GameController.BOARD_SIZE_Y), _world.Random.Range(0, GameController.BOARD_SIZE_X));
            if (cell == null) return;
            meta.onUsingBoosterStarted(info, Currency.Ad);
            if (!meta.applyTo(cell))
            {
                meta.onUsingBoosterCancelled();
            }
        }, null);
        return true;
    }

    /// <summary>True while an applied booster has not completed yet, a held click waits for the board, or an ad's reward is awaited.</summary>
    public bool busy
    {
        get
        {
            if (_adAskedAt >= 0)
            {
                // A house ad that is drawn (ads not finishing at once) is closed as a player would, once it can be.
                if (HouseAdStage.Current is { CloseShown: true } stage) stage.CloseAd();
                if (_world.Clock.RealTimeSinceStartup - _adAskedAt < AD_WAIT_SECONDS) return true;
                _adAskedAt = -1;
                adsUnpaid++;
            }
            return _meta != null && (_meta.isApplying || _meta.isHolding);
        }
    }
}
