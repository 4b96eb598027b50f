using Rollstar.Desktop.Hosting;

namespace Rollstar.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTrace.Mark("main");
        int code = Run(args, Console.Out, Console.Error);
        StartTrace.Mark("exit");
        return code;
    }

    /// <summary>Runs the command line with the given console; returns the process exit code.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter error) => GameCommandLine.Run(args, output, error);
}
