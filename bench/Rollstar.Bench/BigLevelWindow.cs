using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rollstar.Content;
using Rollstar.Desktop.Rendering;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Bench;

/// <summary>
/// A long level in a real window against shipped level 15, side by side. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Rollstar.Bench -- bigwindow frames|memory [options]</c>.
/// <para><c>frames [--codes N] [--frames F] [--warmup W]</c>: one 1280x720 window, two worlds: level 15 as shipped and
/// <see cref="BigLevel.Repeated15"/> of N codes (10,000 by default), each with its ball at rest where it starts and
/// the camera behind it (a ball rolled along the first straight of the long level soon meets a post of the track
/// lying over it, and the level starts again), drawn by its own renderers: the game's whole frame (world step, 3D
/// view, HUD, buffer swap). The frames alternate, level 15 then the long level, so both
/// meet the same machine; each is timed from the start of its step to the end of its swap; the figures are medians,
/// and the ratio is also given as the median of the frame pairs' ratios. W warm-up frames of each come first (600
/// by default, then until 2 s have passed: steady state, not the first compiled code).</para>
/// <para><c>edit [--rounds R]</c>: shipped level 15 in the window, changed one piece at a time through the track
/// builder (<see cref="GameSceneControl.ReplacePiece"/>), each change timed from the call to the end of the next
/// frame's buffer swap: a straight near the goal made a hazard of the same length (nothing else moves) and back, a
/// straight near the start made a corner (the 86 pieces after it turn with it) and back; beside them in each round
/// the anchor, a frame with nothing changed, and the whole build a change needed before (the scene loaded again and
/// its first frame drawn). R rounds after 10 of warm-up; medians.</para>
/// <para><c>memory [--codes N] [--frames F] [--rounds R]</c>: each level opened alone in a fresh process of this bench
/// (level 15, then the long level, R rounds in turns), F frames drawn in its window with the ball rolling; then it
/// prints the managed heap after a full collection, the working set and the peak resident memory of the process.</para>
/// <para>Measured under Xvfb on Mesa llvmpipe (15 shared cores, load average 11 to 30), each in two runs in turns with
/// the build before long levels were laid (A B A B), warm (300 frames and 2 s of warm-up):</para>
/// <para><c>frames</c>: before, 132.06 and 127.66 ms a frame against level 15's 6.87 and 6.76 ms (19.2 and 18.9 times;
/// the frame pairs' ratios 19.0 and 18.5), 1,191,842 triangles in 1,133 draw calls; after, 10.15 and 14.00 ms against
/// 6.80 and 9.85 ms (1.49 and 1.42 times; the pairs' 1.49 and 1.46), 34,944 triangles in 66 draw calls (level 15:
/// 23,238 in 42). Of the 3.4 to 4.2 ms more a frame, about 0.4 ms is the world step (the ball rests on the start
/// of the level and on the pieces that lie over it) and 1.2 ms more 3D submitted.</para>
/// <para><c>memory</c> (300 frames each): the long level before, 389.3 MiB managed, 1,275 and 1,321 MB working set,
/// 1,277 and 1,326 MB peak resident; after, 17.2 MiB, 214 MB, 217 MB (level 15 beside it: 13.2 MiB and 198 MB before,
/// 10.3 MiB and 197 MB after). 100,000 codes after: 84.3 MiB, 266 MB, 273 MB peak; <c>--spiral</c> of 100,000 codes:
/// 65.2 MiB, 297 MB, 297 MB peak.</para>
/// <para><c>edit</c>: before (no one-piece change: the level built again and its first frame), 8.55 and 10.12 ms over
/// the anchor frame's 10.51 and 7.79 ms (the build call itself 2.17 and 2.16 ms); after, a hazard for a straight 1.84
/// and 0.41 ms over the anchor's 9.20 and 13.68 ms (the change itself 0.18 and 0.16 ms), a corner for a straight near
/// the start (86 pieces moved, most of the level's static geometry merged again) 6.86 and 4.96 ms over it (the change
/// itself 0.33 ms both times), the whole build in the same runs 11.37 and 8.50 ms over it.</para>
/// <para>Again on later code (load average 4 to 6): <c>frames</c> 7.77 ms a frame against level 15's 5.55 ms (1.40
/// times; pairs 1.39), 35,060 triangles in 68 draw calls; <c>memory</c>, two rounds, 16.9 MiB managed, 220 and 202 MB
/// working set, 220 and 212 MB peak (level 15: 9.8 MiB, 192 MB); <c>edit</c> a hazard for a straight 0.77 ms over
/// the anchor frame's 6.07 ms (the change itself 0.13 ms), a corner near the start 4.63 ms over it (0.27 ms), the
/// whole build 8.06 ms over it (the build call 1.91 ms).</para>
/// </summary>
public static class BigLevelWindow
{
    const int Width = 1280, Height = 720;

