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
}
