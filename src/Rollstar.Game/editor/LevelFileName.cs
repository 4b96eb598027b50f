namespace Rollstar.Game.Editor;

/// <summary>
/// The names a player's own level files go by in the data folder's <c>levels/</c>: NAME.txt. A name is checked
/// before anything is read or written under it, and can never reach outside that folder: no separator of any
/// system, no "..", no control character, nothing a file system refuses or hides (a leading dot, a trailing dot or
/// space, the characters Windows keeps), none of the device names Windows keeps (CON, NUL, COM1, ...), and at most
/// <see cref="MaxLength"/> characters.
/// </summary>
public static class LevelFileName
{
    /// <summary>The longest name, in characters (the ".txt" not counted).</summary>
    public const int MaxLength = 48;

    /// <summary>What every level file's name ends with.</summary>
    public const string Extension = ".txt";

    static readonly char[] Forbidden = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    static readonly HashSet<string> Devices = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Why <paramref name="name"/> cannot name a level file, or null when it can.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return GameText.EditorMessages.NameNeeded;
        if (name.Length > MaxLength) return GameText.EditorMessages.NameTooLong(MaxLength);
        foreach (char c in name)
        {
            if (char.IsControl(c)) return GameText.EditorMessages.NameControl;
            if (Array.IndexOf(Forbidden, c) >= 0) return GameText.EditorMessages.NameForbidden(c);
        }

        if (name.Contains("..", StringComparison.Ordinal)) return GameText.EditorMessages.NameDots;
        if (name[0] == '.') return GameText.EditorMessages.NameDotStart;
        if (name[^1] == '.' || char.IsWhiteSpace(name[^1]) || char.IsWhiteSpace(name[0])) return GameText.EditorMessages.NameEnds;
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsHighSurrogate(name[i]) && (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1]))) return GameText.EditorMessages.NameBroken;
            if (char.IsLowSurrogate(name[i]) && (i == 0 || !char.IsHighSurrogate(name[i - 1]))) return GameText.EditorMessages.NameBroken;
        }

        string stem = name.Split('.')[0].TrimEnd();
        if (Devices.Contains(stem)) return GameText.EditorMessages.NameDevice(stem);
        return null;
    }

    /// <summary>The file a name stands for in <paramref name="folder"/>, or null when the name is not one a level file
    /// can have, or would not lie directly in that folder.</summary>
    public static string? PathIn(string folder, string name)
    {
        if (Problem(name) is not null) return null;
        string full = Path.GetFullPath(Path.Combine(folder, name + Extension));
        string parent = Path.GetDirectoryName(full) ?? "";
        return string.Equals(parent, Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The name of a level file (its file name without ".txt"), or null when it is no level file's name.</summary>
    public static string? NameOf(string fileName)
    {
        if (!fileName.EndsWith(Extension, StringComparison.Ordinal)) return null;
        string name = fileName[..^Extension.Length];
        return Problem(name) is null ? name : null;
    }

    /// <summary>The first of "track-1", "track-2", ... that <paramref name="taken"/> does not hold.</summary>
    public static string FreeName(IEnumerable<string> taken, string stem = "track")
    {
        var names = new HashSet<string>(taken, StringComparer.OrdinalIgnoreCase);
        for (int i = 1; ; i++)
        {
            string name = stem + "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!names.Contains(name)) return name;
        }
    }
}
