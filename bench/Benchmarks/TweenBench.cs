using System.Diagnostics;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;

namespace Fivefold.Benchmarks;

/// <summary>
/// Tween manager cost: 500 running tweens (floats, vectors, colours, endless yoyo) plus a few looping
/// sequences; per-frame update time and bytes allocated per frame once warmed up. A second run keeps
/// the count steady while tweens finish and new ones start every frame (delegates made up front, so
/// only the manager's own allocations are counted).
/// </summary>
public sealed class TweenBench : IBench
{
    public string Name => "tween";

    private const float Frame = 1f / 60f;

    public void Run(string[] args)
    {
        var frames = args.Contains("--quick") ? 2_000 : 20_000;
        Running(frames);
        Churn(frames);
    }

    private static void Running(int frames)
    {
        var m = new TweenManager();
        m.SetCapacity(500, 100);
        var floats = new float[300];
        var vectors = new Vector2[150];
        var colours = new ColorF[50];
        var updates = 0;
        Action counter = () => updates++;
        for (var i = 0; i < floats.Length; i++)
        {
            var k = i;
            m.To(() => floats[k], v => floats[k] = v, 1f + k, 0.5f + (k % 7) * 0.1f).SetEase((Ease)(k % 8)).SetLoops(-1, LoopType.Yoyo).OnUpdate(counter);
        }
        for (var i = 0; i < vectors.Length; i++)
        {
            var k = i;
            m.To(() => vectors[k], v => vectors[k] = v, new Vector2(k, -k), 0.7f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Restart);
        }
        for (var i = 0; i < colours.Length; i++)
        {
            var k = i;
            m.To(() => colours[k], c => colours[k] = c, ColorF.Clear, 0.4f).SetEase(Ease.Flash, 10).SetLoops(-1, LoopType.Yoyo);
        }
        var seqValues = new float[40];
        for (var i = 0; i < 20; i++)
        {
            var k = i * 2;
            m.Sequence()
                .Append(m.To(() => seqValues[k], v => seqValues[k] = v, 1f, 0.3f))
                .Join(m.To(() => seqValues[k + 1], v => seqValues[k + 1] = v, 2f, 0.5f))
                .AppendCallback(counter)
                .AppendInterval(0.2f)
                .SetLoops(-1, LoopType.Yoyo);
        }
        Measure($"running: {floats.Length + vectors.Length + colours.Length} tweens + 20 sequences", m, frames, null);
        if (updates == 0) Console.WriteLine("  (no updates ran?)");
    }

    private static void Churn(int frames)
    {
        var m = new TweenManager();
        m.SetCapacity(500, 100);
        var values = new float[500];
        var getters = new Func<float>[values.Length];
        var setters = new Action<float>[values.Length];
        var restarts = new Action[values.Length];
        var next = 0;
        for (var i = 0; i < values.Length; i++)
        {
            var k = i;
            getters[k] = () => values[k];
            setters[k] = v => values[k] = v;
        }
        for (var i = 0; i < values.Length; i++)
        {
            var k = i;
            // When one finishes, a fresh one starts from inside its completion callback.
            restarts[k] = () => m.To(getters[k], setters[k], (next++ % 3) * 10f, 0.25f + (k % 10) * 0.05f).SetEase(Ease.OutQuad).SetId(k).OnComplete(restarts[k]);
            restarts[k]();
        }
        Measure("churn: 500 tweens, finished ones replaced from callbacks", m, frames, () => next);
    }

    private static void Measure(string title, TweenManager m, int frames, Func<int>? created)
    {
        // Warm up for a second of real time so pools have grown and the JIT has settled on optimised code.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000) m.Update(Frame, Frame);
        var startCreated = created?.Invoke() ?? 0;
        GC.Collect();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var gc0 = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) m.Update(Frame, Frame);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        var gcs = GC.CollectionCount(0) - gc0;
        Console.WriteLine($"  {title}");
        Console.WriteLine($"    frames {frames}, active {m.ActiveCount}, tween objects {m.TweenObjectsCreated}, sequence objects {m.SequenceObjectsCreated}");
        if (created != null) Console.WriteLine($"    tweens started during the run: {created() - startCreated}");
        Console.WriteLine($"    update: {sw.Elapsed.TotalMilliseconds * 1000.0 / frames:0.0} us per frame");
        Console.WriteLine($"    allocated: {(double)bytes / frames:0.00} bytes per frame ({bytes} in total), gen0 collections {gcs}");
    }
}
