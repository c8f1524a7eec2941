using System.Diagnostics.Metrics;

namespace Fivefold.Server;

/// <summary>
/// The server's own instruments, exported through OpenTelemetry beside ASP.NET Core's request metrics
/// (requests by route and status, their latency histograms): the ledger's reviews and deliveries by
/// state, paid and granted totals by currency (read from the store when scraped, at most every few seconds),
/// event-log records taken and batches refused. The store's statement times have a meter of their own
/// (<see cref="RelationalStore.METER"/>).
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    /// <summary>The meter's name. A process that runs several servers (the tests) gives each its own name, since exporters listen by name.</summary>
    public const string METER = "Fivefold.Server";

    private static readonly TimeSpan Fresh = TimeSpan.FromSeconds(5);

    private readonly Meter meter;
    private readonly RelationalStore store;
    private readonly TimeProvider time;
    private readonly SemaphoreSlim refreshing = new(1, 1);
    private volatile Snapshot current = new(new Dictionary<string, long>(), new Dictionary<string, long>(), new Dictionary<string, double>(), new Dictionary<string, double>());
    private DateTimeOffset taken = DateTimeOffset.MinValue;

    private sealed record Snapshot(IReadOnlyDictionary<string, long> Reviews, IReadOnlyDictionary<string, long> Deliveries, IReadOnlyDictionary<string, double> Paid,
        IReadOnlyDictionary<string, double> Granted);

    public ServerMetrics(RelationalStore store, TimeProvider time, string meterName = METER)
    {
        this.store = store;
        this.time = time;
        MeterName = meterName;
        meter = new Meter(meterName);
        LogRecords = meter.CreateCounter<long>("fivefold.log.records", "{record}", "Event-log records taken in");
        LogRefused = meter.CreateCounter<long>("fivefold.log.refused", "{batch}", "Event-log batches refused, by answer status");
        meter.CreateObservableGauge("fivefold.reviews", () => current.Reviews.Select(kv => new Measurement<long>(kv.Value, new KeyValuePair<string, object?>("state", kv.Key))),
            "{review}", "Cash-out reviews in the ledger by state");
        meter.CreateObservableGauge("fivefold.deliveries", () => current.Deliveries.Select(kv => new Measurement<long>(kv.Value, new KeyValuePair<string, object?>("state", kv.Key))),
            "{delivery}", "Mall deliveries by state");
        meter.CreateObservableGauge("fivefold.paid", () => current.Paid.Select(kv => new Measurement<double>(kv.Value, new KeyValuePair<string, object?>("currency", kv.Key))),
            "{amount}", "Amount of the cash-outs marked paid, by currency");
        meter.CreateObservableGauge("fivefold.granted", () => current.Granted.Select(kv => new Measurement<double>(kv.Value, new KeyValuePair<string, object?>("currency", kv.Key))),
            "{amount}", "Cash the ledger credited to devices (grants), by currency");
    }

    public string MeterName { get; }

    public Counter<long> LogRecords { get; }
    public Counter<long> LogRefused { get; }

    /// <summary>Reads the ledger's figures again when the last reading is older than a few seconds (called before a scrape).</summary>
    public async Task RefreshAsync(CancellationToken ct)
    {
        if (time.GetUtcNow() - taken < Fresh) return;
        await refreshing.WaitAsync(ct);
        try
        {
            if (time.GetUtcNow() - taken < Fresh) return;
            current = new Snapshot(await store.CountByStateAsync(ct), await store.CountDeliveriesByStateAsync(ct), await store.PaidByCurrencyAsync(ct),
                await store.GrantedByCurrencyAsync(ct));
            taken = time.GetUtcNow();
        }
        finally
        {
            refreshing.Release();
        }
    }

    public void Dispose()
    {
        meter.Dispose();
        refreshing.Dispose();
    }
}
