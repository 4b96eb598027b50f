using Rollstar.Board.Data;
using Rollstar.Game.Online;

namespace Rollstar.Board.Tests;

/// <summary>
/// The verification queue in the database: verifiers take different runs; a claim whose verifier is gone runs out
/// and another verifier takes the run; the verifier that lost its claim writes nothing, so a run is counted once.
/// </summary>
public class QueueTests
{
    [Theory]
    [InlineData(Backends.Sqlite)]
    [PostgresData]
    public async Task A_claim_that_runs_out_passes_to_another_verifier_and_the_first_one_cannot_count_the_run_again(string backend)
    {
        await using var board = await BoardWorld.OpenAsync(backend, o => o.Verifiers = 0);
        var ada = await board.PlayerAsync("Ada");
        var one = await ada.Client.UploadRunAsync(board.Shipped, RunKit.Record(1));
        var two = await ada.Client.UploadRunAsync(board.Shipped, RunKit.Record(2));
        var store = board.Server.Store;

        var first = await store.ClaimAsync("gone", leaseMs: 1);
        Assert.Equal((one.Value!.Run, 1L), (first!.Id, first.Attempts));
        await Task.Delay(20);
        // The run whose claim ran out comes first, before the runs still waiting.
        var taken = await store.ClaimAsync("here", leaseMs: 60_000);
        Assert.Equal((one.Value.Run, 2L), (taken!.Id, taken.Attempts));
        var next = await store.ClaimAsync("also here", leaseMs: 60_000);
        Assert.Equal(two.Value!.Run, next!.Id);
        Assert.Null(await store.ClaimAsync("idle", leaseMs: 60_000));

        Assert.False(await store.RenewAsync(first.Id, "gone", 60_000));
        Assert.False(await store.FinishAsync(first, "gone", VerifyOutcome.Pass));
        Assert.Equal(RunStates.Verifying, (await store.FindRunAsync(first.Id))!.State);
        Assert.True(await store.FinishAsync(taken, "here", VerifyOutcome.Pass));
        Assert.False(await store.FinishAsync(taken, "here", VerifyOutcome.Pass));

        var board1 = await store.BoardAsync(board.Shipped, 1, 10, null);
        Assert.Equal(1, board1.Players);
        Assert.Equal(taken.Id, Assert.Single(board1.Top).Run);
    }

    /// <summary>Verifiers claiming all at once, as verifier processes on several machines do: every run goes to
    /// exactly one of them.</summary>
    [Theory]
    [InlineData(Backends.Sqlite)]
    [PostgresData]
    public async Task Verifiers_claiming_at_once_each_take_other_runs(string backend)
    {
        await using var board = await BoardWorld.OpenAsync(backend, o => o.Verifiers = 0);
        var ada = await board.PlayerAsync("Ada");
        var genuine = RunKit.Record(1);
        var queued = new List<long>();
        foreach (var k in Enumerable.Range(1, 24))
        {
            var up = await ada.Client.SendAsync<RunAnswer>(HttpMethod.Post, "v1/runs?file=" + board.Shipped, RunKit.Variant(genuine, k), "application/octet-stream");
            queued.Add(up.Value!.Run);
        }

        // A store of their own for each, as another process has.
        var stores = Enumerable.Range(0, 8).Select(_ => new BoardStore(backend == Backends.Postgres
            ? Database.Postgres(board.Options.Postgres!)
            : Database.Sqlite(Path.Combine(board.DataDir, BoardServer.SqliteFileName)))).ToArray();
        try
        {
            var claims = await Task.WhenAll(stores.Select((store, i) => Task.Run(async () =>
            {
                var mine = new List<long>();
                while (await store.ClaimAsync($"verifier {i}", 60_000) is { } job)
                {
                    mine.Add(job.Id);
                    await Task.Delay(5); // a check takes a while: the others claim meanwhile
                }
                return mine;
            })));
            var all = claims.SelectMany(c => c).ToList();
            Assert.Equal(queued.Order(), all.Order());
            Assert.True(claims.Count(c => c.Count > 0) > 1, "the claims all went one way: " + string.Join(" ", claims.Select(c => c.Count)));
        }
        finally
        {
            foreach (var s in stores) await s.Db.DisposeAsync();
        }
    }

