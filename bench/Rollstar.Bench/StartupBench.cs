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
/// rounds, the linux-x64 release build, composite ReadyToRun, load average 13 to 14): 220 ms against the anchor's
/// 130 ms (1.70 x); the release build from before the lit variants were built one a frame and the shadows became
/// decals 234 ms (1.80 x) in the same run. Where the rest goes, from <c>ROLLSTAR_TRACE_START=1</c> runs beside a
/// copy of the anchor that printed its own steps (load 6): both reach Main at about 30 ms; the game then reads
/// its command line, settings and data folder for about 16 ms before the window opens; its window takes about
/// 100 ms to open against the anchor's 78 (the world is built beside it meanwhile); its first frame about 47 ms
/// against the anchor's 9 (the programs built, the menu's first step, its first 3D and UI draws, and the
/// rasteriser compiling each program the first time it draws with it); closing about 9 ms against 6. And 124 to
/// 145 methods are still compiled while it starts, in 16 to 18 ms over all threads, most of them generic code
/// over vectors and the game's own types that the ahead-of-time image does not hold.</summary>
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
