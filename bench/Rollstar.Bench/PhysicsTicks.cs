using System.Diagnostics;

namespace Rollstar.Bench;

/// <summary>
/// <see cref="PhysicsBench"/>'s engine case and its anchor (the library stepped directly with the same small pair
/// table), interleaved in one process: each round sets both up afresh, runs the engine's 3,000 ticks, then the
/// library's, and prints the two times and their ratio, so a noisy machine meets both sides of every pair alike.
/// Fully compiled code is what is compared: run it with <c>DOTNET_TieredCompilation=0</c> (every method is
/// compiled optimised once, at its first call). With tiered compilation on, the first rounds run partly
/// unoptimised code; the program warms both sides for <c>--warm</c> rounds (default 20) before it counts, and says
/// which of the two it did.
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
        for (int r = -warm; r < rounds; r++)
        {
            double e = only == "library" ? double.NaN : Once(bench.SetupEngine, bench.Engine, bench.CleanupEngine);
            double j = only == "engine" ? double.NaN : Once(bench.SetupRawSmall, bench.JitterDirectSmallPairTable, bench.CleanupRawSmall);
            if (r < 0) continue;
            engine.Add(e);
            raw.Add(j);
        }
        Console.WriteLine($"# physics tick, {PhysicsBench.Ticks} ticks a run, {PhysicsBench.Pieces} pieces, {PhysicsBench.Triggers} triggers; "
            + (tiered ? $"tiered compilation on, {warm} rounds of warm-up" : $"tiered compilation off (fully compiled), {warm} rounds of warm-up")
            + $"; {rounds} rounds, engine then library in each");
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
