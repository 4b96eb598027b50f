using Raylib_cs;

namespace Rollstar.Desktop.Rendering;

/// <summary>The UI font's TrueType faces, and atlases rasterised ahead of need on worker threads. Making an atlas
/// is the CPU half of raylib's font loading (the glyphs and their packed atlas image, exactly as
/// <c>LoadFontFromMemory</c> makes them) and needs no GL context; <see cref="FontCache"/> only uploads it on the
/// window's thread.</summary>
internal sealed unsafe class FontFaces : IDisposable
{
    readonly Dictionary<(bool Bold, int Size), Task<CpuFont>> _pending = new();

    FontFaces(byte[]? regular, byte[]? bold)
    {
        Regular = regular;
        Bold = bold;
    }

    /// <summary>Regular and bold faces of Inter (bold falls back to regular); both null when the files are missing.</summary>
    public byte[]? Regular { get; }
    public byte[]? Bold { get; }

    /// <summary>Reads the faces from the font files embedded in the game.</summary>
    public static FontFaces Load()
    {
        var regular = FontFiles.Get("Inter-Regular.ttf");
        return new FontFaces(regular, FontFiles.Get("Inter-SemiBold.ttf") ?? FontFiles.Get("Inter-Bold.ttf") ?? regular);
    }

    /// <summary>Starts rasterising each (atlas size, bold) not already under way.</summary>
    public void Prepare(IEnumerable<(int Size, bool Bold)> atlases)
    {
        if (Regular is null) return;
        foreach (var (size, bold) in atlases)
        {
            if (_pending.ContainsKey((bold, size))) continue;
            var bytes = bold ? Bold! : Regular;
            _pending[(bold, size)] = Task.Run(() => Rasterise(bytes, size));
        }
    }

    /// <summary>Takes a prepared atlas (waiting for it if it is still being made); false when none was asked for.</summary>
    public bool TryTake(bool bold, int size, out CpuFont font)
    {
        font = default;
        if (!_pending.Remove((bold, size), out var task)) return false;
        font = task.Result;
        return true;
    }

    /// <summary>The glyphs of <paramref name="size"/> pixels and their atlas image: what raylib's
    /// <c>LoadFontFromMemory(".ttf", ...)</c> makes before it uploads the atlas (4 pixels of padding round each
    /// glyph, the default packing, each glyph's image cut from the atlas).</summary>
    public static CpuFont Rasterise(byte[] ttf, int size)
    {
        var codepoints = FontCache.Codepoints;
        int count = codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, ttf.Length, size, cps, count, FontType.Default);
        if (glyphs == null) return default;
        const int Padding = 4;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, Padding, 0);
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs };
        // The atlas is drawn filtered down (trilinear), so it is uploaded with its mipmaps, made here.
        byte[]? chain = atlas.Format == PixelFormat.UncompressedGrayAlpha && Mipmaps.MadeHere(atlas.Width, atlas.Height)
            ? Mipmaps.Chain(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2), atlas.Width, atlas.Height, 2)
            : null;
        return new CpuFont(font, atlas, chain);
    }

    public void Dispose()
    {
        foreach (var task in _pending.Values)
        {
            var f = task.Result;
            f.Free();
        }
        _pending.Clear();
    }
}

/// <summary>A font made on the CPU: its glyphs (no texture yet), the atlas image to upload and, where made here,
/// the atlas's mipmap chain.</summary>
internal readonly unsafe record struct CpuFont(Font Font, Image Atlas, byte[]? Chain)
{
    public bool Valid => Font.Glyphs != null;

    /// <summary>Uploads the atlas with its mipmaps and hands over the font; the atlas image is freed.</summary>
    public Font Upload()
    {
        var f = Font;
        if (Chain is not null) f.Texture = Mipmaps.UploadChain(Chain, Atlas.Width, Atlas.Height, Atlas.Format);
        else
        {
            f.Texture = Raylib.LoadTextureFromImage(Atlas);
            if (f.Texture.Id != 0) Raylib.GenTextureMipmaps(ref f.Texture);
        }
        Raylib.UnloadImage(Atlas);
        return f;
    }

    /// <summary>Frees a font that was never uploaded.</summary>
    public void Free()
    {
        if (!Valid) return;
        Raylib.UnloadFontData(Font.Glyphs, Font.GlyphCount);
        Raylib.MemFree(Font.Recs);
        Raylib.UnloadImage(Atlas);
    }
}
