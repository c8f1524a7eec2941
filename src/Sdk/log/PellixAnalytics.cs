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
/// The log service bounds how often a device may post, by the wall clock: the uploads are paced by
/// that clock too (a short burst, then <see cref="SENDS_PER_SECOND"/>), and while they are held
/// back by the pace, the next one carries everything waiting (up to <see cref="maxMergedBatchSize"/>
/// records), so a headless run that plays far faster than real time still fits. A batch the service
/// refuses as too fast (429) is kept and sent again after <see cref="RATE_WAIT_SECONDS"/>; records
/// dropped because the queue was full are counted and said in the log.
/// </summary>
public sealed class PellixAnalytics
{
    /// <summary>The queue of the current world.</summary>
    public static PellixAnalytics instance => SdkServices.Of(static () => new PellixAnalytics());

    public const int maxQueueSize = 1000;
    public const int maxBatchSize = 100;

    /// <summary>Seconds between upload attempts.</summary>
    public const float COOL_DOWN = 5f;

    /// <summary>Tries per batch and the seconds between them.</summary>
    public const int SEND_TRIES = 3;
    public const int SEND_RETRY_INTERVAL = 5;

    /// <summary>Most records in one upload that carries what waited behind the pace.</summary>
    public const int maxMergedBatchSize = 1000;

    /// <summary>Most bytes (estimated) of the records of one such upload; the log service takes bodies up to 1 MB.</summary>
    public const int MAX_MERGED_BYTES = 768 * 1024;

    /// <summary>Uploads allowed at once by the wall-clock pace, and how fast that allowance comes back (the log service allows one a second).</summary>
    public const double SEND_BURST = 20;
    public const double SENDS_PER_SECOND = 0.9;

    /// <summary>Wall-clock seconds a batch refused as too fast waits before it is sent again.</summary>
    public const double RATE_WAIT_SECONDS = 10;

    private double _sendAllowance = SEND_BURST;
    private double _allowanceStamp = double.NaN;
    private List<PellixLogItem>? _held;
    private double _heldUntil;
    private int _dropped;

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
            Interlocked.Increment(ref _dropped);
            return false;
        }
        queues.Enqueue(item);
        return true;
    }

    /// <summary>Records dropped because the queue was full, since the last time the log said so.</summary>
    public int DroppedCount => Volatile.Read(ref _dropped);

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
            if ((Count > 0 || _held != null) && IsReachable())
            {
                // Held back by the wall clock: the cool-down stays run out, so the upload leaves on
                // the first frame the pace allows.
                if (!TakeAllowance(out var catchingUp)) return;
                SendBatch(mono, catchingUp);
            }
            sendCoolDown = COOL_DOWN;
            return;
        }
        sendCoolDown -= mono.World.Clock.UnscaledDeltaTime;
    }

    /// <summary>
    /// Takes one upload from the wall-clock allowance; false when none is left or a refused batch
    /// still waits. <paramref name="catchingUp"/>: the allowance is running low, so the upload should
    /// carry everything waiting.
    /// </summary>
    private bool TakeAllowance(out bool catchingUp)
    {
        var now = PellixBase.WallSeconds();
        catchingUp = false;
        if (_held != null && now < _heldUntil) return false;
        if (double.IsNaN(_allowanceStamp)) _allowanceStamp = now;
        _sendAllowance = Math.Min(SEND_BURST, _sendAllowance + Math.Max(0, now - _allowanceStamp) * SENDS_PER_SECOND);
        _allowanceStamp = now;
        if (_sendAllowance < 1) return false;
        catchingUp = _sendAllowance < SEND_BURST / 2;
        _sendAllowance -= 1;
        return true;
    }

    /// <summary>Takes up to one batch off the head of the queue, with the identity appended.</summary>
    internal List<PellixLogItem> TakeBatch() => TakeBatch(maxBatchSize, int.MaxValue);

    /// <summary>Takes up to <paramref name="maxRecords"/> records (and about <paramref name="maxBytes"/>) off the head of the queue, with the identity appended.</summary>
    internal List<PellixLogItem> TakeBatch(int maxRecords, int maxBytes)
    {
        var info = (identity ?? (() => Pellix.GetStaticInfo()))();
        var batch = new List<PellixLogItem>(Math.Min(maxRecords, Math.Max(Count, 1)));
        var bytes = 0L;
        while (batch.Count < maxRecords && bytes < maxBytes && queues.TryDequeue(out var item))
        {
            Interlocked.Decrement(ref _count);
            item.AppendIdentity(info);
            batch.Add(item);
            bytes += EstimatedBytes(item);
        }
        return batch;
    }

    /// <summary>About the bytes a record takes in the body (a quarter added for escapes).</summary>
    private static long EstimatedBytes(PellixLogItem item)
    {
        long n = 2;
        foreach (var (k, v) in item.data) n += Encoding.UTF8.GetByteCount(k) + Encoding.UTF8.GetByteCount(v) + 6;
        return n + n / 4;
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
        })
        { waitedForInReplays = false };

    private void SendBatch(Component mono, bool catchingUp)
    {
        var url = postUrl ?? PellixSettings.TrackUrl;
        var batch = _held ?? (catchingUp ? TakeBatch(maxMergedBatchSize, MAX_MERGED_BYTES) : TakeBatch());
        _held = null;
        var dropped = Interlocked.Exchange(ref _dropped, 0);
        if (dropped > 0) Log.w($"event log: {dropped} records were dropped while the upload queue was full");
        if (batch.Count == 0) return;
        var body = BuildBody(batch);
        PellixBase.Log($"send log {url} {body} {body.Length}");
        _sending = true;
        _sendingOwner = mono;
        SendTry(mono, batch, BuildRequest(url, body), ++_generation, SEND_TRIES);
    }

    /// <summary>
    /// One try of a batch. Any answer counts as accepted; a failure is tried again
    /// <see cref="SEND_RETRY_INTERVAL"/> seconds later, and after the last try the batch is dropped;
    /// a refusal as too fast (429) keeps the batch for later instead, tries or not.
    /// </summary>
    private void SendTry(Component mono, List<PellixLogItem> batch, HttpBean request, int generation, int triesLeft)
    {
        PellixBase.HttpExchange(mono, request, _ =>
        {
            PellixBase.Log("send log success");
            Finished(generation);
        }, failure =>
        {
            if (generation != _generation) return;
            if (failure.kind == TransportFailureKind.HttpStatus && failure.statusCode == 429)
            {
                PellixBase.Log($"send log held: the log service asks to slow down; {batch.Count} records go again in {RATE_WAIT_SECONDS:0} s");
                _held = batch;
                _heldUntil = PellixBase.WallSeconds() + RATE_WAIT_SECONDS;
                Finished(generation);
                return;
            }
            if (triesLeft > 1)
            {
                PellixBase.DelayRun(mono, SEND_RETRY_INTERVAL, () =>
                {
                    if (generation == _generation) SendTry(mono, batch, request, generation, triesLeft - 1);
                });
                return;
            }
            PellixBase.Log($"send log fail {failure.code} retry time is limited {failure.detail}");
            Finished(generation);
        });
    }

    private void Finished(int generation)
    {
        if (generation != _generation) return;
        _sending = false;
        sendCoolDown = -1;
    }

    private bool IsReachable()
    {
        // With no log service known yet the records wait, as they do without a network. The
        // companion server on this machine answers without any outside network.
        var url = postUrl ?? PellixSettings.TrackUrl;
        if (url.Length == 0) return false;
        return PellixHttp.IsLoopbackUrl(url) || PellixBase.IsNetworkOk();
    }
}
