using System.Collections.Concurrent;
using Rollstar.Board.Data;
using Rollstar.Game.Online;

namespace Rollstar.Board.Verify;

/// <summary>
/// The verifiers of one board process: each claims the oldest waiting run from the database's queue, has its
/// worker process re-simulate it, and writes the outcome. Runs are claimed for a lease that a working verifier
/// renews; a verifier that dies (its process killed, its machine gone) leaves claims that run out, and any
/// verifier anywhere takes those runs again. A run that has failed <see cref="MaxAttempts"/> times without an
/// outcome is refused.
/// </summary>
public sealed class VerifierPool : IAsyncDisposable
{
    public const int MaxAttempts = 3;

    readonly BoardStore _store;
    readonly BoardOptions _options;
    readonly string _shippedFileId;
    readonly Action<string> _log;
    readonly CancellationTokenSource _stop = new();
    readonly List<Task> _loops = new();
    readonly SemaphoreSlim _wake = new(0);
    readonly ConcurrentDictionary<string, byte[]> _files = new();
    long _verified;

    public VerifierPool(BoardStore store, BoardOptions options, string shippedFileId, Action<string> log)
    {
        _store = store;
        _options = options;
        _shippedFileId = shippedFileId;
        _log = log;
    }

    /// <summary>Runs verified (with an outcome written) by this process.</summary>
    public long Verified => Interlocked.Read(ref _verified);

    public void Start()
    {
        // Unique to this process, and readable in the table: machine, process id, a few random digits.
        string process = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid().ToString("N")[..8]}";
        for (int i = 0; i < _options.Verifiers; i++)
        {
            string name = $"{process}/{i + 1}";
            _loops.Add(Task.Run(() => LoopAsync(name)));
        }
    }

    /// <summary>Tells an idle verifier that a run has just been queued (verifiers also look on their own).</summary>
    public void Wake()
    {
        if (_wake.CurrentCount < _options.Verifiers) _wake.Release();
    }

    async Task LoopAsync(string name)
    {
        var ct = _stop.Token;
        var budget = new VerifyBudget(_options.JobCpu, _options.JobMemoryBytes, _options.JobWall);
        using var worker = new VerifierProcess(name, budget, _log);
        long lease = (long)_options.Lease.TotalMilliseconds;
        while (!ct.IsCancellationRequested)
        {
            VerifyJob? job;
            try
            {
                job = await _store.ClaimAsync(name, lease, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception ex) when (ex is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                _log($"{name}: cannot claim a run: {ex.Message}");
                await Idle(TimeSpan.FromSeconds(1), ct);
                continue;
            }

            if (job is null)
            {
                await Idle(_options.PollEvery, ct);
                continue;
            }

            try
            {
                await VerifyAsync(name, worker, job, lease, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception ex) when (ex is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                // The claim runs out and the run is taken again.
                _log($"{name}: run {job.Id}: {ex.Message}");
                await Idle(TimeSpan.FromSeconds(1), ct);
            }
        }
    }

    async Task Idle(TimeSpan time, CancellationToken ct)
    {
        try
        {
            await _wake.WaitAsync(time, ct);
        }
        catch (OperationCanceledException) { }
    }

    async Task VerifyAsync(string name, VerifierProcess worker, VerifyJob job, long lease, CancellationToken ct)
    {
        if (job.Attempts > MaxAttempts)
        {
            await FinishAsync(name, job, VerifyOutcome.Refuse(Refusals.Limits, $"could not be verified in {MaxAttempts} tries"));
            return;
        }

        byte[]? file = null;
        if (job.FileId != _shippedFileId)
        {
            file = _files.TryGetValue(job.FileId, out var cached) ? cached : await _store.FileBytesAsync(job.FileId, ct);
            if (file is null)
            {
                await FinishAsync(name, job, VerifyOutcome.Refuse(Refusals.LevelChanged, "the level file is not on this board"));
                return;
            }

            if (_files.Count > 64) _files.Clear();
            _files[job.FileId] = file;
        }

        using var renew = new CancellationTokenSource();
        var renewing = RenewAsync(job.Id, name, lease, renew.Token);
        WorkerResult result;
        try
        {
            result = await worker.RunAsync(job.Id, file, job.Replay, ct);
        }
        finally
        {
            await renew.CancelAsync();
            await renewing;
        }

        if (result.Outcome is { } outcome)
        {
            await FinishAsync(name, job, outcome);
            return;
        }

        _log($"{name}: run {job.Id} (try {job.Attempts}): {result.Failure}");
        await _store.ReleaseAsync(job.Id, name, CancellationToken.None);
    }

    async Task FinishAsync(string name, VerifyJob job, VerifyOutcome outcome)
    {
        // Written even while the server stops: the outcome is known, and writing it is quick.
        if (await _store.FinishAsync(job, name, outcome, CancellationToken.None))
        {
            Interlocked.Increment(ref _verified);
        }
    }

    async Task RenewAsync(long id, string name, long lease, CancellationToken ct)
    {
        try
        {
            while (true)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(lease / 3.0), ct);
                await _store.RenewAsync(id, name, lease, ct);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception ex) when (ex is System.Data.Common.DbException or InvalidOperationException)
        {
            _log($"{name}: cannot renew the claim on run {id}: {ex.Message}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        try
        {
            await Task.WhenAll(_loops);
        }
        catch (OperationCanceledException) { }

        _stop.Dispose();
    }
}
