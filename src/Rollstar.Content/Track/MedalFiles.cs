using System.Reflection;
using Rollstar.Engine;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Track;

/// <summary>
/// The medal times of the shipped levels and their medal runs, beside the level file: Levels/medals.txt (one line
/// per level, under the hash of its code line) and Levels/medal-runs/HASH.replay, both inside this assembly. The
/// content tests' medal generator writes them (see tests/Rollstar.Content.Tests/Replays/MedalTimesTests.cs).
/// </summary>
public static class MedalFiles
{
    /// <summary>The medal times' file beside the level file.</summary>
    public const string FileName = "medals.txt";

    const string TextName = "Rollstar.Content.Levels." + FileName;
    const string RunPrefix = "Rollstar.Content.Levels.medal-runs.";

    static readonly Lazy<string> CachedText = new(() => ReadText(TextName) ?? "");

    /// <summary>The shipped medal times as text ("" when none are shipped).</summary>
    public static string Text => CachedText.Value;

    /// <summary>The shipped medal runs: their names (the level hash in 16 hex digits) and their bytes.</summary>
    public static IEnumerable<(string Hash, Func<byte[]> Bytes)> Runs()
    {
        var assembly = Assembly.GetExecutingAssembly();
        foreach (var name in assembly.GetManifestResourceNames().Order(StringComparer.Ordinal))
        {
            if (!name.StartsWith(RunPrefix, StringComparison.Ordinal) || !name.EndsWith(RunRecords.Extension, StringComparison.Ordinal)) continue;
            string hash = name[RunPrefix.Length..^RunRecords.Extension.Length];
            string resource = name;
            yield return (hash, () => ReadBytes(resource));
        }
    }

    /// <summary>Registers "Text/medals" and the medal runs under "MedalRuns/" in a world's resources.</summary>
    public static void Register(World world)
    {
        world.Resources.Register(MedalBook.ResourcePath, () => new TextResource(Text));
        foreach (var (hash, bytes) in Runs())
        {
            var read = bytes;
            world.Resources.Register(MedalBook.RunResources + "/" + hash, () => read());
        }
    }

    static string? ReadText(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    static byte[] ReadBytes(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
                           ?? throw new InvalidOperationException($"The medal run {name} is not embedded.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
