namespace Rollstar.Engine;

/// <summary>Where the game keeps its preferences, save file and log.</summary>
public static class DataPaths
{
    /// <summary>The environment variable that overrides the data folder of the product named
    /// <paramref name="productName"/>: its name in capitals followed by "_DATA_DIR" (the command line's
    /// --data-dir wins over it).</summary>
    public static string EnvironmentVariableFor(string productName) => productName.ToUpperInvariant() + "_DATA_DIR";

    /// <summary>The data folder of the product named <paramref name="productName"/>: the explicit override, else
    /// the product's environment variable (<see cref="EnvironmentVariableFor"/>), else the platform's per-user
    /// data folder ($XDG_DATA_HOME/name or ~/.local/share/name in lower case on Linux). No trailing separator.
    /// Both arguments are required, so a call that names only a folder does not compile.</summary>
    public static string Resolve(string productName, string? overrideDirectory)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(overrideDirectory)) dir = overrideDirectory;
        else if (Environment.GetEnvironmentVariable(EnvironmentVariableFor(productName)) is { Length: > 0 } env) dir = env;
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG rules say a relative value is invalid and must be ignored.
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            dir = Path.Combine(xdg, productName.ToLowerInvariant());
        }
        else dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), productName);
        return Normalize(dir);
    }

    /// <summary>Why the product's environment variable cannot name a data folder, or null when it can (or is not
    /// set): a value of blanks alone (<c>ROLLSTAR_DATA_DIR=" "</c>) names no folder. An empty value counts as not set.</summary>
    public static string? VariableProblem(string productName)
    {
        string name = EnvironmentVariableFor(productName);
        return Environment.GetEnvironmentVariable(name) is { Length: > 0 } value && string.IsNullOrWhiteSpace(value)
            ? $"{name} is set to blanks (\"{value}\"), which name no folder: set it to a folder, or unset it"
            : null;
    }

    /// <summary>A line for the player when the data folder could not go where it belongs: with no override and no
    /// XDG_DATA_HOME, a HOME that names a folder that does not exist leaves the folder under the current one.
    /// Null when there is nothing to say.</summary>
    public static string? HomeNote(string productName, string? overrideDirectory)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory) || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        if (Environment.GetEnvironmentVariable(EnvironmentVariableFor(productName)) is { Length: > 0 }) return null;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return null;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home) || Directory.Exists(home)) return null;
        return $"HOME is {home}, which does not exist: the game keeps its data in {Resolve(productName, overrideDirectory)}";
    }

    /// <summary><paramref name="directory"/> as a full path without a trailing separator.</summary>
    public static string Normalize(string directory) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));

    /// <summary>Makes sure <paramref name="directory"/> can serve as the data folder, creating it (and missing
    /// parents) when it does not exist yet. Returns null when it can be used, else why not, as a short phrase
    /// ("it is a file", "/a/b is a file", "it cannot be created: ..."). Whatever stands in the way is left as it is:
    /// nothing is created when a file sits on the path.</summary>
    public static string? Prepare(string directory)
    {
        string full;
        try { full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory)); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is not a valid folder name";
        }

        var kind = BoundedFile.KindOf(full);
        if (kind == PathKind.Folder) return null;
        // Nothing there, or nothing this process may look at: the creation below says what is wrong.
        if (kind is not (PathKind.Missing or PathKind.LinkLoop or PathKind.Unknown)) return "it is " + BoundedFile.Describe(kind);
        // Something further up the path would make the creation fail half-way; say which one it is and what.
        string? inTheWay = kind == PathKind.LinkLoop ? full : null;
        for (var parent = Path.GetDirectoryName(full); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            var above = BoundedFile.KindOf(parent);
            if (above == PathKind.Folder) break;
            if (above == PathKind.LinkLoop) inTheWay = parent; // the loop nearest the root is the one to name
            else if (above is not (PathKind.Missing or PathKind.Unknown)) return parent + " is " + BoundedFile.Describe(above);
        }

        if (inTheWay is not null) return (inTheWay == full ? "it is " : inTheWay + " is ") + BoundedFile.Describe(PathKind.LinkLoop);
        try
        {
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "it cannot be created: " + ex.Message;
        }
    }
}
