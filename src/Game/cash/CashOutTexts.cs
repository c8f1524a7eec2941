using PellixMoreNS;

namespace Zelvan;

/// <summary>What the player reads when a cash-out request ends, by its outcome and the kind of failure (never by the wording of an error).</summary>
public static class CashOutTexts
{
    public const string EARLIER_STANDS = "Your earlier cash-out had reached the server; it stands as it was sent";
    public const string NOT_ANSWERED = "The server cannot be reached right now; nothing was taken. Try again: it is never sent twice";

    /// <summary>The toast for <paramref name="r"/>, or null when the row itself says it all (accepted).</summary>
    public static string? toastOf(CashOutResult r) => r.outcome switch
    {
        CashOutOutcome.Accepted => null,
        CashOutOutcome.EarlierAccepted => EARLIER_STANDS,
        CashOutOutcome.Refused => "Redeem failed: " + (r.reason.Length > 0 ? r.reason : "the server refused it"),
        CashOutOutcome.Failed when r.failure is { mayHaveArrived: true } => NOT_ANSWERED,
        _ => "Redeem failed: " + r.reason,
    };
}
