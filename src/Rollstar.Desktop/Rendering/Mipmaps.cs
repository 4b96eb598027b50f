using Raylib_cs;

namespace Rollstar.Desktop.Rendering;

/// <summary>Mipmap chains made on the CPU and uploaded with the texture. The software rasteriser makes a
/// format's mipmaps the first time by compiling a blit program on the window's thread, and the first menu frame needs
/// two formats (the grass and the font atlases): with the driver's mipmaps the release build took 555 ms from start
/// to its first menu frame against 391 ms with these (the start-up bench, 9 rounds each, one after the other). Each level here is
/// the one the driver makes from the level above for a power-of-two texture: the mean of each 2x2 block, taken
/// across then down, each mean of two rounded half up (checked texel for texel against Mesa's llvmpipe). Other
/// sizes, and every texture when ROLLSTAR_DRIVER_MIPMAPS is set, still get the driver's mipmaps.</summary>
internal static class Mipmaps
{
    static readonly bool DriverOnly = Environment.GetEnvironmentVariable("ROLLSTAR_DRIVER_MIPMAPS") is { Length: > 0 };

    /// <summary>The number of levels down to 1x1, as the driver makes them.</summary>
    public static int Levels(int width, int height) => 1 + System.Numerics.BitOperations.Log2((uint)Math.Max(width, height));

    /// <summary>Whether the chain of a texture this size is made here (else the driver makes it).</summary>
    public static bool MadeHere(int width, int height)
        => !DriverOnly && width > 0 && height > 0 && System.Numerics.BitOperations.IsPow2(width) && System.Numerics.BitOperations.IsPow2(height);

    /// <summary>Level 0 followed by every smaller level, in one buffer, for pixels of <paramref name="channels"/>
    /// bytes.</summary>
    public static byte[] Chain(ReadOnlySpan<byte> level0, int width, int height, int channels)
    {
        int total = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * channels;
            if (w == 1 && h == 1) break;
        }
        var chain = new byte[total];
        level0.Slice(0, width * height * channels).CopyTo(chain);
        int src = 0, sw = width, sh = height;
        int dst = width * height * channels;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int r0 = src + 2 * y * sw * channels;
                int r1 = sh > 1 ? r0 + sw * channels : r0;
                for (int x = 0; x < dw; x++)
                {
                    int c0 = 2 * x * channels, c1 = sw > 1 ? c0 + channels : c0;
                    for (int k = 0; k < channels; k++)
                    {
                        int top = (chain[r0 + c0 + k] + chain[r0 + c1 + k] + 1) >> 1;
                        int bottom = (chain[r1 + c0 + k] + chain[r1 + c1 + k] + 1) >> 1;
                        chain[dst + (y * dw + x) * channels + k] = (byte)((top + bottom + 1) >> 1);
                    }
                }
            }
            src = dst;
            dst += dw * dh * channels;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    /// <summary>Uploads pixels with their whole mipmap chain: one made here when <see cref="MadeHere"/>, else the
    /// driver's.</summary>
    public static unsafe Texture2D Upload(ReadOnlySpan<byte> pixels, int width, int height, PixelFormat format)
    {
        int channels = format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => throw new ArgumentException($"no mipmaps made here for {format}", nameof(format)),
        };
        if (!MadeHere(width, height))
        {
            Texture2D t;
            fixed (byte* p = pixels)
                t = Raylib.LoadTextureFromImage(new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = format });
            Raylib.GenTextureMipmaps(ref t);
            return t;
        }
        return UploadChain(Chain(pixels, width, height, channels), width, height, format);
    }

    /// <summary>Uploads a chain made by <see cref="Chain"/>.</summary>
    public static unsafe Texture2D UploadChain(byte[] chain, int width, int height, PixelFormat format)
    {
        fixed (byte* p = chain)
            return Raylib.LoadTextureFromImage(new Image { Data = p, Width = width, Height = height, Mipmaps = Levels(width, height), Format = format });
    }
}
