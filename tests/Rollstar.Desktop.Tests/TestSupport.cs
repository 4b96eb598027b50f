using System.Diagnostics;
using Rollstar.Desktop;

namespace Rollstar.Desktop.Tests;

/// <summary>Starts the real game binary and collects what it prints.</summary>
internal static class GameProcess
{
    public static string Dll => typeof(Program).Assembly.Location;

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] AllLines => (Stdout + "\n" + Stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    /// <summary>Starts the game headless without waiting for it (its output is thrown away); the caller ends it.</summary>
    public static Process Start(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo { FileName = DotnetHost, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs the game (under xvfb-run when <paramref name="xvfb"/>), with the environment changes given
    /// (a null value removes the variable).</summary>
    public static Result Run(IEnumerable<string> args, bool xvfb = false, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        // Two xvfb-run -a started at the same moment can pick the same free display; the loser's server fails
        // to start. Each run starts its search at a display of its own, and a run whose server did not come up
        // is started again.
        for (var attempt = 1; ; attempt++)
        {
            var r = RunOnce(args, xvfb, env, timeoutSeconds);
            if (!xvfb || attempt == 3 || !r.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal)) return r;
        }
    }

    static int _display = 100 + Environment.ProcessId % 400 * 16;

    static Result RunOnce(IEnumerable<string> args, bool xvfb, IDictionary<string, string?>? env, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (xvfb)
        {
            psi.FileName = "xvfb-run";
            var display = Interlocked.Increment(ref _display).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", display, "-s", "-screen 0 1280x720x24", DotnetHost, Dll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = DotnetHost;
            psi.ArgumentList.Add(Dll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A test that needs a virtual display; skipped, with the reason, where xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!Xvfb.Available) Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1 libx11-6); .ci/run installs it";
    }
}

internal static class Xvfb
{
    public static bool Available { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, "xvfb-run")));
}

internal sealed class TempDir : IDisposable
{
    public TempDir() { Directory.CreateDirectory(Path); }
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rollstar-desktop-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
