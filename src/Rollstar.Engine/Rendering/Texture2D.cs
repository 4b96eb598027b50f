namespace Rollstar.Engine;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum TextureFilter
{
    /// <summary>The nearest pixel: hard pixel edges.</summary>
    Point,
    /// <summary>A blend of the four nearest pixels.</summary>
    Bilinear,
}
/// <summary>What a texture shows outside 0 to 1 coordinates.</summary>
public enum TextureWrap
{
    /// <summary>The texture tiles.</summary>
    Repeat,
    /// <summary>The edge pixels stretch.</summary>
    Clamp,
}

/// <summary>An RGBA image made in code: 8 bits per channel, straight alpha, rows stored top row first.
/// Texture coordinate (0, 0) is the bottom-left corner. A host uploads it once and again when
/// <see cref="Version"/> changes (call <see cref="Apply"/> after editing pixels).</summary>
public sealed class Texture2D
{
    /// <summary>A transparent black texture of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>The texture's name, for logs and the host's caches.</summary>
    public string Name { get; set; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>Width × height × 4 bytes: R, G, B, A per pixel, top row first.</summary>
    public byte[] Pixels { get; }
    /// <summary>How the texture is sampled between pixels (bilinear unless set).</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>What the texture shows outside 0 to 1 (it repeats unless set).</summary>
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    /// <summary>Raised by <see cref="Apply"/> so that an uploaded copy is refreshed.</summary>
    public int Version { get; private set; }

    /// <summary>Pixel (x, y) with y counted from the top row.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    /// <summary>Pixel (x, y) with y counted from the top row.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels as changed so the host uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>A texture whose pixel (x, y) (y from the top) is <paramref name="paint"/>(x, y).</summary>
    public static Texture2D Create(int width, int height, Func<int, int, Color> paint, string name = "Texture")
    {
        var t = new Texture2D(width, height, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) t.SetPixel(x, y, paint(x, y));
        return t;
    }

    /// <summary>A two-colour checkerboard of <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Texture2D Checker(int size, int cells, Color a, Color b, string name = "Checker")
        => Create(size, size, (x, y) => ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b, name);
}
