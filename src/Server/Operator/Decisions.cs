using System.Globalization;

namespace Fivefold.Server;

/// <summary>
/// The operators' decisions on money and goods, shared by the page and the API: each checks the role it
/// needs on the server, applies the two-person rule to payments, moves the ledger and writes the audit trail.
/// </summary>
internal static class Decisions
{
    /// <summary>What became of a decision: the ledger's outcome, or a refusal (status and reason) before the ledger was asked.</summary>
    public sealed record ReviewDecision(MoveResult? Result, int Status, string? Refusal);

    /// <summary>The role a review decision needs: marking paid is the payer's, approving and refusing the reviewer's.</summary>
    public static string RoleFor(string to) => to == ReviewState.Paid ? OperatorRoles.Payer : OperatorRoles.Reviewer;

    public static async Task<ReviewDecision> MoveReviewAsync(ServerContext s, OperatorIdentity who, string id, string to, string? note, CancellationToken ct)
    {
        var role = RoleFor(to);
        if (!who.Can(role))
        {
            await s.Auth.AuditAsync(who, "refused", "review " + id, null, $"{to} needs the role {role}", ct);
            return new ReviewDecision(null, 403, $"{(to == ReviewState.Paid ? "marking paid" : to == ReviewState.Approved ? "approving" : "refusing")} needs the role {role}");
        }
        var review = await s.Ledger.GetAsync(id, ct);
        if (review == null) return new ReviewDecision(new MoveResult(MoveOutcome.NotFound, null), 404, null);
        if (to == ReviewState.Paid && await s.Auth.TwoPersonAboveAsync(ct) is double limit && review.Amount > limit)
        {
            var approver = (await s.Ledger.HistoryAsync(id, ct)).LastOrDefault(h => h.State == ReviewState.Approved)?.By;
            if (approver == who.Account)
            {
                var why = $"above {limit.ToString("0.00", CultureInfo.InvariantCulture)} the one who approved a cash-out cannot also mark it paid; another payer must";
                await s.Auth.AuditAsync(who, "refused", "review " + id, review.State, "paid refused by the two-person rule", ct);
                return new ReviewDecision(null, 409, why);
            }
        }
        var result = await s.Ledger.MoveAsync(id, to, note, who.Account, s.NowSeconds, ct);
        if (result.Outcome == MoveOutcome.Moved)
        {
            s.Log($"review {id} is now {to} (by {who.Account})");
            await s.Auth.AuditAsync(who, "review-" + to, "review " + id, review.State,
                to + (note != null ? ": " + note : "") + $" ({review.Amount.ToString("0.00", CultureInfo.InvariantCulture)} {review.Currency})", ct);
        }
        return new ReviewDecision(result, result.Outcome == MoveOutcome.Moved ? 200 : result.Outcome == MoveOutcome.NotFound ? 404 : 409, null);
    }

    /// <summary>Moves a mall delivery forward (the reviewer's) and records it in the audit trail.</summary>
    public static async Task<(MoveOutcome outcome, Delivery? order)> MoveDeliveryAsync(ServerContext s, OperatorIdentity who, string id, string to, string? note, CancellationToken ct)
    {
        var before = await s.Deliveries.GetDeliveryAsync(id, ct);
        var result = await DeliveryEndpoints.MoveAsync(s, id, to, note, who.Account, ct);
        if (result.Item1 == MoveOutcome.Moved)
            await s.Auth.AuditAsync(who, "delivery-" + to, "delivery " + id, before?.State, to + (note != null ? ": " + note : ""), ct);
        return result;
    }
}
