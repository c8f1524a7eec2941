using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Raylib_cs;
using Zelvan;

namespace Fivefold.Benchmarks;

/// <summary>
/// The real game screen in the window against one bare Raylib program that draws only a 5 x 5 board
/// (no multisampling, plain Raylib shapes): process start to first frame and to exit, CPU seconds per
/// second at the 60 fps cap on the resting screen, with a popup open (the settings, the gift card
/// wallet) and while the board plays (the bot on the game screen, and the bot on the board alone as
/// the floor of what playing the board costs), uncapped frame time, bytes allocated per idle frame,
/// and the frame times of the two-minute play script through the real executable. The game child
/// starts its companion server as the game does and, once the server's rules are in, closes with the
/// back key any popup they opened. Every figure runs in child processes, game and bare alternating,
/// so both get the same machine load and each its own window settings; the figures are medians.
/// Needs a display (xvfb-run). Options: --rounds=N (default 5), --idle-frames=N (frames of the
/// allocation count, default 600), --game=PATH (the game executable whose start-up is timed, for
/// example a published ahead-of-time build; default the one built beside the benchmarks),
/// --startup-only, --memory-only (the resident memory of the resting screen alone), --play-rounds=N (runs of the play script, default 1; 0 leaves it out),
/// --bot-seconds=N (default 20).
/// </summary>
public sealed class ScreenBench : IBench
{
    public string Name => "screen";

    internal const string ChildFlag = "--screen-child";

    private const int Seed = 7;
    private const double CappedSeconds = 4;
    private const int UncappedFrames = 600;
    private const int IdleFrames = 600;
    private const int BotSwapTarget = 100_000;

