using System.Diagnostics;
using Rollstar.Content.Track;
using Rollstar.Content.Tools;
using Rollstar.Game.Replays;

namespace Rollstar.Bench;

/// <summary>
/// A warm verifier, as a board server runs one: <see cref="ReplayVerifier"/> checking the given replays (files,
/// or every <c>*.replay</c> in a folder: a data folder's <c>replays/</c> holds the best run of each level played)
/// against the shipped level file, round after round in one process. Each round's CPU time (the whole process's,
/// so the runtime's compiling on its own threads counts) is set against the minutes of play checked. The rounds
/// are measured once the process is warm: <c>--warm</c> rounds first (default 10), then more until a round's
/// figure no longer falls by 2 % (at most 20 more), so code still being compiled by the tiered runtime is not
/// what is measured. Anchor: a minute of play, in real time.
/// <para><c>dotnet run -c Release --project bench/Rollstar.Bench -- verify FILE|FOLDER... [--rounds N] [--warm N]</c></para>
/// <para>Measured on the autopilot's runs of the 15 shipped levels (11.63 minutes of play a round; load average 27):
/// 17.5 and 17.9 ms of CPU a minute of play in two runs of 5 rounds, against 24.6 and 25.4 ms for the same runs
/// checked one by one with <see cref="ReplayTools.Check(Rollstar.Game.Replays.Replay, Func{int, float}?)"/> by the code
/// before the verifier and the physics work (a world of its own each, one tick a frame).</para>
/// </summary>
public static class VerifyRuns
{
    public static int Run(string[] args)
    {
        int rounds = IntArg(args, "--rounds", 7);
        int warm = IntArg(args, "--warm", 10);
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal)) { i++; continue; }
            if (Directory.Exists(args[i])) files.AddRange(Directory.GetFiles(args[i], "*.replay").Order(StringComparer.Ordinal));
            else files.Add(args[i]);
        }
        if (files.Count == 0)
        {
            Console.Error.WriteLine("verify: give replay files or folders of them");
            return 2;
        }

        var replays = files.Select(ReplayCodec.ReadFile).ToArray();
        double minutes = replays.Sum(r => r.Result.GoalTick) * 0.02 / 60;
        var verifier = new ReplayVerifier();
        var text = LevelFile.Text;
        var self = Process.GetCurrentProcess();

        (double CpuMs, double WallMs) Round()
        {
            self.Refresh();
            var cpu0 = self.TotalProcessorTime;
            long t0 = Stopwatch.GetTimestamp();
            foreach (var r in replays)
            {
                var (verdict, line) = verifier.Verify(r, text);
                if (verdict != ReplayVerdict.Matches) throw new InvalidOperationException($"level {r.Header.Level}: {line}");
            }
            long t1 = Stopwatch.GetTimestamp();
            self.Refresh();
            return ((self.TotalProcessorTime - cpu0).TotalMilliseconds, (t1 - t0) * 1000.0 / Stopwatch.Frequency);
        }

        var first = Round();
        double last = first.CpuMs;
        for (int i = 1; i < warm; i++) last = Round().CpuMs;
        for (int i = 0; i < 20; i++)
        {
            var r = Round().CpuMs;
            bool falling = r < last * 0.98;
            last = r;
            if (!falling) break;
        }
        var measured = Enumerable.Range(0, rounds).Select(_ => Round()).ToArray();
        string tiered = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") == "0" ? "tiered compilation off" : "tiered compilation on, warmed to a steady round";
        Console.WriteLine($"# warm verifier: {replays.Length} runs, {minutes:0.00} minutes of play a round, {tiered}; {rounds} rounds measured (median)");
        double cpu = Median(measured.Select(m => m.CpuMs)), wall = Median(measured.Select(m => m.WallMs));
        Console.WriteLine($"first round (cold): {first.CpuMs,8:0.0} ms CPU {first.WallMs,8:0.0} ms wall");
        Console.WriteLine($"a round:            {cpu,8:0.0} ms CPU {wall,8:0.0} ms wall  (rounds: {string.Join(" ", measured.Select(m => m.CpuMs.ToString("0")))} ms CPU)");
        Console.WriteLine($"a minute of play:   {cpu / minutes,8:0.0} ms CPU {wall / minutes,8:0.0} ms wall   anchor: a minute of play in real time, 60000 ms");
        return 0;
    }

    static double Median(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
