/*
 * Kills a real server process partway through a batch of uploads, starts another on the same data
 * folder and checks that the books balance. Four concurrent streams record which uploads were
 * answered, and with which run id. After the restart every player uploads again, and the ids
 * returned then are followed until verification ends. Those ids are finally compared with the two
 * level boards and with the run counts in the database.
 */
using System.Collections.Concurrent;
using Rollstar.Board.Data;
using Rollstar.Game.Online;

namespace Rollstar.Board.Tests;

/// <summary>
/// A board server process killed (SIGKILL, as kill -9) while players upload and its verifiers verify: every run it
/// had answered for is there after a restart on the same data, the players' clients send again what got no answer,
/// and every run is counted once.
/// </summary>
public class CrashTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public async Task A_server_killed_in_the_middle_of_uploads_loses_no_accepted_run_and_counts_none_twice()
    {
        const int Players = 48;
        var dir = Path.Combine(Path.GetTempPath(), "rollstar-board-crash-" + Guid.NewGuid().ToString("N"));
        var bases = new[] { RunKit.Record(1), RunKit.Record(2) };
        // Remainder and quotient together make each pair unique: player 5 gets bases[1] with
        // variant 2, and each base serves 24 players.
        var runs = Enumerable.Range(0, Players).Select(i => RunKit.Variant(bases[i % 2], i / 2)).ToArray();
        string shipped = BoardClient.FileIdOf(BoardServer.ShippedFileBytes());
        var keys = Enumerable.Range(0, Players).Select(_ => BoardKey.CreateEphemeral()).ToArray();
        string[] args = ["--port", "0", "--data-dir", dir, "--verifiers", "2", "--lease-seconds", "2"];
        try
        {
            var answered = new ConcurrentDictionary<int, long>();
            int unanswered = 0;
            using (var first = BoardProcess.Start(args))
            {
                var clients = keys.Select(k => new BoardClient(first.Address, k, TimeSpan.FromSeconds(20))).ToArray();
                // Names are set one by one before any upload starts, so the kill can only fall
                // among uploads.
                for (int i = 0; i < Players; i++) Assert.True((await clients[i].SetNameAsync($"Player {i}")).Ok);

                // Four streams of uploads; the server is killed once a third of them have been answered.
                int next = -1;
                var streams = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
                {
                    int i;
                    // Starting from -1, the first increment yields 0, and each index goes to
                    // exactly one stream.
                    while ((i = Interlocked.Increment(ref next)) < Players)
                    {
                        var reply = await clients[i].UploadRunAsync(shipped, runs[i]);
                        if (reply.Status == 202) answered[i] = reply.Value!.Run;
                        else if (reply.NoAnswer) Interlocked.Increment(ref unanswered);
                        else Assert.Fail($"player {i}: {reply.Status} {reply.Error}");
                    }
                })).ToArray();
                while (answered.Count < Players / 3 && !streams.All(s => s.IsCompleted)) await Task.Delay(1);
                first.KillHard();
                // The streams run on against the dead server, so the remaining uploads end as
                // unanswered and the two counts add up to 48. A failed assertion inside a stream
                // surfaces here.
                await Task.WhenAll(streams);
                foreach (var c in clients) c.Dispose();
            }

            // With either count at zero the later checks would pass without testing a crash during
            // uploads.
            Assert.True(answered.Count > 0 && unanswered > 0, $"{answered.Count} answered, {unanswered} not: the kill did not fall in the middle");
            Assert.Equal(Players, answered.Count + unanswered);
            output.WriteLine($"{answered.Count} uploads answered before the kill, {unanswered} without an answer");

            using var second = BoardProcess.Start(args);
            var again = keys.Select(k => new BoardClient(second.Address, k, TimeSpan.FromSeconds(20))).ToArray();
            try
            {
                // Each client sends again what it has no answer for; a client that had an answer but sends again
                // (its answer lost on the way, say) is told the run it already has.
                var ids = new long[Players];
                for (int i = 0; i < Players; i++)
                {
                    var reply = await again[i].UploadRunAsync(shipped, runs[i]);
                    if (answered.TryGetValue(i, out long accepted))
                    {
                        Assert.True(reply.Status == 200, $"player {i}: {reply.Status} {reply.Error}");
                        Assert.Equal(accepted, reply.Value!.Run);
                    }
                    else Assert.True(reply.Status is 200 or 202, $"player {i}: {reply.Status} {reply.Error}");
                    ids[i] = reply.Value!.Run;
                }

                // One deadline covers all the players together, not three minutes each.
                var until = DateTime.UtcNow + TimeSpan.FromMinutes(3);
                for (int i = 0; i < Players; i++)
                {
                    RunAnswer run;
                    while ((run = (await again[i].RunAsync(ids[i])).Value!).State is not (RunStates.Ranked or RunStates.Refused))
                    {
                        if (DateTime.UtcNow > until) throw new TimeoutException($"run {ids[i]} is still {run.State}\n{second.Output}");
                        await Task.Delay(50);
                    }

                    Assert.True(run.State == RunStates.Ranked, $"player {i}: {run.Reason}");
                }

                var level1 = await again[0].BoardAsync(shipped, 1, top: 100);
                var level2 = await again[1].BoardAsync(shipped, 2, top: 100);
                Assert.Equal(Players / 2, level1.Value!.Players);
                Assert.Equal(Players / 2, level2.Value!.Players);
                var listed = level1.Value.Top.Concat(level2.Value.Top).ToList();
                // Comparing sorted ids catches a missing run as well as one listed twice.
                Assert.Equal(ids.Order(), listed.Select(e => e.Run).Order());
                Assert.Equal(Players, listed.Select(e => e.Player).Distinct().Count());

                await using var db = Database.Sqlite(Path.Combine(dir, BoardServer.SqliteFileName));
                var counts = await new BoardStore(db).CountRunsAsync();
                // The whole dictionary must match, so a single run left in another state fails the
                // test even if 48 are ranked.
                Assert.Equal(new Dictionary<string, long> { [RunStates.Ranked] = Players }, counts);
            }
            finally
            {
                foreach (var c in again) c.Dispose();
            }
        }
        finally
        {
            foreach (var k in keys) k.Dispose();
            // The second server is disposed on leaving the outer try block, before this delete. A
            // folder that still can't be removed doesn't fail the test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
