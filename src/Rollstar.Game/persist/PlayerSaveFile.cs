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

    /// <summary>Suffix of the temporary file a write goes through before it replaces the save.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>The temporary file used while writing <paramref name="path"/>; it sits in the same folder.</summary>
    public static string TempPathFor(string path) => path + TempSuffix;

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
    /// when that name is taken). Only the newest <see cref="UnreadableCopiesKept"/> copies stay.
    /// Never throws: returns the copy's path, or null with the reason in <paramref name="error"/>.
    /// </summary>
    public static string? MoveAside(string path, DateTime utcNow, out string? error)
    {
        error = null;
        string stem = path + UnreadableMarker + utcNow.ToUniversalTime().ToString(UnreadableTimeFormat, System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            string copy = stem;
            for (int n = 2; File.Exists(copy) || Directory.Exists(copy); n++)
            {
                copy = stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            File.Move(path, copy, overwrite: false);
            PruneUnreadable(path, copy);
            return copy;
        }
        catch (Exception ex)
        {
            error = PlayerSaveCodec.OneLine(ex);
            return null;
        }
    }

    /// <summary>The kept copies of <paramref name="path"/>, newest first.</summary>
    public static string[] UnreadableCopies(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || !Directory.Exists(folder))
        {
            return [];
        }

        string prefix = Path.GetFileName(path) + UnreadableMarker;
        return Directory.GetFiles(folder, prefix + "*")
            .Where(f => Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal))
            .Select(f => (File: f, Order: CopyOrder(Path.GetFileName(f)[prefix.Length..])))
            .OrderByDescending(c => c.Order.Time, StringComparer.Ordinal)
            .ThenByDescending(c => c.Order.Number)
            .Select(c => c.File)
            .ToArray();
    }

    // "20250131T120000Z-3" sorts by its time, then by its number (none counts as 1).
    private static (string Time, int Number) CopyOrder(string tail)
    {
        int dash = tail.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            return (tail, 1);
        }

        return int.TryParse(tail.AsSpan(dash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? (tail[..dash], n)
            : (tail[..dash], 0);
    }

    private static void PruneUnreadable(string path, string keep)
    {
        try
        {
            string full = Path.GetFullPath(keep);
            foreach (string old in UnreadableCopies(path).Skip(UnreadableCopiesKept))
            {
                if (Path.GetFullPath(old) != full)
                {
                    File.Delete(old);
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
    /// Writes <paramref name="data"/> to <paramref name="path"/>, replacing any earlier file.
    /// Never throws; on failure the earlier file is left as it was and the reason is returned.
    /// </summary>
    public static SaveFileWriteResult Save(string path, PlayerData_Storage data) =>
        Save(path, data, static (from, to) => File.Move(from, to, overwrite: true));

    /// <summary>Same as <see cref="Save(string, PlayerData_Storage)"/> with the final replace step given.</summary>
    internal static SaveFileWriteResult Save(string path, PlayerData_Storage data, Action<string, string> replace)
    {
        string temp = TempPathFor(path);
        try
        {
            byte[] bytes = PlayerSaveCodec.Encode(data);
            WriteTempFile(temp, bytes);
            replace(temp, path);
            return SaveFileWriteResult.Written;
        }
        catch (Exception ex)
        {
            TryDelete(temp);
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

    private static void TryDelete(string temp)
    {
        try
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
        catch (Exception)
        {
            // A stray temporary file is harmless: the next write replaces it.
        }
    }
}
