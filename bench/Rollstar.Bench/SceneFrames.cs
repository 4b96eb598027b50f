using System.Diagnostics;
using System.Numerics;
using Rollstar.Content;
using Rollstar.Content.Runner;
using Rollstar.Content.Scenes;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Runner;
using Rollstar.Game.Shop;

namespace Rollstar.Bench;

/// <summary>
/// The real scenes stepped by the headless loop, as the game plays them, beside their anchors in the same run:
/// bytes allocated on the game thread per frame in steady state (anchor: none, 0 B) and the cost of a frame
/// as a multiple of real time (anchor: a 60 Hz frame, 16.67 ms), for Level1 at level 15 with the ball rolling
/// under the keys, the runner while a run is on, and the main menu idle. With <c>--process DLL</c> it also
/// times the shipped program itself, <c>--headless --frames 6000</c> minus a 1-frame run, the two runs
/// interleaved. Several rounds alternate the scenes so a noisy machine spreads over all of them. The program's
/// 6000 frames (100 s of play in well under a second) are mostly the runtime compiling the frame's code: a plain
/// build compiles on first use (the level's first physics tick, the ball's first contact) and runs its first
/// hundreds of frames in quickly made code, so that figure sits far above the steady frames measured here. Code
/// compiled ahead of time does not: give <c>--process</c> the tools build (<c>artifacts/tools/Rollstar</c>, made by
/// <c>dotnet publish src/Rollstar.Desktop -p:PublishProfile=tools</c>) or the release build's <c>Rollstar</c>. Measured
/// (each build in turns with the tools build, 5 and 9 rounds, load average 3 to 5), level 15 took 22.3 us a frame
/// with a plain Release build (748 times real time), 12.8 to 12.9 with the tools build (about 1,300 times) and 10.3
/// with the release build (1,613 times).
/// <para>The scenes in this process are warmed to steady play (below); with <c>DOTNET_TieredCompilation=0</c> they
/// measure fully compiled code from the first frame, and gave the same figure for Level1 within the machine's noise.</para>
///
/// <c>dotnet run -c Release --project bench/Rollstar.Bench -- scenes [--frames N] [--rounds R] [--process DLL [--label X] [--against DLL --against-label Y]] [--only level1|runner|menu|none] [--show-allocating]</c>
/// </summary>
public static class SceneFrames
{
    const double RealFrameMs = 1000.0 / 60.0;

    /// <summary>Each scene is warmed for at least 600 frames and this much real time before it is measured:
    /// the headless loop reaches its 600th frame within a few hundredths of a second, before the runtime has
    /// compiled the frame's code in its final form, which in the game (60 frames a second) it has long done
    /// by then. Steady play is what is measured.</summary>
    static readonly TimeSpan WarmTime = TimeSpan.FromSeconds(0.5);

    /// <summary>Prints every measured frame that allocated (<c>--show-allocating</c>), to find what does.</summary>
    public static bool ShowAllocating;

    static readonly List<string> Errors = new();

    public sealed record Result(string Scene, double BytesPerFrame, int FramesAllocating, int Frames, double MicrosPerFrame);

    public static int Run(string[] args)
    {
        int frames = IntArg(args, "--frames", 3000);
        int rounds = IntArg(args, "--rounds", 3);
        string? process = StringArg(args, "--process");
        string label = StringArg(args, "--label") ?? "this build";
        ShowAllocating = args.Contains("--show-allocating");
        // --only level1|runner|menu: one scene alone (to profile it).
        string only = StringArg(args, "--only") ?? "";

        var all = new List<Result>();
        for (int r = 0; r < rounds; r++)
        {
            if (only is "" or "level1") all.Add(Level1Rolling(frames));
            if (only is "" or "runner") all.Add(RunnerRunning(frames));
            if (only is "" or "menu") all.Add(MenuIdle(frames));
        }
        if (Errors.Count > 0)
        {
            Console.Error.WriteLine($"the scenes logged {Errors.Count} errors; the first: {Errors[0]}");
            return 1;
        }
        Console.WriteLine($"# {label}: real scenes, headless loop at 60 Hz, {frames} measured frames a scene, {rounds} rounds (median)");
        Console.WriteLine($"{"scene",-28} {"B/frame",10} {"frames allocating",18} {"us/frame",10} {"x real time",12}");
        foreach (var g in all.GroupBy(x => x.Scene))
        {
            var bytes = Median(g.Select(x => x.BytesPerFrame));
            var us = Median(g.Select(x => x.MicrosPerFrame));
            var alloc = g.OrderBy(x => x.MicrosPerFrame).ElementAt(g.Count() / 2);
            Console.WriteLine($"{g.Key,-28} {bytes,10:0} {alloc.FramesAllocating + "/" + alloc.Frames,18} {us,10:0.0} {RealFrameMs * 1000 / us,11:0}x");
        }
        Console.WriteLine($"{"anchor: a real 60 Hz frame",-28} {0,10} {"",18} {RealFrameMs * 1000,10:0.0} {1,11}x");

        // --against DLL [--against-label X]: another build of the program (the one before a change), its runs
        // interleaved with this one's, so both sides meet the same machine.
        var sides = new List<(string Label, string Dll)>();
        if (process is not null) sides.Add((label, process));
        if (StringArg(args, "--against") is { } against) sides.Add((StringArg(args, "--against-label") ?? "against", against));
        if (sides.Count > 0) Processes(sides, rounds);
        return 0;
    }

