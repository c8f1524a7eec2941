namespace Zelvan;

/// <summary>The desktop systems the game ships for; each keeps a user's data in its own place.</summary>
public enum DesktopSystem { Linux, Windows, MacOS }

/// <summary>
/// Where the game keeps its data: the folder given with <c>--data-dir</c>, else the one named by
/// the environment variable <see cref="ENVIRONMENT_VARIABLE"/> (a folder the player moved), else
/// the system's place for a user's application data: "%APPDATA%\Fivefold" on Windows,
/// "~/Library/Application Support/Fivefold" on macOS and "$XDG_DATA_HOME/Fivefold"
/// (by default "~/.local/share/Fivefold") on Linux.
/// </summary>
public static class DataFolder
{
    public const string ENVIRONMENT_VARIABLE = "FIVEFOLD_DATA_DIR";
    public const string FOLDER_NAME = "Fivefold";

    public static DesktopSystem current =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>The data folder of this run (not yet made absolute).</summary>
    public static string choose(string? commandLine) =>
        choose(commandLine, current, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>The same rule with the system, the environment and the system's folders handed in (tests).</summary>
    public static string choose(string? commandLine, DesktopSystem system, Func<string, string?> environment,
        Func<Environment.SpecialFolder, string> systemFolder)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return commandLine;
        var moved = environment(ENVIRONMENT_VARIABLE);
        if (!string.IsNullOrWhiteSpace(moved)) return moved;
        string? home = environment(system == DesktopSystem.Windows ? "USERPROFILE" : "HOME");
        if (string.IsNullOrEmpty(home)) home = systemFolder(Environment.SpecialFolder.UserProfile);
        switch (system)
        {
            case DesktopSystem.Windows:
                var roaming = environment("APPDATA");
                if (string.IsNullOrEmpty(roaming)) roaming = systemFolder(Environment.SpecialFolder.ApplicationData);
                if (string.IsNullOrEmpty(roaming)) roaming = Path.Combine(home, "AppData", "Roaming");
                return Path.Combine(roaming, FOLDER_NAME);
            case DesktopSystem.MacOS:
                return Path.Combine(home, "Library", "Application Support", FOLDER_NAME);
            default:
                // A relative XDG_DATA_HOME is to be ignored, as the XDG rules say.
                var xdg = environment("XDG_DATA_HOME");
                var data = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(data, FOLDER_NAME);
        }
    }
}
