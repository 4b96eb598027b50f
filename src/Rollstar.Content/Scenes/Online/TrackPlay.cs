using System.Security.Cryptography;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game;
using Rollstar.Game.Editor;
using Rollstar.Game.Level;
using Rollstar.Game.Online;

namespace Rollstar.Content.Scenes.Online;

/// <summary>
/// Playing a shared track: its level file is kept in the data folder's <c>levels/</c> as <c>NAME.txt</c> (the track's
/// name, held to the boards' rule for names so it can never leave that folder, and made unique when another file of
/// that name is there), checked as the game checks any level file, and played from there: the level select then offers
/// its levels, with best times, stars and unlocks of its own, and boards as the shipped levels have. Back to the
/// shipped levels the same way.
/// </summary>
public static class TrackPlay
{
    /// <summary>The data folder's folder of level files of the player's own and downloaded.</summary>
    public const string FolderName = "levels";

    /// <summary>The folder in <paramref name="dataFolder"/>.</summary>
    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, FolderName);

    static readonly string[] Reserved = ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    /// <summary>The file name a track is kept under: its name and <c>.txt</c> when that is a name the boards take (no
    /// path, no mark a file system reads), else <c>track-</c> and the start of its id.</summary>
    public static string FileNameFor(string trackName, string fileId)
    {
        string fallback = "track-" + (fileId.Length >= 12 ? fileId[..12] : "unknown");
        if (BoardNames.Problem(trackName, BoardNames.MaxTrackLength) is not null) return fallback + ".txt";
        string stem = trackName.Trim();
        if (stem.StartsWith('.') || stem.EndsWith('.') || Reserved.Contains(stem.Split('.')[0].ToUpperInvariant())) return fallback + ".txt";
        // The editor and the level select's row of files take the same names.
        if (LevelFileName.Problem(stem) is not null) return fallback + ".txt";
        return stem + ".txt";
    }

    /// <summary>The path in <paramref name="folder"/> for a file named <paramref name="name"/>, or null when it would
    /// not lie directly in that folder.</summary>
    public static string? Inside(string folder, string name)
    {
        string full = Path.GetFullPath(Path.Combine(folder, name));
        string parent = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        return Path.GetDirectoryName(full) == parent && Path.GetFileName(full) == name ? full : null;
    }

    /// <summary>Where the track <paramref name="fileId"/> named <paramref name="trackName"/> is kept, or would be: its
    /// name's file when that is free or holds this very track, else the name with the start of its id.</summary>
    public static string? PathFor(string dataFolder, string trackName, string fileId)
    {
        string folder = FolderIn(dataFolder);
        string name = FileNameFor(trackName, fileId);
        var path = Inside(folder, name);
        if (path is null) return null;
        if (!File.Exists(path) || HoldsTrack(path, fileId)) return path;
        string tag = "-" + fileId[..Math.Min(8, fileId.Length)];
        string kept = Path.GetFileNameWithoutExtension(name);
        if (kept.Length + tag.Length > LevelFileName.MaxLength) kept = kept[..(LevelFileName.MaxLength - tag.Length)].TrimEnd(' ', '.');
        return Inside(folder, kept + tag + ".txt");
    }

    /// <summary>Whether the file at <paramref name="path"/> is the track <paramref name="fileId"/>, byte for byte.</summary>
    public static bool HoldsTrack(string path, string fileId)
        => BoundedFile.Read(path, LevelChoice.MaxFileBytes).Bytes is { } bytes && Convert.ToHexStringLower(SHA256.HashData(bytes)) == fileId;

    /// <summary>Whether the track is kept in <c>levels/</c> already.</summary>
    public static bool Downloaded(World world, TrackAnswer track)
        => world.App.DataFolderProblem is null && PathFor(world.App.PersistentDataPath, track.Name, track.File) is { } path && File.Exists(path) && HoldsTrack(path, track.File);

    /// <summary>Keeps <paramref name="bytes"/> (when given) as the track's file in <c>levels/</c> and plays it: the main
    /// menu opens again on its levels. Returns why it cannot be played, or null.</summary>
    public static string? Play(World world, TrackAnswer track, byte[]? bytes)
    {
        if (world.App.DataFolderProblem is not null) return GameText.OnlineReasons.NoDataFolderForTrack;
        if (PathFor(world.App.PersistentDataPath, track.Name, track.File) is not { } path) return GameText.OnlineReasons.NoFileName;
        bytes ??= BoundedFile.Read(path, LevelChoice.MaxFileBytes).Bytes;
        if (bytes is null) return GameText.OnlineReasons.TrackGone(track.Name, FolderName);

        var read = LevelChoice.ReadBytes(Path.GetFileName(path), bytes);
        if (read.Problems is { } problems) return GameText.OnlineReasons.TrackFaulty(track.Name, problems.Summary);
        if (!File.Exists(path) || !HoldsTrack(path, track.File))
        {
            try
            {
                AtomicFile.Write(path, bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return GameText.OnlineReasons.TrackNotKept(track.Name, ex.Message);
            }

            world.Log.Info($"Track \"{track.Name}\" by {track.AuthorName} kept as '{path}'");
        }

        // Its runs go to its boards from now on, as the shipped levels' do.
        if (BoardFiles.RememberTrack(world.App.PersistentDataPath, track.File) is { } unmarked)
        {
            world.Log.Warning($"Track \"{track.Name}\" is not marked as a track of the boards: {unmarked}");
        }

        Use(world, path, read);
        return null;
    }

    /// <summary>Plays the level file at <paramref name="path"/> as the level select's row of files chooses one (so the
    /// row shows it): the main menu opens again on its levels.</summary>
    static void Use(World world, string path, LevelChoice.ReadResult read)
    {
        if (!LevelChoice.Choose(world, path)) world.Log.Warning($"The track '{path}' ({read.TotalLevels} levels) could not be played.");
        world.Scenes.Load(MainMenuScene.Name);
    }

    /// <summary>Back to the game's own levels: the main menu opens again on them.</summary>
    public static void UseShipped(World world)
    {
        LevelChoice.Choose(world, null);
        world.Log.Info("Playing the shipped levels.");
        world.Scenes.Load(MainMenuScene.Name);
    }
}
