using System.Diagnostics;
using System.Globalization;
using Rollstar.Board.Data;
using Rollstar.Game.Online;

namespace Rollstar.Board.Verify;

/// <summary>What one verification may use: CPU time, memory (the worker's resident set; its managed heap is held
/// below it by the runtime's hard limit), and real time before the worker is taken for stuck.</summary>
public sealed record VerifyBudget(TimeSpan Cpu, long MemoryBytes, TimeSpan Wall)
{
    /// <summary>The managed heap limit a worker starts with: three quarters of its memory.</summary>
    public long HeapBytes => MemoryBytes / 4 * 3;
}

/// <summary>What happened to one job in a worker: an outcome to write, or nothing to write (the worker failed
/// or stopped; the run goes back to the queue).</summary>
public sealed record WorkerResult(VerifyOutcome? Outcome, string? Failure);

/// <summary>
/// One long-lived verifier process, started from this server's own program with <see cref="VerifierWorker.Command"/>,
/// and the watch kept on it while it works: a job that takes more CPU time or memory than the budget allows is
/// refused and the process is killed (and started again for the next job), so no run can hold a verifier or the
/// machine. The worker's managed heap is capped by the runtime (<c>DOTNET_GCHeapHardLimit</c>); past that it
/// reports the run as needing too much memory and exits.
/// </summary>
public sealed class VerifierProcess(string name, VerifyBudget budget, Action<string> log) : IDisposable
{
    Process? _process;
    Stream? _input;
    Stream? _output;

    /// <summary>How often the watch looks at the worker's CPU time and memory.</summary>
    static readonly TimeSpan WatchEvery = TimeSpan.FromMilliseconds(50);

    /// <summary>The process id of the worker, when one is running.</summary>
    public int? ProcessId => _process is { HasExited: false } p ? p.Id : null;

    /// <summary>How to start a worker: the program this process runs (the app host, or the dotnet host with the
    /// server's assembly).</summary>
    static (string File, string[] Args) WorkerCommand()
    {
        string assembly = typeof(VerifierProcess).Assembly.Location;
        string? host = Environment.ProcessPath;
        if (host is not null && Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return (host, [assembly, VerifierWorker.Command]);
        }

        string appHost = Path.Combine(Path.GetDirectoryName(assembly)!, Path.GetFileNameWithoutExtension(assembly) + (OperatingSystem.IsWindows() ? ".exe" : ""));
        if (File.Exists(appHost))
        {
            return (appHost, [VerifierWorker.Command]);
        }

        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        return (dotnet, [assembly, VerifierWorker.Command]);
    }

    void Start()
    {
        var (file, args) = WorkerCommand();
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + budget.HeapBytes.ToString("x", CultureInfo.InvariantCulture);
        start.Environment["DOTNET_gcServer"] = "0";
        var process = Process.Start(start) ?? throw new InvalidOperationException("the verifier process did not start");
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data)) log($"{name}: {e.Data}");
        };
        process.BeginErrorReadLine();
        _process = process;
        _input = process.StandardInput.BaseStream;
        _output = process.StandardOutput.BaseStream;
    }

    /// <summary>Verifies one run in the worker, keeping to the budget.</summary>
    public async Task<WorkerResult> RunAsync(long id, byte[]? levelFile, byte[] replay, CancellationToken ct)
    {
        if (_process is null || _process.HasExited)
        {
            Stop();
            Start();
        }

        var process = _process!;
        var cpuAtStart = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Task<(long Id, VerifierWorker.Kind Kind, string Refusal, string Reason)> reading;
        try
        {
            await VerifierWorker.WriteJobAsync(_input!, id, levelFile, replay, CancellationToken.None).ConfigureAwait(false);
            reading = VerifierWorker.ReadOutcomeAsync(_output!, CancellationToken.None);
            // A worker killed mid-job ends this read with an error nobody waits for any more.
            _ = reading.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        catch (IOException ex)
        {
            Stop();
            return new WorkerResult(null, "the verifier process went away: " + ex.Message);
        }

        while (true)
        {
            var done = await Task.WhenAny(reading, Task.Delay(WatchEvery, CancellationToken.None)).ConfigureAwait(false);
            if (done == reading)
            {
                break;
            }

            if (ct.IsCancellationRequested)
            {
                Stop();
                return new WorkerResult(null, "the server is stopping");
            }

            TimeSpan cpu;
            long memory;
            try
            {
                process.Refresh();
                cpu = process.TotalProcessorTime - cpuAtStart;
                memory = process.WorkingSet64;
            }
            catch (InvalidOperationException)
            {
                continue; // it has just exited: the read ends next
            }

            if (cpu > budget.Cpu)
            {
                Stop();
                return new WorkerResult(VerifyOutcome.Refuse(Refusals.Limits,
                    $"took more than {budget.Cpu.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s of CPU time to verify"), null);
            }

            if (memory > budget.MemoryBytes)
            {
                Stop();
                return new WorkerResult(VerifyOutcome.Refuse(Refusals.Limits,
                    $"needed more than {budget.MemoryBytes / (1024 * 1024)} MiB of memory to verify"), null);
            }

            if (clock.Elapsed > budget.Wall)
            {
                Stop();
                return new WorkerResult(null, $"the verifier did not answer in {budget.Wall.TotalSeconds:0} s");
            }
        }

        try
        {
            var (answeredId, kind, refusal, reason) = await reading.ConfigureAwait(false);
            if (answeredId != id)
            {
                Stop();
                return new WorkerResult(null, $"the verifier answered for run {answeredId}, not {id}");
            }

            if (kind == VerifierWorker.Kind.Refused && refusal == Refusals.Limits)
            {
                Stop(); // it is on its way out: a fresh one takes the next job
            }

            return kind switch
            {
                VerifierWorker.Kind.Ranked => new WorkerResult(VerifyOutcome.Pass, null),
                VerifierWorker.Kind.Refused => new WorkerResult(VerifyOutcome.Refuse(refusal, reason), null),
                _ => new WorkerResult(null, "the verifier failed: " + reason),
            };
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException or ObjectDisposedException or InvalidDataException)
        {
            Stop();
            return new WorkerResult(null, "the verifier process went away: " + ex.Message);
        }
    }

    void Stop()
    {
        var p = _process;
        _process = null;
        _input = null;
        _output = null;
        if (p is null)
        {
            return;
        }

        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }

        p.Dispose();
    }

    public void Dispose() => Stop();
}
