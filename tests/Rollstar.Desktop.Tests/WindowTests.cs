using System.Numerics;
using Raylib_cs;
using Rollstar.Content;
using Rollstar.Content.Scenes;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Color = Rollstar.Engine.Color;

namespace Rollstar.Desktop.Tests;

/// <summary>The real game in a real window under Xvfb.</summary>
[Collection(RunsAlone.Name)]
public class WindowTests
{
    [XvfbFact]
    public void Screenshot_of_the_test_scene_shows_a_lit_scene_and_the_label()
    {
        using var tmp = new TempDir();
        var png = tmp.File("shot.png");
        var r = GameProcess.Run(new[] { "--scene", TestScene.Name, "--screenshot", png, "--frames", "5", "--data-dir", tmp.File("data"), "--mute" }, xvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(png), "no PNG written");

        var pixels = ReadPng(png, out int width, out int height);
        Assert.Equal((1280, 720), (width, height));

        // A lit, fogged, shaded scene has a great many distinct colours; a flat clear has a handful.
        var distinct = new HashSet<uint>(pixels);
        Assert.True(distinct.Count > 2000, $"only {distinct.Count} distinct colours");

        // The label's text colour inside its on-screen rectangle (laid out by the same UI code), and rarely elsewhere.
        var rect = LabelRect(width, height);
        var want = TestScene.LabelColor;
        int inside = 0, outside = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (!Near(pixels[y * width + x], want)) continue;
                // Image rows run top down; the UI's y runs up.
                bool inRect = x >= rect.X && x <= rect.XMax && height - 1 - y >= rect.Y && height - 1 - y <= rect.YMax;
                if (inRect) inside++; else outside++;
            }
        Assert.True(inside > 400, $"only {inside} label-coloured pixels in the label's rectangle {rect}");
        Assert.True(outside < inside / 4, $"{outside} label-coloured pixels outside the label against {inside} inside");

