using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Rollstar.Board.Tests;

/// <summary>The board server as its own process, started as `dotnet Rollstar.Board.dll ...`, its first line read for
/// the address it serves on.</summary>
internal sealed partial class BoardProcess : IDisposable
{
    readonly Process _process;
    readonly List<string> _output = new();

    BoardProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }
    public int Id => _process.Id;
    public string Output { get { lock (_output) return string.Join("\n", _output); } }

    public static BoardProcess Start(params string[] args)
    {
        string? host = Environment.ProcessPath;
        if (host is null || !Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(BoardServer).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var lines = new List<string>();
        var first = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { first.TrySetException(new InvalidOperationException("the board exited:\n" + string.Join("\n", lines))); return; }
            lock (lines) lines.Add(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m) first.TrySetResult(new Uri(m.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!first.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the board did not say where it serves:\n" + string.Join("\n", lines));
        }

        var board = new BoardProcess(process, first.Task.Result);
        lock (lines) board._output.AddRange(lines);
        return board;
    }

    [GeneratedRegex(@"^Rollstar board on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>SIGKILL to the server process alone, as `kill -9` sends it: no shutdown of any kind.</summary>
    public void KillHard()
    {
        _process.Kill(entireProcessTree: false);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }

        _process.Dispose();
    }
}
