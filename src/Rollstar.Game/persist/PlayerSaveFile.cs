using Rollstar.Engine;

namespace Rollstar.Game.Persist;

/// <summary>
/// Reads and writes the player save file on disk.
/// Writes are atomic: the new content goes to a temporary file in the same folder, is flushed to
/// the disk, and only then replaces the old file, so a crash or a full disk never leaves a
/// half-written save behind.
/// </summary>
public static class PlayerSaveFile
{
    /// <summary>Name of the save file inside the persistent data directory.</summary>
    public const string FileName = "playerInfo.dat";

    /// <summary>The temporary file this process writes <paramref name="path"/> through: it sits in the same
    /// folder and is named as every atomic write of the game names its temp file (".playerInfo.dat.PID.tmp"),
    /// so one left by a killed write goes at the next start.</summary>
    public static string TempPathFor(string path) => AtomicFile.TempPathFor(path, Environment.ProcessId);

    /// <summary>Suffix of the copy of the last save that was written and read back whole.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>The last good save beside <paramref name="path"/>.</summary>
    public static string BackupPathFor(string path) => path + BackupSuffix;

    /// <summary>What an unreadable file's name gets before the time it was moved aside.</summary>
    public const string UnreadableMarker = ".unreadable-";

    /// <summary>How many unreadable copies of one file are kept; older ones are removed.</summary>
    public const int UnreadableCopiesKept = 5;

    /// <summary>The time in a kept copy's name: UTC, sortable, and fit for a file name everywhere.</summary>
    public const string UnreadableTimeFormat = "yyyyMMdd'T'HHmmss'Z'";

    /// <summary>
    /// Moves a file the game cannot read out of the way, so that no later save can replace it:
    /// <c>playerInfo.dat</c> becomes <c>playerInfo.dat.unreadable-20250131T120000Z</c> (another suffix
    /// when that name is taken). A folder standing at the path goes aside the same way. Only the newest
    /// <see cref="UnreadableCopiesKept"/> copies that are files stay; the one just made is never among those
    /// removed, and a folder is never removed.
    /// A copy is always named after every copy already there: when the clock reads earlier than the newest
    /// copy's time (set back, or copies from a machine whose clock ran ahead), the new copy takes that time
    /// and the next number, so the order of the names is the order the copies were made in.
    /// Never throws: returns the copy's path, or null with the reason in <paramref name="error"/>.
    /// </summary>
    public static string? MoveAside(string path, DateTime utcNow, out string? error)
    {
        error = null;
        try
        {
            string stamp = utcNow.ToUniversalTime().ToString(UnreadableTimeFormat, System.Globalization.CultureInfo.InvariantCulture);
            int number = 1; // 1: no number in the name
            if (Copies(path).Where(c => c.Time is not null).Select(c => (Copy?)c).FirstOrDefault() is { } newest
                && string.CompareOrdinal(stamp, newest.Time) <= 0)
            {
                // Never before the newest copy: its time, and the number after its own.
                stamp = newest.Time!;
                number = newest.Number + 1;
            }

            string stem = path + UnreadableMarker + stamp;
            string copy = Numbered(stem, number);
            while (Exists(copy))
            {
                copy = Numbered(stem, ++number);
            }

            if (IsFolder(path))
            {
                Directory.Move(path, copy);
            }
            else
            {
                File.Move(path, copy, overwrite: false);
            }

            PruneUnreadable(path, copy);
            return copy;
        }
        catch (Exception ex)
        {
            error = PlayerSaveCodec.OneLine(ex);
            return null;
        }
    }

    private static string Numbered(string stem, int number) =>
        number <= 1 ? stem : stem + "-" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whether a real folder (not a link to one) stands at <paramref name="path"/>: a write cannot
    /// replace it, so it has to be moved aside first.</summary>
    public static bool IsFolder(string path)
    {
        var info = new DirectoryInfo(path);
        return info.Exists && info.LinkTarget is null;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>The kept copies of <paramref name="path"/> (files, and folders that stood at the path), newest first.</summary>
    public static string[] UnreadableCopies(string path) => Copies(path).Select(c => c.Path).ToArray();

    private readonly record struct Copy(string Path, string? Time, int Number, bool IsFile);

    // Newest first: copies named by this game by their time and number, then any others by name.
    private static IEnumerable<Copy> Copies(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || !Directory.Exists(folder))
        {
            return [];
        }

        string prefix = Path.GetFileName(path) + UnreadableMarker;
        return new DirectoryInfo(folder).EnumerateFileSystemInfos(prefix + "*")
            .Where(f => f.Name.StartsWith(prefix, StringComparison.Ordinal))
            .Select(f => CopyOf(f, f.Name[prefix.Length..]))
            .OrderByDescending(c => c.Time is not null)
            .ThenByDescending(c => c.Time, StringComparer.Ordinal)
            .ThenByDescending(c => c.Number)
            .ThenByDescending(c => Path.GetFileName(c.Path), StringComparer.Ordinal)
            .ToArray();
    }