    /// <summary>The long level (<c>--spiral</c>: <see cref="BigLevel.Spiral"/>; else <see cref="BigLevel.Repeated15"/>).</summary>
    static Func<int, string> Level = BigLevel.Repeated15;
    static string LevelName = "";

    public static int Run(string[] args)
    {
        string mode = args.FirstOrDefault() ?? "frames";
        int codes = RenderBench.Arg(args, "--codes", 10_000);
        int frames = RenderBench.Arg(args, "--frames", 300);
        Level = args.Contains("--spiral") ? BigLevel.Spiral : BigLevel.Repeated15;
        LevelName = args.Contains("--spiral") ? "spiral of" : "codes of level 15 laid over itself,";
        return mode switch
        {
            "frames" => InWindow(() => Frames(codes, frames, RenderBench.Arg(args, "--warmup", 600))),
            "memory" => Memory(codes, frames, RenderBench.Arg(args, "--rounds", 2)),
            "one" => InWindow(() => One(RenderBench.Arg(args, "--level", 0), codes, frames)),
            "edit" => InWindow(() => Edits(RenderBench.Arg(args, "--rounds", 40))),
            _ => Usage(),
        };
    }

    static int Usage()
    {
        Console.Error.WriteLine("bigwindow frames|memory [--codes N] [--frames F] [--warmup W] [--rounds R]");
        return 2;
    }

