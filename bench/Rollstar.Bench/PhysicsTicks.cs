using System.Diagnostics;

namespace Rollstar.Bench;

/// <summary>
/// <see cref="PhysicsBench"/>'s engine case and its anchor (the library stepped directly with the same small pair
/// table), interleaved in one process: each round sets both up afresh, runs the engine's 3,000 ticks and the
/// library's (each first in every other round), and prints the two times and their ratio, so a noisy machine
/// meets both sides of every pair alike.
/// Fully compiled code is what is compared: run it with <c>DOTNET_TieredCompilation=0</c> (every method is
/// compiled optimised once, at its first call). With tiered compilation on, the first rounds run partly
/// unoptimised code; the program then warms both sides for <c>--warm</c> rounds (default 20) and on until the
/// engine's round no longer gets quicker by 2 % (at most 40 more) before it counts, and says which of the two it did.
/// <para><c>DOTNET_TieredCompilation=0 dotnet run -c Release --project bench/Rollstar.Bench -- physics [--rounds N] [--warm N]</c></para>
/// </summary>
public static class PhysicsTicks
{
    public static int Run(string[] args)
    {
        int rounds = IntArg(args, "--rounds", 15);
        bool tiered = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") != "0";
        int warm = IntArg(args, "--warm", tiered ? 20 : 2);
        // --only engine|library: one side alone in this process (to profile it, or to see what the other side's
        // code in the same process does to it).
        string only = StringArg(args, "--only") ?? "";
        var bench = new PhysicsBench();
        var engine = new List<double>();
        var raw = new List<double>();
        if (tiered)
        {
            // Until steady: tiered compilation keeps recompiling hot code for a while after the fixed warm-up.
            double last = double.MaxValue;
            for (int i = 0; i < 40; i++)
            {
                double now = Once(bench.SetupEngine, bench.Engine, bench.CleanupEngine);
                Once(bench.SetupRawSmall, bench.JitterDirectSmallPairTable, bench.CleanupRawSmall);
                if (i >= warm && now > last * 0.98) break;
                last = Math.Min(last, now);
            }
            warm = 0;
        }
        for (int r = -warm; r < rounds; r++)
        {
            // Each side goes first in every other round, so neither always meets the machine as the other left it.
            double e = double.NaN, j = double.NaN;
            for (int side = 0; side < 2; side++)
            {
                if ((side == 0) == (r % 2 == 0))
                {
                    if (only != "library") e = Once(bench.SetupEngine, bench.Engine, bench.CleanupEngine);
                }
                else if (only != "engine") j = Once(bench.SetupRawSmall, bench.JitterDirectSmallPairTable, bench.CleanupRawSmall);
            }
            if (r < 0) continue;
            engine.Add(e);
            raw.Add(j);
        }
        Console.WriteLine($"# physics tick, {PhysicsBench.Ticks} ticks a run, {PhysicsBench.Pieces} pieces, {PhysicsBench.Triggers} triggers; "
            + (tiered ? "tiered compilation on, warmed until steady" : $"tiered compilation off (fully compiled), {warm} rounds of warm-up")
            + $"; {rounds} rounds, engine and library in turn");
        Console.WriteLine($"{"round",6} {"engine us/tick",15} {"library us/tick",16} {"ratio",7}");
        var ratios = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            double ratio = engine[i] / raw[i];
            ratios.Add(ratio);
            Console.WriteLine($"{i + 1,6} {engine[i],15:0.00} {raw[i],16:0.00} {ratio,7:0.000}");
        }
        Console.WriteLine($"{"median",6} {Median(engine),15:0.00} {Median(raw),16:0.00} {Median(ratios),7:0.000}   (ratios: min {ratios.Min():0.000}, max {ratios.Max():0.000})");
        return 0;
    }

    /// <summary>Microseconds a tick of one run, its setup and cleanup not counted.</summary>
    static double Once(Action setup, Action run, Action cleanup)
    {
        setup();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long t0 = Stopwatch.GetTimestamp();
        run();
        long t1 = Stopwatch.GetTimestamp();
        cleanup();
        return (t1 - t0) * 1e6 / Stopwatch.Frequency / PhysicsBench.Ticks;
    }

    static double Median(List<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    static int IntArg(string[] args, string name, int fallback)
        => StringArg(args, name) is { } s && int.TryParse(s, out var v) ? v : fallback;

    static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
