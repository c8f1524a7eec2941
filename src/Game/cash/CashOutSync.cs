using System.Globalization;
using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// Keeps what the device shows of its money true to the server's ledger. When the server rules have
/// opened it reads every review the server holds for this device and brings the cash-out book in
/// line with it (a request whose answer was lost is adopted, a refusal gives its amount back once,
/// and a review the book does not know, as after a store copied back from before it, is taken off
/// again and shown), then takes the server's balances; open wallet and cash-out rows are drawn again.
/// A grant the server refuses is told to the player as not credited, with the server's reason.
/// </summary>
public static class CashOutSync
{
    private static readonly PerWorld<bool> _asking = new(false);

    /// <summary>Set while the start-up question is on its way.</summary>
    public static bool asking
    {
        get => _asking.Value;
        private set => _asking.Value = value;
    }

    // One subscription to the SDK's process-wide device and grant notices; each answer is shown by the
    // world that is current when it arrives.
    private static int _listening;

    public static void atStart()
    {
        listen();
        if (asking) return;
        asking = true;
        PellixMoreApi.QueryAllReviews(all =>
        {
            PellixMoreApi.ReconcileWithAll(all);
            // The server's balances are the truth; they are read after the book took what it learned.
            PellixMoreApi.SyncBalances(_ =>
            {
                asking = false;
                refreshOpenScreens();
            });
        }, failure =>
        {
            asking = false;
            Log.i($"cash-outs: the server's ledger could not be asked at start ({failure.kind}); the last known states stay");
        });
    }

    /// <summary>Every screen that shows a balance or a cash-out row draws it again.</summary>
    public static void refreshOpenScreens()
    {
        UIDirectorCash.refreshAll();
        if (PopupCot.instance is { } wallet && GameObject.Alive(wallet.GameObject) && wallet.GameObject.ActiveInHierarchy)
        {
            wallet.updateMyCash();
            wallet.updateUiAllItems();
        }
        if (PopupDiCot.instance is { } dicot && GameObject.Alive(dicot.GameObject) && dicot.GameObject.ActiveInHierarchy) dicot.updateUI();
        DiCotChChangedEvent.trigger();
    }

    /// <summary>"$0.56 waiting to sync" while grants of <paramref name="serverCurrency"/> wait for the server, else null.</summary>
    public static string? waitingText(string serverCurrency)
    {
        var cents = PellixMoreApi.GetUnsyncedCents(serverCurrency);
        return cents > 0 ? string.Format(CultureInfo.CurrentCulture, "${0:#,##0.00} waiting to sync", cents / 100.0) : null;
    }

    /// <summary>What the player reads when the server refused a grant: it was not credited, and why.</summary>
    public static string refusalText(GrantRefusal r) =>
        string.Format(CultureInfo.CurrentCulture, "${0:#,##0.00} was not credited: {1}", r.amount, r.reason.Length > 0 ? r.reason : "the server refused it");

    /// <summary>
    /// What the player reads once when the install had to take a new device identity (its saved signing
    /// key was lost): cash held under the earlier one stays on the server, and support can move it. Short
    /// enough for a toast, support code included; the log names both device ids.
    /// </summary>
    public static string renewalText(int supportCode) =>
        string.Format(CultureInfo.InvariantCulture, "Your earlier cash stays on the server. Support can move it: code {0}", supportCode);

    /// <summary>The earlier device id whose notice waits to be shown (plain preferences: the id is no secret).</summary>
    public const string KEY_RENEWAL_NOTICE_PENDING = "device_renewal_notice_pending";

    /// <summary>The last earlier device id whose notice the player was shown.</summary>
    public const string KEY_RENEWAL_NOTICE_SHOWN = "device_renewal_notice_shown";

    private static readonly PerWorld<bool> _noticeOnItsWaySlot = new(false);

    private static bool _noticeOnItsWay
    {
        get => _noticeOnItsWaySlot.Value;
        set => _noticeOnItsWaySlot.Value = value;
    }

    /// <summary>
    /// The earlier device id whose notice the player has not been shown yet, or null: one kept pending, or
    /// the last id the install gave up when the game quit before it could note it.
    /// </summary>
    public static string? pendingRenewalNotice()
    {
        var pending = PlayerPrefs.GetString(KEY_RENEWAL_NOTICE_PENDING, "");
        if (pending.Length > 0) return pending;
        var earlier = PellixNS.DeviceIdentity.Earlier(World.Current);
        return earlier.Count > 0 && earlier[^1] != PlayerPrefs.GetString(KEY_RENEWAL_NOTICE_SHOWN, "") ? earlier[^1] : null;
    }

    /// <summary>The notice of <paramref name="old"/> was shown: it is no longer pending.</summary>
    public static void renewalNoticeShown(string old)
    {
        PlayerPrefs.SetString(KEY_RENEWAL_NOTICE_SHOWN, old);
        PlayerPrefs.DeleteKey(KEY_RENEWAL_NOTICE_PENDING);
        PlayerPrefs.Save();
    }

    /// <summary>Shows the pending notice once the board is up (the loading screen would hide it); it stays pending until shown.</summary>
    private static void showPendingNotice()
    {
        if (_noticeOnItsWay || pendingRenewalNotice() == null || CanvasGlobal.instance is not { } canvas) return;
        _noticeOnItsWay = true;
        canvas.StartRoutine(showWhenPlaying());
    }

    private static System.Collections.IEnumerator showWhenPlaying()
    {
        while (GameController.instance == null) yield return null;
        _noticeOnItsWay = false;
        if (pendingRenewalNotice() is not { } old || CanvasGlobal.instance is not { } canvas) yield break;
        canvas.showToast(renewalText(GameSetting.supportUUID), ToastAgent.LIFE_TIME * 6);
        renewalNoticeShown(old);
    }

    private static void listen()
    {
        showPendingNotice();
        if (Interlocked.Exchange(ref _listening, 1) == 1) return;
        PellixMoreApi.DeviceRenewed += old =>
        {
            Log.i($"cash: this install now uses a new device id; what the server holds for {old} stays there");
            // Kept pending at once, so a game that quits before the board appears tells it next time.
            PlayerPrefs.SetString(KEY_RENEWAL_NOTICE_PENDING, old);
            PlayerPrefs.Save();
            showPendingNotice();
            refreshOpenScreens();
        };
        PellixMoreApi.GrantRefused += r =>
        {
            Log.i($"cash: a grant of {r.amount.ToString(CultureInfo.InvariantCulture)} {r.currency} ({r.eventName}) was not credited: {r.reason}");
            CanvasGlobal.instance?.showToast(refusalText(r), ToastAgent.LIFE_TIME);
            refreshOpenScreens();
        };
    }
}
