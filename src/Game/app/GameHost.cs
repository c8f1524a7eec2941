using Fivefold.Engine;
using Fivefold.Engine.Rendering;

namespace Zelvan;

/// <summary>Builds the world for the chosen backend, starts the first scene and runs the frame loop.</summary>
public static class GameHost
{
    /// <summary>Runs the game as the options ask; returns the process exit code.</summary>
    public static int Run(LaunchOptions options)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? CommandLine.DefaultDataDir());
        if (!EnsureWritable(dataDir, out var why))
        {
            Console.Error.WriteLine($"Fivefold: the data folder '{dataDir}' is not writable ({why}); choose another with --data-dir");
            return 1;
        }
        Log.OpenFile(dataDir);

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
                backend = new RaylibBackend(options.WindowWidth, options.WindowHeight, multisample: multisample);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Fivefold: {e.Message}; try --headless");
                return 1;
            }
        }

        var world = new World(backend, options.Seed) { DataDir = dataDir };
        Log.i($"Fivefold starting (data folder {dataDir}, seed {world.Random.Seed}, {(options.Headless ? "headless" : "window")})");
        var exit = 0;
        try
        {
            PlayerPrefs.Open(dataDir);
            var refused = GameSetup.Install(world, options);
            if (refused != null)
            {
                Console.Error.WriteLine($"Fivefold: {refused}");
                exit = 2;
            }
            else if (options.BotSwaps is int swaps)
            {
                exit = BoardBot.Run(world, swaps, options.Headless);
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
            PlayerPrefs.Close();
            world.Audio.Dispose();
            backend.Shutdown();
            Log.CloseFile();
        }
        return exit;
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
