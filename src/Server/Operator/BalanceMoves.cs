using System.Globalization;

namespace Fivefold.Server;

/// <summary>
/// Support's move of a player's cash from an earlier device id (one whose key the install lost) to the
/// id it uses now, shared by the page and the API: what support looks at first, and the move itself
/// with its checks, its log line and its audit line.
/// </summary>
internal static class BalanceMoves
{
    /// <summary>The role a move needs: it moves money, as marking a cash-out paid does.</summary>
    public const string ROLE = OperatorRoles.Payer;

    /// <summary>One device as support sees it before a move: its balances, mall coupons, open cash-outs and open mall orders.</summary>
    public sealed record DeviceView(KnownDevice Device, IReadOnlyList<CashBalance> Balances, IReadOnlyList<Review> OpenReviews, IReadOnlyList<Delivery> OpenOrders,
        long Coupons = 0);

    /// <summary>
    /// The devices whose id or support code is one of the words of <paramref name="text"/> (at most four), each
    /// with what it holds. An earlier id that registered before devices named their code is found by its id.
    /// </summary>
    public static async Task<IReadOnlyList<DeviceView>> FindAsync(ServerContext s, string text, CancellationToken ct)
    {
        var list = new List<DeviceView>();
        var words = text.Split([' ', ',', ';', '\t'], StringSplitOptions.RemoveEmptyEntries).Where(w => w.Length <= ReviewCheck.MAX_DEVICE_ID).Distinct().Take(4);
        var devices = new List<KnownDevice>();
        foreach (var w in words)
            devices.AddRange((await s.Devices.FindDevicesAsync(w, ct)).Where(d => devices.All(k => k.DeviceId != d.DeviceId)));
        foreach (var d in devices.OrderBy(d => d.RegisteredAt))
        {
            var reviews = new List<Review>();
            foreach (var state in new[] { ReviewState.Pending, ReviewState.Approved })
                reviews.AddRange(await s.Ledger.ListAsync(new ReviewQuery(state, d.DeviceId, Limit: 100), ct));
            var orders = (await s.Deliveries.ListDeliveriesAsync(new DeliveryQuery(DeviceId: d.DeviceId, Limit: 1000), ct))
                .Where(o => o.State is DeliveryState.Freight or DeliveryState.Pending or DeliveryState.Shipped).ToList();
            list.Add(new DeviceView(d, await s.Cash.BalancesAsync(d.DeviceId, ct), reviews, orders, await s.Coupons.CouponsAsync(d.DeviceId, ct)));
        }
        return list;
    }

    /// <summary>A move's outcome: the ledger's result, or the status and reason it was refused with.</summary>
    public sealed record Outcome(BalanceMoveResult? Result, int Status, string? Refusal);

    public static async Task<Outcome> MoveAsync(ServerContext s, OperatorIdentity who, string moveId, string from, string to, string currency, long? cents,
        string reason, CancellationToken ct)
    {
        if (!who.Can(ROLE))
        {
            await s.Auth.AuditAsync(who, "refused", $"{currency} balance of {from}", null, "moving a balance needs the role " + ROLE, ct);
            return new Outcome(null, 403, "moving a balance needs the role " + ROLE);
        }
        if (from == to) return new Outcome(null, 400, "the earlier and the new device id are the same");
        if (await s.Cash.DeviceSinceAsync(from, ct) == null) return new Outcome(null, 404, "no device is registered with the earlier id");
        if (await s.Cash.DeviceSinceAsync(to, ct) == null) return new Outcome(null, 404, "no device is registered with the new id");
        var r = await s.Cash.MoveBalanceAsync(new BalanceMove(moveId, from, to, currency, cents, reason, who.Account, s.NowSeconds), ct);
        string held = Amount(r.FromAfter);
        switch (r.Outcome)
        {
            case BalanceMoveOutcome.OpenReviews:
                return new Outcome(r, 409, "the earlier device id has open cash-outs (pending or approved): decide them first");
            case BalanceMoveOutcome.OpenOrders:
                return new Outcome(r, 409, "the earlier device id has open mall orders: settle them first");
            case BalanceMoveOutcome.NothingHeld:
                return new Outcome(r, 409, $"the earlier device id holds no {currency} and no mall coupons");
            case BalanceMoveOutcome.MoreThanHeld:
                return new Outcome(r, 409, $"the earlier device id holds only {held} {currency}");
            case BalanceMoveOutcome.MoveIdTaken:
                return new Outcome(r, 409, "this move id was used for another move");
            case BalanceMoveOutcome.Repeated:
                return new Outcome(r, 200, null);
        }
        var coupons = CouponsText(r);
        s.Log($"{currency} {Amount(r.Cents)}{coupons} moved from {Redact.Device(from)} to {Redact.Device(to)} (move {moveId}, by {who.Account})");
        await s.Auth.AuditAsync(who, "balance-moved", $"{currency} balance of {from}", Amount(r.FromAfter + r.Cents),
            $"{Amount(r.Cents)}{coupons} moved to {to} (which now holds {Amount(r.ToAfter)}), move {moveId}: {reason}", ct);
        return new Outcome(r, 200, null);
    }

    /// <summary>" and N mall coupons" when the move took coupons along, else nothing.</summary>
    public static string CouponsText(BalanceMoveResult r) => r.Coupons > 0 ? $" and {r.Coupons} mall coupons" : "";

    public static string Amount(long cents) => Money.FromCents(cents).ToString("0.00", CultureInfo.InvariantCulture);
}
