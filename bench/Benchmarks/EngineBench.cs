using System.Diagnostics;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Raylib_cs;
using Zelvan;

namespace Fivefold.Benchmarks;

/// <summary>
/// Engine frame cost headless (1,000 active objects, with and without 500 running tweens), bytes
/// allocated per frame in steady state, and the window's frame time for a board of tiles against a
/// bare Raylib loop drawing the same primitives (needs a display; skipped without one).
/// </summary>
public sealed class EngineBench : IBench
{
    public string Name => "engine";

    private sealed class Spinner : Component
    {
        public float Speed;
        protected internal override void Update() => GameObject.LocalRotation += Speed * World.Clock.DeltaTime;
    }

    public void Run(string[] args)
    {
        Headless(withTweens: false);
        Headless(withTweens: true);
        if (args.Contains("--window")) WindowRatio();
        else Console.WriteLine("window ratio: skipped (pass --window, with a display or under xvfb-run)");
    }

    private static World BuildObjects(int count)
    {
        Log.ToStandardError = false;
        var world = new World(new HeadlessBackend(), seed: 1);
        var root = new GameObject("root", world: world);
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject($"o{i}", root) { Size = new Vector2(50, 50), LocalPosition = new Vector2(i % 40 * 20, i / 40 * 20) };
            go.AddComponent<Fivefold.Engine.UI.Image>();
            go.AddComponent<Spinner>().Speed = i % 7;
        }
        return world;
    }

    private static void Headless(bool withTweens)
    {
        var world = BuildObjects(1000);
        if (withTweens) TweenLoad.Start(world, 500);
        for (var i = 0; i < 600; i++) world.Step();
        const int frames = 20000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) world.Step();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var label = withTweens ? "1000 objects + 500 tweens" : "1000 objects, idle";
        Console.WriteLine($"headless frame, {label}: {sw.Elapsed.TotalMicroseconds / frames:0.0} us/frame, {(double)bytes / frames:0.0} bytes allocated/frame");
    }

    private static void WindowRatio()
    {
        var backend = new RaylibBackend(540, 960);
        var world = new World(backend, seed: 1);
        PlaceholderScene.Build(world);
        Raylib.SetTargetFPS(0);
        var font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans-Bold.ttf"), 96, null!, 0);
        var scale = 540f / 1080f;
        for (var i = 0; i < 60; i++) { world.Step(1f / 60f); BareFrame(font, scale); }
        // Blocks of engine frames and bare frames alternate so machine load hits both alike;
        // the figure is the median of the per-block ratios.
        const int blocks = 15, perBlock = 60;
        var ratios = new List<double>();
        double engineTotal = 0, bareTotal = 0;
        var sw = new Stopwatch();
        for (var b = 0; b < blocks; b++)
        {
            sw.Restart();
            for (var i = 0; i < perBlock; i++) world.Step(1f / 60f);
            var e = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (var i = 0; i < perBlock; i++) BareFrame(font, scale);
            var r = sw.Elapsed.TotalMilliseconds;
            engineTotal += e;
            bareTotal += r;
            ratios.Add(e / r);
        }
        ratios.Sort();
        var engineMs = engineTotal / (blocks * perBlock);
        var bareMs = bareTotal / (blocks * perBlock);
        Raylib.UnloadFont(font);
        backend.Shutdown();
        Console.WriteLine($"window frame, board of 25 tiles: engine {engineMs:0.000} ms, bare Raylib {bareMs:0.000} ms, median ratio {ratios[blocks / 2]:0.00}");
    }

    private static void BareFrame(Font font, float s)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(10, 8, 24, 255));
        Raylib.DrawRectangleGradientV(0, 0, 540, 960, new Color(59, 42, 122, 255), new Color(22, 15, 51, 255));
        Raylib.DrawTextEx(font, "Fivefold", new Vector2(150, 90), 130 * s, 0, Color.White);
        Raylib.DrawRectangleRounded(new Rectangle(270 - 525 * s, 480 + 60 * s - 525 * s, 1050 * s, 1050 * s), 0.09f, 10, new Color(34, 24, 77, 255));
        for (var row = 0; row < 5; row++)
            for (var col = 0; col < 5; col++)
            {
                var cx = 270 + (col - 2) * 204 * s;
                var cy = 480 + 60 * s + (row - 2) * 204 * s;
                Raylib.DrawRectangleRounded(new Rectangle(cx - 94 * s, cy - 94 * s + 10 * s, 188 * s, 188 * s), 0.38f, 10, new Color(0, 0, 0, 90));
                Raylib.DrawRectangleRounded(new Rectangle(cx - 94 * s, cy - 94 * s, 188 * s, 188 * s), 0.38f, 10, new Color(255, 107, 107, 255));
                Raylib.DrawTextEx(font, ((row * 5 + col) % 8 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(cx - 15, cy - 25), 96 * s, 0, Color.White);
            }
        Raylib.EndDrawing();
    }
}

/// <summary>Starts endless yoyo tweens on the scale of the first objects for the frame benchmark.</summary>
internal static class TweenLoad
{
    public static void Start(World world, int count)
    {
        var objects = world.Roots[0].Children;
        for (var i = 0; i < count; i++)
        {
            var go = objects[i % objects.Count];
            world.Tweens.To(() => go.LocalScale, v => go.LocalScale = v, new Vector2(1.2f, 1.2f), 0.5f + i % 5 * 0.1f)
                .SetLoops(-1, Fivefold.Engine.Tweening.LoopType.Yoyo)
                .SetEase(Fivefold.Engine.Tweening.Ease.InOutQuad)
                .SetTarget(go);
        }
    }
}
