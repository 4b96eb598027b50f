using System.Buffers.Binary;
using System.IO.Compression;
using Rollstar.Content.Tools;

namespace Rollstar.Content.Tests.Track;

/// <summary>Reads back the PNG files the map tools write (8-bit RGBA, not interlaced), checking every
/// chunk's CRC, so a test looks at the file as any viewer would get it.</summary>
public sealed record PngImage(int Width, int Height, byte[] Rgba)
{
    public int ColourAt(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i] << 16) | (Rgba[i + 1] << 8) | Rgba[i + 2];
    }

    public static PngImage Read(byte[] file)
    {
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.True(file.AsSpan(0, 8).SequenceEqual(signature), "not a PNG signature");
        int at = 8, width = 0, height = 0;
        var packed = new MemoryStream();
        bool ended = false;
        while (at < file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length));
            Assert.Equal(crc, Png.Crc32(file.AsSpan(at + 4, 4 + length), 0xFFFFFFFFu) ^ 0xFFFFFFFFu);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    Assert.Equal([8, 6, 0, 0, 0], data[8..13].ToArray());
                    break;
                case "IDAT": packed.Write(data); break;
                case "IEND": ended = true; break;
            }

            at += 12 + length;
        }

        Assert.True(ended, "no IEND chunk");
        packed.Position = 0;
        using var z = new ZLibStream(packed, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * 4;
        Assert.Equal((stride + 1) * height, bytes.Length);
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            Assert.Equal(0, bytes[y * (stride + 1)]);
            Array.Copy(bytes, y * (stride + 1) + 1, rgba, y * stride, stride);
        }

        return new PngImage(width, height, rgba);
    }
}
