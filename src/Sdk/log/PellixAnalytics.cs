using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Fivefold.Engine;

namespace PellixNS;

/// <summary>
/// The event-log queue and its uploader. Records may be added from any thread into a bounded
/// queue (at most <see cref="maxQueueSize"/>); each frame the SDK ticks <see cref="UpdateSend"/>,
/// which every few seconds takes up to <see cref="maxBatchSize"/> records and posts them to the
/// log service. One batch is in flight at a time; the next goes out on the frame after it finishes.
/// </summary>
public sealed class PellixAnalytics
{
    private static readonly Lazy<PellixAnalytics> Shared = new(() => new PellixAnalytics());

    /// <summary>The one queue of the process.</summary>
    public static PellixAnalytics instance => Shared.Value;

    public const int maxQueueSize = 1000;
    public const int maxBatchSize = 100;

    /// <summary>Seconds between upload attempts.</summary>
    public const float COOL_DOWN = 5f;

    /// <summary>Tries per batch and the seconds between them.</summary>
    public const int SEND_TRIES = 3;
    public const int SEND_RETRY_INTERVAL = 5;

    private readonly ConcurrentQueue<PellixLogItem> queues = new();
    private int _count;
    private bool _sending;
    private Component? _sendingOwner;
    private int _generation;

    /// <summary>Seconds left before the next upload attempt (the first comes 3 s after start).</summary>
    public float sendCoolDown = 3f;

    /// <summary>Address the batches go to; null = <see cref="PellixSettings.TrackUrl"/> at send time.</summary>
    public string? postUrl;

    /// <summary>Identity appended to each record as it goes into a batch; null = the live SDK's.</summary>
    public Func<StaticInfo?>? identity;

    /// <summary>A fresh queue (tests and benchmarks use their own; the game uses <see cref="instance"/>).</summary>
    public PellixAnalytics() { }

    /// <summary>Records waiting.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>Whether a batch is being sent.</summary>
    public bool IsSending => _sending;

    /// <summary>Queues a record; false (and the record dropped) when the queue is full.</summary>
    public bool AddLog(PellixLogItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (Interlocked.Increment(ref _count) > maxQueueSize)
        {
            Interlocked.Decrement(ref _count);
            return false;
        }
        queues.Enqueue(item);
        return true;
    }

    /// <summary>The per-frame tick: counts the cool-down down and sends one batch when it has run out.</summary>
    public void UpdateSend(Component mono)
    {
        // A batch whose owner went away (a new SDK object took over) will never report back.
        if (_sending && (_sendingOwner is null || !ReferenceEquals(_sendingOwner, mono) || _sendingOwner.GameObject.IsDestroyed))
        {
            _sending = false;
            _generation++;
        }
        if (sendCoolDown < 0)
        {
            if (_sending) return;
            if (Count > 0 && IsReachable()) SendBatch(mono);
            sendCoolDown = COOL_DOWN;
            return;
        }
        sendCoolDown -= mono.World.Clock.UnscaledDeltaTime;
    }

    /// <summary>Takes up to one batch off the head of the queue, with the identity appended.</summary>
    internal List<PellixLogItem> TakeBatch()
    {
        var info = (identity ?? (() => Pellix.GetStaticInfo()))();
        var batch = new List<PellixLogItem>(Math.Min(maxBatchSize, Math.Max(Count, 1)));
        while (batch.Count < maxBatchSize && queues.TryDequeue(out var item))
        {
            Interlocked.Decrement(ref _count);
            item.AppendIdentity(info);
            batch.Add(item);
        }
        return batch;
    }

    /// <summary>The upload body: {"__logs__": [record, ...]}.</summary>
    internal static string BuildBody(IReadOnlyList<PellixLogItem> batch)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, SdkJson.Options))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("__logs__");
            foreach (var item in batch) item.WriteTo(writer);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The request of one batch: a JSON POST with the log service's headers.</summary>
    internal static HttpBean BuildRequest(string url, string body) =>
        new(HttpMethod.POSTJSON, url, body, new Dictionary<string, string>
        {
            ["Content-Type"] = "application/json;charset=utf-8",
            ["x-log-apiversion"] = "0.6.0",
            ["x-log-bodyrawsize"] = body.Length.ToString(CultureInfo.InvariantCulture),
        }) { waitedForInReplays = false };

    private void SendBatch(Component mono)
    {
        var url = postUrl ?? PellixSettings.TrackUrl;
        var batch = TakeBatch();
        if (batch.Count == 0) return;
        var body = BuildBody(batch);
        PellixBase.Log($"send log {url} {body} {body.Length}");
        _sending = true;
        _sendingOwner = mono;
        var generation = ++_generation;
        PellixBase.HttpSendWithRetry(mono, BuildRequest(url, body), SEND_TRIES, SEND_RETRY_INTERVAL,
            _ =>
            {
                PellixBase.Log("send log success");
                return true;
            },
            (code, message) => PellixBase.Log($"send log fail {code} {message}"),
            _ =>
            {
                if (generation != _generation) return;
                _sending = false;
                sendCoolDown = -1;
            });
    }

    private bool IsReachable()
    {
        // With no log service known yet the records wait, as they do without a network. The
        // companion server on this machine answers without any outside network.
        var url = postUrl ?? PellixSettings.TrackUrl;
        if (url.Length == 0) return false;
        return PellixHttp.IsLoopbackUrl(url) || PellixBase.IsNetworkOk();
    }

    /// <summary>Empties the queue and restores the start state (tests).</summary>
    internal void Reset()
    {
        while (queues.TryDequeue(out _)) Interlocked.Decrement(ref _count);
        sendCoolDown = 3f;
        _sending = false;
        _sendingOwner = null;
        postUrl = null;
        identity = null;
    }
}
