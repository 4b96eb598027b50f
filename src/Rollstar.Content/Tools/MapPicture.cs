using System.Numerics;

namespace Rollstar.Content.Tools;

/// <summary>
/// Where the ground lies in a map picture: world x grows to the right, world z grows upward (the way a
/// level's first heading, +z, points up the page), <see cref="PixelsPerMetre"/> the same both ways.
/// </summary>
public readonly record struct MapFrame(float CentreX, float CentreZ, float PixelsPerMetre, int Width, int Height, float MapCentreX, float MapCentreY)
{
    /// <summary>The picture position (pixels from the top left, y down) of a world point seen from above.</summary>
    public Vector2 ToPixel(Vector3 world)
        => new(MapCentreX + (world.X - CentreX) * PixelsPerMetre, MapCentreY - (world.Z - CentreZ) * PixelsPerMetre);

    /// <summary>The world x and z under a picture position.</summary>
    public Vector2 ToGround(float px, float py)
        => new(CentreX + (px - MapCentreX) / PixelsPerMetre, CentreZ - (py - MapCentreY) / PixelsPerMetre);
}

/// <summary>
/// A map of a level as 8-bit RGBA pixels, rows top first, with the frame it was drawn in, so a ball's path
/// or a mark can be laid over it. Made by <see cref="LevelMap.Draw(string, int, int, int)"/>.
/// </summary>
public sealed class MapPicture
{
    internal MapPicture(int width, int height, MapFrame frame)
    {
        Width = width;
        Height = height;
        Frame = frame;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public MapFrame Frame { get; }
    /// <summary>Four bytes a pixel (R, G, B, A), <see cref="Width"/> pixels a row, top row first.</summary>
    public byte[] Rgba { get; }

    /// <summary>The colour at a pixel as 0xRRGGBB.</summary>
    public int ColourAt(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i] << 16) | (Rgba[i + 1] << 8) | Rgba[i + 2];
    }

    public byte[] EncodePng() => Png.Encode(Width, Height, Rgba);

    /// <summary>Lays a path over the map: the points joined in order (only x and z are used), in
    /// <paramref name="rgb"/> (0xRRGGBB), <paramref name="thickness"/> pixels wide (0: one that suits the
    /// picture's size), with a dark edge so it reads over any piece.</summary>
    public void DrawPath(IReadOnlyList<Vector3> points, int rgb = 0xFF7A1A, float thickness = 0f)
    {
        if (points.Count == 0) return;
        float t = thickness > 0 ? thickness : MathF.Max(2f, Math.Min(Width, Height) / 256f);
        for (int pass = 0; pass < 2; pass++)
        {
            float radius = pass == 0 ? t / 2f + 1f : t / 2f;
            int colour = pass == 0 ? 0x101218 : rgb;
            var previous = Frame.ToPixel(points[0]);
            if (points.Count == 1) Disc(previous.X, previous.Y, radius, colour);
            for (int i = 1; i < points.Count; i++)
            {
                var next = Frame.ToPixel(points[i]);
                Segment(previous, next, radius, colour);
                previous = next;
            }
        }
    }

    /// <summary>Rings a place of the map in red with its number beside it (the level check's problems).</summary>
    public void Mark(Vector3 at, int number) => Mark(at, number.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Rings a place of the map in red with a short label beside it (digits, "!").</summary>
    public void Mark(Vector3 at, string label)
    {
        var p = Frame.ToPixel(at);
        float scale = Math.Min(Width, Height) / 512f;
        float outer = MathF.Max(9f * scale, 1.4f * Frame.PixelsPerMetre);
        float width = MathF.Max(2f, 2.5f * scale);
        Ring(p.X, p.Y, outer + 1f, width + 2f, 0xFFFFFF);
        Ring(p.X, p.Y, outer, width, 0xF0282E);
        int glyph = GlyphScale();
        int w = MapFont.Width(label, glyph), h = MapFont.Height * glyph;
        int x = (int)(p.X + outer * 0.7f), y = (int)(p.Y - outer * 0.7f - h - 2 * glyph);
        FillRect(x - glyph, y - glyph, x + w + glyph, y + h + glyph, 0xF0282E);
        Text(x, y, label, glyph, 0xFFFFFF, shadow: false);
    }

    internal int GlyphScale() => Math.Max(1, (int)MathF.Round(Math.Min(Width, Height) / 340f));

    // ---- primitives, all clipped to the picture ----

    internal void Put(int x, int y, int rgb)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = (byte)(rgb >> 16);
        Rgba[i + 1] = (byte)(rgb >> 8);
        Rgba[i + 2] = (byte)rgb;
        Rgba[i + 3] = 255;
    }

    /// <summary>Fills pixels x0..x1-1, y0..y1-1.</summary>
    internal void FillRect(int x0, int y0, int x1, int y1, int rgb)
    {
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
        x1 = Math.Min(Width, x1); y1 = Math.Min(Height, y1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) Put(x, y, rgb);
    }

    internal void Disc(float cx, float cy, float radius, int rgb)
    {
        int x0 = (int)MathF.Floor(cx - radius), x1 = (int)MathF.Ceiling(cx + radius);
        int y0 = (int)MathF.Floor(cy - radius), y1 = (int)MathF.Ceiling(cy + radius);
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(Width - 1, x1); y1 = Math.Min(Height - 1, y1);
        float r2 = radius * radius;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= r2) Put(x, y, rgb);
            }
    }

    internal void Ring(float cx, float cy, float radius, float width, int rgb)
    {
        float outer = radius + width / 2f, inner = MathF.Max(0f, radius - width / 2f);
        int x0 = Math.Max(0, (int)MathF.Floor(cx - outer)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(cx + outer));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - outer)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(cy + outer));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy, d2 = dx * dx + dy * dy;
                if (d2 <= outer * outer && d2 >= inner * inner) Put(x, y, rgb);
            }
    }

    /// <summary>A thick line; only the part inside the picture is walked, so far-off points cost nothing.</summary>
    internal void Segment(Vector2 a, Vector2 b, float radius, int rgb)
    {
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y)) return;
        if (!Clip(ref a, ref b, -radius - 1, -radius - 1, Width + radius + 1, Height + radius + 1)) return;
        float length = Vector2.Distance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / MathF.Max(0.5f, radius * 0.5f)));
        for (int s = 0; s <= steps; s++)
        {
            var p = Vector2.Lerp(a, b, s / (float)steps);
            Disc(p.X, p.Y, radius, rgb);
        }
    }

    /// <summary>Cuts the segment a..b to the rectangle (Liang-Barsky); false when nothing of it is inside.</summary>
    static bool Clip(ref Vector2 a, ref Vector2 b, float xmin, float ymin, float xmax, float ymax)
    {
        float t0 = 0f, t1 = 1f, dx = b.X - a.X, dy = b.Y - a.Y;
        bool Edge(float p, float q, ref float lo, ref float hi)
        {
            if (p == 0) return q >= 0;
            float r = q / p;
            if (p < 0) { if (r > hi) return false; if (r > lo) lo = r; }
            else { if (r < lo) return false; if (r < hi) hi = r; }
            return true;
        }

        if (!Edge(-dx, a.X - xmin, ref t0, ref t1) || !Edge(dx, xmax - a.X, ref t0, ref t1)
            || !Edge(-dy, a.Y - ymin, ref t0, ref t1) || !Edge(dy, ymax - a.Y, ref t0, ref t1)) return false;
        var start = a;
        a = start + new Vector2(dx, dy) * t0;
        b = start + new Vector2(dx, dy) * t1;
        return true;
    }

    internal void Text(int x, int y, string text, int scale, int rgb, bool shadow = true)
    {
        if (shadow) MapFont.Draw(this, x + scale, y + scale, text, scale, 0x0C0D12);
        MapFont.Draw(this, x, y, text, scale, rgb);
    }
}