    // ------------------------------------------------------------------ the scenes

    /// <summary>Level 15 with the ball rolling up and down the first straight under the keys: forward (W) and
    /// back (S) in turns of 1.5 s, steered back to the middle (A/D) when it drifts, so it keeps rolling on the
    /// track without reaching the goal. Should it
    /// still fall and the level restart, that is a scene load, not a steady frame: the level is opened again
    /// outside the measured frames.</summary>
    public static Result Level1Rolling(int frames)
    {
        HeadlessRunner run = null!;
        World? world = null;
        GameObject ball = null!;
        int n = 0;
        float lastX = 0f;
        void Steer()
        {
            // Up and down the first straight: turns of 1.5 s, braking past 11 m going forward and short of 3 m going back.
            float z = ball.Transform.Position.Z;
            bool forward = (n++ / 90) % 2 == 0 ? z < 11f : z < 3f;
            run.Input.KeysDown.Clear();
            run.Input.KeysDown.Add(forward ? Key.W : Key.S);
            // Keep to the middle, as a player would: steer back while drifting out.
            float x = ball.Transform.Position.X, drift = x - lastX;
            lastX = x;
            if (x > 0.1f && drift >= 0f) run.Input.KeysDown.Add(Key.A);
            else if (x < -0.1f && drift <= 0f) run.Input.KeysDown.Add(Key.D);
        }
        void Start(bool first)
        {
            world?.Dispose();
            var opened = Stopwatch.StartNew();
            world = Open(w =>
            {
                w.Prefs.SetInt("ClickedLevel", 15);
                w.Scenes.LoadImmediately(GameContent.PlayScene);
            }, out run);
            ball = world.FindWithTag("Player")!;
            n = 0;
            for (int i = 0; (i < 600 || (first && opened.Elapsed < WarmTime)) && !ball.IsDestroyed; i++) { Steer(); run.Frame(); }
        }
        Start(first: true);
        // The level's ball is made again by a restart.
        bool Playing() => !ball.IsDestroyed;
        try { return Measure("Level1 level 15, rolling", () => run, frames, () => { if (!Playing()) Start(first: false); Steer(); }, Playing); }
        finally { world?.Dispose(); }
    }

    /// <summary>The runner after START, the pointer held: measured only while the run is on. Holding on, the
    /// player soon meets an obstacle and the run ends; then a tap replays it, as in the game (the scene loads
    /// again in the same world), and START is pressed again, all outside the measured frames. The measured
    /// frames are a new run's own: ground, cubes and obstacles the player has not met before, crushers and
    /// swings moving for the first time, passed cubes destroyed.</summary>
    public static Result RunnerRunning(int frames)
    {
        var opened = Stopwatch.StartNew();
        using var world = Open(w => w.Scenes.LoadImmediately(RunnerScene.Name), out var run);
        // The runner's flags are the world's own: read between frames with the world entered.
        using var entered = world.Enter();
        void Start()
        {
            if (GameManager.gameOver || GameManager.levelCompleted)
            {
                run.Input.MouseButtons[0] = false;
                run.Frame();
                run.Input.MouseButtons[0] = true;    // the tap that replays
                run.Frame();
                run.Input.MouseButtons[0] = false;
                run.Frame(2);
            }
            var button = world.FindByName("Start Button")!.RectTransform().ScreenRect.Center;
            run.Input.MousePosition = button;
            run.Frame();
            run.Input.MouseButtons[0] = true;
            run.Frame();
            run.Input.MouseButtons[0] = false;
            run.Frame();
            run.Input.MousePosition = new Vector2(640, 120);
            run.Input.MouseButtons[0] = true;
            run.Frame(10);
        }
        bool Running() => GameManager.isGameStart && !GameManager.gameOver && !GameManager.levelCompleted;
        // Warm up as the other scenes do: a whole run to its end, then the replay, before measuring.
        Start();
        run.RunUntil(() => !Running(), 3600);
        Start();
        while (opened.Elapsed < WarmTime) { if (!Running()) Start(); run.Frame(); }
        return Measure("Runner, running", () => run, frames, () => { if (!Running()) Start(); }, Running);
    }

