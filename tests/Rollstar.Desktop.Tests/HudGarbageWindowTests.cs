using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollstar.Content;
using Rollstar.Desktop.Hosting;
using Rollstar.Desktop.Rendering;
using Rollstar.Engine;
using Rollstar.Game.Platform;
using Rollstar.Game.Replays;

namespace Rollstar.Desktop.Tests;

/// <summary>The HUD drawn in a real window makes no garbage from one frame to the next while level 15 is played:
/// the clock counting every tick, a split up after a star, the medal in reach beside the clock, the touch stick
/// and the advert banner. The window is opened in this process on a virtual screen of its own, so the UI renderer
/// and the adverts' overlay are measured by themselves (bytes allocated on the thread, a count, not a timing). It
/// sets the display for this process and counts allocations, so it runs alone.</summary>
[Collection(RunsAlone.Name)]
public class HudGarbageWindowTests
{
    static string Script => Path.Combine(AppContext.BaseDirectory, "Scripts", "level15-from-menu.txt");

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetEnv(string name);

    [XvfbFact]
    public void The_level_15_hud_with_its_clock_running_and_a_split_shown_allocates_nothing_per_frame()
    {
        using var tmp = new TempDir();
        string data = tmp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "UnlockLevel": { "int": 15 } }""");
        File.WriteAllText(Path.Combine(data, "ads.json"), """{ "desktop": { "seed": 42, "minLoadSeconds": 0, "maxLoadSeconds": 0, "failRate": 0 } }""");

        // A first run to the goal, headless, so the second has a best run to split against.
        Play(data, window: null);
        // The first run keeps its hold on its folder: the second plays on a copy of what it saved.
        string second = tmp.File("second");
        foreach (var file in Directory.GetFiles(data, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file) == "rollstar.lock") continue;
            var to = Path.Combine(second, Path.GetRelativePath(data, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        // A virtual screen of this test's own: the server picks a free display and says which.
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        string? wasDisplay = Environment.GetEnvironmentVariable("DISPLAY"), wasWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            var display = xvfb.StandardOutput.ReadLineAsync();
            Assert.True(display.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(display.Result, out _), "the virtual screen did not start");
            SetEnv("DISPLAY", ":" + display.Result, 1);
            UnsetEnv("WAYLAND_DISPLAY");
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitWindow(1280, 720, "Rollstar HUD test");
            Assert.True(Raylib.IsWindowReady(), "no window on the virtual screen");
            try
            {
                var seen = new Window();
                Play(second, seen);
                Assert.True(seen.Measured >= 120, $"only {seen.Measured} frames with the split up were measured");
                Assert.True(seen.ClockTicks >= 120, $"the clock went on {seen.ClockTicks} ticks");
                Assert.True(seen.Medal != Medal.None, "no medal in reach beside the clock");
                Assert.True(seen.Banners > 0, "no advert banner up");
                Assert.Equal(0, seen.Allocated);
            }
            finally { Raylib.CloseWindow(); }
        }
        finally
        {
            xvfb.Kill();
            xvfb.WaitForExit();
            if (wasDisplay is null) UnsetEnv("DISPLAY"); else SetEnv("DISPLAY", wasDisplay, 1);
            if (wasWayland is not null) SetEnv("WAYLAND_DISPLAY", wasWayland, 1);
        }
    }

    sealed class Window
    {
        public int Measured, ClockTicks, Banners;
        public long Allocated;
        public Medal Medal;
    }

    /// <summary>Plays the recorded run of level 15 from the menu; with a window, draws the HUD each frame as the
    /// game's window does and, once a split is up, measures what the drawing allocates while it stays up.</summary>
    static void Play(string data, Window? window)
    {
        var errors = new StringWriter();
        var host = new GameHost(new Options { Script = Script, DataDir = data, Mute = true }, TextWriter.Null, errors);
        DesktopAdsSdk? sdk = null;
        using var world = host.CreateWorld(out var script, w => sdk = DesktopAdsSdk.InstallFor(w));
        Assert.True(world is not null, errors.ToString());
        using var sdkLifetime = sdk;
        var ads = new AdsOverlay(sdk!);
        using var fonts = window is null ? null : new FontCache();
        using var ui = window is null ? null : new UiRenderer(fonts!);
        var painter = ui is null ? null : new OverlayPainter(ui, 1280, 720);
        var input = new InputFrame();
        var snapshot = new InputFrame();
        RunClock? clock = null;
        int splitFrames = 0, startTicks = -1;
        for (int frame = 1; frame <= script!.LastFrame; frame++)
        {
            input.ScreenSize = new Vector2(1280, 720);
            script.BeforeFrame(frame, input);
            input.CopyTo(snapshot);
            if (ads.BeforeFrame(world!, snapshot)) world!.Step(1f / 60f, snapshot);
            if (window is null) continue;

            clock ??= world!.Scenes.ActiveSceneName == GameContent.PlayScene ? world.FindFirst<RunClock>() : null;
            bool split = clock?.splitPanel is { ActiveSelf: true };
            splitFrames = split ? splitFrames + 1 : 0;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            long before = GC.GetAllocatedBytesForCurrentThread();
            ui!.Render(world!, 1280, 720);
            ads.Draw(world!, painter!);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            Raylib.EndDrawing();

            // The split's first frames lay its text out; from then on nothing is new on the screen.
            if (splitFrames <= 20) continue;
            if (startTicks < 0) startTicks = clock!.ShownTicks;
            window.Allocated += made;
            window.Measured++;
            window.ClockTicks = clock!.ShownTicks - startTicks;
            window.Medal = clock.ShownMedal;
            window.Banners = sdk!.GetPresentation(new Vector2(1280, 720)).Banners.Count;
            if (window.Measured == 150) return;
        }
    }
}
