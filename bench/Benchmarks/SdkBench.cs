/*
 * Benchmarks an analytics queue in two stages, run in order. In the first, 8 threads add records
 * to the shared PellixAnalytics instance while the calling thread takes batches off it, which
 * gives throughput, allocation and body size. The second steps a headless board-screen world at
 * about 60 frames a second, first with an empty queue and then through two uploads to a loopback
 * HttpListener. It uses its own PellixAnalytics object, so the two stages share no records. Both
 * build their records' parameters with Params, and StepTimed times idle and uploading frames
 * alike.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using PellixNS;
using Zelvan;

namespace Fivefold.Benchmarks;

/// <summary>
/// In-house SDK figures: the cost of <see cref="Pellix.Log(string, IEnumerable{KeyValuePair{string, string}})"/>
/// called from 8 threads at once while the main thread takes batches off the queue (records per
/// second, bytes allocated per record and bytes per record on the wire); and the frame time of the
/// board screen while a batch of 100 records uploads to a loopback log intake that sleeps 4 s
/// before answering, against the same frames with nothing to upload.
/// Options: --sdk-records=N per thread (default 200000), --sdk-frames=N (default 600).
/// </summary>
public sealed class SdkBench : IBench
{
    public string Name => "sdk";

    public void Run(string[] args)
    {
        var perThread = 200_000;
        var frames = 600;
        foreach (var a in args)
        {
            // The text after the equals sign must be a whole number, or int.Parse throws. A
            // repeated option takes its last value, and unknown arguments are ignored.
            if (a.StartsWith("--sdk-records=", StringComparison.Ordinal)) perThread = int.Parse(a["--sdk-records=".Length..], CultureInfo.InvariantCulture);
            if (a.StartsWith("--sdk-frames=", StringComparison.Ordinal)) frames = int.Parse(a["--sdk-frames=".Length..], CultureInfo.InvariantCulture);
        }
        Log.ToStandardError = false;
        PellixBase.debug = false;
        MeasureLog(perThread);
        MeasureFrames(frames);
    }

    private static void MeasureLog(int perThread)
    {
        const int threads = 8;
        var queue = PellixAnalytics.instance;
        queue.identity = () => new StaticInfo { gameName = "fivefold", deviceid = new string('a', 32), pn = "com.fivefold.merge", appVersion = "1.0.0", platform = "linux", sessionId = new string('a', 32) + "_1800000000_42" };
        // Warm the path.
        for (var i = 0; i < 5000; i++) Pellix.Log("warm", Params(i));
        // Warm-up records are cleared out here so that they don't count towards the batches taken
        // below.
        queue.TakeBatch();
        while (queue.Count > 0) queue.TakeBatch();

        long accepted = 0, dropped = 0, taken = 0, wireBytes = 0, wireRecords = 0;
        var done = 0;
        // Nine participants: the 8 workers and this thread. No worker starts adding until this
        // thread signals too, which keeps thread creation out of the timed span.
        var start = new Barrier(threads + 1);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // Counting in locals keeps the workers from contending on shared totals inside the
            // loop. The totals are merged before done is incremented, so they are complete once
            // done reaches 8.
            long ok = 0, no = 0;
            for (var i = 0; i < perThread; i++)
            {
                if (queue.AddLog(new PellixLogItem("ad_show", Params(i)))) ok++;
                else no++;
            }
            Interlocked.Add(ref accepted, ok);
            Interlocked.Add(ref dropped, no);
            Interlocked.Increment(ref done);
        })).ToList();
        foreach (var w in workers) w.Start();
        var allocBefore = GC.GetTotalAllocatedBytes(true);
        start.SignalAndWait();
        var watch = Stopwatch.StartNew();
        // The main thread drains as the uploader would, a batch at a time, and serialises one batch in 50.
        var n = 0;
        // Both conditions are needed: the queue can be empty for a moment while workers still run,
        // and finished workers can leave records behind.
        while (Volatile.Read(ref done) < threads || queue.Count > 0)
        {
            var batch = queue.TakeBatch();
            taken += batch.Count;
            // The counter advances only on non-empty batches, because the test short-circuits.
            // Non-empty batches 0, 50, 100 and so on are therefore the ones serialised.
            if (batch.Count > 0 && n++ % 50 == 0)
            {
                wireBytes += System.Text.Encoding.UTF8.GetByteCount(PellixAnalytics.BuildBody(batch));
                wireRecords += batch.Count;
            }
            if (batch.Count == 0) Thread.Yield();
        }
        watch.Stop();
        foreach (var w in workers) w.Join();
        var allocated = GC.GetTotalAllocatedBytes(true) - allocBefore;
        // Counts accepted and dropped calls together: 8 threads at the default 200000 make
        // 1600000. The cast comes first, so the product can't overflow an int.
        var calls = (double)threads * perThread;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Pellix.Log from {threads} threads: {calls / watch.Elapsed.TotalSeconds:F0} calls/s, {accepted / watch.Elapsed.TotalSeconds:F0} records/s queued ({accepted} queued, {dropped} dropped at the 1000 bound, {taken} taken)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {allocated / calls:F0} bytes allocated per call (record, its parameter JSON and the main thread's batching), {(double)wireBytes / Math.Max(1, wireRecords):F0} bytes per record in an upload body"));
        while (queue.Count > 0) queue.TakeBatch();
    }

    /// <summary>
    /// Builds a new array and formats the number on each call, so that cost is part of the
    /// allocation figure.
    /// </summary>
    private static KeyValuePair<string, string?>[] Params(int i) =>
    [
        new("mediationType", "max"),
        new("unitId", "ff-reward-main"),
        new("adtype", "reward"),
        new("network_firm_id", "house"),
        new("seq", i.ToString(CultureInfo.InvariantCulture)),
    ];

    private static void MeasureFrames(int frames)
    {
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var requests = 0;
        // Accepts requests until the listener stops, when the pending GetContextAsync throws and
        // the catch ends the loop. Each reply waits in its own task, so the 4 s delay doesn't hold
        // up the next accept.
        var serve = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                Interlocked.Increment(ref requests);
                _ = Task.Run(async () =>
                {
                    await Task.Delay(4000);
                    ctx.Response.StatusCode = 200;
                    ctx.Response.Close();
                });
            }
        });

        var world = new World(new HeadlessBackend(), 1);
        // The world's SDK writes no debug lines either.
        PellixBase.debug = false;
        BoardView.BuildScreen(world);
        var host = new GameObject("SdkHost", world: world).AddComponent<FrameHost>();
        var queue = new PellixAnalytics
        {
            postUrl = $"http://127.0.0.1:{port}{PellixSettings.TRACK_PATH}",
            identity = () => new StaticInfo { gameName = "fivefold", deviceid = new string('a', 32), pn = "com.fivefold.merge", appVersion = "1.0.0", platform = "linux", sessionId = "s" },
        };
        host.queue = queue;
        for (var i = 0; i < 120; i++) world.Step(1f / 60f); // warm

        // The baseline runs with FrameHost already calling UpdateSend, so the comparison shows the
        // cost of uploading rather than of the call itself.
        var idle = StepTimed(world, frames);
        // The first upload of the process pays for loading and compiling the HTTP path once; the second is the steady state.
        foreach (var round in new[] { "first upload", "later upload" })
        {
            for (var i = 0; i < 100; i++) queue.AddLog(new PellixLogItem("ad_show", Params(i)));
            queue.sendCoolDown = -1; // the batch goes out on the next frame
            // A snapshot, so that the difference printed below covers this round only. At the
            // default 600 frames a round lasts roughly 10 s, longer than the 4 s reply; about 120
            // frames would end with the reply still pending.
            var before = requests;
            var uploading = StepTimed(world, frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frames of the board screen, idle: mean {idle.mean:F3} ms, p99 {idle.p99:F3} ms, longest {idle.max:F3} ms; {round} of 100 records to a server that sleeps 4 s ({requests - before} request, still in flight after the frames: {queue.IsSending}): mean {uploading.mean:F3} ms, p99 {uploading.p99:F3} ms, longest {uploading.max:F3} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {round}, ratios upload/idle: longest frame {uploading.max / idle.max:F2}, p99 {uploading.p99 / idle.p99:F2}, mean {uploading.mean / idle.mean:F2}"));
        }
        listener.Stop();
        // Waits up to a second for the accept loop to end, not for delayed replies.
        serve.Wait(1000);
    }

    private sealed class FrameHost : Component
    {
        public PellixAnalytics? queue;
        /// <summary>
        /// Does nothing until a queue is assigned.
        /// </summary>
        protected internal override void Update() => queue?.UpdateSend(this);
    }

    /// <summary>
    /// Times only world.Step; the pacing sleep falls outside the measurement. Needs at least one
    /// frame, since the percentile indexes the list.
    /// </summary>
    private static (double mean, double max, double p99) StepTimed(World world, int frames)
    {
        var watch = new Stopwatch();
        double total = 0, max = 0;
        var all = new List<double>(frames);
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            world.Step(1f / 60f);
            var ms = watch.Elapsed.TotalMilliseconds;
            total += ms;
            max = Math.Max(max, ms);
            all.Add(ms);
            // Real frame pacing, so the request is in flight across these frames.
            var left = 1000.0 / 60 - ms;
            // The cast drops the fraction: a 2 ms step leaves 14.67 ms and sleeps 14.
            if (left > 1) Thread.Sleep((int)left);
        }
        all.Sort();
        // With 600 sorted samples the index is 594, leaving five slower frames above it. With 100
        // it is 99, the same as the maximum.
        return (total / frames, max, all[(int)(all.Count * 0.99)]);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port, needed because the HttpListener
    /// prefix names an explicit one. The probe is released on return so that the listener can bind
    /// to it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