    /// <summary>Many runs of few players ranked at once by many verifiers: each player is on the board once, with
    /// their fastest run, and the board counts them once.</summary>
    [Theory]
    [InlineData(Backends.Sqlite)]
    [PostgresData]
    public async Task Runs_of_one_player_ranked_at_once_leave_one_line_with_the_fastest(string backend)
    {
        await using var board = await BoardWorld.OpenAsync(backend, o => o.Verifiers = 0);
        var genuine = RunKit.Record(1);
        var players = new List<TestPlayer>();
        for (int p = 0; p < 4; p++) players.Add(await board.PlayerAsync($"Player {p}"));
        var fastest = new Dictionary<string, (int Ticks, long Run)>();
        int k = 0;
        foreach (var player in players)
        {
            for (int n = 0; n < 5; n++)
            {
                var bytes = RunKit.Variant(genuine, ++k);
                var up = await player.Client.UploadRunAsync(board.Shipped, bytes);
                int ticks = Rollstar.Game.Replays.ReplayCodec.Read(bytes).TimeTicks;
                if (!fastest.TryGetValue(player.Name, out var best) || ticks < best.Ticks) fastest[player.Name] = (ticks, up.Value!.Run);
            }
        }

        var store = board.Server.Store;
        var jobs = new List<VerifyJob>();
        while (await store.ClaimAsync("v", 60_000) is { } job) jobs.Add(job);
        var stores = Enumerable.Range(0, 8).Select(_ => new BoardStore(backend == Backends.Postgres
            ? Database.Postgres(board.Options.Postgres!)
            : Database.Sqlite(Path.Combine(board.DataDir, BoardServer.SqliteFileName)))).ToArray();
        try
        {
            await Task.WhenAll(jobs.Select((job, i) => Task.Run(() => stores[i % stores.Length].FinishAsync(job, "v", VerifyOutcome.Pass))));
        }
        finally
        {
            foreach (var s in stores) await s.Db.DisposeAsync();
        }

        var top = await store.BoardAsync(board.Shipped, 1, 100, null);
        Assert.Equal(players.Count, top.Players);
        Assert.Equal(fastest.OrderBy(f => f.Key).Select(f => (f.Key, f.Value.Ticks)), top.Top.OrderBy(e => e.Name).Select(e => (e.Name, e.Ticks)));
    }

    [Fact]
    public async Task A_run_given_back_by_its_verifier_is_claimed_again_and_refused_after_its_last_try()
    {
        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite, o => o.Verifiers = 0);
        var ada = await board.PlayerAsync("Ada");
        var up = await ada.Client.UploadRunAsync(board.Shipped, RunKit.Record(1));
        var store = board.Server.Store;
        for (int attempt = 1; attempt <= Verify.VerifierPool.MaxAttempts; attempt++)
        {
            var job = await store.ClaimAsync("v", 60_000);
            Assert.Equal((up.Value!.Run, (long)attempt), (job!.Id, job.Attempts));
            await store.ReleaseAsync(job.Id, "v");
            Assert.Equal(RunStates.Queued, (await store.FindRunAsync(job.Id))!.State);
        }

        // A real verifier now takes it for the fourth time, and refuses it without trying.
        await using var verifier = await BoardServer.StartAsync(new BoardOptions { Web = false, Verifiers = 1, DataDir = board.DataDir, PollEvery = TimeSpan.FromMilliseconds(20) }, _ => { });
        var run = await board.DecidedAsync(ada.Client, up.Value!.Run);
        Assert.Equal((RunStates.Refused, Refusals.Limits, "could not be verified in 3 tries"), (run.State, run.Refusal, run.Reason));
    }
}
