using Raylib_cs;
using Rollstar.Desktop.Hosting;
using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Desktop.Tests;

/// <summary>The window a start opens: the player's stored size, full screen, vsync and frame cap; <c>--size</c>
/// wins over the stored size, and a run with a script or a screenshot keeps its own window so it repeats.</summary>
public class WindowSettingsTests
{
    public static TheoryData<string, string[], int, int, bool> Starts => new()
    {
        // what is stored, the command line, the window's width and height, vsync
        { "nothing", [], 1280, 720, true },
        { "1600x900, vsync off", [], 1600, 900, false },
        { "1600x900, vsync off", ["--size", "1024x768"], 1024, 768, false },
        { "1600x900, vsync off", ["--script", "run.txt"], 1280, 720, false },
        { "1600x900, vsync off", ["--screenshot", "shot.png", "--size", "800x600"], 800, 600, false },
        { "a size no window has", [], 1280, 720, true },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_window_opens_as_the_player_left_it_unless_the_command_line_says_otherwise(string stored, string[] args, int width, int height, bool vsync)
    {
        using var tmp = new TempDir();
        var prefs = PreferenceStore.InFolder(tmp.Path);
        switch (stored)
        {
            case "1600x900, vsync off":
                prefs.SetInt(PreferenceKeys.WindowWidth, 1600);
                prefs.SetInt(PreferenceKeys.WindowHeight, 900);
                prefs.SetInt(PreferenceKeys.VSync, 0);
                break;
            case "a size no window has":
                prefs.SetInt(PreferenceKeys.WindowWidth, -5);
                prefs.SetInt(PreferenceKeys.WindowHeight, 1_000_000);
                break;
        }

        var o = Options.Parse([.. args, "--data-dir", tmp.Path], out var error) ?? throw new InvalidOperationException(error);
        var window = WindowSettings.Opening(o);
        Assert.Equal((width, height), (window.Width, window.Height));
        Assert.Equal(vsync, window.Flags.HasFlag(ConfigFlags.VSyncHint));
        Assert.True(window.Flags.HasFlag(ConfigFlags.ResizableWindow));
    }
}
