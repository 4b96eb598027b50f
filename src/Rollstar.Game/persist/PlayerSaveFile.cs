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

    /// <summary>Reads the file at <paramref name="path"/>. Never throws.</summary>
    public static SaveFileReadResult Load(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                return SaveFileReadResult.Unreadable($"{path} is a folder, not a file");
            }

            if (!File.Exists(path))
            {
                return SaveFileReadResult.Missing(path);
            }

            // Reading needs no write access, so a read-only save still loads.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = file.Length;
            if (length == 0)
            {
                return SaveFileReadResult.Unreadable("the file is empty");
            }

            if (length > PlayerSaveCodec.MaxFileBytes)
            {
                return SaveFileReadResult.Unreadable($"the file is too large for a save file ({length} bytes)");
            }

            byte[] bytes = new byte[length];
            file.ReadExactly(bytes);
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
