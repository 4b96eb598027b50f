namespace Rollstar.Engine;

/// <summary>Where the game keeps its preferences, save file and log.</summary>
public static class DataPaths
{
    /// <summary>Environment variable that overrides the data folder (the command line's --data-dir wins over it).</summary>
    public const string EnvironmentVariable = "ROLLSTAR_DATA_DIR";

    /// <summary>The data folder: the explicit override, else $ROLLSTAR_DATA_DIR, else the platform's per-user
    /// data folder ($XDG_DATA_HOME/rollstar or ~/.local/share/rollstar on Linux). No trailing separator.</summary>
    public static string Resolve(string? overrideDirectory = null)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(overrideDirectory)) dir = overrideDirectory;
        else if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } env) dir = env;
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG rules say a relative value is invalid and must be ignored.
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            dir = Path.Combine(xdg, "rollstar");
        }
        else dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Rollstar");
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
    }
}
