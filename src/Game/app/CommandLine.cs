using System.Globalization;

namespace Zelvan;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public bool Help { get; set; }
    public bool Headless { get; set; }
    public long Frames { get; set; } = -1;
    public string? Screenshot { get; set; }
    public string? DataDir { get; set; }
    public int? Seed { get; set; }
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    /// <summary>True when <c>--window</c> set the size: the window then neither opens where it was last nor keeps its placement.</summary>
    public bool WindowGiven { get; set; }
    public bool FastStart { get; set; }
    public int? BotSwaps { get; set; }
    /// <summary>With <c>--bot</c>: the bot plays the board's rules alone, with no screen (<c>--model</c>).</summary>
    public bool BotOnModel { get; set; }
    public string? Popup { get; set; }
    public string? Scene { get; set; }
    /// <summary>The play script's file name and its steps, when <c>--script</c> was given.</summary>
    public string? ScriptFile { get; set; }
    public IReadOnlyList<ScriptStep>? Script { get; set; }
    /// <summary>"key=value" overrides of build settings (<see cref="AppSettings"/>), in order.</summary>
    public List<string> Settings { get; } = new();
}

/// <summary>Parses the executable's options; a wrong option yields a one-line reason.</summary>
public static class CommandLine
{
    public const string Usage =
        """
        Fivefold: a number-merge puzzle game.

        Usage: Fivefold [options]
          --help               show this help and exit
          --headless           run without a window (fixed 1/60 s frames, as fast as possible)
          --frames N           quit after N frames
          --screenshot FILE    write a PNG of the window at the last frame
          --data-dir DIR       where the game keeps its data (default: $FIVEFOLD_DATA_DIR, else the user's data folder)
          --seed N             seed of the game's random draws (replays a run)
          --window WxH         window size in pixels (default: as it was last closed, at first 540x960)
          --fast-start         shorten the loading screen (developer option)
          --bot N              let a bot play N swaps, then print a summary and exit
          --model              with --bot: play the board's rules alone, no screen (developer option)
          --popup NAME         open the named popup once the game screen is up
          --scene NAME         start in the named scene (developer option)
          --setting KEY=VALUE  override a build setting (addresses, support mail, store ids)
          --script FILE        play a script of clicks, drags, typing, checks, screenshots and operator
                               decisions through the real game, then exit (developer option; exit 1
                               when a step fails, 2 when a line is not understood). Commands:
                                 wait N | waitfor [N] TEXT | click TEXT [#K] | click-if [N] TEXT | click X Y
                                 drag X1 Y1 X2 Y2 [.. Xn Yn] [FRAMES] | type TEXT | key NAME | back
                                 shot FILE.png | expect TEXT | expect-not TEXT | say TEXT | show TEXT
                                 operator review approve|pay REFERENCE|refuse REASON
                                 operator delivery ship TRACKING|deliver|refuse REASON
                               (points in pixels from the top-left of the 1080x1920 design area)
        """;

    /// <summary>Parses <paramref name="args"/>; returns null and sets <paramref name="error"/> on a wrong option.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next()
            {
                // "--data-dir --fast-start" forgot the folder: the next option is not taken as the value.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"option {a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--help" or "-h": o.Help = true; break;
                    case "--headless": o.Headless = true; break;
                    case "--frames": o.Frames = ParsePositive(a, Next()); break;
                    case "--screenshot": o.Screenshot = Next(); break;
                    case "--data-dir":
                        var dir = Next();
                        if (string.IsNullOrWhiteSpace(dir)) throw new ArgumentException("--data-dir needs a folder, got an empty name");
                        o.DataDir = dir;
                        break;
                    case "--seed":
                        var s = Next();
                        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                            throw new ArgumentException($"--seed needs an integer, got '{s}'");
                        o.Seed = seed;
                        break;
                    case "--window":
                        var w = Next();
                        var parts = w.Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out var ww) || !int.TryParse(parts[1], out var wh) || ww < 100 || wh < 100 || ww > 10000 || wh > 10000)
                            throw new ArgumentException($"--window needs WIDTHxHEIGHT (at least 100x100), got '{w}'");
                        o.WindowWidth = ww;
                        o.WindowHeight = wh;
                        o.WindowGiven = true;
                        break;
                    case "--fast-start": o.FastStart = true; break;
                    case "--bot": o.BotSwaps = (int)Math.Min(int.MaxValue, ParsePositive(a, Next())); break;
                    case "--model": o.BotOnModel = true; break;
                    case "--popup": o.Popup = Next(); break;
                    case "--scene": o.Scene = Next(); break;
                    case "--script":
                        o.ScriptFile = Next();
                        o.Script = ScriptParser.ParseFile(o.ScriptFile);
                        break;
                    case "--setting":
                        var kv = Next();
                        var eq = kv.IndexOf('=');
                        var key = eq > 0 ? kv[..eq].Trim() : "";
                        if (!AppSettings.keys.Contains(key))
                            throw new ArgumentException($"--setting needs KEY=VALUE with a known key ({string.Join(", ", AppSettings.keys)}), got '{kv}'");
                        var value = kv[(eq + 1)..].Trim();
                        if (AppSettings.check(key, value) is { } why)
                            throw new ArgumentException($"--setting {key} {why}, got '{value}'");
                        o.Settings.Add(kv);
                        break;
                    default: throw new ArgumentException($"unknown option '{a}' (see --help)");
                }
            }
            catch (ArgumentException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (o.BotOnModel && o.BotSwaps == null)
        {
            error = "--model goes with --bot N: it says where the bot plays";
            return null;
        }
        if (o.Script != null && o.BotSwaps != null)
        {
            error = "--script and --bot both play the game: give one of them";
            return null;
        }
        // Every name and every setting is checked here, before the game starts anything (the
        // companion server, the window, the store): a wrong one is one line and exit code 2.
        if (o.Scene != null && !GameSetup.SCENES.Contains(o.Scene))
            error = $"unknown scene '{o.Scene}' for --scene ({string.Join(", ", GameSetup.SCENES)})";
        else if (o.Popup != null && !CanvasGlobal.isKnownPopupName(o.Popup))
            error = $"unknown popup '{o.Popup}' for --popup";
        else
            error = AppSettings.checkEnvironment(o.Settings.Select(kv => kv[..kv.IndexOf('=')].Trim()).ToHashSet());
        return error == null ? o : null;
    }

    private static long ParsePositive(string option, string value)
    {
        if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
            throw new ArgumentException($"{option} needs a whole number of at least 0, got '{value}'");
        return n;
    }
}
