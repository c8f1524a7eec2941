using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;

namespace Zelvan;

/// <summary>Builds the world for the chosen backend, starts the first scene and runs the frame loop.</summary>
public static class GameHost
{
    /// <summary>File in the data folder that lists the methods start-up compiles (for the next start).</summary>
    public const string JIT_PROFILE = "startup.jitprofile";

    /// <summary>
    /// Whether this run notes and uses <see cref="JIT_PROFILE"/>: set by the executable's entry only,
    /// as the runtime keeps one such list per process (tests that run the game several times in one
    /// process leave it off).
    /// </summary>
    public static bool useStartupProfile { get; set; }

    /// <summary>
    /// Runs the game as the options ask; returns the process exit code. The one-line reasons of a run
    /// that cannot start go to <paramref name="errors"/> (standard error by default).
    /// </summary>
    public static int Run(LaunchOptions options, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        // The bot on the rules alone needs no window, store or server.
        if (options.BotOnModel && options.BotSwaps is int modelSwaps) return ModelBot.Run(modelSwaps, options.Seed, Console.Out);
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(DataFolder.choose(options.DataDir));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            errors.WriteLine($"Fivefold: '{options.DataDir ?? Environment.GetEnvironmentVariable(DataFolder.ENVIRONMENT_VARIABLE)}' is not a usable folder name for --data-dir or {DataFolder.ENVIRONMENT_VARIABLE} ({e.Message})");
            return 2;
        }
        if (!EnsureWritable(dataDir, out var why))
        {
            errors.WriteLine($"Fivefold: the data folder '{dataDir}' is not writable ({why}); choose another with --data-dir");
            return 1;
        }
        // One game per data folder: a second copy would overwrite the first one's progress.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out var lockWhy, out var heldElsewhere);
        if (folderLock == null)
        {
            errors.WriteLine(heldElsewhere
                ? $"Fivefold: the game is already running with the data folder '{dataDir}'"
                : $"Fivefold: the data folder '{dataDir}' cannot be locked ({lockWhy})");
            return 1;
        }
        // The methods compiled while the game starts are noted in the data folder; the next start
        // compiles them on spare cores ahead of the main thread, which then finds them ready (only
        // the copy that holds the folder writes the list).
        if (useStartupProfile)
        {
            useStartupProfile = false;
            System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
            System.Runtime.ProfileOptimization.StartProfile(JIT_PROFILE);
        }
        // Before the window and the store allocate (the set-up below asks again, for hosts that skip this).
        NativeHeap.Configure();
        Log.OpenFile(dataDir);
        // The store opens on a worker while the window comes up (neither needs the other); the
        // game's set-up below waits for it.
        var storeOpening = Task.Run(() => PrefStore.Open(dataDir));

        IBackend backend;
        if (options.Headless)
        {
            backend = new HeadlessBackend();
        }
        else
        {
            try
            {
                // The window is made before the game's set-up, so its one setting is read here.
                foreach (var setting in options.Settings) AppSettings.applyArgument(setting);
                var multisample = AppSettings.get(AppSettings.MULTISAMPLING).Equals("on", StringComparison.OrdinalIgnoreCase);
                // The window opens where the player left it, unless this run asked for a size.
                var placement = options.WindowGiven ? null : Path.Combine(dataDir, WindowPlacementFile.FILE_NAME);
                var icon = Path.Combine(AppContext.BaseDirectory, "Assets", "Icon", "fivefold-256.png");
                var window = new RaylibBackend(options.WindowWidth, options.WindowHeight, multisample: multisample,
                    iconPath: icon, placementFile: placement);
                window.TargetFps = framesPerSecond();
                backend = window;
            }
            catch (Exception e)
            {
                errors.WriteLine($"Fivefold: {e.Message}; try --headless");
                if (StoreOpened(storeOpening, errors) is { } opened) opened.Dispose();
                Log.CloseFile();
                return 1;
            }
        }
        if (StoreOpened(storeOpening, errors) is not { } store)
        {
            backend.Shutdown();
            Log.CloseFile();
            return 1;
        }

