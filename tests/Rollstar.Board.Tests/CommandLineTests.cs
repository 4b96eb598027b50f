/*
 * Runs the board server's own assembly as a child process and judges it by exit code and printed
 * text. Run starts the process, drains both output streams and returns them with the code. The
 * theory feeds it the rows of Cases, and the data folder test gives it a path that is a file. Each
 * call is a fresh process, so the tests share no server state.
 */
using System.Diagnostics;

namespace Rollstar.Board.Tests;

/// <summary>The server's command line, run as the program: help, a wrong option, a data folder it cannot use.</summary>
public class CommandLineTests
{
    static (int Code, string Output, string Error) Run(params string[] args)
    {
        string? host = Environment.ProcessPath;
        // A test runner may have its own executable, which can't be used to launch the server's
        // assembly, so anything not named dotnet falls back to DOTNET_HOST_PATH, then to dotnet on
        // the PATH.
        if (host is null || !Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(BoardServer).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both reads start before the wait: a child blocked on a full pipe would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the board did not exit");
        }

        return (p.ExitCode, output.Result, error.Result);
    }

    public static TheoryData<string[], int, string> Cases => new()
    {
        { ["--help"], 0, "--db CONNECTION" },
        { ["--port", "70000"], 2, "'--port' is not an option here, or its value is missing or out of range" },
        { ["--verifiers"], 2, "'--verifiers' is not an option here" },
        { ["--bind", "0.0.0.0"], 2, "'--bind' is not an option here" },
        { ["--no-web", "--verifiers", "0"], 2, "--no-web with no verifiers would do nothing" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wrong_command_line_says_what_is_wrong_and_starts_nothing(string[] args, int code, string says)
    {
        var (exit, output, error) = Run(args);
        Assert.Equal(code, exit);
        // The streams are joined because a case doesn't say which one carries its text.
        Assert.Contains(says, output + error, StringComparison.Ordinal);
        Assert.DoesNotContain("Rollstar board on", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_stops_the_start_with_one_line()
    {
        string file = Path.GetTempFileName();
        try
        {
            var (exit, output, error) = Run("--port", "0", "--data-dir", file);
            Assert.Equal(1, exit);
            Assert.Equal($"cannot start the board: cannot use the data folder {file}: it is a file\n", error.ReplaceLineEndings("\n"));
            Assert.Equal("", output);
            // GetTempFileName creates an empty file, so a length of zero shows the server wrote
            // nothing into it.
            Assert.Equal(0, new FileInfo(file).Length);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