    /// <summary>The main menu with nothing touched.</summary>
    public static Result MenuIdle(int frames)
    {
        var opened = Stopwatch.StartNew();
        using var w = Open(world => world.Scenes.LoadImmediately(MainMenuScene.Name), out var run);
        for (int i = 0; i < 600 || opened.Elapsed < WarmTime; i++) run.Frame();
        return Measure("Main menu, idle", () => run, frames, () => { }, () => true);
    }

    static World Open(Action<World> load, out HeadlessRunner run)
    {
        var world = new World(new WorldOptions { InMemoryPreferences = true });
        // A scene that fails while it is measured measures nothing: the bench stops on the first error.
        world.Log.AddSink(e => { if (e.Level == LogLevel.Error) Errors.Add(e.Message); });
        GameContent.Register(world);
        load(world);
        run = new HeadlessRunner(world, 1f / 60f);
        run.Input.ScreenSize = new Vector2(1280, 720);
        run.Frame();
        return world;
    }

    /// <summary>Steps frames one at a time; counts only frames for which <paramref name="counts"/> holds after
    /// the step (the state the scene is meant to be in). <paramref name="before"/> runs outside the measure.</summary>
    static Result Measure(string scene, Func<HeadlessRunner> runner, int frames, Action before, Func<bool> counts)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = 0, ticks = 0;
        int measured = 0, allocating = 0, attempts = 0;
        while (measured < frames && attempts++ < frames * 4)
        {
            before();
            var r = runner();   // a restart opens a new world
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            r.Frame();
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            if (!counts()) continue;
            measured++;
            bytes += b1 - b0;
            ticks += t1 - t0;
            if (b1 != b0)
            {
                allocating++;
                if (ShowAllocating) Console.WriteLine($"  {scene}: measured frame {measured} allocated {b1 - b0} B");
            }
        }
        return new Result(scene, measured == 0 ? double.NaN : (double)bytes / measured, allocating, measured,
            measured == 0 ? double.NaN : ticks * 1e6 / Stopwatch.Frequency / measured);
    }

    // ------------------------------------------------------------------ the shipped program

    static void Processes(List<(string Label, string Dll)> sides, int rounds)
    {
        var cases = new (string Name, string Args)[]
        {
            ("Level1 level 15", "--level 15"),
            ("Main menu", ""),
        };
        var data = Path.Combine(Path.GetTempPath(), "rollstar-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var long6000 = new Dictionary<(string, string), List<double>>();
        var short1 = new Dictionary<(string, string), List<double>>();
        foreach (var side in sides)
            foreach (var c in cases)
            {
                long6000[(side.Label, c.Name)] = new List<double>();
                short1[(side.Label, c.Name)] = new List<double>();
            }
        for (int r = 0; r < rounds; r++)
            foreach (var c in cases)
                foreach (var side in sides)
                {
                    long6000[(side.Label, c.Name)].Add(Time(side.Dll, $"--headless --frames 6000 {c.Args} --data-dir {data}"));
                    short1[(side.Label, c.Name)].Add(Time(side.Dll, $"--headless --frames 1 {c.Args} --data-dir {data}"));
                }
        try { Directory.Delete(data, true); } catch (IOException) { }
        Console.WriteLine($"# the program, --headless --frames 6000 minus --frames 1, {string.Join(" and ", sides.Select(x => x.Label))} interleaved, {rounds} rounds (medians; us/frame from the median of each round's difference)");
        Console.WriteLine($"{"scene",-28} {"build",-14} {"6000 frames ms",15} {"1 frame ms",11} {"us/frame",10} {"x real time",12}");
        foreach (var c in cases)
            foreach (var side in sides)
            {
                var longRuns = long6000[(side.Label, c.Name)];
                var shortRuns = short1[(side.Label, c.Name)];
                double a = Median(longRuns), b = Median(shortRuns);
                // Each round's long run minus its own short run (taken right after it), then the median of
                // those: a noisy start-up in one run does not move the figure as a difference of medians would.
                double us = Median(longRuns.Zip(shortRuns, (l, sh) => l - sh)) * 1000 / 5999;
                Console.WriteLine($"{c.Name,-28} {side.Label,-14} {a,15:0} {b,11:0} {us,10:0.0} {RealFrameMs * 1000 / us,11:0}x");
            }
    }

    static double Time(string dll, string args)
    {
        // A .dll runs under the installed .NET; anything else is the program itself (a release build's Rollstar).
        var psi = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
            : new ProcessStartInfo(dll, args);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{dll} {args} exited {p.ExitCode}");
        return sw.Elapsed.TotalMilliseconds;
    }

    // ------------------------------------------------------------------ helpers

    static double Median(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    static int IntArg(string[] args, string name, int fallback)
        => StringArg(args, name) is { } s && int.TryParse(s, out var v) ? v : fallback;

    static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
