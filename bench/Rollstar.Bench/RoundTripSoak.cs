using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rollstar.Content;
using Rollstar.Content.Scenes;
using Rollstar.Desktop.Audio;
using Rollstar.Desktop.Rendering;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Bench;

/// <summary>
/// Main menu and level 1, back and forth, in a real window with the game's renderers and audio backend: a
/// player's clicks and keys at a fixed 60 Hz step, every frame drawn. Prints the process's resident memory
/// and the managed heap (after a full collection) every 30 round trips, so growth shows against the figure
/// after 30. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Rollstar.Bench -- soak [TRIPS]</c>.
/// </summary>
internal static class RoundTripSoak
{
    public static int Run(string[] args)
    {
        int trips = args.Length > 1 && int.TryParse(args[1], out var t) ? t : 300;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Rollstar round trips");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The round-trip soak needs a display (run it under xvfb-run).");
            return 3;
        }
        var folder = Path.Combine(Path.GetTempPath(), "rollstar-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var world = new World(new WorldOptions { DataDirectory = folder, InMemoryPreferences = true });
            world.Log.StartCapture();
            GameContent.Register(world);
            world.Scenes.LoadImmediately(MainMenuScene.Name);
            using var scene = new SceneRenderer();
            using var fonts = new FontCache();
            using var ui = new UiRenderer(fonts);
            using var audio = new RaylibAudio(mute: false, world.Log);
            var soak = new Driver(world, scene, ui, audio);
            soak.Frame();

            var clock = Stopwatch.StartNew();
            Console.WriteLine("trips\tframes\tresident KiB\tmanaged KiB\tGPU meshes\tGPU textures\tseconds");
            int errors = 0;
            for (int i = 1; i <= trips; i++)
            {
                soak.LevelAndBack();
                // The capture holds each entry's component (and its scene): read it and let it go every trip.
                foreach (var e in world.Log.Captured.Where(e => e.Level == LogLevel.Error)) { Console.Error.WriteLine(e.Message); errors++; }
                world.Log.ClearCaptured();
                if (i == 1 || i % 30 == 0)
                    Console.WriteLine($"{i}\t{world.Time.FrameCount}\t{ResidentKiB()}\t{ManagedKiB()}\t{scene.CachedMeshes}\t{scene.CachedTextures}\t{clock.Elapsed.TotalSeconds:F0}");
            }
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static long ManagedKiB()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true) / 1024;
    }

    /// <summary>VmRSS from /proc (the working set figure .NET reports is the same number, read less directly).</summary>
    static long ResidentKiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
        return -1;
    }

    sealed class Driver(World world, SceneRenderer scene, UiRenderer ui, RaylibAudio audio)
    {
        readonly InputFrame _input = new() { ScreenSize = new Vector2(1280, 720) };

        public void Frame(int count = 1)
        {
            for (int i = 0; i < count; i++)
            {
                world.Step(1f / 60f, _input.Clone());
                audio.Update(world);
                Raylib.BeginDrawing();
                scene.Render(world, 1280, 720);
                ui.Render(world, 1280, 720);
                Raylib.EndDrawing();
            }
        }

        void Click(string name)
        {
            var target = world.FindByName(name) ?? throw new InvalidOperationException($"no active '{name}' in {world.Scenes.ActiveSceneName}");
            _input.MousePosition = target.RectTransform().ScreenRect.Center;
            _input.MouseButtons[0] = false;
            Frame();
            _input.MouseButtons[0] = true;
            Frame();
            _input.MouseButtons[0] = false;
            Frame();
        }

        void Key(Engine.Key key, int frames)
        {
            _input.KeysDown.Add(key);
            Frame(frames);
            _input.KeysDown.Remove(key);
            Frame();
        }

        void WaitFor(string name)
        {
            for (int i = 0; i < 600 && world.Scenes.ActiveSceneName != name; i++) Frame();
            if (world.Scenes.ActiveSceneName != name) throw new InvalidOperationException($"'{name}' did not open");
        }

        /// <summary>Level 1 from the main menu, half a second rolling forward, pause, back to the menu.</summary>
        public void LevelAndBack()
        {
            Click(N.LevelButton(1));
            WaitFor(Level1Scene.Name);
            Key(Engine.Key.W, 30);
            Key(Engine.Key.Escape, 1);
            Click("MainMenu");
            WaitFor(MainMenuScene.Name);
            Frame(2);
        }
    }
}