    static int InWindow(Func<int> body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Rollstar long levels");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("This benchmark needs a display (run it under xvfb-run).");
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { return body(); }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>One world in the window: its level, the ball steered, its renderers.</summary>
    sealed class Side : IDisposable
    {
        public readonly string Name;
        public readonly World World;
        readonly DirectoryInfo _data;
        readonly InputFrame _input = new() { ScreenSize = new Vector2(Width, Height) };
        readonly SceneRenderer _scene = new();
        readonly FontCache _fonts = new();
        readonly UiRenderer _ui;
        public readonly List<double> Ms = new();
        public readonly List<double> StepMs = new(), DrawMs = new();

        public Side(string name, int level, string? levelText)
        {
            Name = name;
            _data = Directory.CreateTempSubdirectory("rollstar-bigwindow-");
            World = new World(new WorldOptions { DataDirectory = _data.FullName, Console = TextWriter.Null });
            GameContent.Register(World);
            if (levelText is not null) World.Resources.Register(GameSceneControl.LevelFilePath, new TextResource(levelText));
            World.Prefs.SetInt(GameSceneControl.ClickedLevel, level);
            using (World.Enter()) World.Scenes.LoadImmediately(GameContent.PlayScene);
            _ui = new UiRenderer(_fonts);
        }

        /// <summary>One whole frame; its milliseconds.</summary>
        public double Frame(Stopwatch clock)
        {
            long t0 = clock.ElapsedTicks;
            World.Step(1f / 60f, _input);
            long t1 = clock.ElapsedTicks;
            Raylib.BeginDrawing();
            _scene.Render(World, Width, Height);
            Rlgl.DrawRenderBatchActive();
            long t2 = clock.ElapsedTicks;
            StepMs.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            DrawMs.Add((t2 - t1) * 1000.0 / Stopwatch.Frequency);
            _ui.Render(World, Width, Height);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndDrawing();
            return (clock.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency;
        }

        public string Stats => $"world step {Median(StepMs):0.00} ms, 3D submitted {Median(DrawMs):0.00} ms; {_scene.StaticBatchCount} static batches, {_scene.DrawCalls} draw calls, {_scene.ShadowPasses} shadow passes, {_scene.Triangles:N0} triangles";

        public void Dispose()
        {
            _ui.Dispose();
            _fonts.Dispose();
            _scene.Dispose();
            World.Dispose();
            _data.Delete(recursive: true);
        }
    }

    static int Frames(int codes, int frames, int warmup)
    {
        using var shipped = new Side("level 15", 15, null);
        using var big = new Side($"{codes:N0} codes", 1, Level(codes));
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < warmup || clock.Elapsed < TimeSpan.FromSeconds(2); i++)
        {
            shipped.Frame(clock);
            big.Frame(clock);
        }
        for (int i = 0; i < frames; i++)
        {
            shipped.Ms.Add(shipped.Frame(clock));
            big.Ms.Add(big.Frame(clock));
        }
        double a = Median(shipped.Ms), b = Median(big.Ms);
        var pairs = big.Ms.Zip(shipped.Ms, (x, y) => x / y).ToList();
        Console.WriteLine($"{frames} frames each, alternating, after {warmup}+ warm-up frames each; medians:");
        Console.WriteLine($"  {shipped.Name,-16} {a,8:0.00} ms a frame  ({shipped.Stats})");
        Console.WriteLine($"  {big.Name,-16} {b,8:0.00} ms a frame  ({big.Stats})");
        Console.WriteLine($"  ratio {b / a:0.00} x (median of the frame pairs' ratios {Median(pairs):0.00} x); slowest long-level frames {string.Join(", ", big.Ms.OrderDescending().Take(5).Select(x => x.ToString("0.0")))} ms");
        return 0;
    }

    static int Edits(int rounds)
    {
        using var level = new Side("level 15", 15, null);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 120; i++) level.Frame(clock);
        var plain = new List<double>();
        var same = new List<double>();
        var turn = new List<double>();
        var reload = new List<double>();
        var calls = new Dictionary<string, List<double>> { ["same"] = new(), ["turn"] = new(), ["reload"] = new() };
        GameSceneControl Builder() => level.World.FindFirst<GameSceneControl>()!;
        double Timed(Action change, string? kind = null)
        {
            long t0 = clock.ElapsedTicks;
            using (level.World.Enter()) change();
            if (kind is not null) calls[kind].Add((clock.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency);
            level.Frame(clock);
            return (clock.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency;
        }
        for (int r = -10; r < rounds; r++)
        {
            var b = Builder();
            int nearGoal = b.PieceCount - 2, nearStart = 1;
            int goalCode = b.PieceCode(nearGoal), startCode = b.PieceCode(nearStart);
            double p = Timed(() => { });
            double s1 = Timed(() => Builder().ReplacePiece(nearGoal, 2), "same");
            double s2 = Timed(() => Builder().ReplacePiece(nearGoal, goalCode), "same");
            double t1 = Timed(() => Builder().ReplacePiece(nearStart, 3), "turn");
            double t2 = Timed(() => Builder().ReplacePiece(nearStart, startCode), "turn");
            double w = Timed(() => level.World.Scenes.LoadImmediately(GameContent.PlayScene), "reload");
            if (r < 0)
            {
                foreach (var list in calls.Values) list.Clear();
                continue;
            }
            plain.Add(p);
            same.Add(s1); same.Add(s2);
            turn.Add(t1); turn.Add(t2);
            reload.Add(w);
        }
        Console.WriteLine($"level 15, one piece changed and the next frame drawn, {rounds} rounds after 10 of warm-up; medians:");
        Console.WriteLine($"  a frame, nothing changed (anchor)              {Median(plain),7:0.00} ms");
        Console.WriteLine($"  a straight near the goal for a hazard, back    {Median(same),7:0.00} ms  ({Median(same) - Median(plain):0.00} ms over the anchor; the change itself {Median(calls["same"]):0.00} ms)");
        Console.WriteLine($"  a straight near the start for a corner, back   {Median(turn),7:0.00} ms  ({Median(turn) - Median(plain):0.00} ms over the anchor; the change itself {Median(calls["turn"]):0.00} ms)");
        Console.WriteLine($"  the level built again, its first frame         {Median(reload),7:0.00} ms  ({Median(reload) - Median(plain):0.00} ms over the anchor; the build itself {Median(calls["reload"]):0.00} ms)");
        return 0;
    }

    /// <summary>In a child process: one level in the window for <paramref name="frames"/> frames, then its memory.</summary>
    static int One(int level, int codes, int frames)
    {
        var clock = Stopwatch.StartNew();
        using var side = level > 0 ? new Side($"level {level}", level, null) : new Side($"{codes:N0} codes", 1, Level(codes));
        double opened = clock.Elapsed.TotalMilliseconds;
        for (int i = 0; i < frames; i++) side.Ms.Add(side.Frame(clock));
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine($"{side.Name}\t{opened:0}\t{Median(side.Ms):0.00}\t{managed / 1048576.0:0.0}\t{self.WorkingSet64 / 1048576.0:0}\t{self.PeakWorkingSet64 / 1048576.0:0}");
        return 0;
    }

    static int Memory(int codes, int frames, int rounds)
    {
        string self = typeof(BigLevelWindow).Assembly.Location;
        Console.WriteLine($"each level alone in a fresh process, {frames} frames drawn, {rounds} rounds in turns");
        Console.WriteLine("level\topen ms\tframe ms (median)\tmanaged MiB (after full GC)\tworking set MiB\tpeak resident MiB");
        for (int r = 0; r < rounds; r++)
        {
            foreach (var which in new[] { "--level 15", $"--level 0 --codes {codes}" })
            {
                var psi = new ProcessStartInfo("dotnet", $"\"{self}\" bigwindow one {which} --frames {frames}{(Level == BigLevel.Spiral ? " --spiral" : "")}") { RedirectStandardOutput = true };
                using var p = Process.Start(psi)!;
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                Console.Write(output);
                if (p.ExitCode != 0) return p.ExitCode;
            }
        }
        return 0;
    }

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
