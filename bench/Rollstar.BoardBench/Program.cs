namespace Rollstar.BoardBench;

public static class Program
{
    // dotnet run -c Release --project bench/Rollstar.BoardBench -- board [--players 1000] [--levels 15] [--verifiers N]
    //     [--uploaders 64] [--readers 8] [--db CONNECTION] [--cache DIR]
    // (the load run of a real board server on loopback: see BoardLoad)
    public static async Task<int> Main(string[] args) => args.FirstOrDefault() switch
    {
        "board" => await BoardLoad.RunAsync(args[1..]),
        Runs.ChildCommand => Runs.Child(args[1..]),
        _ => Usage(),
    };

    static int Usage()
    {
        Console.Error.WriteLine("usage: Rollstar.BoardBench board [--players N] [--levels N] [--verifiers N] [--uploaders N] [--readers N] [--db CONNECTION] [--cache DIR]");
        return 2;
    }
}
