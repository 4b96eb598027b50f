using Rollstar.Game.Online;
using Rollstar.Game.Replays;

namespace Rollstar.Board.Tests;

/// <summary>
/// A verification is bounded: a run that needs more CPU time or memory than one verification may use is refused
/// with that reason, its verifier process is killed, and a fresh one verifies the next run.
/// </summary>
[Collection(RunsAlone.Name)]
public class VerifierLimitTests
{
    /// <summary>Thirty minutes of a ball left alone at the start of level 1, claiming the goal on the last tick:
    /// a file the reader takes, that costs the longest re-simulation a replay can ask for.</summary>
    static byte[] LongestRun()
    {
        var genuine = ReplayCodec.Read(RunKit.Record(1));
        var ticks = Enumerable.Repeat(genuine.Ticks[0].Held with { StickX = 0, StickZ = 0 }, ReplayCodec.MaxTicks).ToArray();
        var result = genuine.Result with { GoalTick = ReplayCodec.MaxTicks };
        return ReplayCodec.Write(new Replay(genuine.Header, ticks, [], result, new GhostPath()));
    }

    public static TheoryData<string, string> Limits => new()
    {
        { "cpu", "took more than 1 s of CPU time to verify" },
        { "memory", "memory" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task A_run_past_a_verifications_limit_is_refused_and_the_next_run_is_verified_afresh(string limit, string reason)
    {
        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite, o =>
        {
            if (limit == "cpu") o.JobCpu = TimeSpan.FromSeconds(1);
            // Less than a verifier process holds once the game is loaded.
            else o.JobMemoryBytes = 64L * 1024 * 1024;
        });
        var ada = await board.PlayerAsync("Ada");
        var heavy = await ada.Client.UploadRunAsync(board.Shipped, LongestRun());
        Assert.Equal(202, heavy.Status);
        var decided = await board.DecidedAsync(ada.Client, heavy.Value!.Run);
        Assert.Equal((RunStates.Refused, Refusals.Limits), (decided.State, decided.Refusal));
        Assert.Contains(reason, decided.Reason, StringComparison.Ordinal);

        if (limit == "cpu")
        {
            var genuine = await ada.Client.UploadRunAsync(board.Shipped, RunKit.Record(1));
            Assert.Equal(RunStates.Ranked, (await board.DecidedAsync(ada.Client, genuine.Value!.Run)).State);
        }
    }
}
