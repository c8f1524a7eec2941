using Zelvan;

namespace Fivefold.Game.Tests.Shell;

/// <summary>Where each system keeps the game's data, and how a moved folder is found.</summary>
public class DataFolderPlaceTests
{
    private static string choose(string? commandLine, DesktopSystem system, params (string name, string value)[] environment)
    {
        var env = environment.ToDictionary(e => e.name, e => e.value);
        return DataFolder.choose(commandLine, system, n => env.GetValueOrDefault(n),
            f => f == Environment.SpecialFolder.ApplicationData ? "C:\\Users\\ann\\AppData\\Roaming" : "");
    }

    [Fact]
    public void Each_system_keeps_the_data_in_its_own_place()
    {
        Assert.Equal(Path.Combine("C:\\Users\\ann\\AppData\\Roaming", "Fivefold"),
            choose(null, DesktopSystem.Windows, ("APPDATA", "C:\\Users\\ann\\AppData\\Roaming"), ("USERPROFILE", "C:\\Users\\ann")));
        // Without APPDATA the system's roaming folder is asked.
        Assert.Equal(Path.Combine("C:\\Users\\ann\\AppData\\Roaming", "Fivefold"), choose(null, DesktopSystem.Windows));
        Assert.Equal(Path.Combine("/Users/ann", "Library", "Application Support", "Fivefold"),
            choose(null, DesktopSystem.MacOS, ("HOME", "/Users/ann"), ("XDG_DATA_HOME", "/elsewhere")));
        Assert.Equal(Path.Combine("/home/ann", ".local", "share", "Fivefold"), choose(null, DesktopSystem.Linux, ("HOME", "/home/ann")));
        Assert.Equal(Path.Combine("/data/ann", "Fivefold"),
            choose(null, DesktopSystem.Linux, ("HOME", "/home/ann"), ("XDG_DATA_HOME", "/data/ann")));
        // A relative XDG_DATA_HOME is not a place: the default stands.
        Assert.Equal(Path.Combine("/home/ann", ".local", "share", "Fivefold"),
            choose(null, DesktopSystem.Linux, ("HOME", "/home/ann"), ("XDG_DATA_HOME", "data")));
    }

    [Fact]
    public void A_moved_folder_is_found_through_the_environment_and_the_command_line_wins_over_both()
    {
        foreach (var system in Enum.GetValues<DesktopSystem>())
        {
            Assert.Equal("/mnt/usb/fivefold", choose(null, system, ("HOME", "/home/ann"), (DataFolder.ENVIRONMENT_VARIABLE, "/mnt/usb/fivefold")));
            Assert.Equal("save-2", choose("save-2", system, ("HOME", "/home/ann"), (DataFolder.ENVIRONMENT_VARIABLE, "/mnt/usb/fivefold")));
            // An empty variable is no folder: the system's place is used.
            Assert.EndsWith("Fivefold", choose(null, system, ("HOME", "/home/ann"), (DataFolder.ENVIRONMENT_VARIABLE, " ")));
        }
    }
}
