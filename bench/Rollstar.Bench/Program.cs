using BenchmarkDotNet.Running;

namespace Rollstar.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Rollstar.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
