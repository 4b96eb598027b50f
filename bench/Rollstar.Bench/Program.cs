using BenchmarkDotNet.Running;

namespace Rollstar.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Rollstar.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Rollstar.Bench -- scenes   (the real scenes side by side, see SceneFrames)
    // DOTNET_TieredCompilation=0 dotnet run -c Release --project bench/Rollstar.Bench -- physics   (the physics tick beside the library, see PhysicsTicks)
    // dotnet run -c Release --project bench/Rollstar.Bench -- soak [TRIPS]   (a window: see RoundTripSoak)
    // dotnet run -c Release --project bench/Rollstar.Bench -- bigbuild   (a long level's build beside its anchors, see BigLevelBuild)
    // Side-by-side programs (they need a display): -- render [--frames N] [--level N], -- startup --anchor PATH --game PATH,
    // -- bigwindow frames|memory (a long level against level 15, see BigLevelWindow)
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        "scenes" => SceneFrames.Run(args[1..]),
        "soak" => RoundTripSoak.Run(args),
        "render" => RenderBench.Run(args[1..]),
        "startup" => StartupBench.Run(args[1..]),
        "physics" => PhysicsTicks.Run(args[1..]),
        "verify" => VerifyRuns.Run(args[1..]),
        "bigwindow" => BigLevelWindow.Run(args[1..]),
        "bigbuild" => BigLevelBuild.Run(args[1..]),
        _ => RunBenchmarks(args),
    };

    static int RunBenchmarks(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
