using System.Reflection;
using System.Runtime.Loader;

namespace Rollstar.Desktop.Rendering;

/// <summary>The game's TrueType font files, read from the font package's assembly embedded in this one (its
/// resource bundle: an index of path, offset and size, then the files). No font needs to be installed.</summary>
internal static class FontFiles
{
    const string BundleResource = "Fonts/Inter.dll";
    const string BundleName = "!AvaloniaResources";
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
        try
        {
            using var embedded = Assembly.GetExecutingAssembly().GetManifestResourceStream(BundleResource);
            if (embedded is null) return result;
            var context = new AssemblyLoadContext("fonts", isCollectible: true);
            try
            {
                var asm = context.LoadFromStream(embedded);
                using var bundle = asm.GetManifestResourceStream(BundleName);
                if (bundle is null) return result;
                ReadBundle(bundle, result);
            }
            finally { context.Unload(); }
        }
        catch (Exception ex) when (ex is BadImageFormatException or IOException or EndOfStreamException or InvalidDataException)
        {
            // A damaged bundle leaves the built-in font in use.
        }
        return result;
    }

    /// <summary>Reads the bundle: int32 index length, then (int32 version, int32 count, count × (string path,
    /// int32 offset, int32 size)), then the data, offsets counted from the end of the index.</summary>
    internal static void ReadBundle(Stream bundle, Dictionary<string, byte[]> into)
    {
        var ms = new MemoryStream();
        bundle.CopyTo(ms);
        var data = ms.GetBuffer();
        long total = ms.Length;
        var r = new BinaryReader(new MemoryStream(data, 0, (int)total, false));
        int indexLength = r.ReadInt32();
        if (indexLength <= 0 || indexLength > total - 4) throw new InvalidDataException("bad index length");
        _ = r.ReadInt32(); // version
        int count = r.ReadInt32();
        long dataStart = 4 + indexLength;
        for (int i = 0; i < count; i++)
        {
            string path = r.ReadString();
            int offset = r.ReadInt32();
            int size = r.ReadInt32();
            if (offset < 0 || size < 0 || dataStart + offset + size > total) throw new InvalidDataException("entry outside the bundle");
            if (!path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) continue;
            var bytes = new byte[size];
            Array.Copy(data, dataStart + offset, bytes, 0, size);
            into[Path.GetFileName(path)] = bytes;
        }
    }
}
