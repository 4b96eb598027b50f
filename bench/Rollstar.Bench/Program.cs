using BenchmarkDotNet.Running;

namespace Rollstar.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Rollstar.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Rollstar.Bench -- scenes   (the real scenes side by side, see SceneFrames)
    // dotnet run -c Release --project bench/Rollstar.Bench -- soak [TRIPS]   (a window: see RoundTripSoak)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "scenes") return SceneFrames.Run(args[1..]);
        if (args.Length > 0 && args[0] == "soak") return RoundTripSoak.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
