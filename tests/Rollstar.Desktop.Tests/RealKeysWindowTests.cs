using System.Diagnostics;
using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Desktop.Tests;

/// <summary>The real game in a window under Xvfb, read from the real devices (no script), with keys and mouse
/// moves sent by xdotool.</summary>
[Collection(WindowLanes.Lane3)]
public class RealKeysWindowTests
{
    public static TheoryData<bool, bool> FirstReturns => new()
    {
        // the mouse moved over the window first, whether the one Return pressed level 1
        { false, true },  // the window finding the pointer where it already was is no move: the ring is up
        { true, false },  // after a move the key only brings the ring back
    };

    [XdotoolTheory]
    [MemberData(nameof(FirstReturns))]
    public void One_return_on_a_fresh_first_menu_presses_level_1_unless_the_mouse_moved(bool mouseFirst, bool pressed)
    {
        using var tmp = new TempDir();
        string script = tmp.File("keys.sh");
        File.WriteAllText(script, """
            #!/bin/bash
            start_game --screenshot "$SHOT" --frames 600 --data-dir "$DATA" --mute
            # The window opens while the world is built: wait for the menu's first frames (its ads script logs
            # the scene's name when it starts).
            wait_for "Main Menu"
            sleep 1
            if [ "$MOUSE_FIRST" = 1 ]; then xdotool mousemove --window "$wid" 200 200; sleep 0.5; fi
            # Held across a few frames: a press and release between two frames would not be seen.
            xdotool keydown --window "$wid" Return; sleep 0.3; xdotool keyup --window "$wid" Return
            wait $game
            """.Replace("\r", ""));
        var ran = GameProcess.RunWindowScript(script, "1280x720", new Dictionary<string, string> { ["SHOT"] = tmp.File("shot.png"), ["DATA"] = tmp.File("data"), ["MOUSE_FIRST"] = mouseFirst ? "1" : "0" }, timeoutSeconds: 120);
        Assert.True(ran.ExitCode == 0, ran.Stderr);
        Assert.True(File.Exists(tmp.File("shot.png")), "the run did not reach its last frame");
        var prefs = PreferenceStore.InFolder(tmp.File("data"));
        Assert.True(pressed == prefs.HasKey(PreferenceKeys.ClickedLevel), $"level 1 pressed: {!pressed}\n{ran.Stderr}");
    }
}

[Collection(WindowLanes.Lane2)]
public class QuickPressWindowTests
{
    /// <summary>A press let go at once, as a quick tap does (xdotool's click and key send the press and the release
    /// together, so both fall between two frames): on a fresh first menu a click on level 1's tile, or one Return,
    /// still opens level 1. Each run is repeated: a press that was kept only by luck would not hold three times.</summary>
    [XdotoolTheory]
    [InlineData("click")]
    [InlineData("key")]
    public void A_press_let_go_within_one_frame_still_counts(string press)
    {
        for (int run = 0; run < 3; run++)
        {
            using var tmp = new TempDir();
            string script = tmp.File("press.sh");
            File.WriteAllText(script, """
                #!/bin/bash
                start_game --screenshot "$SHOT" --frames 400 --data-dir "$DATA" --mute
                wait_for "Main Menu"
                sleep 1
                # Through the server's test device, as a real mouse and keyboard press: down and up at once.
                if [ "$PRESS" = click ]; then xdotool mousemove --window "$wid" 360 300; sleep 0.5; xdotool click 1; else xdotool key Return; fi
                wait $game
                """.Replace("\r", ""));
            var ran = GameProcess.RunWindowScript(script, "1280x720", new Dictionary<string, string> { ["SHOT"] = tmp.File("shot.png"), ["DATA"] = tmp.File("data"), ["PRESS"] = press }, timeoutSeconds: 120);
            Assert.True(ran.ExitCode == 0, ran.Stderr);
            var prefs = PreferenceStore.InFolder(tmp.File("data"));
            Assert.True(prefs.GetInt(PreferenceKeys.ClickedLevel) == 1, $"run {run + 1}: the quick {press} did not open level 1\n{ran.Stderr}");
        }
    }
}

[Collection(WindowLanes.Lane3)]
public class DisplayWindowTests
{
    /// <summary>The display page's window size, chosen with the real mouse in a real window: the window takes the size at
    /// once, and the next start opens at it. The sizes are read from the X server.</summary>
    [XdotoolTheory]
    [InlineData(1600, 900)]
    public void A_window_size_chosen_on_the_display_page_is_taken_at_once_and_kept(int width, int height)
    {
        using var tmp = new TempDir();
        string script = tmp.File("size.sh");
        File.WriteAllText(script, """
            #!/bin/bash
            start_game --frames 900 --data-dir "$DATA" --mute
            wait_for "Main Menu"
            sleep 1
            click 1073 119     # SETTINGS
            click 554 158      # DISPLAY (the third of seven page buttons)
            click 685 201      # 1600 x 900
            sleep 1
            # The window's size as the server has it (looked up again until the window answers).
            geometry() { for i in $(seq 30); do w=$(xdotool search --name '^Rollstar' | tail -1); xdotool getwindowgeometry "$w" 2>/dev/null | grep Geometry && return; sleep 0.3; done; }
            geometry > "$DATA/first.txt"
            kill $game; wait $game
            rm -f "$DATA/rollstar.log"
            start_game --frames 900 --data-dir "$DATA" --mute
            wait_for "Main Menu"
            sleep 1
            geometry > "$DATA/second.txt"
            kill $game; wait $game
            """.Replace("\r", ""));
        var ran = GameProcess.RunWindowScript(script, "1920x1080", new Dictionary<string, string> { ["DATA"] = tmp.File("data") }, timeoutSeconds: 180);
        string Read(string name) => File.Exists(tmp.File(Path.Combine("data", name))) ? File.ReadAllText(tmp.File(Path.Combine("data", name))).Trim() : "(none)";
        Assert.True(Read("first.txt").EndsWith($"{width}x{height}"), $"after the click: {Read("first.txt")}\n{ran.Stderr}");
        Assert.True(Read("second.txt").EndsWith($"{width}x{height}"), $"at the next start: {Read("second.txt")}\n{ran.Stderr}");
        var prefs = PreferenceStore.InFolder(tmp.File("data"));
        Assert.Equal((width, height), (prefs.GetInt(PreferenceKeys.WindowWidth), prefs.GetInt(PreferenceKeys.WindowHeight)));
    }
}

/// <summary>A theory that sends real input to a window: skipped, with the reason, where xvfb-run or xdotool is not installed.</summary>
public sealed class XdotoolTheoryAttribute : TheoryAttribute
{
    public XdotoolTheoryAttribute()
    {
        bool Has(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, tool)));
        if (!Has("xvfb-run") || !Has("xdotool")) Skip = "xvfb-run or xdotool is not installed (apt-get install xvfb xauth libgl1 libx11-6 xdotool); .ci/run installs them";
    }
}
