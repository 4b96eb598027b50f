using Rollstar.Content;
using Rollstar.Desktop.Rendering;
using Rollstar.Engine;
using Rollstar.Game;

namespace Rollstar.Desktop.Tests;

/// <summary>What the window's start leans on: mipmap chains made on the CPU, the font atlases planned from the
/// first scene, and a first frame that looks as it did with the driver's own mipmaps.</summary>
[Collection(RunsAlone.Name)]
public class StartPathTests
{
    // Each smaller level takes 2x2 blocks: across first, then down, each mean of two rounded half up. So
    // 0,1 / 0,0 gives 1 across the top, 0 across the bottom, then 1, where the rounded mean of all four is 0.
    [Theory]
    [InlineData(2, 2, new byte[] { 0, 1, 1, 1 }, new byte[] { 1 })]
    [InlineData(2, 2, new byte[] { 0, 1, 0, 0 }, new byte[] { 1 })]
    [InlineData(2, 2, new byte[] { 255, 255, 255, 254 }, new byte[] { 255 })]
    [InlineData(2, 2, new byte[] { 10, 20, 30, 41 }, new byte[] { 26 })]
    // One row: only across; one column: only down; then on to 1x1.
    [InlineData(4, 1, new byte[] { 0, 3, 8, 9 }, new byte[] { 2, 9, 6 })]
    [InlineData(1, 4, new byte[] { 0, 3, 8, 9 }, new byte[] { 2, 9, 6 })]
    // 4x2: two blocks, then the two means.
    [InlineData(4, 2, new byte[] { 0, 2, 4, 6, 2, 4, 6, 8 }, new byte[] { 2, 6, 4 })]
    public void A_mipmap_level_is_each_2x2_block_averaged_across_then_down_rounding_half_up(int width, int height, byte[] level0, byte[] smaller)
    {
        var chain = Mipmaps.Chain(level0, width, height, 1);
        Assert.Equal(level0, chain[..level0.Length]);
        Assert.Equal(smaller, chain[level0.Length..]);
    }

    [Theory]
    [InlineData(1024, 512, 11)]
    [InlineData(256, 256, 9)]
    [InlineData(64, 256, 9)]
    [InlineData(1, 1, 1)]
    public void A_chain_runs_down_to_1x1_with_each_channel_kept_apart(int width, int height, int levels)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (200, 100, 50, 255);
        var chain = Mipmaps.Chain(rgba, width, height, 4);
        int expected = 0;
        for (int w = width, h = height, n = 0; n < levels; n++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h * 4;
        Assert.Equal(levels, Mipmaps.Levels(width, height));
        Assert.Equal(expected, chain.Length);
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, chain[^4..]); // a flat texture stays flat to the last texel
    }

    [Theory]
    [InlineData(256, 256, true)]
    [InlineData(1024, 512, true)]
    [InlineData(200, 100, false)] // the driver samples other sizes elsewhere: it keeps making those
    [InlineData(256, 96, false)]
    public void Only_power_of_two_textures_get_chains_made_here(int width, int height, bool here)
        => Assert.Equal(here, Mipmaps.MadeHere(width, height));

    [Fact]
    public void The_font_plan_of_the_main_menu_holds_the_sizes_of_its_shown_text()
    {
        using var world = new World();
        GameContent.Register(world);
        world.Scenes.LoadImmediately(GameContent.FirstScene);

        var plan = FontPlan.For(world, 1280, 720);
        // The title and the buttons are bold; every planned size is on the atlas ladder, each once.
        Assert.Contains(plan, p => p.Bold);
        Assert.Equal(plan.Count, plan.Distinct().Count());
        Assert.All(plan, p => Assert.Equal(p.Size, FontCache.AtlasSize(p.Size)));
        // A bigger window scales the text up, so it asks for bigger atlases.
        var big = FontPlan.For(world, 2560, 1440);
        Assert.True(big.Max(p => p.Size) > plan.Max(p => p.Size), $"{string.Join(",", plan)} vs {string.Join(",", big)}");
    }

    [XvfbFact]
    public void A_window_run_that_names_no_scene_there_is_says_so_and_ends_like_a_run_without_a_window()
    {
        // The world is built beside the window: its problems still end the run, with the same line and code.
        using var tmp = new TempDir();
        var r = GameProcess.Run(["--scene", "Nope", "--frames", "1", "--data-dir", tmp.File("data"), "--mute"], xvfb: true);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no scene named 'Nope'", r.Stderr);
        Assert.Contains("\"Test Scene\"", r.Stderr);

        var script = tmp.File("missing.txt");
        r = GameProcess.Run(["--script", script, "--data-dir", tmp.File("data")], xvfb: true);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"cannot read script {script}", r.Stderr);
    }

    [XvfbFact]
    public void The_first_frames_look_the_same_with_the_drivers_own_mipmaps()
    {
        using var tmp = new TempDir();
        // Adverts load on real time: none is let through, so both runs show the same screen.
        var data = tmp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "ads.json"), """{"desktop":{"failRate":1.0,"seed":1}}""");
        foreach (var scene in new[] { new[] { "--frames", "1" }, new[] { "--scene", SceneNames.Level1, "--level", "1", "--frames", "5" } })
        {
            var shots = new List<byte[]>();
            foreach (var driver in new[] { false, true })
            {
                var png = tmp.File($"shot-{driver}.png");
                var env = new Dictionary<string, string?> { ["ROLLSTAR_DRIVER_MIPMAPS"] = driver ? "1" : null };
                var r = GameProcess.Run([.. scene, "--screenshot", png, "--data-dir", data, "--mute"], xvfb: true, env: env);
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
                shots.Add(File.ReadAllBytes(png));
            }
            Assert.True(shots[0].AsSpan().SequenceEqual(shots[1]), $"{string.Join(' ', scene)}: the screenshots differ");
        }
    }
    /// <summary>A scene's first frame is drawn before most lit programs are built, the fullest one drawing in
    /// their place; it must give the very pixels each surface's own program gives.</summary>
    [XvfbFact]
    public void The_first_frames_look_the_same_with_every_program_built_before_them()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "ads.json"), """{"desktop":{"failRate":1.0,"seed":1}}""");
        foreach (var scene in new[] { new[] { "--frames", "1" }, new[] { "--scene", SceneNames.Level1, "--level", "1", "--frames", "1" }, new[] { "--scene", Rollstar.Content.Scenes.TestScene.Name, "--frames", "1" } })
        {
            var shots = new List<byte[]>();
            foreach (var first in new[] { false, true })
            {
                var png = tmp.File($"shot-{first}.png");
                var env = new Dictionary<string, string?> { ["ROLLSTAR_ALL_PROGRAMS_FIRST"] = first ? "1" : null };
                var r = GameProcess.Run([.. scene, "--screenshot", png, "--data-dir", data, "--mute"], xvfb: true, env: env);
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
                shots.Add(File.ReadAllBytes(png));
            }
            Assert.True(shots[0].AsSpan().SequenceEqual(shots[1]), $"{string.Join(' ', scene)}: the screenshots differ");
        }
    }
}
