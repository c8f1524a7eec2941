using System.Collections;
using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// Keeps an open cash screen true to the ledger: it draws the screen again when the cash-out book
/// or the balances it shows change, and while the screen is open it asks the server's ledger again
/// every <see cref="ASK_EVERY_SECONDS"/> seconds (wall clock) as long as a cash-out may still change.
/// </summary>
public sealed class CashOutWatch : Component
{
    public const float ASK_EVERY_SECONDS = 20f;

    /// <summary>What the screen shows besides the book (its balance and what of it waits for the server); a change of it draws again too.</summary>
    public Func<string> shown = () => "";
    public Action? redraw;

    private (long version, string shown)? _seen;

    /// <summary>What a screen of the balance of <paramref name="serverCurrency"/> shows of it.</summary>
    public static string balanceStamp(string serverCurrency) =>
        PellixMoreApi.GetCash(serverCurrency).ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + PellixMoreApi.GetUnsyncedCents(serverCurrency);

    public static CashOutWatch attach(GameObject screen, Func<string> shown, Action redraw)
    {
        var watch = screen.AddComponent<CashOutWatch>();
        watch.shown = shown;
        watch.redraw = redraw;
        return watch;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _seen = null;
        StartRoutine(askNowAndThen());
    }

    protected override void Update()
    {
        var now = (PellixMoreApi.CashOutBookVersion, shown());
        if (_seen != null && _seen != now) redraw?.Invoke();
        _seen = now;
    }

    private static IEnumerator askNowAndThen()
    {
        while (true)
        {
            yield return new WaitRealSeconds(ASK_EVERY_SECONDS);
            if (PellixMoreApi.HasCashOutsToAsk && !PellixMoreApi.IsCashOutInFlight) PellixMoreApi.QueryCashOuts(null, null);
        }
    }
}
