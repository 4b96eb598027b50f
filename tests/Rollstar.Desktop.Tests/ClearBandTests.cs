using Rollstar.Desktop.Rendering;

namespace Rollstar.Desktop.Tests;

/// <summary>A stretched sprite is drawn without its clear middle; what is left out must be clear in the
/// picture and one texel around it, and every texel that is not clear must still be drawn.</summary>
public class ClearBandTests
{
    /// <summary>A picture with a transparent ellipse of the given radii (in 0..1 of the half size) in its middle.</summary>
    static byte[] Hole(int w, int h, float rx, float ry)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float qx = ((x + 0.5f) / w - 0.5f) * 2f / rx, qy = ((y + 0.5f) / h - 0.5f) * 2f / ry;
                px[(y * w + x) * 4 + 3] = qx * qx + qy * qy < 1f ? (byte)0 : (byte)90;
            }
        return px;
    }

    static byte[] Filled(int w, int h, byte alpha)
    {
        var px = new byte[w * h * 4];
        for (int i = 3; i < px.Length; i += 4) px[i] = alpha;
        return px;
    }

    public static TheoryData<string, int, int, bool> Pictures => new()
    {
        { "vignette", 160, 90, true },
        { "small hole", 160, 90, true },
        { "opaque", 160, 90, false },
        { "clear", 160, 90, true },
        { "tiny", 16, 16, false },
        { "one row", 64, 1, false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Only_texels_clear_all_around_are_left_out(string name, int w, int h, bool cuts)
    {
        var px = name switch
        {
            "vignette" => Hole(w, h, 1.6f, 1.6f),
            "small hole" => Hole(w, h, 0.3f, 0.5f),
            "opaque" => Filled(w, h, 255),
            "clear" => Filled(w, h, 0),
            _ => Filled(w, h, 128),
        };
        var bands = UiRenderer.FindClearBands(px, w, h);
        Assert.Equal(cuts, bands.Length > 0);
        if (bands.Length == 0) return;

        // The bands cover every row once, in order.
        Assert.Equal(0, bands[0].Row0);
        Assert.Equal(h, bands[^1].Row1);
        for (int i = 1; i < bands.Length; i++) Assert.Equal(bands[i - 1].Row1, bands[i].Row0);

        bool Clear(int x, int y) => x < 0 || y < 0 || x >= w || y >= h || px[(y * w + x) * 4 + 3] == 0;
        int left = 0;
        foreach (var b in bands)
            for (int y = b.Row0; y < b.Row1; y++)
                for (int x = b.Clear0; x < b.Clear1; x++)
                {
                    left++;
                    // Bilinear filtering of any point inside a left-out texel reads it and its eight neighbours at most.
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                            Assert.True(Clear(x + dx, y + dy), $"{name}: texel {x + dx},{y + dy} is not clear but is left out");
                }
        Assert.True(left > 0);
    }
}
