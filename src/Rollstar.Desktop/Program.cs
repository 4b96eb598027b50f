using Rollstar.Desktop.Hosting;

namespace Rollstar.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (Subcommands.Match(args) is var (command, rest)) return command.Run(rest, output, error);
        if (Subcommands.StartsTool(args))
        {
            error.WriteLine($"unknown command '{string.Join(' ', args.Take(2))}'; commands: {string.Join(", ", Subcommands.All.Select(c => c.Usage))}");
            return ExitCodes.Usage;
        }

        var options = Options.Parse(args, out var problem);
        if (options is null)
        {
            error.WriteLine(problem);
            return ExitCodes.Usage;
        }
        if (options.Help) { output.WriteLine(Options.Usage); return ExitCodes.Ok; }
        if (options.Version) { output.WriteLine(Options.VersionText); return ExitCodes.Ok; }

        var host = new GameHost(options, output, error);
        return options.Headless ? host.RunHeadless() : host.RunWindowed();
    }
}
