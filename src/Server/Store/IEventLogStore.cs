namespace Fivefold.Server;

/// <summary>
/// The event-log intake's store. Kept apart from the ledger: it takes by far the most writes, and may
/// move to a log or column store of its own without touching the reviews.
/// </summary>
public interface IEventLogStore
{
    /// <summary>Stores a batch at once (all or nothing), then keeps only the newest <paramref name="retainPerDevice"/> records of each device in it.</summary>
    Task AppendAsync(IReadOnlyList<LoggedEvent> batch, int retainPerDevice, CancellationToken ct = default);

    /// <summary>The newest records of one device, newest first.</summary>
    Task<IReadOnlyList<LoggedEvent>> ReadDeviceAsync(string deviceId, int limit, CancellationToken ct = default);
}
