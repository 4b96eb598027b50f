using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>A picture for UI images, held as engine data: an RGBA buffer (8 bits a channel, straight alpha,
/// rows from the top down, <see cref="Width"/> × <see cref="Height"/> × 4 bytes) that the renderer uploads
/// as a texture, plus an optional nine-slice border. The game draws all of its sprites in code
/// (<see cref="Sprites"/>); a sprite never changes once made, so a renderer may cache its texture by
/// reference.</summary>
public sealed class Sprite
{
    byte[]? _pixels;
    // A sprite drawn in code is drawn on a worker thread; its pixels are waited for where they are first read.
    readonly Task<byte[]>? _drawing;

    /// <summary>A sprite of ready <paramref name="rgba"/> bytes (rows from the top), with an optional nine-slice <paramref name="border"/>.</summary>
    public Sprite(string name, int width, int height, byte[] rgba, Vector4 border = default)
        : this(name, width, height, border)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        _pixels = rgba;
    }

    Sprite(string name, int width, int height, Vector4 border, Task<byte[]> drawing) : this(name, width, height, border) => _drawing = drawing;

    Sprite(string name, int width, int height, Vector4 border)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs at least one pixel.");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > width || border.Y + border.W > height)
            throw new ArgumentOutOfRangeException(nameof(border), "The border must fit inside the sprite.");
        Name = name;
        Width = width;
        Height = height;
        Border = border;
    }

    byte[] Data => _pixels ??= _drawing!.GetAwaiter().GetResult();

    /// <summary>The sprite's name, for logs and the host's caches.</summary>
    public string Name { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top (x, y, z, w). Zero: not sliced.</summary>
    public Vector4 Border { get; }
    /// <summary>Whether the sprite is nine-sliced.</summary>
    public bool HasBorder => Border != Vector4.Zero;
    /// <summary>The RGBA bytes, rows from the top down.</summary>
    public ReadOnlySpan<byte> Pixels => Data;
    /// <summary>Width and height in pixels.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>A pixel, with x from the left and y from the bottom (the UI's y-up convention).</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        int i = ((Height - 1 - y) * Width + x) * 4;
        var px = Data;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Draws a sprite from a colour function of the pixel centre (x right, y up, in pixels), averaging
    /// <paramref name="samples"/>² points per pixel. The drawing starts at once on a worker thread (so a scene
    /// that makes many pictures does not wait for them) and is waited for where the pixels are first read; the
    /// function must only depend on its argument.</summary>
    public static Sprite FromFunction(string name, int width, int height, Func<Vector2, Color> shade, Vector4 border = default, int samples = 1)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs at least one pixel.");
        samples = Math.Clamp(samples, 1, 8);
        return new Sprite(name, width, height, border, Task.Run(() => Draw(width, height, shade, samples)));
    }

    static byte[] Draw(int width, int height, Func<Vector2, Color> shade, int samples)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < samples; sy++)
                for (int sx = 0; sx < samples; sx++)
                {
                    var c = shade(new Vector2(x + (sx + 0.5f) / samples, y + (sy + 0.5f) / samples));
                    // Average in premultiplied form so transparent samples do not darken edges.
                    r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                }
                float n = samples * samples;
                var avg = a > 0 ? new Color(r / a, g / a, b / a, a / n) : Color.Clear;
                int i = ((height - 1 - y) * width + x) * 4;
                px[i] = avg.R8; px[i + 1] = avg.G8; px[i + 2] = avg.B8; px[i + 3] = avg.A8;
            }
        }
        return px;
    }

    /// <summary>The name and size, for logs.</summary>
    public override string ToString() => $"{Name} ({Width}x{Height})";
}
