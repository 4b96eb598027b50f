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
    public static Result Run(IEnumerable<string> args, bool xvfb = false, IDictionary<string, string?>? env = null, int timeoutSeconds = 120,
        IReadOnlyList<string>? launcher = null, string? workingDirectory = null)
    {
        // Two xvfb-run -a started at the same moment can pick the same free display; the loser's server fails
        // to start. Each run starts its search at a display of its own, and a run whose server did not come up
        // is started again.
        for (var attempt = 1; ; attempt++)
        {
            var r = RunOnce(args, xvfb, env, timeoutSeconds, launcher, workingDirectory);
            if (!xvfb || attempt == 3 || !r.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal)) return r;
        }
    }

    /// <summary>Runs a bash <paramref name="script"/> under a virtual screen of <paramref name="size"/> (WxH), with the
    /// game's host and dll in <c>$GAME_HOST</c> and <c>$GAME_DLL</c> and the variables given; for scripts that start the
    /// game and drive its window with xdotool, with these at hand: <c>start_game ARGS</c> (the game in the background,
    /// its process in <c>$game</c> and its window in <c>$wid</c> once it is up), <c>wait_for TEXT</c> (until the log in
    /// <c>$DATA</c> has the text, at most a minute) and <c>click X Y</c> (the left button pressed and let go there). A run whose server did not come up is started again, as in
    /// <see cref="Run"/>; one that does not end within <paramref name="timeoutSeconds"/> is killed.</summary>
    public static Result RunWindowScript(string script, string size, IReadOnlyDictionary<string, string> env, int timeoutSeconds = 120)
    {
        for (var attempt = 1; ; attempt++)
        {
            var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in XvfbArgs(size).Append("bash").Append(script)) psi.ArgumentList.Add(a);
            psi.Environment["GAME_HOST"] = DotnetHost;
            psi.Environment["GAME_DLL"] = Dll;
            psi.Environment["BASH_ENV"] = ScriptTools.Value;
            foreach (var (k, v) in env) psi.Environment[k] = v;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"the windowed run did not finish within {timeoutSeconds} s: {script}");
            }
            var r = new Result(p.ExitCode, stdout.Result, stderr.Result);
            if (attempt == 3 || !r.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal)) return r;
        }
    }

    static int _display = 100 + Environment.ProcessId % 400 * 16;

    /// <summary>xvfb-run's words for a virtual screen of <paramref name="size"/> (WxH), its search for a free display
    /// starting at one of this run's own (two xvfb-run -a started at once can otherwise pick the same one), and an
    /// authority file of its own in this test run's folder: left to make a folder of its own for it, xvfb-run now
    /// and then failed to remove that folder with windows starting side by side, and then ended with its own code
    /// (5) in place of the game's.</summary>
    public static string[] XvfbArgs(string size)
    {
        string display = Interlocked.Increment(ref _display).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ["-a", "-n", display, "-f", Path.Combine(AuthFolder.Value, "display-" + display), "-s", $"-screen 0 {size}x24"];
    }

    static readonly Lazy<string> AuthFolder = new(() =>
    {
        string folder = Path.Combine(Path.GetTempPath(), $"rollstar-xauth-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return folder;
    });

    /// <summary>The window scripts' shared functions, in a file bash reads before each script.</summary>
    static readonly Lazy<string> ScriptTools = new(() =>
    {
        string path = Path.Combine(AuthFolder.Value, "script-tools.sh");
        File.WriteAllText(path, """
            start_game() { "$GAME_HOST" "$GAME_DLL" "$@" & game=$!; wid=$(xdotool search --sync --name '^Rollstar' | head -1); }
            wait_for() { for i in $(seq 600); do grep -q "$1" "$DATA/rollstar.log" 2>/dev/null && break; sleep 0.1; done; }
            click() { xdotool mousemove --window "$wid" $1 $2; sleep 0.3; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.6; }

            """.Replace("\r", ""));
        return path;
    });

    static Result RunOnce(IEnumerable<string> args, bool xvfb, IDictionary<string, string?>? env, int timeoutSeconds,
        IReadOnlyList<string>? launcher, string? workingDirectory)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        if (launcher is not null)
        {
            // The launcher's words, then the game (a program that sets something up and runs the rest).
            psi.FileName = launcher[0];
            foreach (var a in launcher.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(DotnetHost);
            psi.ArgumentList.Add(Dll);
        }
        else if (xvfb)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in XvfbArgs("1280x720")) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(DotnetHost);
            psi.ArgumentList.Add(Dll);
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

/// <summary>
/// A full disk under the log file alone: the game runs in a mount namespace of its own (an unprivileged user
/// namespace) where the data folder's <c>rollstar.log</c> is a file on a tiny in-memory file system with no room
/// left, so every write to the log fails with "no space left on the device" while the rest of the folder works.
/// </summary>
internal static class FullLogDisk
{
    const string Setup = "set -e; mount -t tmpfs -o size=4k tmpfs \"$2\"; head -c 4096 /dev/zero > \"$2/fill\" 2>/dev/null || true; "
        + ": > \"$2/log\"; : > \"$1/rollstar.log\"; mount --bind \"$2/log\" \"$1/rollstar.log\"; shift 2; exec \"$@\"";

    /// <summary>Whether this machine lets a user make such a namespace.</summary>
    public static bool Available { get; } = Probe();

    static bool Probe()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", ["--user", "--map-root-user", "--mount", "true"]) { UseShellExecute = false, RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Runs the game with <paramref name="args"/>, its log file in <paramref name="data"/> on the full disk
    /// (<paramref name="room"/>, an empty folder, holds the little file system while it runs).</summary>
    public static GameProcess.Result Run(string data, string room, IEnumerable<string> args)
        => GameProcess.Run(args, launcher: ["unshare", "--user", "--map-root-user", "--mount", "sh", "-c", Setup, "sh", data, room]);
}

/// <summary>A test that needs <see cref="FullLogDisk"/>; skipped, with the reason, where user namespaces are not allowed.</summary>
public sealed class FullLogDiskFactAttribute : FactAttribute
{
    public FullLogDiskFactAttribute()
    {
        if (!FullLogDisk.Available) Skip = "this machine does not let a user make a mount namespace (unshare --user --map-root-user --mount)";
    }
}