    public void Run(string[] args)
    {
        if (!args.Contains("--window"))
        {
            Console.WriteLine("screen: skipped (pass --window, with a display or under xvfb-run)");
            return;
        }
        var rounds = 5;
        var idleFrames = IdleFrames;
        var playRounds = 1;
        var botSeconds = 20;
        foreach (var a in args)
        {
            if (a.StartsWith("--rounds=", StringComparison.Ordinal)) rounds = int.Parse(a["--rounds=".Length..], CultureInfo.InvariantCulture);
            if (a.StartsWith("--idle-frames=", StringComparison.Ordinal)) idleFrames = int.Parse(a["--idle-frames=".Length..], CultureInfo.InvariantCulture);
            if (a.StartsWith("--play-rounds=", StringComparison.Ordinal)) playRounds = int.Parse(a["--play-rounds=".Length..], CultureInfo.InvariantCulture);
            if (a.StartsWith("--bot-seconds=", StringComparison.Ordinal)) botSeconds = int.Parse(a["--bot-seconds=".Length..], CultureInfo.InvariantCulture);
        }

        var dataDir = Directory.CreateTempSubdirectory("fivefold-screen-bench").FullName;
        try
        {
            var gamePath = args.FirstOrDefault(a => a.StartsWith("--game=", StringComparison.Ordinal))?["--game=".Length..];
            if (args.Contains("--memory-only"))
            {
                Memory(dataDir, rounds);
                return;
            }
            StartUp(dataDir, rounds * 2, gamePath);
            if (args.Contains("--startup-only")) return;
            var cpu = Figures();
            var frame = Figures();
            var rss = Figures();
            var alloc = new List<double>();
            var allocating = new List<double>();
            var most = new List<double>();
            var popups = 0;
            for (var r = 0; r < rounds; r++)
            {
                // Each game figure next to a bare one measured right after it.
                var g = Child("game", "capped", dataDir, idleFrames);
                popups += (int)g.GetValueOrDefault("popup_at_end");
                alloc.Add(g["bytes_per_frame"]);
                allocating.Add(g["allocating_frames"]);
                most.Add(g["most_bytes_in_a_frame"]);
                var restBare = Child("bare", "capped", dataDir);
                Pair(cpu, "resting game screen", g, restBare, "cpu_per_second");
                Pair(rss, "resting game screen", g, restBare, "rss_mb");
                Pair(cpu, "settings popup open", Child("game", "capped", dataDir, 0, "popup:PopupSetting"), Child("bare", "capped", dataDir), "cpu_per_second");
                Pair(cpu, "gift card wallet open", Child("game", "capped", dataDir, 0, "popup:PopupCot"), Child("bare", "capped", dataDir), "cpu_per_second");
                var bot = Child("game", "capped", dataDir, 0, "bot", botSeconds);
                var boardBot = Child("board", "capped", dataDir, 0, "bot", botSeconds);
                var bare = Child("bare", "capped", dataDir);
                Pair(cpu, "bot on the game screen", bot, bare, "cpu_per_second");
                Pair(cpu, "bot on the board alone (BoardPlay)", boardBot, bare, "cpu_per_second");
                Pair(cpu, "bot: game screen / board alone", bot, boardBot, "cpu_per_second");
                Pair(frame, "resting game screen", Child("game", "uncapped", dataDir), Child("bare", "uncapped", dataDir), "ms_per_frame");
            }
            Console.WriteLine("CPU seconds per second at the 60 fps cap (game / bare loop drawing the board, one pair at a time):");
            foreach (var (what, pairs) in cpu) Report("  " + what, pairs, "0.000");
            Console.WriteLine("resident memory, MB:");
            foreach (var (what, pairs) in rss) Report("  " + what, pairs, "0.0");
            Console.WriteLine("uncapped frame time, ms:");
            foreach (var (what, pairs) in frame) Report("  " + what, pairs, "0.000");
            Console.WriteLine($"bytes allocated per idle frame, game screen in the window: median {Median(alloc):0.0} (runs: {string.Join(", ", alloc.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))})");
            if (popups > 0) Console.WriteLine($"note: a popup covered the game screen at the end of {popups} of {rounds} capped runs");
            Console.WriteLine($"frames that allocated anything, of {idleFrames}: {string.Join(", ", allocating)}; most in one frame: {string.Join(", ", most)} bytes");
            if (playRounds > 0) PlayScript(dataDir, playRounds, gamePath);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Resident memory of the resting game screen against the bare loop alone, one pair at a time.</summary>
    private static void Memory(string dataDir, int rounds)
    {
        var rss = Figures();
        for (var r = 0; r < rounds; r++) Pair(rss, "resting game screen", Child("game", "capped", dataDir, 0), Child("bare", "capped", dataDir), "rss_mb");
        Console.WriteLine("resident memory, MB:");
        foreach (var (what, pairs) in rss) Report("  " + what, pairs, "0.0");
    }

    /// <summary>Named lists of (game, floor) pairs, in the order they were first measured.</summary>
    private static List<(string what, List<(double game, double floor)> pairs)> Figures() => new();

    private static void Pair(List<(string what, List<(double game, double floor)> pairs)> figures, string what,
        Dictionary<string, double> game, Dictionary<string, double> floor, string key)
    {
        var entry = figures.FirstOrDefault(f => f.what == what);
        if (entry.pairs == null)
        {
            entry = (what, new List<(double, double)>());
            figures.Add(entry);
        }
        entry.pairs.Add((game[key], floor[key]));
    }

    private static void Report(string what, List<(double game, double floor)> pairs, string format)
    {
        var game = pairs.Select(p => p.game).ToList();
        var floor = pairs.Select(p => p.floor).ToList();
        var ratios = pairs.Select(p => p.game / p.floor).ToList();
        Console.WriteLine($"{what}: {Median(game).ToString(format, CultureInfo.InvariantCulture)} vs {Median(floor).ToString(format, CultureInfo.InvariantCulture)}, " +
            $"median ratio {Median(ratios):0.00} x (ratios: {string.Join(", ", ratios.Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)))})");
    }

    private static void Report(string what, List<double> game, List<double> bare, string format) =>
        Report(what, game.Zip(bare).ToList(), format);

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Start-up: the game with --fast-start --frames 1 against the bare program, both as whole
    /// processes (start to exit) and from process start to the first frame drawn (each reports it).
    /// </summary>
    private static void StartUp(string dataDir, int runs, string? gamePath)
    {
        var game = gamePath ?? Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Fivefold.exe" : "Fivefold");
        var startDir = Path.Combine(dataDir, "start");
        string[] gameArgs = ["--fast-start", "--frames", "1", "--data-dir", startDir];
        var bareArgs = SelfArgs(ChildFlag, "bare", "first-frame");
        List<double> gameWhole = [], bareWhole = [], gameFirst = [], bareFirst = [];
        // One of each first, not counted: the disk cache and the runtime's first-run work.
        Timed(game, gameArgs);
        Timed(Self(), bareArgs);
        for (var i = 0; i < runs; i++)
        {
            var (gw, gf) = Timed(game, gameArgs);
            var (bw, bf) = Timed(Self(), bareArgs);
            gameWhole.Add(gw);
            gameFirst.Add(gf);
            bareWhole.Add(bw);
            bareFirst.Add(bf);
        }
        Report("process start to exit with --frames 1, ms", gameWhole, bareWhole, "0.0");
        Report("process start to first frame drawn, ms", gameFirst, bareFirst, "0.0");
    }

    private static string Self() => Environment.ProcessPath ?? throw new InvalidOperationException("no process path");

    /// <summary>
    /// The arguments that start this program again: run as "dotnet Fivefold.Benchmarks.dll" the
    /// process is the dotnet host, which needs the assembly first.
    /// </summary>
    private static string[] SelfArgs(params string[] args)
    {
        var host = Path.GetFileNameWithoutExtension(Self());
        var entry = typeof(ScreenBench).Assembly.Location;
        return host.Equals("dotnet", StringComparison.OrdinalIgnoreCase) && entry.Length > 0 ? [entry, .. args] : args;
    }

    private static readonly System.Text.RegularExpressions.Regex FirstFrame = new(@"first[ _]frame(?: drawn |_ms=)(\d+)");

    /// <summary>Runs a process to its end: wall milliseconds, and the first-frame time it reported.</summary>
    private static (double whole, double firstFrame) Timed(string exe, string[] args)
    {
        var (output, error, ms) = RunToEnd(exe, args, $"{Path.GetFileName(exe)} {string.Join(' ', args)}");
        var m = FirstFrame.Match(output + error);
        if (!m.Success) throw new InvalidOperationException($"{Path.GetFileName(exe)} did not report its first frame");
        return (ms, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Runs a process to its end: what it wrote to its standard output and its standard error, and the wall
    /// milliseconds from its start to its exit; an exit other than 0 fails, naming <paramref name="what"/>.
    /// </summary>
    private static (string output, string error, double ms) RunToEnd(string exe, string[] args, string what)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{what} exited with {p.ExitCode}: {output}");
        return (output, error.Result, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>Runs one child measurement and reads its "key=value" lines.</summary>
    private static Dictionary<string, double> Child(string kind, string mode, string dataDir, int idleFrames = IdleFrames, string scene = "rest", int botSeconds = 20)
    {
        var args = SelfArgs(ChildFlag, kind, mode, dataDir, idleFrames.ToString(CultureInfo.InvariantCulture), scene, botSeconds.ToString(CultureInfo.InvariantCulture));
        return KeyValues(RunToEnd(Self(), args, $"screen child {kind} {mode} {scene}").output);
    }

    private static Dictionary<string, double> KeyValues(string output)
    {
        var figures = new Dictionary<string, double>();
        foreach (var line in output.Split('\n'))
        {
            var eq = line.IndexOf('=');
            if (eq > 0 && double.TryParse(line[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) figures[line[..eq].Trim()] = v;
        }
        return figures;
    }

    private static readonly System.Text.RegularExpressions.Regex FrameTimes = new(
        @"frame times: (?<frames>\d+) frames, p50 (?<p50>[\d.]+) ms, p90 (?<p90>[\d.]+) ms, p99 (?<p99>[\d.]+) ms, longest (?<longest>[\d.]+) ms, over 16.7 ms (?<over16>\d+), over 33 ms (?<over33>\d+), cpu (?<cpu>[\d.]+) s/s");

    /// <summary>
    /// The two-minute play script through the real executable, at the cap and uncapped (fps=0), each
    /// followed by the bare loop: the frame times the game logs at exit, and its processor use.
    /// </summary>
    private static void PlayScript(string dataDir, int runs, string? gamePath)
    {
        var game = gamePath ?? Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Fivefold.exe" : "Fivefold");
        var script = Path.Combine(AppContext.BaseDirectory, "play-2min.txt");
        foreach (var fps in new[] { 60, 0 })
        {
            var cpu = new List<(double, double)>();
            var p99 = new List<double>();
            var longest = new List<double>();
            var over33 = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                var folder = Path.Combine(dataDir, $"play-{fps}-{i}");
                string[] args = ["--fast-start", "--seed", "7", "--data-dir", folder, "--setting", "ad_finish_at_once=on",
                    "--setting", $"fps={fps}", "--script", script];
                var (output, error, _) = RunToEnd(game, args, "the play script");
                var m = FrameTimes.Match(error + output);
                if (!m.Success) throw new InvalidOperationException("the game did not log its frame times");
                double F(string name) => double.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);
                var bare = Child("bare", fps == 0 ? "uncapped" : "capped", dataDir);
                if (fps != 0) cpu.Add((F("cpu"), bare["cpu_per_second"]));
                p99.Add(F("p99"));
                longest.Add(F("longest"));
                over33.Add(F("over33"));
                Console.WriteLine(FormattableString.Invariant($"play script, fps={fps}, run {i + 1}: {m.Value}"));
                if (fps == 0) Console.WriteLine(FormattableString.Invariant($"  bare loop uncapped: {bare["ms_per_frame"]:0.000} ms per frame"));
                else Console.WriteLine(FormattableString.Invariant($"  bare loop at the cap: cpu {bare["cpu_per_second"]:0.000} s/s"));
            }
            if (fps == 60) Report("play script at the cap, CPU s/s (game / bare loop)", cpu, "0.000");
            Console.WriteLine(FormattableString.Invariant($"play script fps={fps}: p99 median {Median(p99):0.00} ms, longest median {Median(longest):0.00} ms, frames over 33 ms median {Median(over33):0}"));
        }
    }

    /// <summary>
    /// Entry of a child process: [game|board|bare] [capped|uncapped|first-frame] [data folder]
    /// [idle frames] [rest|popup:NAME|bot] [bot seconds].
    /// </summary>
    internal static int ChildMain(string[] args)
    {
        var kind = args[1];
        var mode = args[2];
        Log.ToStandardError = false;
        var idleFrames = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : IdleFrames;
        var scene = args.Length > 5 ? args[5] : "rest";
        var botSeconds = args.Length > 6 ? int.Parse(args[6], CultureInfo.InvariantCulture) : 20;
        return kind switch
        {
            // The bot moves the player's days on: it keeps a folder of its own.
            "game" => GameChild(mode, Path.Combine(args[3], scene == "bot" ? "game-bot" : "game"), idleFrames, scene, botSeconds),
            "board" => BoardChild(Path.Combine(args[3], "board"), botSeconds),
            _ => BareChild(mode),
        };
    }

    private static int GameChild(string mode, string dataDir, int idleFrames, string scene, int botSeconds)
    {
        var (backend, world) = ReturningPlayer(dataDir);
        try
        {
            // As the game starts: the embedded companion server comes up on its worker meanwhile.
            CompanionHost.startIfNeeded(dataDir);
            var refused = GameSetup.Install(world, new LaunchOptions { FastStart = true, Seed = Seed, BotSwaps = scene == "bot" ? BotSwapTarget : null });
            if (refused != null) throw new InvalidOperationException(refused);
            for (var i = 0; i < 60 * 60 && !(GameController.instance is { } b && b.World == world && b.isStateIdle()); i++)
                world.Step(backend.NextFrameTime());
            if (GameController.instance == null) throw new InvalidOperationException("the game screen never came up");
            // The server's rules may open a popup over the screen a moment after it is up (the cash
            // offers): wait for them, then close what opened as the player would, with the back key.
            for (var i = 0; i < 60 * 20 && !CompanionHost.waitUntilReady(TimeSpan.Zero); i++) world.Step(backend.NextFrameTime());
            for (var i = 0; i < 180; i++) world.Step(backend.NextFrameTime());
            for (var tries = 0; tries < 10 && CanvasGlobal.instance?.isAnyPopupShown() == true; tries++)
            {
                world.Input.SimulateBack();
                for (var i = 0; i < 60; i++) world.Step(backend.NextFrameTime());
            }
            // Let the screen settle (counters, entrance motions) before measuring.
            for (var i = 0; i < 180; i++) world.Step(backend.NextFrameTime());
            if (scene == "bot")
            {
                RunBot(world, botSeconds, mode == "pixels" ? backend : null, dataDir);
                return 0;
            }
            if (scene.StartsWith("popup:", StringComparison.Ordinal))
            {
                // The popup opened as its button would, and left to finish its entrance.
                if (CanvasGlobal.instance?.openByName(scene["popup:".Length..]) != true) throw new InvalidOperationException($"{scene} did not open");
                for (var i = 0; i < 120; i++) world.Step(backend.NextFrameTime());
            }
            if (mode == "pixels")
            {
                backend.CaptureNextFrame(Path.Combine(dataDir, "frame.png"));
                world.Step(backend.NextFrameTime());
                ComparePixels(Path.Combine(dataDir, "frame.png"));
                return 0;
            }
            var fromPicture = backend.RaylibRenderer.FramesFromPicture;
            Measure(mode, () => world.Step(backend.NextFrameTime()), idleFrames);
            // How many of the measured frames came from the kept picture of the whole screen.
            Console.WriteLine(FormattableString.Invariant($"frames_from_screen_picture={backend.RaylibRenderer.FramesFromPicture - fromPicture}"));
            var shown = CanvasGlobal.instance?.isAnyPopupShown() == true;
            if (scene == "rest")
                // The figures are of the bare game screen only when nothing covered it meanwhile.
                Console.WriteLine(FormattableString.Invariant($"popup_at_end={(shown ? 1 : 0)}"));
            else if (!shown) throw new InvalidOperationException($"{scene} closed while it was measured");
        }
        finally
        {
            CompanionHost.stop();
            PlayerPrefs.Close();
            world.Audio.Dispose();
            backend.Shutdown();
        }
        return 0;
    }

    /// <summary>
    /// The window and a world on <paramref name="dataDir"/> as a returning player has them: the
    /// one-time tips (and the first-start tutorial over the board) were seen before.
    /// </summary>
    private static (RaylibBackend backend, World world) ReturningPlayer(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var backend = new RaylibBackend(540, 960);
        var world = new World(backend, Seed) { DataDir = dataDir };
        PlayerPrefs.Open(dataDir);
        PlayerPrefs.SetInt(OneTimeTutorials.KEY_TUT_INGAME, 1);
        PlayerPrefs.SetInt(OneTimeTutorials.KEY_TUT_GAMEPLAY, 1);
        PlayerPrefs.Save();
        return (backend, world);
    }

    /// <summary>The bot alone on the board of the BoardPlay scene: the floor of what playing costs.</summary>
    private static int BoardChild(string dataDir, int botSeconds)
    {
        var (backend, world) = ReturningPlayer(dataDir);
        try
        {
            var refused = GameSetup.Install(world, new LaunchOptions { FastStart = true, Seed = Seed, Scene = BoardPlayScene.NAME, BotSwaps = BotSwapTarget });
            if (refused != null) throw new InvalidOperationException(refused);
            for (var i = 0; i < 120; i++) world.Step(backend.NextFrameTime());
            RunBot(world, botSeconds);
        }
        finally
        {
            PlayerPrefs.Close();
            world.Audio.Dispose();
            backend.Shutdown();
        }
        return 0;
    }

    /// <summary>
    /// The frame written by <see cref="RaylibBackend.CaptureNextFrame"/> against the same frame drawn
    /// without the screen's kept picture: the largest difference of a colour channel and how many
    /// pixels differ at all.
    /// </summary>
    private static void ComparePixels(string path)
    {
        var shown = Raylib.LoadImage(path);
        var direct = Raylib.LoadImage(Path.ChangeExtension(path, null) + "-direct.png");
        int largest = 0, differing = 0;
        for (var y = 0; y < shown.Height; y++)
            for (var x = 0; x < shown.Width; x++)
            {
                var a = Raylib.GetImageColor(shown, x, y);
                var b = Raylib.GetImageColor(direct, x, y);
                var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                largest = Math.Max(largest, d);
                if (d > 0) differing++;
            }
        Raylib.UnloadImage(shown);
        Raylib.UnloadImage(direct);
        Console.WriteLine(FormattableString.Invariant($"largest_channel_difference={largest}"));
        Console.WriteLine(FormattableString.Invariant($"pixels_differing={differing}"));
    }

    /// <summary>
    /// The bot plays in the window at the 60 fps cap for <paramref name="seconds"/> from its first swap;
    /// with <paramref name="capture"/> it stops after a few swaps instead and compares the pixels of a
    /// frame in the middle of a chain (<see cref="ComparePixels"/>).
    /// </summary>
    private static void RunBot(World world, int seconds, RaylibBackend? capture = null, string? dataDir = null)
    {
        Raylib.SetTargetFPS(60);
        // Compared frame for frame, moving tiles are drawn as their shapes: a quad of the atlas sits
        // where the last frame left its group, which a second drawing of the same frame does not repeat.
        if (capture != null) capture.RaylibRenderer.LooksFromAtlas = false;
        var bot = new BoardBot(world, TextWriter.Null);
        var process = Process.GetCurrentProcess();
        var cpu0 = TimeSpan.Zero;
        Stopwatch? watch = null;
        var frames0 = 0L;
        bot.afterSwap = b =>
        {
            if (watch == null)
            {
                process.Refresh();
                cpu0 = process.TotalProcessorTime;
                frames0 = world.Clock.FrameCount;
                watch = Stopwatch.StartNew();
            }
            else if (watch.Elapsed.TotalSeconds >= seconds && capture == null) world.RequestClose();
            if (capture != null && b.swaps == 6) MainThreadDispatcher.Instance().Enqueue(CaptureLater(capture, Path.Combine(dataDir!, "chain.png"), world));
        };
        // Far more swaps than the seconds allow; the bot's calendar spreads them over its days, so
        // not int.MaxValue (its first day would lie before the calendar starts).
        var exit = bot.play(BotSwapTarget, headless: false);
        if (capture != null)
        {
            ComparePixels(Path.Combine(dataDir!, "chain.png"));
            return;
        }
        if (exit != 0 || watch == null) throw new InvalidOperationException($"the bot stopped after {bot.swaps} swaps (exit {exit})");
        process.Refresh();
        var elapsed = watch.Elapsed.TotalSeconds;
        Console.WriteLine(FormattableString.Invariant($"cpu_per_second={(process.TotalProcessorTime - cpu0).TotalSeconds / elapsed}"));
        Console.WriteLine(FormattableString.Invariant($"fps={(world.Clock.FrameCount - frames0) / elapsed}"));
        Console.WriteLine(FormattableString.Invariant($"swaps={bot.swaps}"));
        if (world.Backend is RaylibBackend window)
        {
            // How the tiles were drawn: laid from the atlas of looks, painted into it, or as shapes.
            var (fromAtlas, painted, drawn) = window.RaylibRenderer.LookCounts;
            Console.WriteLine(FormattableString.Invariant($"looks_from_atlas={fromAtlas}"));
            Console.WriteLine(FormattableString.Invariant($"looks_painted={painted}"));
            Console.WriteLine(FormattableString.Invariant($"looks_drawn_as_shapes={drawn}"));
        }
    }

    private static System.Collections.IEnumerator CaptureLater(RaylibBackend backend, string path, World world)
    {
        // A third of a second after the swap: its merges and drops are under way.
        yield return new WaitSeconds(0.35f);
        backend.CaptureNextFrame(path);
        yield return null;
        yield return null;
        world.RequestClose();
    }

    /// <summary>Runs the frames of one measurement; <paramref name="idleFrames"/> &gt; 0 counts their allocation first.</summary>
    private static void Measure(string mode, Action frame, int idleFrames)
    {
        if (mode == "capped")
        {
            Raylib.SetTargetFPS(60);
            if (idleFrames > 0)
            {
                // Frame by frame: an idle frame should allocate nothing; the frames that do are
                // counted, so a timed event (a save, a log upload) shows apart from steady garbage.
                long total = 0, most = 0;
                var allocating = 0;
                for (var i = 0; i < idleFrames; i++)
                {
                    var at = GC.GetAllocatedBytesForCurrentThread();
                    frame();
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - at;
                    total += bytes;
                    most = Math.Max(most, bytes);
                    if (bytes > 0) allocating++;
                }
                Console.WriteLine(FormattableString.Invariant($"bytes_per_frame={(double)total / idleFrames}"));
                Console.WriteLine(FormattableString.Invariant($"allocating_frames={allocating}"));
                Console.WriteLine(FormattableString.Invariant($"most_bytes_in_a_frame={most}"));
            }
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            var frames = 0;
            // Each frame's time too: the bare loop's long frames are the floor of what the machine's
            // load alone makes of the game's.
            var times = new FrameTimeRecord();
            while (sw.Elapsed.TotalSeconds < CappedSeconds) { frame(); frames++; times.FrameEnded(); }
            process.Refresh();
            var cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
            Console.WriteLine("frame_times=" + times.Summary());
            Console.WriteLine(FormattableString.Invariant($"cpu_per_second={cpu / sw.Elapsed.TotalSeconds}"));
            Console.WriteLine(FormattableString.Invariant($"fps={frames / sw.Elapsed.TotalSeconds}"));
            // Resident memory after the capped frames (the process's whole set: runtime, window, pictures).
            process.Refresh();
            Console.WriteLine(FormattableString.Invariant($"rss_mb={process.WorkingSet64 / 1048576.0}"));
        }
        else if (mode == "uncapped")
        {
            Raylib.SetTargetFPS(0);
            for (var i = 0; i < 60; i++) frame();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < UncappedFrames; i++) frame();
            Console.WriteLine(FormattableString.Invariant($"ms_per_frame={sw.Elapsed.TotalMilliseconds / UncappedFrames}"));
        }
        else
        {
            frame();
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine(FormattableString.Invariant($"first_frame_ms={since.TotalMilliseconds:0}"));
        }
    }

    /// <summary>A bare Raylib program: a plain window and only a 5 x 5 board, drawn with Raylib's own shapes.</summary>
    private static int BareChild(string mode)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.SetTargetFPS(60);
        var font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans-Bold.ttf"), 52, null!, 0);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Measure(mode, () => BareFrame(font), idleFrames: 0);
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return 0;
    }

    private static readonly string[] Numbers = ["1", "2", "3", "4"];
    private static readonly Color[] TileColors = [new(255, 107, 107, 255), new(255, 165, 82, 255), new(255, 224, 102, 255), new(168, 224, 99, 255)];

    private static void BareFrame(Font font)
    {
        const float s = 0.5f;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 13, 51, 255));
        var boardX = 270 - 510 * s;
        var boardY = 480 - 80 * s - 510 * s;
        Raylib.DrawRectangleRounded(new Rectangle(boardX - 14, boardY - 14, 1020 * s + 28, 1020 * s + 28), 0.12f, 0, new Color(59, 44, 120, 255));
        for (var row = 0; row < 5; row++)
            for (var col = 0; col < 5; col++)
            {
                var x = boardX + (9 + col * 204) * s;
                var y = boardY + (9 + row * 204) * s;
                var t = 186 * s;
                var c = TileColors[(row * 5 + col) % 4];
                Raylib.DrawRectangleRounded(new Rectangle(x, y + 5, t, t), 0.36f, 0, new Color(0, 0, 0, 90));
                Raylib.DrawRectangleRounded(new Rectangle(x, y, t, t), 0.36f, 0, c);
                Raylib.DrawRectangleRounded(new Rectangle(x + 9, y + 6, t - 18, 17), 1f, 0, new Color(255, 255, 255, 56));
                Raylib.DrawTextEx(font, Numbers[(row * 5 + col) % 4], new Vector2(x + t / 2 - 14, y + t / 2 - 26), 52, 0, Color.White);
            }
        Raylib.EndDrawing();
    }
}
