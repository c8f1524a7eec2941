using System.Globalization;
using Fivefold.Engine;
using Fivefold.Platform.AdNetwork;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// The bot's part in cash mode: after each turn it takes every cash event through the real popups
/// as a player would (collect, or the rewarded ad for an ad offer), passes the free-cash tutorial,
/// the 24-hour popup and the lottery's and mall's notices, and counts what each currency's balance gained.
/// </summary>
public sealed class BotCash : EventListener<RdmStatusChangedEvent>
{
    /// <summary>Frames one round of cash popups may take before the bot calls it stuck.</summary>
    private const int MAX_FRAMES = 60 * 60;

    private readonly World _world;
    private double _angelAtStart, _devilAtStart;

    public int collected { get; private set; }
    public bool enabled { get; private set; }

    public BotCash(World world) => _world = world;

    private bool _based;

    public void begin()
    {
        enabled = CanvasGlobal.instance is { } canvas && canvas.World == _world;
        EventManager.AddListener<RdmStatusChangedEvent>(this);
        takeBaseline();
    }

    public void end() => EventManager.RemoveListener<RdmStatusChangedEvent>(this);

    /// <summary>Cash mode came on (the server's rules arrived after the bot began): the balances count from here.</summary>
    public void OnEvent(RdmStatusChangedEvent e) => takeBaseline();

    // Balances read 0 while cash mode is off, so the gain counts from when it is first on.
    private void takeBaseline()
    {
        if (_based || !RmHelper.isRmEnabled) return;
        _based = true;
        _angelAtStart = RdmCrcyHelper.cshAgl;
        _devilAtStart = RdmCrcyHelper.cshDvl;
    }

    /// <summary>"Angel:1.25,Devil:0.50": what each balance gained while the bot played.</summary>
    public string summary => string.Format(CultureInfo.InvariantCulture, "Angel:{0:0.00},Devil:{1:0.00}",
        RdmCrcyHelper.cshAgl - _angelAtStart, RdmCrcyHelper.cshDvl - _devilAtStart);

    private string _server = "";

    /// <summary>
    /// At the end of a run: waits (stepping frames, at most <paramref name="seconds"/> of real time) until
    /// every grant has the server's answer, then reads the balances the server's ledger holds for this
    /// device, so the summary can show them beside what the device counted.
    /// </summary>
    public void settle(Action step, double seconds = 30)
    {
        if (!enabled || !RmHelper.isRmEnabled || !PellixMoreApi.IsRunning) return;
        var until = DateTime.UtcNow.AddSeconds(seconds);
        bool waiting() => PellixMoreApi.IsSyncing || PellixMoreApi.GetUnsyncedCents(RdmCrcyHelper.crcyAglName) != 0 || PellixMoreApi.GetUnsyncedCents(RdmCrcyHelper.crcyDvlName) != 0;
        PellixMoreApi.SyncBalances();
        while (waiting() && DateTime.UtcNow < until) step();
        bool? read = null;
        PellixMoreApi.SyncBalances(ok => read = ok);
        while (read == null && DateTime.UtcNow < until) step();
        if (PellixMoreApi.GetServerBalanceCents(RdmCrcyHelper.crcyAglName) is long a && PellixMoreApi.GetServerBalanceCents(RdmCrcyHelper.crcyDvlName) is long d)
            _server = string.Format(CultureInfo.InvariantCulture, " server_cash=Angel:{0:0.00},Devil:{1:0.00}", a / 100m, d / 100m) +
                      (waiting() ? " (grants still waiting to sync)" : "");
        else _server = " server_cash=unknown";
    }

    /// <summary>The server's balances for this device as <see cref="settle"/> read them (" server_cash=Angel:1.25,Devil:0.50"), or "".</summary>
    public string serverSummary => _server;

    /// <summary>The first active <typeparamref name="T"/> of the bot's world, or null.</summary>
    private T? find<T>() where T : Component
    {
        foreach (var root in _world.Roots)
        {
            var c = root.GetComponentInChildren<T>();
            if (c != null && c.GameObject.ActiveInHierarchy) return c;
        }
        return null;
    }

    private bool anyOpen() =>
        find<PopupCardReward>() != null || find<PopupRdm24h>() != null || find<PopupRating>() != null ||
        find<TutorialFreePP>() != null || find<PopupIntroLottery>() != null || find<PopupMallNotice>() != null ||
        RdmEventMeta.instance is { isAlreadyShownUpRdmEvent: true };

    /// <summary>Takes the cash popups now on screen until none is left; <paramref name="step"/> runs one frame. An error text, or null.</summary>
    public string? collectDue(Action step)
    {
        if (!enabled) return null;
        for (var i = 0; i < MAX_FRAMES; i++)
        {
            if (!anyOpen()) return null;
            tap();
            step();
        }
        return "a cash popup stayed open for a minute";
    }

    private int _wait;

    /// <summary>
    /// Called once a frame while the bot waits (also for the reward features, whose cash comes in
    /// the same popup): one tap on a cash popup, then a second for it to play out.
    /// </summary>
    public void tap()
    {
        if (!enabled) return;
        if (HouseAdStage.Current is { CloseShown: true } stage) stage.CloseAd();
        if (_wait-- > 0) return;
        if (act()) _wait = 60;
    }

    /// <summary>One tap on what is showing, as a player would; false when nothing could be tapped yet.</summary>
    private bool act()
    {
        if (find<PopupCardReward>() is { isAnimating: false } card)
        {
            if (card.buttonCollect.ActiveSelf) card.onClickButtonCollect();
            else if (AdManager.exists && AdManager.isRewardedAdReady()) card.onClickButtonAdCollect();
            else if (card.buttonClose.ActiveSelf) card.onClickButtonClose();
            else return false;
            collected++;
            return true;
        }
        if (find<TutorialFreePP>() is { } tutorial)
        {
            tutorial.disablePopup();
            return true;
        }
        if (find<PopupRdm24h>() is { isAnimating: false } redeem)
        {
            redeem.Close();
            return true;
        }
        if (find<PopupRating>() is { isAnimating: false } rating)
        {
            rating.Close();
            return true;
        }
        // Notices that only inform (the lottery's and the mall's introductions) are closed as a
        // player closes them: the board's cash events wait while any popup is open.
        if (find<PopupIntroLottery>() is { isAnimating: false } intro)
        {
            intro.Close();
            return true;
        }
        if (find<PopupMallNotice>() is { isAnimating: false } notice)
        {
            notice.Close();
            return true;
        }
        return false;
    }
}
