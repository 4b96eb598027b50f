using System.Diagnostics;

namespace Rollstar.Bench;

/// <summary>Process start to the first frame, side by side: each game build given runs with
/// <c>--frames 1</c> (the main menu's first frame, then exit), and the anchor, a bare Raylib-cs program that opens
/// the same window and draws one frame, runs between them, round after round, so every side sees the same load.
/// Each time is a whole process, start to exit, taken by this program; the figures are medians.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Rollstar.Bench -- startup
/// --anchor bench/Rollstar.StartAnchor/bin/Release/net10.0/Rollstar.StartAnchor --game PATH [--game PATH ...] [--runs N]</c>
/// (build the anchor with <c>dotnet build -c Release bench/Rollstar.StartAnchor</c>; a game PATH is the app's
/// executable, from a build or a publish). Goal: the game at most 1.5 times the anchor. Measured here (Xvfb, 15
/// rounds, the linux-x64 release build, composite ReadyToRun, load average 4 to 5): 199 ms against the anchor's
/// 107 ms (1.86 x). Where the game's time goes, from three <c>ROLLSTAR_TRACE_START=1</c> runs at the same load: its
/// level files are open 64 to 71 ms after the process started (the runtime's start, the command line, settings and
/// data folder); its window is open at 139 to 149 ms (the world is built beside it meanwhile); its first frame is
/// shown at 184 to 201 ms (the programs built, the menu's first step, its first 3D and UI draws, and the
/// rasteriser compiling each program the first time it draws with it); it has exited at 192 to 209 ms. 154
/// methods are still compiled while it starts, in 17 to 20 ms over all threads, code the ahead-of-time image does
/// not hold.</summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        var games = new List<string>();
        string? anchor = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--game") games.Add(args[++i]);
            else if (args[i] == "--anchor") anchor = args[++i];
        }
        int runs = RenderBench.Arg(args, "--runs", 15);
        if (anchor is null || games.Count == 0)
        {
            Console.Error.WriteLine("usage: startup --anchor PATH --game PATH [--game PATH ...] [--runs N]");
            return 2;
        }

        var data = Directory.CreateTempSubdirectory("rollstar-start-bench-");
        try
        {
            var sides = games.Select(g => (Name: g, Args: new[] { "--frames", "1", "--data-dir", data.FullName })).Prepend((Name: anchor, Args: Array.Empty<string>())).ToList();
            var times = sides.Select(_ => new List<double>()).ToList();
            // One unmeasured round: the first start after a build pays for the disk cache.
            for (int round = -1; round < runs; round++)
                for (int s = 0; s < sides.Count; s++)
                {
                    double ms = Time(sides[s].Name, sides[s].Args);
                    if (ms < 0) return 1;
                    if (round >= 0) times[s].Add(ms);
                }

            double a = Median(times[0]);
            Console.WriteLine($"{runs} rounds, medians (min..max), process start to exit after the first frame:");
            Console.WriteLine($"  anchor  {a,7:0} ms ({times[0].Min():0}..{times[0].Max():0})  {anchor}");
            for (int s = 1; s < sides.Count; s++)
                Console.WriteLine($"  game    {Median(times[s]),7:0} ms ({times[s].Min():0}..{times[s].Max():0})  {Median(times[s]) / a:0.00} x  {sides[s].Name}");
            return 0;
        }
        finally { data.Delete(recursive: true); }
    }

    static double Time(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        double ms = clock.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"{exe} exited with {p.ExitCode}: {err.Trim()}");
            return -1;
        }
        return ms;
    }

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
