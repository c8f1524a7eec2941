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
    /// <summary>Set while the start-up question is on its way.</summary>
    public static bool asking { get; private set; }

    private static bool _listening;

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

    /// <summary>Shows <paramref name="message"/> once the board is up, so the loading screen does not hide it.</summary>
    private static System.Collections.IEnumerator showWhenPlaying(string message)
    {
        while (GameController.instance == null) yield return null;
        CanvasGlobal.instance?.showToast(message, ToastAgent.LIFE_TIME * 6);
    }

    private static void listen()
    {
        if (_listening) return;
        _listening = true;
        PellixMoreApi.DeviceRenewed += old =>
        {
            Log.i($"cash: this install now uses a new device id; what the server holds for {old} stays there");
            CanvasGlobal.instance?.StartRoutine(showWhenPlaying(renewalText(GameSetting.supportUUID)));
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
