using System.Reflection;

namespace Rollstar.Content.Track;

/// <summary>
/// The level file, "Text/levels": a total-level line ("total levels 15"), then for each level a header
/// ("level N"), one code line and an end marker ("end"). It ships inside this assembly, built from
/// Levels/levels.txt, and is copied next to it for the level tools.
/// </summary>
public static class LevelFile
{
    public const string ResourcePath = "Text/levels";
    const string ManifestName = "Rollstar.Content.Levels.levels.txt";

    static readonly Lazy<string> Cached = new(Read);

    /// <summary>The text as shipped.</summary>
    public static string Text => Cached.Value;

    /// <summary>Where the copy next to the assembly lives (for <c>levels check</c> on the shipped file).</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "Levels", "levels.txt");

    static string Read()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ManifestName)
                           ?? throw new InvalidOperationException($"The level file {ManifestName} is not embedded.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
