using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Rollstar.Game.Platform;

namespace Rollstar.Desktop.Hosting;

/// <summary>
/// The command tree: the game's options on the root command (running the game), each tool under its two
/// words. A problem is reported as one line naming the first wrong word in the order written, and nothing runs.
/// </summary>
internal sealed class GameCommandLine
{
    /// <summary>An option that takes one value: the line that says what it needs, and what a good value is.</summary>
    sealed record ValueRule(string Needs, Func<string, bool> Valid);

    /// <summary>The options that take a value, by the name written.</summary>
    readonly Dictionary<string, ValueRule> _values = new(StringComparer.Ordinal);
    readonly Option<string?> _scene, _dataDir, _screenshot, _script, _replay, _levels;
    readonly Option<int?> _level, _frames;
    readonly Option<(int Width, int Height)?> _size;
    readonly Option<bool> _headless, _watch, _mute, _verbose, _printState, _version;
    readonly HelpOption _help;

    public RootCommand Root { get; }

    public GameCommandLine()
    {
        _scene = Text("--scene", "--scene needs a scene name");
        _level = Number("--level", "--level needs a level number from 1");
        _dataDir = Text("--data-dir", "--data-dir needs a folder");
        _levels = Text("--levels", "--levels needs a level file");
        _watch = Flag("--watch");
        _screenshot = Text("--screenshot", "--screenshot needs a file name");
        _frames = Number("--frames", "--frames needs a number of frames from 1");
        _headless = Flag("--headless");
        _script = Text("--script", "--script needs a file name");
        _replay = Text("--replay", "--replay needs a replay file");
        _size = Value<(int, int)?>("--size", "--size needs a window size such as 1280x720", s => ReadSize(s) is { } size ? size : null);
        _mute = Flag("--mute");
        _verbose = Flag("--verbose");
        _printState = Flag("--print-state");
        _version = Flag("--version");
        // Our own help text, not the library's layout; and only on the game's own line (a tool's
        // arguments are the tool's to read).
        _help = new HelpOption("--help", "-h", "-?") { Recursive = false, Action = new UsageAction() };

        Root = new RootCommand(Options.Usage);
        // The library's own --version and directives ([suggest] and the like) are not the game's words.
        Root.Options.Clear();
        Root.Directives.Clear();
        foreach (var o in new Option[] { _help, _scene, _level, _dataDir, _levels, _watch, _screenshot, _frames, _headless, _script, _replay, _size, _mute, _verbose, _printState, _version })
            Root.Options.Add(o);
        Root.Validators.Add(CheckTogether);
        Root.SetAction(RunGame);

        foreach (var group in Subcommands.All.GroupBy(c => c.Words[0]))
        {
            // A group's first word alone takes only its help ("Rollstar levels --help").
            var first = new Command(group.Key);
            first.Options.Add(new HelpOption("--help", "-h", "-?") { Recursive = false, Action = new HelpAction(Subcommands.GroupHelp(group.Key)) });
            foreach (var tool in group)
            {
                // Everything after the tool's words goes to the tool as written, options and "--" included,
                // except a word asking for the tool's help.
                var arguments = new Argument<string[]>("ARGS") { Arity = ArgumentArity.ZeroOrMore, CaptureRemainingTokens = true };
                var command = new Command(tool.Words[1]) { arguments };
                command.SetAction(r =>
                {
                    var args = r.GetValue(arguments) ?? [];
                    var output = r.InvocationConfiguration.Output;
                    if (args.Any(Subcommands.IsHelp))
                    {
                        output.Write(tool.HelpText);
                        return ExitCodes.Ok;
                    }
                    return tool.Run(args, output, r.InvocationConfiguration.Error);
                });
                first.Subcommands.Add(command);
            }
            Root.Subcommands.Add(first);
        }
    }