/// <summary>A 5 x 7 pixel font for the few labels a map carries: level numbers, the scale, start and goal.</summary>
internal static class MapFont
{
    public const int Height = 7;
    const int GlyphWidth = 5;

    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
        ['1'] = ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
        ['2'] = ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
        ['3'] = ["11111", "00010", "00100", "00010", "00001", "10001", "01110"],
        ['4'] = ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
        ['5'] = ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
        ['6'] = ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
        ['7'] = ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
        ['8'] = ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
        ['9'] = ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
        ['L'] = ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
        ['E'] = ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
        ['V'] = ["10001", "10001", "10001", "10001", "10001", "01010", "00100"],
        ['S'] = ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
        ['G'] = ["01110", "10001", "10000", "10111", "10001", "10001", "01111"],
        ['m'] = ["00000", "00000", "11010", "10101", "10101", "10001", "10001"],
        ['-'] = ["00000", "00000", "00000", "11111", "00000", "00000", "00000"],
        ['+'] = ["00000", "00100", "00100", "11111", "00100", "00100", "00000"],
        ['!'] = ["00100", "00100", "00100", "00100", "00100", "00000", "00100"],
    };

    public static int Width(string text, int scale) => text.Length == 0 ? 0 : (text.Length * (GlyphWidth + 1) - 1) * scale;

    public static void Draw(MapPicture picture, int x, int y, string text, int scale, int rgb)
    {
        foreach (char c in text)
        {
            if (Glyphs.TryGetValue(c, out var rows))
            {
                for (int r = 0; r < Height; r++)
                    for (int k = 0; k < GlyphWidth; k++)
                        if (rows[r][k] == '1') picture.FillRect(x + k * scale, y + r * scale, x + (k + 1) * scale, y + (r + 1) * scale, rgb);
            }

            x += (GlyphWidth + 1) * scale;
        }
    }
}
