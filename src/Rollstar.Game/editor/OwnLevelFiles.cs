using Rollstar.Engine;
using Rollstar.Game.Level;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Editor;

/// <summary>
/// The player's own level files: NAME.txt in the data folder's <c>levels/</c>, each with its validation record
/// (NAME.validation) and the replays of its validating runs (NAME.level-NN.replay) beside it. Every read goes
/// through the bounded reader (a regular file of at most <see cref="MaxFileBytes"/>), every write is atomic, and every
/// name is checked first (<see cref="LevelFileName"/>), so nothing is read or written outside that folder.
/// </summary>
public static class OwnLevelFiles
{
    /// <summary>The folder in the data folder.</summary>
    public const string FolderName = "levels";

    /// <summary>The largest level file read: 8 MiB, as for every level file the game reads.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    /// <summary>The most files the list shows.</summary>
    public const int MaxListed = 500;

    /// <summary>The folder, or null when the world has no data folder it can use.</summary>
    public static string? Folder(World world)
        => world.App.DataFolderProblem is null ? Path.Combine(world.App.PersistentDataPath, FolderName) : null;

    /// <summary>The path of a level file of the folder, or null (no usable data folder, or a name no file can have).</summary>
    public static string? PathOf(World world, string name) => Folder(world) is { } folder ? LevelFileName.PathIn(folder, name) : null;

    /// <summary>The names of the level files in the folder (regular files whose names pass the check), in name order.</summary>
    public static IReadOnlyList<string> List(World world)
    {
        if (Folder(world) is not { } folder || !Directory.Exists(folder)) return [];
        var names = new List<string>();
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*" + LevelFileName.Extension))
            {
                if (LevelFileName.NameOf(Path.GetFileName(path)) is not { } name) continue;
                if (BoundedFile.KindOf(path) != PathKind.File) continue;
                names.Add(name);
                if (names.Count >= MaxListed) break;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"The level files in '{folder}' cannot be listed: {ex.Message}");
        }

