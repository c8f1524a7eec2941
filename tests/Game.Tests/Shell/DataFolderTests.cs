using Fivefold.Engine.Storage;
using Zelvan;

namespace Fivefold.Game.Tests.Shell;

/// <summary>What the game does with a data folder it cannot have: it says why in one line and exits 1.</summary>
public class DataFolderTests
{
    private static (int exit, string err) run(string dir)
    {
        var err = new StringWriter();
        var exit = GameHost.Run(new LaunchOptions { DataDir = dir, Headless = true, Frames = 1, Scene = "Board" }, err);
        return (exit, err.ToString());
    }

    [Fact]
    public void A_second_game_on_the_same_folder_exits_1_in_one_line_and_leaves_the_first_ones_store_alone()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-lock-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using (var first = DataFolderLock.TryAcquire(dir, out _, out _))
            {
                Assert.NotNull(first);
                var (exit, err) = run(dir);
                Assert.Equal(1, exit);
                Assert.Equal($"Fivefold: the game is already running with the data folder '{Path.GetFullPath(dir)}'", err.Trim());
                Assert.False(File.Exists(Path.Combine(dir, PrefStore.DefaultFileName)));
            }
        }
        finally
        {
            // The game stopped before it made a world or opened a store: there is none of this test's
            // to close (a close here would close the store of whichever world ran last, another test's).
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_store_that_cannot_be_opened_for_a_reason_other_than_damage_stops_the_game_and_keeps_its_files()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using (var store = PrefStore.Open(dir))
            {
                store.Protected.SetInt("diamonds", 5);
                store.Save();
            }
            Directory.CreateDirectory(Path.Combine(dir, PrefStore.DefaultFileName + "-wal"));
            var (exit, err) = run(dir);
            Assert.Equal(1, exit);
            var line = Assert.Single(err.Trim().Split('\n'));
            Assert.StartsWith("Fivefold: the preference store", line);
            Assert.Empty(Directory.GetFiles(dir, "*.bad-*"));
        }
        finally
        {
            // The game stopped before it made a world or opened a store: there is none of this test's
            // to close (a close here would close the store of whichever world ran last, another test's).
            Directory.Delete(dir, true);
        }
    }
}
