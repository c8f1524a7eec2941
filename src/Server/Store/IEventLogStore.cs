namespace Fivefold.Server;

/// <summary>
/// The event-log intake's store. Kept apart from the ledger: it takes by far the most writes, and may
/// move to a log or column store of its own without touching the reviews.
/// </summary>
public interface IEventLogStore
{
    /// <summary>Stores a batch at once (all or nothing), then keeps only the newest <paramref name="retainPerDevice"/> records of each device in it.</summary>
    Task AppendAsync(IReadOnlyList<LoggedEvent> batch, int retainPerDevice, CancellationToken ct = default);

    /// <summary>Deletes every record that arrived before <paramref name="receivedBefore"/> (Unix seconds), a slice at a time; how many went.</summary>
    Task<long> PruneReceivedBeforeAsync(long receivedBefore, CancellationToken ct = default);

    /// <summary>The newest records of one device, newest first.</summary>
    Task<IReadOnlyList<LoggedEvent>> ReadDeviceAsync(string deviceId, int limit, CancellationToken ct = default);

    /// <summary>One page of a device's records, newest first, skipping the newest <paramref name="offset"/>.</summary>
    Task<IReadOnlyList<LoggedEvent>> ReadDeviceAsync(string deviceId, int limit, int offset, CancellationToken ct = default);

    /// <summary>What the kept records of one device show: rewarded ads shown ("ad_show" with adtype "reward") and active UTC days.</summary>
    Task<DeviceActivity> DeviceActivityAsync(string deviceId, CancellationToken ct = default);

    /// <summary>The devices heard from most recently, newest first.</summary>
    Task<IReadOnlyList<DeviceSummary>> RecentDevicesAsync(int limit, CancellationToken ct = default);

    /// <summary>How many devices sent any record from <paramref name="from"/> on (the puzzle week's players).</summary>
    Task<long> ActiveDevicesSinceAsync(long from, CancellationToken ct = default);

    /// <summary>Ad events ("ad_" names) per UTC hour of arrival from <paramref name="from"/> on, oldest first.</summary>
    Task<IReadOnlyList<HourCount>> AdEventsPerHourAsync(long from, CancellationToken ct = default);
}
