using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Brings the mall's orders up to date with the shop: sends every paid order that has not reached
/// it yet (with its stored request id) and reads the state of the open ones. One request per order
/// at a time, so a double tap or a redraw never sends an order twice.
/// </summary>
public static class DvlMallSync
{
    // What this world has in flight: one request per order and kind at a time.
    private static readonly PerWorld<HashSet<int>> _sending = new(() => []);
    private static HashSet<int> Sending => _sending.Value;
    private static readonly PerWorld<bool> _askingSlot = new(false);

    private static bool _asking
    {
        get => _askingSlot.Value;
        set => _askingSlot.Value = value;
    }

    private static readonly PerWorld<string?> _lastProblem = new((string?)null);

    /// <summary>The last problem reaching the shop (null when the last exchange worked).</summary>
    public static string? lastProblem
    {
        get => _lastProblem.Value;
        private set => _lastProblem.Value = value;
    }

    /// <summary>True while an order or a status question is on its way.</summary>
    public static bool busy => Sending.Count > 0 || Recording.Count > 0 || Cancelling.Count > 0 || _asking;

    /// <summary>Sends one good's paid order; <paramref name="done"/> runs once when the answer is in.</summary>
    public static void submit(int goodId, Action? done = null)
    {
        if (!DvlMallHelper.waitsForSubmit(goodId) || !Sending.Add(goodId))
        {
            done?.Invoke();
            return;
        }
        DeliveryClient.submit(DvlMallHelper.orderOf(goodId),
            orderId =>
            {
                Sending.Remove(goodId);
                lastProblem = null;
                DvlMallHelper.onSubmitted(goodId, orderId);
                done?.Invoke();
            },
            reason =>
            {
                Sending.Remove(goodId);
                lastProblem = null;
                Log.i($"mall: the shop declined the order for good {goodId}: {reason}");
                DvlMallHelper.onDeclined(goodId, reason);
                done?.Invoke();
            },
            error =>
            {
                Sending.Remove(goodId);
                lastProblem = error;
                Log.i($"mall: order for good {goodId} not sent yet: {error}");
                done?.Invoke();
            },
            (reason, answer) =>
            {
                Sending.Remove(goodId);
                lastProblem = null;
                DvlMallHelper.onFreightShort(goodId, reason, answer);
                done?.Invoke();
            });
    }

    private static readonly PerWorld<HashSet<int>> _recording = new(() => []);
    private static readonly PerWorld<HashSet<int>> _cancelling = new(() => []);
    private static HashSet<int> Recording => _recording.Value;
    private static HashSet<int> Cancelling => _cancelling.Value;

    /// <summary>Records a purchase made at "Buy" with the server (the same request id on every try); <paramref name="done"/> runs once.</summary>
    public static void recordPurchase(int goodId, Action? done = null)
    {
        if (!DvlMallHelper.waitsForRecord(goodId) || !Recording.Add(goodId))
        {
            done?.Invoke();
            return;
        }
        DeliveryClient.buy(DvlMallHelper.orderOf(goodId),
            answer =>
            {
                Recording.Remove(goodId);
                DvlMallHelper.onPurchaseRecorded(goodId, answer);
                done?.Invoke();
            },
            reason =>
            {
                Recording.Remove(goodId);
                Log.i($"mall: the shop did not take the purchase of good {goodId}: {reason}");
                DvlMallHelper.onPurchaseDeclined(goodId, reason);
                done?.Invoke();
            },
            error =>
            {
                Recording.Remove(goodId);
                lastProblem = error;
                Log.i($"mall: purchase of good {goodId} not recorded yet: {error}");
                done?.Invoke();
            });
    }

    /// <summary>
    /// Cancels an order not yet shipped; <paramref name="done"/> gets null once the server cancelled it (the
    /// price comes back), or the reason it did not.
    /// </summary>
    public static void cancel(int goodId, Action<string?> done)
    {
        if (!DvlMallHelper.canCancel(goodId) || !Cancelling.Add(goodId))
        {
            done("this order can no longer be cancelled");
            return;
        }
        DeliveryClient.cancel(DvlMallHelper.getRequestId(goodId),
            _ =>
            {
                Cancelling.Remove(goodId);
                DvlMallHelper.onCancelled(goodId);
                done(null);
            },
            reason =>
            {
                Cancelling.Remove(goodId);
                // The shop never had it (its purchase was never recorded): nothing is held, so it is cancelled here alone.
                if (reason == "no such order" && !DvlMallHelper.isPurchaseRecorded(goodId) && DvlMallHelper.getOrderId(goodId).Length == 0 && !Sending.Contains(goodId) && !Recording.Contains(goodId))
                {
                    DvlMallHelper.onCancelled(goodId);
                    done(null);
                }
                else done(reason);
            },
            error =>
            {
                Cancelling.Remove(goodId);
                done(error);
            });
    }

    /// <summary>Sends every paid order still waiting, then asks for the open orders' states; <paramref name="done"/> runs once.</summary>
    public static void syncAll(Action? done = null)
    {
        foreach (var g in DvlMallHelper.listGoodAssets) recordPurchase(g.id);
        var waiting = DvlMallHelper.listGoodAssets.Select(g => g.id).Where(id =>
        {
            DvlMallHelper.payFreightWithAdsIfDue(id);
            return DvlMallHelper.waitsForSubmit(id);
        }).ToList();
        var left = waiting.Count;
        if (left == 0)
        {
            refreshStates(done);
            return;
        }
        foreach (var id in waiting)
            submit(id, () =>
            {
                if (--left == 0) refreshStates(done);
            });
    }

    /// <summary>Asks the shop about the open orders and applies its answer (a refusal refunds once).</summary>
    public static void refreshStates(Action? done = null)
    {
        var open = DvlMallHelper.openOrders();
        if (open.Count == 0 || _asking)
        {
            done?.Invoke();
            return;
        }
        _asking = true;
        DeliveryClient.status(open.Select(o => o.orderId).ToList(), states =>
        {
            _asking = false;
            lastProblem = null;
            DvlMallHelper.applyStates(states);
            done?.Invoke();
        }, error =>
        {
            _asking = false;
            lastProblem = error;
            Log.i("mall: order states not read: " + error);
            done?.Invoke();
        });
    }

    /// <summary>Forgets the in-flight marks (a new process starts with none).</summary>
    internal static void resetForTests()
    {
        Sending.Clear();
        Recording.Clear();
        Cancelling.Clear();
        _asking = false;
        lastProblem = null;
    }
}