        // Headless runs replay from their seed: outside answers come at fixed frames and every clock
        // the rules read runs with the frames (a window runs in real time).
        var world = new World(backend, options.Seed) { DataDir = dataDir, LockstepFrames = options.Headless };
        // The world's services: the player's store first (everything of the game reads it).
        PlayerPrefs.Init(store);
        if (options.Headless) useRunClock(world);
        world.FirstFrameDrawn += () =>
            Log.i($"first frame drawn {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
        Log.i($"Fivefold starting (data folder {dataDir}, seed {world.Random.Seed}, {(options.Headless ? "headless" : "window")})");
        var exit = 0;
        var stopSignals = StopSignals.listen(world);
        try
        {
            // Settings from the command line first: a --setting api_host=... means no embedded server.
            // The bot's ads finish the moment they show, and the server it hosts is told so at its start
            // (a "--setting ad_finish_at_once=off" given with --bot still wins).
            if (options.BotSwaps != null) AppSettings.set(AppSettings.AD_FINISH_AT_ONCE, "on");
            foreach (var setting in options.Settings) AppSettings.applyArgument(setting);
            CompanionHost.developerFastClock = options.BotSwaps != null;
            // The server's own draws (lottery tickets, puzzle pieces) replay with the run.
            CompanionHost.drawSeed = options.Headless ? world.Random.Seed : null;
            // A window draws its first frame before the server starts; a headless run keeps it in lockstep from the start.
            CompanionHost.startIfNeeded(dataDir, options.Headless ? null : world);
            var refused = GameSetup.Install(world, options);
            if (refused != null)
            {
                errors.WriteLine($"Fivefold: {refused}");
                exit = 2;
            }
            else if (options.BotSwaps is int swaps)
            {
                exit = BoardBot.Run(world, swaps, options.Headless);
                // Progress that did not reach the disk is a failed run, whatever the board did. What is
                // still pending is saved first, so the run ends with as much progress on disk as there is room for.
                var savedAtEnd = PlayerPrefs.Save();
                if (PlayerPrefs.Store.FailedSaveCount > 0 || !savedAtEnd)
                {
                    Console.Out.WriteLine($"bot: {PlayerPrefs.Store.FailedSaveCount} save(s) of the player's progress failed{(PlayerPrefs.Store.LastFailureDiskFull ? " (the disk is full)" : "")}"
                        + (savedAtEnd ? "; everything pending was saved at the end" : "; changes are still unsaved"));
                    exit = exit == 0 ? 3 : exit;
                }
                if (options.Screenshot != null) backend.SaveScreenshot(options.Screenshot);
            }
            else if (options.Script is { } script)
            {
                exit = new ScriptRunner(world).Run(script);
                if (options.Screenshot != null) backend.SaveScreenshot(options.Screenshot);
            }
            else
            {
                world.Run(options.Frames, w =>
                {
                    if (options.Screenshot != null) backend.SaveScreenshot(options.Screenshot);
                });
                if (options.Frames < 0 && options.Screenshot != null) backend.SaveScreenshot(options.Screenshot);
                exit = GameSetup.ExitCode;
            }
        }
        catch (Exception e)
        {
            Log.e($"the game stopped on an unexpected error: {e}");
            exit = 1;
        }
        finally
        {
            Log.i($"frame times: {world.FrameTimes.Summary()}");
            // The window goes first: the player sees the game close while the server winds down.
            world.Audio.Dispose();
            backend.Shutdown();
            CompanionHost.stop();
            PlayerPrefs.Close();
            Log.CloseFile();
            stopSignals.Dispose();
        }
        return exit;
    }

    /// <summary>
    /// A headless run's clock: the date, the seconds since the start and the server rules' Unix time
    /// all read the world's time, which starts at the real time of the launch and then moves with the
    /// frames, so a fast machine and a slow one see the same times at the same frame of the run.
    /// </summary>
    private static void useRunClock(World world) => world.Time = new RunClock(world.Clock, DateTimeOffset.UtcNow);

    /// <summary>The <see cref="AppSettings.FPS"/> setting: a whole number from 0 (uncapped) up; 60 when it is not one.</summary>
    private static int framesPerSecond()
    {
        var text = AppSettings.get(AppSettings.FPS).Trim();
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var fps) && fps <= 1000) return fps;
        Log.w($"setting fps={text} is not a number of frames per second from 0 (uncapped) to 1000; the window keeps 60");
        return 60;
    }

    /// <summary>Waits for the store; null (and the reason on standard error) when it cannot be used.</summary>
    private static PrefStore? StoreOpened(Task<PrefStore> opening, TextWriter errors)
    {
        try
        {
#pragma warning disable RS0030 // before the first frame: nothing can be shown until the player's progress is read
            return opening.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        catch (PrefStoreUnavailableException e)
        {
            errors.WriteLine($"Fivefold: {e.Message}");
            return null;
        }
    }

    private static bool EnsureWritable(string dir, out string why)
    {
        why = "";
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-test");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return true;
        }
        catch (Exception e)
        {
            why = e.Message;
            return false;
        }
    }
}
