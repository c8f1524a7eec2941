using System.Diagnostics;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Audio;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Text;
using Fivefold.Engine.UI;

namespace Fivefold.Benchmarks;

/// <summary>Rich-text parse and layout cost, the steady-state cost of drawing a label, and synthesis time.</summary>
public sealed class TextAudioBench : IBench
{
    private const string Sample = "Collect <color=#EA7148><size=38>$12.50</size></color> to redeem immediately without waiting";

    public string Name => "text";

    public void Run(string[] args)
    {
        const int n = 100_000;
        for (var i = 0; i < 1000; i++) RichText.Parse(Sample);
        var (ns, bytes) = Measure(n, () => RichText.Parse(Sample));
        Console.WriteLine($"rich text parse: {ns:0} ns, {bytes:0} bytes per parse ({Sample.Length} chars)");

        var parsed = RichText.Parse(Sample);
        var layout = new TextLayout();
        var settings = new TextLayoutSettings(32, 600, 200, TextAlign.Center, wrap: true);
        for (var i = 0; i < 1000; i++) layout.Build(parsed, ApproximateFontMetrics.Instance, settings);
        (ns, bytes) = Measure(n, () => layout.Build(parsed, ApproximateFontMetrics.Instance, settings));
        Console.WriteLine($"layout (wrapped, {layout.Lines.Length} lines): {ns:0} ns, {bytes:0} bytes per layout");

        var world = new World();
        var go = new GameObject("label", world: world) { Size = new Vector2(600, 200) };
        var label = go.AddComponent<Label>();
        label.Text = Sample;
        label.Wrap = true;
        var renderer = new NullRenderer();
        for (var i = 0; i < 1000; i++) Draw(label, renderer);
        (ns, bytes) = Measure(n, () => Draw(label, renderer));
        Console.WriteLine($"label draw, text unchanged: {ns:0} ns, {bytes:0} bytes per frame");

        var sw = Stopwatch.StartNew();
        var clip = Synth.BackgroundLoop();
        Console.WriteLine($"background loop synthesis: {sw.Elapsed.TotalMilliseconds:0} ms for {clip.Length:0.0} s of sound");
        sw.Restart();
        for (var i = 0; i < 10; i++) Synth.Chime();
        Console.WriteLine($"chime synthesis: {sw.Elapsed.TotalMilliseconds / 10:0.0} ms");
    }

    private static void Draw(Label label, IRenderer renderer) => label.DrawGraphic(renderer, 1f);

    private static (double Ns, double Bytes) Measure(int n, Action body)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++) body();
        sw.Stop();
        var after = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds * 1e6 / n, (after - before) / (double)n);
    }
}
