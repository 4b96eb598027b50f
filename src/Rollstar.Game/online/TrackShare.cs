using System.Globalization;
using System.Text;
using Rollstar.Engine;
using Rollstar.Game.Editor;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Online;

/// <summary>
/// Sharing a player's own level file as a track: the file's bytes with one author run for each of its levels (level
/// 1 first), the validating run its validation record keeps beside it (<c>NAME.validation</c>, made by the editor when
/// the author finishes the level from the start), which the server plays again on that file before it lists the
/// track. A file shares only when every level is validated as it stands now. The level select's tracks page calls it,
/// and so may any screen that makes level files.
/// </summary>
public static class TrackShare
{
    /// <summary>The largest level file a track may be (the server's limit).</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The most levels a track may have (the server's limit).</summary>
    public const int MaxLevels = 50;

    /// <summary>What a share takes: the file and its author runs, or why it cannot be shared yet.</summary>
    public sealed record Parts(byte[]? File, IReadOnlyList<byte[]> Replays, string? Problem);

    /// <summary>Gathers the share of <paramref name="levelFilePath"/> (of <paramref name="totalLevels"/> levels) from the
    /// data folder of <paramref name="world"/>: its bytes and the validating run of each of its levels, read from the
    /// validation record beside it.</summary>
    public static Parts Gather(World world, string levelFilePath, int totalLevels)
    {
        if (world.App.DataFolderProblem is not null) return new(null, [], GameText.OnlineReasons.NoDataFolder);
        if (totalLevels < 1 || totalLevels > MaxLevels) return new(null, [], GameText.OnlineReasons.LevelCount(MaxLevels));
        var read = BoundedFile.Read(levelFilePath, MaxFileBytes);
        if (read.Failure == FileReadFailure.TooLarge) return new(null, [], GameText.OnlineReasons.FileTooLarge(MaxFileBytes / 1024));
        if (read.Bytes is not { } bytes) return new(null, [], GameText.OnlineReasons.FileUnreadable(read.Reason));

        string text = Encoding.UTF8.GetString(bytes);
        var validations = OwnLevelFiles.StillValid(OwnLevelFiles.ReadValidationsBeside(levelFilePath), text);
        string folder = Path.GetDirectoryName(Path.GetFullPath(levelFilePath)) ?? ".";
        var replays = new List<byte[]>(totalLevels);
        for (int level = 1; level <= totalLevels; level++)
        {
            string n = level.ToString(CultureInfo.InvariantCulture);
            if (!validations.TryGetValue(level, out var v))
            {
                return new(bytes, [], GameText.OnlineReasons.NotValidated(n));
            }

            var run = SafeName(v.ReplayFile) ? BoundedFile.Read(Path.Combine(folder, v.ReplayFile), ReplayCodec.MaxFileBytes) : default;
            if (run.Bytes is null) return new(bytes, [], GameText.OnlineReasons.RunMissing(n));
            try
            {
                var replay = ReplayCodec.Read(run.Bytes);
                if (replay.Header.Level != level || replay.Header.LevelHash != v.CodeLineHash)
                {
                    return new(bytes, [], GameText.OnlineReasons.RunOfOtherLevel(n));
                }
            }
            catch (ReplayFormatException ex)
            {
                return new(bytes, [], GameText.OnlineReasons.RunUnreadable(n, ex.Message));
            }

            replays.Add(run.Bytes);
        }

        return new(bytes, replays, null);
    }

    /// <summary>Whether level <paramref name="level"/> of the level file <paramref name="text"/> at <paramref name="levelFilePath"/>
    /// is validated as it stands (its record's code-line hash still fits). Any thread.</summary>
    public static bool IsValidated(string levelFilePath, string text, int level)
        => OwnLevelFiles.StillValid(OwnLevelFiles.ReadValidationsBeside(levelFilePath), text).ContainsKey(level);

    // A record names its replay file beside it: a name with no way out of the folder.
    static bool SafeName(string name)
        => name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..", StringComparison.Ordinal) && Path.GetFileName(name) == name;

    /// <summary>Shares <paramref name="levelFilePath"/> as <paramref name="name"/>: queued in the data folder and sent
    /// when the server can be reached. Returns the upload to follow, or why it was not shared.</summary>
    public static (TrackUpload? Upload, string? Problem) Share(World world, string levelFilePath, int totalLevels, string name)
    {
        name = (name ?? "").Trim();
        if (BoardNames.Problem(name, BoardNames.MaxTrackLength) is { } bad) return (null, bad);
        var session = OnlineSession.Of(world);
        if (!session.IsOn) return (null, GameText.OnlineReasons.TurnOnFirst);
        var parts = Gather(world, levelFilePath, totalLevels);
        if (parts.Problem is not null) return (null, parts.Problem);
        world.Log.Info($"Sharing '{levelFilePath}' as the track \"{name}\" ({totalLevels} levels)");
        return (session.ShareTrack(name, parts.File!, parts.Replays), null);
    }
}
