using Raylib_cs;
using Rollstar.Content.Scenes.Editor;
using Color = Rollstar.Engine.Color;

namespace Rollstar.Desktop.Tests;

/// <summary>The track editor in a real window under Xvfb, driven by a key script.</summary>
[Collection(RunsAlone.Name)]
public class EditorWindowTests
{
    [XvfbFact]
    public void The_editor_draws_the_track_with_its_cursor_lit_the_palette_and_the_map_and_saves_by_keys()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("editor.png");
        var script = tmp.File("editor.txt");
        var lines = new List<string>();
        int frame = 10;
        void Key(string key, int times = 1)
        {
            for (int i = 0; i < times; i++)
            {
                lines.Add($"at {frame} key {key} down");
                lines.Add($"at {frame + 1} key {key} up");
                frame += 4;
            }
        }

        Key("Enter");          // level 1's first pieces
        Key("Down", 13);       // the arch
        Key("Enter", 3);
        Key("Left", 2);
        lines.Add($"at {frame + 40} screenshot {shot}");
        frame += 44;
        Key("F2");             // saved under the name offered
        Key("Enter");
        lines.Add($"at {frame + 5} quit");
        File.WriteAllText(script, string.Join("\n", lines) + "\n");
        string data = tmp.File("data");
        var r = GameProcess.Run(["--scene", EditorScene.Name, "--script", script, "--data-dir", data, "--mute"], xvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(Path.Combine(data, "levels", "track-1.txt")), "the file was not saved: " + r.Stdout);
        Assert.StartsWith("total levels 1\nlevel 1\n26 1 14 14 14 ", File.ReadAllText(Path.Combine(data, "levels", "track-1.txt")));

        var pixels = ReadPng(shot, out int width, out int height);
        Assert.Equal((1280, 720), (width, height));
        int Count(int x0, int y0, int x1, int y1, Color colour, int tolerance)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (Near(pixels[y * width + x], colour, tolerance)) n++;
            return n;
        }

        // Rows from the top. The cursor's frame, the arrow and the ring of the palette's piece glow a pale cyan in the 3D
        // view (their colour and glow added), the cursor's ring on the map is cyan; the palette's chosen piece is lit in teal.
        Assert.True(Count(312, 80, 960, 540, Color.FromHex("#B8FFFF"), 20) > 800, "no lit cursor in the 3D view");
        Assert.True(Count(976, 56, 1264, 340, Color.FromHex("#5CF2FF"), 20) > 40, "no cursor ring on the map");
        Assert.True(Count(12, 200, 312, 700, Color.FromHex("#17B3A6"), 20) > 1500, "no chosen piece in the palette");
        // The 3D view is a lit scene, not a flat clear.
        Assert.True(pixels.Skip(width * 120).Take(width * 400).Distinct().Count() > 1000);
    }

    static bool Near(uint rgba, Color c, int tolerance)
    {
        int r = (int)(rgba & 255), g = (int)(rgba >> 8 & 255), b = (int)(rgba >> 16 & 255);
        return Math.Abs(r - c.R8) <= tolerance && Math.Abs(g - c.G8) <= tolerance && Math.Abs(b - c.B8) <= tolerance;
    }

    static unsafe uint[] ReadPng(string path, out int width, out int height)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            width = img.Width;
            height = img.Height;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var result = new uint[width * height];
            new ReadOnlySpan<uint>(img.Data, result.Length).CopyTo(result);
            return result;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
