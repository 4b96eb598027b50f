using System.Runtime.CompilerServices;
using Rollstar.Engine;

namespace Rollstar.Game.Level;

/// <summary>
/// The level file a world plays: the levels the game ships with, or a player's own file. Best times and
/// best runs are kept under <see cref="Key"/>, so the runs of one file never mix with another's.
/// </summary>
public sealed class LevelSet
{
    /// <summary>The key of the levels the game ships with (also the records file's name for them).</summary>
    public const string ShippedKey = "shipped";

    LevelSet(string key, string? filePath, int totalLevels)
    {
        Key = key;
        FilePath = filePath;
        TotalLevels = totalLevels;
    }

    /// <summary><see cref="ShippedKey"/>, or the hash of a player's file's bytes (16 hex digits).</summary>
    public string Key { get; }

    /// <summary>Where a player's file was read from; null for the shipped levels.</summary>
    public string? FilePath { get; }

    /// <summary>How many levels the level select offers: the file's total-level line.</summary>
    public int TotalLevels { get; }

    /// <summary>Whether these are the levels the game ships with.</summary>
    public bool IsShipped => FilePath is null;

    /// <summary>The file's name as the menu shows it.</summary>
    public string DisplayName => FilePath is null ? "shipped levels" : Path.GetFileName(FilePath);

    /// <summary>The levels the game ships with.</summary>
    /// <param name="totalLevels">How many the level select offers.</param>
    public static LevelSet Shipped(int totalLevels) => new(ShippedKey, null, totalLevels);

    /// <summary>A player's own level file.</summary>
    /// <param name="filePath">Where it was read from.</param>
    /// <param name="key">The hash of its bytes (16 hex digits) its records go under; letters and digits only, and not
    /// the shipped key.</param>
    /// <param name="totalLevels">Its total-level line.</param>
    /// <exception cref="ArgumentException">The key is empty, the shipped key, or holds anything but letters and
    /// digits.</exception>
    public static LevelSet Custom(string filePath, string key, int totalLevels)
    {
        if (key == ShippedKey || key.Length == 0 || key.Any(c => !char.IsAsciiLetterOrDigit(c)))
        {
            throw new ArgumentException($"'{key}' cannot name a level file's records", nameof(key));
        }

        return new LevelSet(key, filePath, totalLevels);
    }

    static readonly ConditionalWeakTable<World, LevelSet> Current = new();

    /// <summary>The level set the world plays; the shipped levels (15) until another is chosen.</summary>
    public static LevelSet Of(World world) => Current.TryGetValue(world, out var set) ? set : DefaultShipped;

    /// <summary>Makes <paramref name="set"/> the one the world plays from now on.</summary>
    public static void Use(World world, LevelSet set) => Current.AddOrUpdate(world, set);

    static readonly LevelSet DefaultShipped = Shipped(15);
}
