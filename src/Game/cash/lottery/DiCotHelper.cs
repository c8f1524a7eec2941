using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// What a lottery or puzzle cash-out row shows. The stored values keep their meaning: 0 can be
/// redeemed, 1 is submitted and waiting for review, 2 is approved and waiting to be paid, 3 is paid
/// (with the payment reference), and 4 was refused (the amount given back once).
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
/// The cash-outs of the lottery and the puzzle: each redeemed balance is one review in the server's
/// ledger under the source's currency name. The rules' store takes the amount when the review is
/// accepted and gives it back once if it is refused; a request that got no answer is sent again with
/// the same request id, so it is never taken twice.
/// </summary>
public static class DiCotHelper
{
    /// <summary>Seconds to wait for a review's answer before the row says it is not answered yet.</summary>
    public const float ANSWER_WAIT_SECONDS = 20f;

    private static readonly HashSet<DiCotId> Sending = [];

    /// <summary>The source's reviews in the order they were made.</summary>
    public static List<ReviewRecord> orders(DiCotId id)
    {
        var currency = DiCotChRewardHelper.currencyOf(id);
        return [.. PellixMoreApi.GetReviews().Where(r => r.currency == currency)];
    }

    public static bool hasOrders(DiCotId id) => orders(id).Count > 0 || hasUnanswered(id);

    /// <summary>A redeem that was sent without an answer (it is sent again with the same request id).</summary>
    public static bool hasUnanswered(DiCotId id) => ReviewBook.Pending()?.currency == DiCotChRewardHelper.currencyOf(id);

    /// <summary>The amount of order <paramref name="index"/> (0 when there is none).</summary>
    public static double getRedeemedAmount(DiCotId id, int index)
    {
        var list = orders(id);
        return index >= 0 && index < list.Count ? list[index].amount : 0;
    }

    public static DiCotItemStatus statusOf(ReviewRecord r) => r.state switch
    {
        ReviewState.pending => DiCotItemStatus.ActiveOrder,
        ReviewState.approved => DiCotItemStatus.Fee,
        ReviewState.paid => DiCotItemStatus.Transfering,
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
        PellixMoreApi.SendReviewWithAllAmount(account, account, currency,
            (reviewId, _) =>
            {
                Log.i($"{id} cash-out accepted as review {reviewId}");
                finish(null);
            },
            (code, reason) => finish(code > 0 || reason.Contains("timed out", StringComparison.Ordinal) || reason.Contains("could not be read", StringComparison.Ordinal)
                ? "The server cannot be reached right now; try again and the same request is sent"
                : reason));
        // The rules may be switched off and never answer: the row does not wait for ever. The wait
        // is on the wall clock, like the server's answer, so a fast-stepped or busy game does not
        // give up on an answer that is still on its way.
        owner.InvokeAfterWallClock(() => finish("No answer yet; try again and the same request is sent"), ANSWER_WAIT_SECONDS);
    }

    internal static void resetForTests() => Sending.Clear();
}
