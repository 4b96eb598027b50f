using System.Reflection;

namespace Rollstar.Desktop.Rendering;

/// <summary>The game's TrueType font files, embedded in this assembly as "Fonts/NAME.ttf" (the files themselves are
/// in the project's Fonts folder, with their licence). No font needs to be installed.</summary>
internal static class FontFiles
{
    const string Prefix = "Fonts/";
    static Dictionary<string, byte[]>? _files;

    /// <summary>The bytes of a font file by its file name ("Inter-Regular.ttf"), or null.</summary>
    public static byte[]? Get(string fileName)
    {
        _files ??= Load();
        return _files.TryGetValue(fileName, out var b) ? b : null;
    }

    public static IReadOnlyCollection<string> Names => (_files ??= Load()).Keys;

    static Dictionary<string, byte[]> Load()
    {
        var result = new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
        var assembly = Assembly.GetExecutingAssembly();
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(Prefix, StringComparison.Ordinal)
                || !(name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                continue;
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream is null) continue;
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            result[name[Prefix.Length..]] = bytes;
        }
        return result;
    }
}
