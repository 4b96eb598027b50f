using System.Reflection;

namespace Rollstar.Desktop.Rendering;

/// <summary>The game's TrueType font files, embedded in this assembly as "Fonts/NAME.ttf" (the files themselves are
/// in the project's Fonts folder, with their licence). No font needs to be installed. Only the files asked for are
/// read (the start reads two).</summary>
internal static class FontFiles
{
    const string Prefix = "Fonts/";
    static string[]? _names;

    /// <summary>The bytes of a font file by its file name ("Inter-Regular.ttf"), or null.</summary>
    public static byte[]? Get(string fileName)
    {
        var assembly = Assembly.GetExecutingAssembly();
        string? resource = null;
        foreach (var name in assembly.GetManifestResourceNames())
            if (IsFont(name) && string.Equals(name[Prefix.Length..], fileName, StringComparison.OrdinalIgnoreCase)) { resource = name; break; }
        if (resource is null) return null;
        using var stream = assembly.GetManifestResourceStream(resource);
        if (stream is null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    public static IReadOnlyCollection<string> Names => _names ??= Assembly.GetExecutingAssembly().GetManifestResourceNames()
        .Where(IsFont).Select(n => n[Prefix.Length..]).ToArray();

    static bool IsFont(string name) => name.StartsWith(Prefix, StringComparison.Ordinal)
        && (name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
}
