using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// What a lottery or puzzle cash-out row shows, read from the cash-out book: 0 can be redeemed, 1 is
/// submitted and waiting for review, 2 is approved and waiting to be paid, 3 is paid (with the
/// payment reference), and 4 was refused (the amount given back once).
/// </summary>
public enum DiCotItemStatus
{
    NotStarted = 0,
    ActiveOrder = 1,
    Fee = 2,
    Transfering = 3,
    Refused = 4,
}

/// <summary>
/// The cash-outs of the lottery and the puzzle: each redeemed balance is one whole-balance cash-out
/// in the book under the source's currency name. The book takes the amount when the server accepts
/// it and gives it back once if it is refused; a request that got no answer is sent again as it
/// was (or asked about first when it changed), so it is never taken twice.
/// </summary>
public static class DiCotHelper
{
    /// <summary>Seconds to wait for a review's answer before the row says it is not answered yet.</summary>
    public const float ANSWER_WAIT_SECONDS = 20f;

    private static readonly PerWorld<HashSet<DiCotId>> _sending = new(() => []);
    private static HashSet<DiCotId> Sending => _sending.Value;

    public static string source(DiCotId id) => CashOutSource.WholeBalance(DiCotChRewardHelper.currencyOf(id));

    /// <summary>The source's cash-outs the server holds, in the order they were made.</summary>
    public static List<CashOutEntry> orders(DiCotId id) =>
        [.. PellixMoreApi.GetCashOuts(source(id)).Where(e => e.state != CashOutState.Unanswered)];

    public static bool hasOrders(DiCotId id) => PellixMoreApi.GetCashOuts(source(id)).Count > 0;

    /// <summary>A redeem that was sent without an answer (it is sent again as it was, or asked about first).</summary>
    public static CashOutEntry? unanswered(DiCotId id) =>
        PellixMoreApi.GetCashOuts(source(id)).LastOrDefault(e => e.state == CashOutState.Unanswered);

    public static bool hasUnanswered(DiCotId id) => unanswered(id) != null;

    /// <summary>The amount of order <paramref name="index"/> (0 when there is none).</summary>
    public static double getRedeemedAmount(DiCotId id, int index)
    {
        var list = orders(id);
        return index >= 0 && index < list.Count ? list[index].amount : 0;
    }

    public static DiCotItemStatus statusOf(CashOutEntry e) => e.state switch
    {
        CashOutState.Unanswered => DiCotItemStatus.NotStarted,
        CashOutState.Pending => DiCotItemStatus.ActiveOrder,
        CashOutState.Approved => DiCotItemStatus.Fee,
        CashOutState.Paid => DiCotItemStatus.Transfering,
        _ => DiCotItemStatus.Refused,
    };

    public static bool isSending(DiCotId id) => Sending.Contains(id);

    /// <summary>
    /// Redeems the whole balance of the source to <paramref name="account"/> as one review;
    /// <paramref name="done"/> runs once with null when it was accepted, else with the reason.
    /// </summary>
    public static void redeem(DiCotId id, string account, Component owner, Action<string?> done)
    {
        var currency = DiCotChRewardHelper.currencyOf(id);
        if (!RmHelper.isRmEnabled)
        {
            done("Cash-out is closed right now");
            return;
        }
        if (PellixMoreApi.GetCash(currency) <= 0)
        {
            done("There is nothing to cash out");
            return;
        }
        if (!Sending.Add(id))
        {
            done("Your cash-out is on its way");
            return;
        }
        var finished = false;
        void finish(string? reason)
        {
            if (finished) return;
            finished = true;
            Sending.Remove(id);
            DiCotChChangedEvent.trigger();
            done(reason);
        }
        PellixMoreApi.SendWholeBalance(account, account, currency, r =>
        {
            if (r.accepted) Log.i($"{id} cash-out accepted as review {r.entry!.reviewId}");
            finish(r.outcome switch
            {
                CashOutOutcome.Accepted => null,
                CashOutOutcome.EarlierAccepted => CashOutTexts.EARLIER_STANDS,
                CashOutOutcome.Failed when r.failure is { mayHaveArrived: true } => "The server cannot be reached right now; try again and the same request is sent",
                _ => r.reason,
            });
        });
        // The answer may never come (a server that keeps the connection open): the row does not wait
        // for ever. The wait is on the wall clock, like the server's answer, so a fast-stepped or busy
        // game does not give up on an answer that is still on its way.
        owner.InvokeAfterWallClock(() => finish("No answer yet; try again and the same request is sent"), ANSWER_WAIT_SECONDS);
    }

    internal static void resetForTests() => Sending.Clear();
}