    /// <summary>Reads the arguments as given: no response files (a word starting with @ is just a word) and no
    /// bundling of one-letter options.</summary>
    public ParseResult Parse(IReadOnlyList<string> args) =>
        Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });

    /// <summary>Runs the command line: a tool, the help, the version or the game. Returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var grammar = new GameCommandLine();
        var result = grammar.Parse(args);
        if (grammar.FirstProblem(result, args) is { } problem)
        {
            error.WriteLine(problem);
            return ExitCodes.Usage;
        }

        // Ctrl+C ends the game at once, as it always has; a failure inside a run is not turned into a message.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null });
    }

    /// <summary>The line to print when the command line is wrong, or null when it can run.</summary>
    public string? FirstProblem(ParseResult result, IReadOnlyList<string> args)
    {
        var tokens = result.Tokens;
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            // Up to a tool's words each word is one token, except an option written with its value
            // (--size=800x600, --frames:5): the game has never taken that form.
            if (t.Type == TokenType.Option && i < args.Count && args[i] != t.Value) return UnknownOption(args[i]);
            switch (t.Type)
            {
                case TokenType.Command when i == 0:
                    // A tool's first word alone (but for its help), or with a second word no tool has.
                    if (result.CommandResult.Command.Subcommands.Count > 0
                        && !(tokens.Count == 2 && Subcommands.IsHelp(tokens[1].Value) && args.Count == 2))
                    {
                        string group = tokens[0].Value;
                        var tools = Subcommands.All.Where(c => c.Words[0] == group).Select(c => c.Words[1]);
                        return $"unknown command '{string.Join(' ', args.Take(2))}'; the {group} commands are {string.Join(", ", tools)} (see Rollstar {group} --help)";
                    }
                    return null;
                case TokenType.Option when _values.TryGetValue(t.Value, out var rule):
                    if (i + 1 >= tokens.Count || tokens[i + 1].Type != TokenType.Argument || !rule.Valid(tokens[i + 1].Value)) return rule.Needs;
                    i++;
                    break;
                case TokenType.Option:
                    break;
                default:
                    // A stray word, a tool's words after options, "--", a [directive].
                    return UnknownOption(t.Value);
            }
        }
        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
    }

    public static string UnknownOption(string word) => $"unknown option '{word}' (see --help)";

    /// <summary>The options of a command line that <see cref="FirstProblem"/> found nothing wrong with.</summary>
    public Options Read(ParseResult r)
    {
        var size = r.GetValue(_size);
        var o = new Options
        {
            Scene = r.GetValue(_scene),
            Level = r.GetValue(_level),
            DataDir = r.GetValue(_dataDir),
            Screenshot = r.GetValue(_screenshot),
            Frames = r.GetValue(_frames),
            Headless = r.GetValue(_headless),
            Script = r.GetValue(_script),
            Replay = r.GetValue(_replay),
            Levels = r.GetValue(_levels),
            Watch = r.GetValue(_watch),
            Mute = r.GetValue(_mute),
            Verbose = r.GetValue(_verbose),
            PrintState = r.GetValue(_printState),
            Version = r.GetValue(_version),
            Help = r.GetResult(_help) is not null,
        };
        if (size is var (w, h)) { o.Width = w; o.Height = h; o.SizeGiven = true; }
        return o;
    }

    int RunGame(ParseResult r)
    {
        var options = Read(r);
        StartTrace.Mark("command line read");
        var output = r.InvocationConfiguration.Output;
        if (options.Version) { output.WriteLine(Options.VersionText); return ExitCodes.Ok; }
        // A data folder named by blanks is a mistake to say, not a folder to make (or to pass over for the real one).
        if (options.DataDir is null && Engine.DataPaths.VariableProblem(Game.Platform.Product.Name) is { } blank)
        {
            r.InvocationConfiguration.Error.WriteLine(blank);
            return ExitCodes.Usage;
        }
        var host = new GameHost(options, output, r.InvocationConfiguration.Error);
        return options.Headless ? host.RunHeadless() : host.RunWindowed();
    }

    /// <summary>Options that cannot go together, checked once each option's own value is good.</summary>
    void CheckTogether(CommandResult c)
    {
        if (c.GetResult(_replay) is not null && (c.GetResult(_level) is not null || c.GetResult(_scene) is not null))
            c.AddError("--replay plays the replay's own level: it cannot be used with --level or --scene");
        else if (c.GetResult(_screenshot) is not null && c.GetResult(_headless) is not null)
            c.AddError("--screenshot needs a window: it cannot be used with --headless");
        else if (c.GetResult(_screenshot) is { Tokens: [.., var last] } && !last.Value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            c.AddError("--screenshot writes a PNG: the file name must end in .png");
    }

    static Option<bool> Flag(string name) => new(name) { Arity = ArgumentArity.Zero };

    /// <summary>A value that is any word not starting with "--" (so a forgotten value is not taken from the
    /// next option) and not empty or blank (as an unset shell variable gives: <c>--data-dir "$DIR"</c>).</summary>
    Option<string?> Text(string name, string needs) => Value<string?>(name, needs, s => string.IsNullOrWhiteSpace(s) ? null : s);

    Option<int?> Number(string name, string needs) => Value<int?>(name, needs, s => PositiveInt(s, out int v) ? v : null);

    /// <summary>An option with one value after it; given more than once, the last one counts.</summary>
    Option<T> Value<T>(string name, string needs, Func<string, T?> read)
    {
        bool Valid(string s) => !s.StartsWith("--", StringComparison.Ordinal) && read(s) is not null;
        var option = new Option<T>(name)
        {
            // Each use takes one word (a second word after it is not the option's); any number of uses.
            Arity = ArgumentArity.OneOrMore,
            CustomParser = a =>
            {
                foreach (var t in a.Tokens)
                    if (!Valid(t.Value)) { a.AddError(needs); return default!; }
                return read(a.Tokens[^1].Value)!;
            },
        };
        _values.Add(name, new ValueRule(needs, Valid));
        return option;
    }

    static (int Width, int Height)? ReadSize(string s)
    {
        var parts = s.Split('x', 'X');
        if (parts is not { Length: 2 } || !PositiveInt(parts[0], out int w) || !PositiveInt(parts[1], out int h)) return null;
        return w < 160 || h < 120 || w > 16384 || h > 16384 ? null : (w, h);
    }

    static bool PositiveInt(string? s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= 1;

    /// <summary>Prints the game's own help text.</summary>
    sealed class UsageAction : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Options.Usage);
            return ExitCodes.Ok;
        }
    }

    /// <summary>Prints a group's help text.</summary>
    sealed class HelpAction(string text) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.Write(text);
            return ExitCodes.Ok;
        }
    }
}
