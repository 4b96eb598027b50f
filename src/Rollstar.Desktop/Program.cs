using Raylib_cs;
using Rollstar.Engine;
using Color = Raylib_cs.Color;

namespace Rollstar.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        bool headless = args.Contains("--headless");
        int frames = ReadInt(args, "--frames", -1);
        using var world = new World(new WorldOptions { DataDirectory = DataPaths.Resolve(ReadString(args, "--data-dir")), LogToFile = true });
        world.Log.AddConsole();
        world.Scenes.Register("Empty", _ => { });
        world.Scenes.LoadImmediately("Empty");

        if (headless)
        {
            for (int i = 0; frames < 0 ? !world.App.QuitRequested : i < frames; i++) world.Step(1f / 60f);
            return 0;
        }

        if (!HasDisplay())
        {
            Console.Error.WriteLine("Rollstar needs a display. On a machine without one, run it under a virtual display: xvfb-run -a dotnet run --project src/Rollstar.Desktop");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Rollstar");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Rollstar could not open a window (no display?). Try: xvfb-run -a dotnet run --project src/Rollstar.Desktop");
            return 2;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        int frame = 0;
        while (!Raylib.WindowShouldClose() && !world.App.QuitRequested && (frames < 0 || frame < frames))
        {
            world.Step(Raylib.GetFrameTime());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(28, 36, 52, 255));
            Raylib.DrawFPS(10, 10);
            Raylib.EndDrawing();
            frame++;
        }
        Raylib.CloseWindow();
        return 0;
    }

    static bool HasDisplay()
        => !OperatingSystem.IsLinux()
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static string? ReadString(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int ReadInt(string[] args, string name, int fallback)
        => int.TryParse(ReadString(args, name), out var v) ? v : fallback;
}