    // "20250131T120000Z-3": its time and its number (none counts as 1). A tail of another shape has no time.
    private static Copy CopyOf(FileSystemInfo entry, string tail)
    {
        bool isFile = entry is FileInfo;
        int dash = tail.IndexOf('-', StringComparison.Ordinal);
        string time = dash < 0 ? tail : tail[..dash];
        if (!DateTime.TryParseExact(time, UnreadableTimeFormat, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _))
        {
            return new Copy(entry.FullName, null, 0, isFile);
        }

        if (dash < 0)
        {
            return new Copy(entry.FullName, time, 1, isFile);
        }

        return int.TryParse(tail.AsSpan(dash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? new Copy(entry.FullName, time, n, isFile)
            : new Copy(entry.FullName, null, 0, isFile);
    }

    private static void PruneUnreadable(string path, string keep)
    {
        try
        {
            string full = Path.GetFullPath(keep);
            foreach (Copy old in Copies(path).Where(c => c.IsFile).Skip(UnreadableCopiesKept))
            {
                if (Path.GetFullPath(old.Path) != full)
                {
                    File.Delete(old.Path);
                }
            }
        }
        catch (Exception)
        {
            // An old copy that stays is harmless: the next one moved aside tries again.
        }
    }

    /// <summary>Reads the file at <paramref name="path"/>. Never throws.</summary>
    public static SaveFileReadResult Load(string path)
    {
        try
        {
            // Only a regular file is read, and never more than a save can hold: a FIFO or a device in its
            // place is refused without waiting on it.
            FileRead read = BoundedFile.Read(path, PlayerSaveCodec.MaxFileBytes);
            switch (read.Failure)
            {
                case FileReadFailure.Missing:
                    return SaveFileReadResult.Missing(path);
                case FileReadFailure.Folder:
                    return SaveFileReadResult.Unreadable($"{path} is a folder, not a file");
                case FileReadFailure.TooLarge:
                    return SaveFileReadResult.Unreadable($"the file is too large for a save file ({read.Length} bytes)");
                case FileReadFailure.None:
                    break;
                default:
                    return SaveFileReadResult.Unreadable(read.Reason ?? "it cannot be read");
            }

            byte[] bytes = read.Bytes!;
            if (bytes.Length == 0)
            {
                return SaveFileReadResult.Unreadable("the file is empty");
            }

            return PlayerSaveCodec.Decode(bytes);
        }
        catch (FileNotFoundException)
        {
            return SaveFileReadResult.Missing(path);
        }
        catch (DirectoryNotFoundException)
        {
            return SaveFileReadResult.Missing(path);
        }
        catch (Exception ex)
        {
            return SaveFileReadResult.Unreadable(PlayerSaveCodec.OneLine(ex));
        }
    }

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="path"/>, replacing any earlier file, as every atomic
    /// write of the game does (the folder is made again when it is missing).
    /// Never throws; on failure the earlier file is left as it was and the reason is returned.
    /// </summary>
    public static SaveFileWriteResult Save(string path, PlayerData_Storage data) =>
        Save(path, data, static (from, to) => File.Move(from, to, overwrite: true));

    /// <summary>Same as <see cref="Save(string, PlayerData_Storage)"/> with the final replace step given.</summary>
    internal static SaveFileWriteResult Save(string path, PlayerData_Storage data, Action<string, string> replace)
    {
        try
        {
            AtomicFile.Write(path, PlayerSaveCodec.Encode(data), replace);
            return SaveFileWriteResult.Written;
        }
        catch (Exception ex)
        {
            return SaveFileWriteResult.Failed(PlayerSaveCodec.OneLine(ex));
        }
    }

    /// <summary>First half of a write: the new content, on the disk, beside the save.</summary>
    internal static void WriteTempFile(string temp, byte[] bytes)
    {
        using var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }
}
