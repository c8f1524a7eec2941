using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// Brings the cash-out book in line with the server's ledger when the server rules have opened: a
/// request whose answer was lost is adopted if the server holds it, a refusal gives its amount
/// back once, and open wallet and cash-out rows are drawn again with what the ledger says.
/// </summary>
public static class CashOutSync
{
    /// <summary>Set while the start-up question is on its way.</summary>
    public static bool asking { get; private set; }

    public static void atStart()
    {
        if (asking) return;
        asking = true;
        PellixMoreApi.QueryCashOuts(_ =>
        {
            asking = false;
            refreshOpenScreens();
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
}