        // The 3D view is there: the cube's coral and the sphere's blue show up in the middle band.
        Assert.Contains(pixels.Skip(width * 250).Take(width * 200), p => Near(p, Color.FromHex("#F07F5E"), 60));
        Assert.Contains(pixels.Skip(width * 250).Take(width * 200), p => Near(p, Color.FromHex("#5BA4E6"), 60));
    }

    [XvfbFact]
    public void A_windowed_script_clicks_the_button_and_takes_its_screenshots()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("clicked.png");
        var script = tmp.File("click.txt");
        File.WriteAllText(script, $"""
            # press the button, look, leave
            at 3 click {TestScene.ButtonName}
            at 6 screenshot {shot}
            at 7 quit
            """);
        var r = GameProcess.Run(new[] { "--scene", TestScene.Name, "--script", script, "--data-dir", tmp.File("data"), "--mute" }, xvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot));
    }

    [XvfbFact]
    public void With_a_data_folder_it_cannot_use_the_game_runs_on_and_says_so_on_screen()
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File("taken"), "someone else's file");
        var png = tmp.File("shot.png");
        var r = GameProcess.Run(new[] { "--scene", TestScene.Name, "--screenshot", png, "--frames", "5", "--data-dir", tmp.File("taken"), "--mute" }, xvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Single(r.AllLines, l => l == $"cannot use the data folder {tmp.File("taken")}: it is a file");
        Assert.Equal("someone else's file", File.ReadAllText(tmp.File("taken")));

        // The note's panel fills its rectangle at the top of the window, its text shows inside it.
        var pixels = ReadPng(png, out int width, out int height);
        var rect = Rollstar.Desktop.Hosting.NoticeOverlay.Layout(width, height);
        var panel = Rollstar.Desktop.Hosting.NoticeOverlay.Background;
        int inside = 0, ink = 0, total = 0;
        for (int y = (int)rect.Y + 4; y < rect.YMax - 4; y++)
            for (int x = (int)rect.X + 12; x < rect.XMax - 12; x++)
            {
                uint p = pixels[(height - 1 - y) * width + x];
                total++;
                if (Near(p, panel, 30)) inside++;
                if (Near(p, Rollstar.Desktop.Hosting.NoticeOverlay.Ink, 40)) ink++;
            }
        Assert.True(inside > total / 2, $"only {inside} of {total} pixels of the note's rectangle {rect} have its colour");
        Assert.True(ink > 200, $"only {ink} text-coloured pixels in the note");
    }

    [XvfbFact]
    public void On_the_keyboard_the_first_level_shows_the_controls_card_then_the_hint_line_in_place_of_the_stick()
    {
        using var tmp = new TempDir();
        string card = tmp.File("card.png"), keys = tmp.File("keys.png"), script = tmp.File("keys.txt");
        File.WriteAllText(script, $"""
            at 60 screenshot {card}
            at 70 key W down
            at 90 key W up
            at 130 screenshot {keys}
            at 131 quit
            """);
        var r = GameProcess.Run(new[] { "--scene", Level1Scene.Name, "--level", "1", "--script", script, "--data-dir", tmp.File("data"), "--mute" }, xvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var before = ReadPng(card, out int width, out int height);
        var after = ReadPng(keys, out _, out _);
        Assert.Equal((1280, 720), (width, height));

        // At 1280 x 720 the HUD is at its reference size, one canvas unit a pixel (rectangles: x, y up from the
        // bottom, width, height). The card fills its rectangle with paper until the first key.
        var cardRect = new Engine.UI.Rect(300, 320, 680, 220);
        var paper = Color.FromHex("#F7F3EA");
        float cardBefore = Share(before, width, height, cardRect, p => Near(p, paper, 12));
        float cardAfter = Share(after, width, height, cardRect, p => Near(p, paper, 12));
        Assert.True(cardBefore > 0.5f, $"no controls card ({cardBefore:P0} of its rectangle is paper)");
        Assert.True(cardAfter < cardBefore - 0.4f, $"the card is still up after a key ({cardAfter:P0} paper against {cardBefore:P0})");

        // The hint line's dark glass darkens the bottom middle; the stick's light knob is gone from the bottom left.
        var hintRect = new Engine.UI.Rect(330, 30, 620, 32);
        Assert.True(Brightness(after, width, height, hintRect) < 0.75f * Brightness(before, width, height, hintRect), "no hint line");
        var knob = new Engine.UI.Rect(156, 156, 40, 40);
        float knobBefore = Brightness(before, width, height, knob), knobAfter = Brightness(after, width, height, knob);
        Assert.True(knobAfter < 0.8f * knobBefore, $"the stick is still drawn (brightness {knobAfter:0.00} against {knobBefore:0.00})");
    }

    static float Share(uint[] pixels, int width, int height, Engine.UI.Rect rect, Func<uint, bool> test)
    {
        int hit = 0, total = 0;
        for (int y = (int)rect.Y; y < rect.YMax; y++)
            for (int x = (int)rect.X; x < rect.XMax; x++)
            {
                total++;
                if (test(pixels[(height - 1 - y) * width + x])) hit++;
            }
        return total == 0 ? 0f : hit / (float)total;
    }

    static float Brightness(uint[] pixels, int width, int height, Engine.UI.Rect rect)
    {
        double sum = 0;
        int total = 0;
        for (int y = (int)rect.Y; y < rect.YMax; y++)
            for (int x = (int)rect.X; x < rect.XMax; x++)
            {
                uint p = pixels[(height - 1 - y) * width + x];
                sum += (p & 255) + (p >> 8 & 255) + (p >> 16 & 255);
                total++;
            }
        return (float)(sum / (3.0 * 255 * total));
    }

    /// <summary>The test scene's sphere casts its round shadow on the ground where the sun puts it, drawn in a
    /// real window: ground points deep in the shadow come out clearly darker than the ground round it, and the
    /// ground just past the shadow's edge is as bright as the ground farther off (nothing floats or spreads).</summary>
    [XvfbFact]
    public void The_sphere_casts_its_shadow_on_the_ground_beside_it_and_nowhere_else()
    {
        using var tmp = new TempDir();
        var png = tmp.File("shot.png");
        var r = GameProcess.Run(new[] { "--scene", TestScene.Name, "--screenshot", png, "--frames", "5", "--data-dir", tmp.File("data"), "--mute" }, xvfb: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var pixels = ReadPng(png, out int width, out int height);

        // The same scene in this process: the camera, the sun and the sphere as the window drew them.
        using var world = new World();
        GameContent.Register(world);
        world.Scenes.LoadImmediately(TestScene.Name);
        var run = new HeadlessRunner(world);
        run.Input.ScreenSize = new Vector2(width, height);
        run.Frame();
        var cam = Camera.MainIn(world)!;
        var viewProj = cam.ViewMatrix * Camera.Perspective(cam.fieldOfView, width / (float)height, cam.nearClipPlane, cam.farClipPlane);
        var light = Vector3.Normalize(world.Rendering().Sun!.Direction);
        var bounds = world.FindByName("Sphere")!.GetComponent<MeshRenderer>()!.WorldBounds;
        var caster = new Vector4(bounds.Center, MathF.Max(bounds.Extents.X, MathF.Max(bounds.Extents.Y, bounds.Extents.Z)));
        // Where the sphere's axis along the light meets the ground (y = 0), and how wide the shadow is there.
        float tGround = -bounds.Center.Y / light.Y;
        var centre = bounds.Center + tGround * light;
        float reach = caster.W + 0.1f * tGround;

        // Ground points round the shadow's centre, by the shadow they should get; those the sphere hides (not
        // the ground's green) are left out.
        var deep = new List<float>(); var edge = new List<float>(); var far = new List<float>();
        for (float dx = -3.5f; dx <= 3.5f; dx += 0.05f)
            for (float dz = -3.5f; dz <= 3.5f; dz += 0.05f)
            {
                var p = centre + new Vector3(dx, 0, dz) * reach;
                var clip = Vector4.Transform(new Vector4(p, 1), viewProj);
                int x = (int)((clip.X / clip.W * 0.5f + 0.5f) * width), y = (int)((0.5f - clip.Y / clip.W * 0.5f) * height);
                if (clip.W <= 0 || x < 0 || y < 0 || x >= width || y >= height) continue;
                uint px = pixels[y * width + x];
                int pr = (int)(px & 255), pg = (int)(px >> 8 & 255), pb = (int)(px >> 16 & 255);
                if (pg <= pr || pg <= pb) continue;
                float lum = 0.3f * pr + 0.59f * pg + 0.11f * pb;
                float off = new Vector2(dx, dz).Length();
                float shadow = ShadowOfCaster(caster, light, p);
                if (shadow > 0.5f) deep.Add(lum);
                else if (shadow == 0f && off is > 1.2f and < 2f) edge.Add(lum);
                else if (shadow == 0f && off > 2.8f) far.Add(lum);
            }
        Assert.True(deep.Count > 200 && edge.Count > 200 && far.Count > 200, $"visible ground points: {deep.Count} deep in the shadow, {edge.Count} past its edge, {far.Count} farther off");
        float deepMean = deep.Average(), edgeMean = edge.Average(), farMean = far.Average();
        Assert.True(deepMean < 0.85f * edgeMean, $"the shadow is missing or too faint: {deepMean:0} deep in it against {edgeMean:0} past its edge");
        Assert.True(Math.Abs(edgeMean - farMean) < 0.06f * farMean, $"the ground past the shadow's edge ({edgeMean:0}) is not as bright as farther off ({farMean:0})");
    }

    /// <summary>How deep a round caster's shadow is at a point (0: none), as the shadow program computes it.</summary>
    static float ShadowOfCaster(Vector4 caster, Vector3 light, Vector3 p)
    {
        static float Smooth(float e0, float e1, float x)
        {
            float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
            return t * t * (3 - 2 * t);
        }
        var d = p - new Vector3(caster.X, caster.Y, caster.Z);
        float r = caster.W, t = Vector3.Dot(d, light);
        if (t <= 0.6f * r) return 0f;
        float off = (d - t * light).Length();
        return (1f - Smooth(0.5f * r, r + 0.1f * t, off)) * Smooth(0.6f * r, 1.05f * r, t) / (1f + 0.12f * t);
    }

    static Engine.UI.Rect LabelRect(int width, int height)
    {
        using var world = new World();
        GameContent.Register(world);
        world.Scenes.LoadImmediately(TestScene.Name);
        var run = new HeadlessRunner(world);
        run.Input.ScreenSize = new Vector2(width, height);
        run.Frame();
        EventSystem.Of(world).UpdateLayout();
        return world.FindByName(TestScene.LabelName)!.GetComponent<RectTransform>()!.ScreenRect;
    }

    internal static bool Near(uint rgba, Color c, int tolerance = 24)
    {
        int r = (int)(rgba & 255), g = (int)(rgba >> 8 & 255), b = (int)(rgba >> 16 & 255);
        return Math.Abs(r - c.R8) <= tolerance && Math.Abs(g - c.G8) <= tolerance && Math.Abs(b - c.B8) <= tolerance;
    }

    /// <summary>The graphics quality the player stored is what the window draws with: at LOW the sky is one plain
    /// colour and only the nearest moving body (the cube here) casts its round shadow; at HIGH the sky is graded and
    /// the sphere casts one too.</summary>
    [XvfbFact]
    public void Low_quality_draws_a_plain_sky_and_fewer_shadows_than_high()
    {
        using var tmp = new TempDir();
        (uint[] Pixels, int Width) Shot(int quality)
        {
            var data = tmp.File($"data{quality}");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""{ "QualityLevel": { "int": {{quality}} } }""");
            var png = tmp.File($"shot{quality}.png");
            var r = GameProcess.Run(new[] { "--scene", TestScene.Name, "--screenshot", png, "--frames", "10", "--data-dir", data, "--mute" }, xvfb: true);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var pixels = ReadPng(png, out int width, out _);
            return (pixels, width);
        }

        var (low, width) = Shot(0);
        var (high, _) = Shot(2);
        int SkyColours(uint[] px) => px.Take(width * 20).Distinct().Count();
        Assert.True(SkyColours(low) <= 2, $"the LOW sky has {SkyColours(low)} colours");
        Assert.True(SkyColours(high) >= 10, $"the HIGH sky has only {SkyColours(high)} colours");

        // Under and to the left of the sphere, where its shadow falls at HIGH.
        double Light(uint[] px)
        {
            double sum = 0;
            int n = 0;
            for (int y = 360; y < 390; y++)
                for (int x = 650; x < 700; x++, n++)
                {
                    uint p = px[y * width + x];
                    sum += (p & 255) + (p >> 8 & 255) + (p >> 16 & 255);
                }
            return sum / n;
        }
        Assert.True(Light(high) < Light(low) - 20, $"no shadow of the sphere at HIGH: {Light(high):0} against {Light(low):0} at LOW");
    }

    /// <summary>The PNG's pixels as packed RGBA, rows top down (decoded by raylib; no window needed).</summary>
    internal static unsafe uint[] ReadPng(string path, out int width, out int height)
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

public class NoDisplayTests
{
    /// <summary>Without a display the game says so on one line and exits non-zero, never crashing.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public void Without_a_display_there_is_one_clear_line_and_a_non_zero_exit(string? display)
    {
        using var tmp = new TempDir();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var r = GameProcess.Run(new[] { "--scene", TestScene.Name, "--frames", "3", "--data-dir", tmp.Path, "--mute" }, env: env);
        Assert.Equal(3, r.ExitCode);
        var lines = r.AllLines;
        Assert.True(lines.Length == 1, "expected one line, got:\n" + string.Join("\n", lines));
        Assert.Contains("needs a display", lines[0]);
    }
}
