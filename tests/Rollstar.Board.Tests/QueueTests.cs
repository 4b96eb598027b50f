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
