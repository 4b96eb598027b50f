using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Game.Online;

/// <summary>
/// Which level file a board is of: its id on the boards, the SHA-256 of its bytes (<see cref="BoardClient.FileIdOf"/>).
/// The shipped levels are the level file as the game carries it (in UTF-8, as the server takes it); a player's own file
/// is its bytes on disk, read again and held to the key the game plays it under, so a file changed since it was read
/// names no board (its runs would not verify there). Worked out once per level set and world, off the main thread for
/// a player's file.
/// </summary>
public static class BoardFiles
{
    sealed class Cache
    {
        public readonly Dictionary<string, string?> Ids = new(StringComparer.Ordinal);
        public readonly HashSet<string> Working = new(StringComparer.Ordinal);
        public LevelSet? LastSet;
        public string? LastId;
    }

    static readonly ConditionalWeakTable<World, Cache> Caches = new();

    /// <summary>The board id of the level file <paramref name="world"/> plays, or null while it is being worked out
    /// (a player's file, read on a worker; ask again) or when there is none (the file changed or went).</summary>
    public static string? Current(World world) => Current(world, out _);

    /// <summary>As <see cref="Current(World)"/>; <paramref name="known"/> is false while it is still being worked out.</summary>
    public static string? Current(World world, out bool known)
    {
        var set = LevelSet.Of(world);
        var cache = Caches.GetValue(world, _ => new Cache());
        if (ReferenceEquals(cache.LastSet, set))
        {
            known = true;
            return cache.LastId;
        }

        string key = set.Key + "|" + set.FilePath;
        if (cache.Ids.TryGetValue(key, out var id))
        {
            known = true;
            cache.LastSet = set;
            cache.LastId = id;
            return id;
        }

        known = false;
        if (set.IsShipped)
        {
            known = true;
            return cache.Ids[key] = ShippedId(ShippedText(world));
        }

        if (cache.Working.Add(key))
        {
            Task.Run(() => OfFile(set)).ContinueWith(t =>
            {
                string? found = t.IsCompletedSuccessfully ? t.Result : null;
                world.MainThread.Enqueue(() =>
                {
                    cache.Ids[key] = found;
                    cache.Working.Remove(key);
                });
            }, TaskScheduler.Default);
        }

        return null;
    }

    /// <summary>The level file's text the world plays (the shipped one for the shipped levels).</summary>
    public static string ShippedText(World world) => world.Resources.LoadText(GameSceneControl.LevelFilePath) ?? "";

    /// <summary>The id of the shipped levels' text.</summary>
    public static string ShippedId(string text) => BoardClient.FileIdOf(Encoding.UTF8.GetBytes(text));

    /// <summary>The id of a player's file as it is on disk now, or null when it is gone, unreadable, or no longer the
    /// file the set was read from. Any thread.</summary>
    public static string? OfFile(LevelSet set)
    {
        if (set.FilePath is not { } path) return null;
        var read = BoundedFile.Read(path, 8L * 1024 * 1024);
        if (read.Bytes is not { } bytes) return null;
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        // The game keys a file's records by the first 16 hex digits of the same hash.
        return hash.StartsWith(set.Key, StringComparison.Ordinal) ? hash : null;
    }

    /// <summary>The folder in the data folder's <c>board/</c> that marks the shared tracks kept in <c>levels/</c>: an
    /// empty file named by each one's id.</summary>
    public const string TracksFolderName = "tracks";

    /// <summary>Marks the level file <paramref name="fileId"/> as a track the boards list, kept in <paramref name="dataFolder"/>
    /// so that its runs go to its boards. Null when marked, else why not.</summary>
    public static string? RememberTrack(string dataFolder, string fileId)
    {
        if (!IsId(fileId)) return "not a level file's id";
        try
        {
            string folder = Path.Combine(dataFolder, BoardKey.FolderName, TracksFolderName);
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, fileId);
            if (!File.Exists(path)) AtomicFile.Write(path, []);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    /// <summary>Whether <paramref name="fileId"/> was kept as a listed track (<see cref="RememberTrack"/>). Any thread.</summary>
    public static bool IsKnownTrack(string dataFolder, string fileId)
        => IsId(fileId) && File.Exists(Path.Combine(dataFolder, BoardKey.FolderName, TracksFolderName, fileId));

    /// <summary>Why a finished run of level <paramref name="level"/> of a player's own level file goes to no board, or
    /// null when it goes: a board ranks an own file's level once the file is a listed track, which only a validated
    /// file becomes, so the run goes when its level is validated as the file stands, or when the file is a track
    /// kept from the boards. Any thread.</summary>
    public static string? OwnRunProblem(LevelSet set, string dataFolder, int level, string fileId)
    {
        if (set.FilePath is not { } path) return GameText.OnlineReasons.FileNotKnown;
        if (IsKnownTrack(dataFolder, fileId)) return null;
        var read = BoundedFile.Read(path, 8L * 1024 * 1024);
        if (read.Bytes is not { } bytes) return GameText.OnlineReasons.FileCannotBeRead;
        if (TrackShare.IsValidated(path, Encoding.UTF8.GetString(bytes), level)) return null;
        return GameText.OnlineReasons.NoBoard(level);
    }

    static bool IsId(string id) => id.Length == 64 && id.All(char.IsAsciiHexDigitLower);
}
