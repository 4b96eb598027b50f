using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Rollstar.Desktop.Rendering;

/// <summary>The game's TrueType font files, read from the font package's assembly embedded in this one (its
/// resource bundle: an index of path, offset and size, then the files). No font needs to be installed. The
/// package's assembly is never loaded: its resource is found by reading its headers where the game's own image
/// holds it, and only the files asked for are copied out (the start reads two of its six).</summary>
internal static unsafe class FontFiles
{
    const string BundleResource = "Fonts/Inter.dll";
    const string BundleName = "!AvaloniaResources";

    /// <summary>Where the embedded assembly lies in memory and each font file's place in it.</summary>
    sealed record Bundle(nint Image, Dictionary<string, (long Start, int Size)> Files);

    static readonly Lazy<Bundle?> Files = new(Open);

    /// <summary>The bytes of a font file by its file name ("Inter-Regular.ttf"), or null.</summary>
    public static byte[]? Get(string fileName)
    {
        if (Files.Value is not { } bundle || !bundle.Files.TryGetValue(fileName, out var at)) return null;
        var bytes = new byte[at.Size];
        new ReadOnlySpan<byte>((byte*)bundle.Image + at.Start, at.Size).CopyTo(bytes);
        return bytes;
    }

    public static IReadOnlyCollection<string> Names => Files.Value?.Files.Keys ?? (IReadOnlyCollection<string>)Array.Empty<string>();

    static Bundle? Open()
    {
        try
        {
            // A resource of the game's own image is a view of it in memory, there for as long as the game runs.
            if (Assembly.GetExecutingAssembly().GetManifestResourceStream(BundleResource) is not UnmanagedMemoryStream image) return null;
            byte* start = image.PositionPointer;
            using var pe = new PEReader(start, (int)image.Length);
            var md = pe.GetMetadataReader();
            foreach (var handle in md.ManifestResources)
            {
                var resource = md.GetManifestResource(handle);
                if (!resource.Implementation.IsNil || !md.StringComparer.Equals(resource.Name, BundleName)) continue;
                // A resource inside the image: a 32-bit length, then its bytes, at its offset in the resources.
                var resources = pe.PEHeaders.CorHeader!.ResourcesDirectory;
                var block = pe.GetSectionData(resources.RelativeVirtualAddress);
                if (block.Length < resource.Offset + 4) return null;
                byte* at = block.Pointer + resource.Offset;
                int length = *(int*)at;
                if (length < 0 || block.Length < resource.Offset + 4 + length) return null;
                using var bundle = new UnmanagedMemoryStream(at + 4, length);
                return new Bundle((nint)start, ReadIndex(bundle, (at + 4) - start));
            }
            return null;
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or IOException or EndOfStreamException or InvalidDataException)
        {
            // A damaged bundle leaves the built-in font in use.
            return null;
        }
    }

    /// <summary>Reads the bundle's index: int32 index length, then (int32 version, int32 count, count × (string
    /// path, int32 offset, int32 size)), then the data, offsets counted from the end of the index. Each font
    /// file's place is given from <paramref name="origin"/> (where the bundle starts).</summary>
    internal static Dictionary<string, (long Start, int Size)> ReadIndex(Stream bundle, long origin)
    {
        var files = new Dictionary<string, (long, int)>(StringComparer.OrdinalIgnoreCase);
        long total = bundle.Length;
        var r = new BinaryReader(bundle);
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
            files[Path.GetFileName(path)] = (origin + dataStart + offset, size);
        }
        return files;
    }
}
