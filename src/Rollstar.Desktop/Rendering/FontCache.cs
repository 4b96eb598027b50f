using System.Numerics;
using Raylib_cs;

namespace Rollstar.Desktop.Rendering;

/// <summary>The UI font rasterised at a ladder of pixel sizes (made on first use), so text at any size is drawn
/// from an atlas at least as large and filtered down: crisp and antialiased. Regular and bold faces of Inter;
/// raylib's built-in font when the TrueType files are missing.</summary>
internal sealed class FontCache : IDisposable
{
    static readonly int[] Ladder = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160 };
    internal static readonly int[] Codepoints = BuildCodepoints();

    readonly FontFaces _faces;
    readonly byte[]? _regular;
    readonly byte[]? _bold;
    readonly Dictionary<(bool Bold, int Size), Font> _fonts = new();

    public FontCache() : this(FontFaces.Load()) { }

    /// <summary>A cache over faces already read, taking the atlases they have prepared before making any itself.
    /// The cache owns the faces from then on.</summary>
    public FontCache(FontFaces faces)
    {
        _faces = faces;
        _regular = faces.Regular;
        _bold = faces.Bold;
    }

    /// <summary>True when the TrueType font was found (else raylib's built-in font is used).</summary>
    public bool HasTrueType => _regular is not null;

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> with.</summary>
    public Font Get(float pixelSize, bool bold)
    {
        if (_regular is null) return Raylib.GetFontDefault();
        int size = AtlasSize(pixelSize);
        if (_fonts.TryGetValue((bold, size), out var f)) return f;
        // What raylib's LoadFontFromMemory makes, with the atlas's mipmaps: rasterised ahead by the faces, or now.
        if (!_faces.TryTake(bold, size, out var made)) made = FontFaces.Rasterise(bold ? _bold! : _regular, size);
        f = made.Valid ? made.Upload() : Raylib.GetFontDefault();
        if (f.Texture.Id == 0) f = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        _fonts[(bold, size)] = f;
        return f;
    }

    /// <summary>The atlas size on the ladder that text of <paramref name="pixelSize"/> is drawn from.</summary>
    public static int AtlasSize(float pixelSize)
    {
        foreach (var s in Ladder) if (s >= pixelSize * 0.95f) return s;
        return Ladder[^1];
    }

    /// <summary>Letter spacing for a size (the built-in font needs a little).</summary>
    public float Spacing(float pixelSize) => _regular is null ? pixelSize / 10f : 0f;

    public Vector2 Measure(string text, float pixelSize, bool bold)
    {
        var f = Get(pixelSize, bold);
        return Raylib.MeasureTextEx(f, text, pixelSize, Spacing(pixelSize));
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713 });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
        _faces.Dispose();
    }
}