        names.Sort(StringComparer.OrdinalIgnoreCase);
        return names;
    }

    /// <summary>Reads level file <paramref name="name"/>: its text, or why it cannot be read.</summary>
    public static (string? Text, string? Problem) Read(World world, string name)
    {
        if (LevelFileName.Problem(name) is { } bad) return (null, bad);
        if (PathOf(world, name) is not { } path) return (null, GameText.EditorMessages.NoFolderToRead);
        var (text, read) = BoundedFile.ReadText(path, MaxFileBytes);
        if (text is not null) return (text, null);
        return (null, read.Failure switch
        {
            FileReadFailure.Missing => GameText.EditorMessages.FileMissing(name + LevelFileName.Extension),
            FileReadFailure.TooLarge => GameText.EditorMessages.FileTooLarge(name + LevelFileName.Extension),
            _ => GameText.EditorMessages.FileUnreadable(name + LevelFileName.Extension, read.Reason ?? ""),
        });
    }

    /// <summary>Writes level file <paramref name="name"/> (atomically); null when it was written, else why not.</summary>
    public static string? Write(World world, string name, string text)
    {
        if (LevelFileName.Problem(name) is { } bad) return bad;
        if (PathOf(world, name) is not { } path) return GameText.EditorMessages.NoFolderToSaveWhy(world.App.DataFolderProblem ?? "");
        return WriteFile(world, path, System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The validations kept beside level file <paramref name="name"/>, by level (none when there is no record).</summary>
    public static Dictionary<int, LevelValidation> ReadValidations(World world, string name)
    {
        if (LevelFileName.Problem(name) is not null || Folder(world) is not { } folder) return new();
        return ReadValidationsBeside(Path.Combine(folder, name + LevelFileName.Extension));
    }

    /// <summary>The validations kept beside the level file at <paramref name="levelFile"/>, by level.</summary>
    public static Dictionary<int, LevelValidation> ReadValidationsBeside(string levelFile)
    {
        string stem = Path.GetFileNameWithoutExtension(levelFile);
        string record = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(levelFile)) ?? ".", ValidationFile.FileName(stem));
        var (text, _) = BoundedFile.ReadText(record, ValidationFile.MaxFileBytes);
        return text is null ? new() : ValidationFile.Read(text);
    }

    /// <summary>The validations of <paramref name="validations"/> that still fit the level file's text (their level's
    /// code lines hash as they did), by level.</summary>
    public static Dictionary<int, LevelValidation> StillValid(IReadOnlyDictionary<int, LevelValidation> validations, string levelText)
    {
        var lines = TrackLayout.SplitLines(levelText);
        var valid = new Dictionary<int, LevelValidation>();
        foreach (var (level, v) in validations)
        {
            if (LevelFingerprint.CodeLineHash(lines, level) == v.CodeLineHash) valid[level] = v;
        }

        return valid;
    }

    /// <summary>Writes the validation record of level file <paramref name="name"/> and the replays it names that are
    /// given; a record with no validation left is taken away. Null when written, else why not.</summary>
    public static string? WriteValidations(World world, string name, IReadOnlyCollection<LevelValidation> validations, IReadOnlyDictionary<string, Replay> replays)
    {
        if (LevelFileName.Problem(name) is { } bad) return bad;
        if (Folder(world) is not { } folder) return GameText.EditorMessages.NoFolderToSave;
        string? failed = WriteRecord(world, folder, name, validations, replays);
        // The medal book reads an own level's times and medal run from this record: it reads it again when next asked.
        MedalBook.Of(world).ReadOwnAgain();
        return failed;
    }

    static string? WriteRecord(World world, string folder, string name, IReadOnlyCollection<LevelValidation> validations, IReadOnlyDictionary<string, Replay> replays)
    {
        foreach (var (file, replay) in replays)
        {
            if (!validations.Any(v => v.ReplayFile == file)) continue;
            if (WriteFile(world, Path.Combine(folder, file), ReplayCodec.Write(replay)) is { } failed) return failed;
        }

        string record = Path.Combine(folder, ValidationFile.FileName(name));
        if (validations.Count == 0)
        {
            try
            {
                if (BoundedFile.KindOf(record, followLinks: false) == PathKind.File) File.Delete(record);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return GameText.EditorMessages.CannotTakeAway(ValidationFile.FileName(name), ex.Message);
            }

            return null;
        }

        return WriteFile(world, record, System.Text.Encoding.UTF8.GetBytes(ValidationFile.Write(validations)));
    }

    /// <summary>The replay of a validating run kept beside its level file, or null (none, or unreadable: logged).</summary>
    public static Replay? ReadReplay(World world, string fileName)
        => Folder(world) is { } folder ? ReadReplayIn(world, folder, fileName) : null;

    /// <summary>The replay of a validating run kept beside the level file at <paramref name="levelFile"/>, wherever
    /// that file is, or null (none, a name that would leave its folder, or unreadable: logged).</summary>
    public static Replay? ReadReplayBeside(World world, string levelFile, string fileName)
        => ReadReplayIn(world, Path.GetDirectoryName(Path.GetFullPath(levelFile)) ?? ".", fileName);

    static Replay? ReadReplayIn(World world, string folder, string fileName)
    {
        if (fileName.Length == 0 || fileName.Contains('/') || fileName.Contains('\\') || fileName.Contains("..", StringComparison.Ordinal)) return null;
        string path = Path.Combine(folder, fileName);
        if (!File.Exists(path)) return null;
        try
        {
            return ReplayCodec.ReadFile(path);
        }
        catch (ReplayFormatException ex)
        {
            world.Log.Warning($"The validating run '{path}' is unreadable: {ex.Message}");
            return null;
        }
    }

    static string? WriteFile(World world, string path, byte[] bytes)
    {
        try
        {
            AtomicFile.Write(path, bytes);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            world.Log.Error($"'{path}' could not be saved: {ex.Message}");
            return GameText.EditorMessages.CouldNotSave(Path.GetFileName(path), ex.Message);
        }
    }
}
