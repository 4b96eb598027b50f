/*
 * Drives the path of a run from upload to board through real clients, on a fresh BoardWorld for
 * each test. An upload is either refused at once with an error or answered with a run id;
 * DecidedAsync then waits for a verifier's decision, and only after that do the tests read ranks
 * and boards. Replays come from RunKit, whose recordings are shared within the process, and Forge
 * alters copies of them. Uploading is separate from deciding, so a board read before DecidedAsync
 * could miss the run.
 */
using Rollstar.Game.Online;
using Rollstar.Game.Replays;

namespace Rollstar.Board.Tests;

/// <summary>
/// Runs on a real server: a genuine replay from the autopilot is queued, re-simulated by a verifier process and
/// ranked; forged ones are refused, each with its reason; the same run counts once; boards rank each player's
/// best, fastest first.
/// </summary>
public class RunTests
{
    /// <summary>
    /// Follows one run from end to end: upload, decision, board line and download. The expected
    /// time and stars are read from the uploaded replay itself, so the board has to agree with the
    /// recording and no number is fixed here.
    /// </summary>
    [Theory]
    [InlineData(Backends.Sqlite)]
    [PostgresData]
    public async Task A_genuine_run_is_verified_ranked_and_its_replay_can_be_downloaded(string backend)
    {
        await using var board = await BoardWorld.OpenAsync(backend);
        var ada = await board.PlayerAsync("Ada");
        var replay = RunKit.Record(1);

        // 202 means a new run was taken into the queue; a run the server already knows is answered
        // with 200.
        var upload = await ada.Client.UploadRunAsync(board.Shipped, replay);
        Assert.Equal(202, upload.Status);
        Assert.Equal(RunStates.Queued, upload.Value!.State);

        var run = await board.DecidedAsync(ada.Client, upload.Value.Run);
        // Assert.True is used for its message: a refusal then shows its reason and the server's
        // log, which a plain comparison of states would not.
        Assert.True(run.State == RunStates.Ranked, $"{run.Refusal}: {run.Reason}\n{board.LogText}");
        Assert.Equal(1, run.Rank);
        var recorded = ReplayCodec.Read(replay);
        Assert.Equal(recorded.TimeTicks, run.Ticks);
        Assert.Equal(RunTime.Format(recorded.TimeTicks), run.Time);

        var top = await ada.Client.BoardAsync(board.Shipped, 1);
        Assert.True(top.Ok, top.Error?.Message);
        var line = Assert.Single(top.Value!.Top);
        Assert.Equal(("Ada", 1, recorded.TimeTicks, recorded.Result.Stars), (line.Name, line.Rank, line.Ticks, line.Stars));
        // Player is the line of the one who asks. Ada asks and is on the board, so it equals her
        // line in the top list.
        Assert.Equal(line, top.Value.Player);

        // The download must match the upload byte for byte, so the server has to keep the file as
        // sent and not write it anew.
        var download = await ada.Client.ReplayAsync(line.Run);
        Assert.Equal(replay, download.Value);
    }

    /// <summary>Each forgery on its own board beside the genuine run it was made from: the genuine run ranks, the
    /// forgery is refused with the reason a player is told.</summary>
    [Theory]
    [InlineData(Backends.Sqlite)]
    [PostgresData]
    public async Task Forged_runs_are_refused_with_their_reason(string backend)
    {
        await using var board = await BoardWorld.OpenAsync(backend, o => o.Verifiers = 2);
        var ada = await board.PlayerAsync("Ada");
        var bob = await board.PlayerAsync("Bob");
        var genuine = RunKit.Record(1);
        // Ada's upload must come before the forgeries: the two cases that expect
        // another-players-run need her run to be known already.
        var first = await ada.Client.UploadRunAsync(board.Shipped, genuine);
        Assert.Equal(202, first.Status);

        // What each forgery gets: refused at the door (status, error) or queued and refused by the verifier (refusal, reason).
        var cases = new (string Name, TestPlayer By, byte[] Bytes, int Status, string Error, string Refusal, string Reason)[]
        {
            ("goal tick moved, checksum fixed", bob, Forge.GoalEarlier(RunKit.Variant(genuine, 1), 40), 202, "", Refusals.Departs,
                $"departs from the record at tick {ReplayCodec.Read(RunKit.Variant(genuine, 1)).TimeTicks - 40} "),
            ("another player's replay signed again", bob, genuine, 409, "another-players-run", "", ""),
            ("the same run written again for another player", bob, Forge.FromBuild(genuine, "9.9.9+elsewhere"), 409, "another-players-run", "", ""),
            ("a replay of another level", bob, Forge.OnLevel(RunKit.Variant(genuine, 2), 2), 202, "", Refusals.LevelChanged, "level 2 has changed since this replay was made"),
            ("a run at another speed", bob, RunKit.Record(1, moveSpeed: 6f), 422, "not-ranked-speed", "", "boards rank only runs at the game's default speed, 5"),
            // Its build stamp, the replay's own text, is shown with its control characters made harmless.
            ("a replay of other rules", bob, Forge.WithRules(Forge.FromBuild(RunKit.Variant(genuine, 3), "0.2.0\nfake"), GameRules.Version + 1), 422, "not-ranked-rules", "",
                $"(Rollstar 0.2.0?fake, rules version {GameRules.Version + 1}); this board ranks rules version {GameRules.Version}"),
        };

        // Only the cases answered 202 have a run to wait for. They are gathered here and checked
        // after the uploads, so verifiers can work on them meanwhile.
        var queued = new List<(string Name, long Run, string Refusal, string Reason)>();
        foreach (var c in cases)
        {
            var reply = await c.By.Client.UploadRunAsync(board.Shipped, c.Bytes);
            // The case's name goes into the message, since one test method runs through all the
            // cases and a bare status would not tell which one failed.
            Assert.True(c.Status == reply.Status, $"{c.Name}: {reply.Status} {reply.Error}");
            if (reply.Status == 202) queued.Add((c.Name, reply.Value!.Run, c.Refusal, c.Reason));
            else
            {
                Assert.Equal(c.Error, reply.Error!.Error);
                Assert.Contains(c.Reason, reply.Error.Message, StringComparison.Ordinal);
            }
        }

        Assert.Equal(RunStates.Ranked, (await board.DecidedAsync(ada.Client, first.Value!.Run)).State);
        foreach (var (name, run, refusal, reason) in queued)
        {
            var decided = await board.DecidedAsync(bob.Client, run);
            Assert.True(decided.State == RunStates.Refused, $"{name}: {decided.State}");
            Assert.Equal(refusal, decided.Refusal);
            // The first case's reason ends with a space after the tick. If the variant takes 500
            // ticks, the text sought is "at tick 460 ", which a departure at tick 4601 would not
            // match.
            Assert.Contains(reason, decided.Reason, StringComparison.Ordinal);
        }

        // Bob asks this time. His runs were all refused or turned away, so he has no line of his
        // own and Player is null.
        var top = await bob.Client.BoardAsync(board.Shipped, 1);
        Assert.Equal(["Ada"], top.Value!.Top.Select(e => e.Name));
        Assert.Null(top.Value.Player);
    }

    /// <summary>
    /// Sends one run four times: twice as it is, once with another build stamp, and once more after
    /// it was ranked. All must lead to the run id or the rank of the first.
    /// </summary>
    [Theory]
    [InlineData(Backends.Sqlite)]
    [PostgresData]
    public async Task A_run_uploaded_twice_counts_once(string backend)
    {
        await using var board = await BoardWorld.OpenAsync(backend);
        var ada = await board.PlayerAsync("Ada");
        var replay = RunKit.Record(1);

        var first = await ada.Client.UploadRunAsync(board.Shipped, replay);
        var again = await ada.Client.UploadRunAsync(board.Shipped, replay);
        var rewritten = await ada.Client.UploadRunAsync(board.Shipped, Forge.FromBuild(replay, "0.1.0+another-build"));
        // The rewritten file differs in its bytes but gets the same answer as the exact copy, so a
        // run is known by something other than its whole file, and the build stamp does not count.
        Assert.Equal((202, 200, 200), (first.Status, again.Status, rewritten.Status));
        Assert.Equal(first.Value!.Run, again.Value!.Run);
        Assert.Equal(first.Value.Run, rewritten.Value!.Run);

        await board.DecidedAsync(ada.Client, first.Value.Run);
        // Uploading a decided run reports its present state and rank and does not queue it again.
        var afterRanking = await ada.Client.UploadRunAsync(board.Shipped, replay);
        Assert.Equal((200, RunStates.Ranked, 1), (afterRanking.Status, afterRanking.Value!.State, afterRanking.Value.Rank));
        var top = await ada.Client.BoardAsync(board.Shipped, 1);
        Assert.Equal(1, top.Value!.Players);
        Assert.Single(top.Value.Top);
        // The board shows one line per player, so it could hide a second stored run. The sum over
        // the counts would show it.
        var counts = await board.Server.Store.CountRunsAsync();
        Assert.Equal(1, counts.Values.Sum());
    }

    /// <summary>
    /// Reads one database through two stores with different rules versions. The runs are hidden
    /// from the newer one, not deleted.
    /// </summary>
    [Theory]
    [InlineData(Backends.Sqlite)]
    [PostgresData]
    public async Task The_runs_of_old_rules_leave_the_boards_of_a_server_with_new_rules(string backend)
    {
        await using var board = await BoardWorld.OpenAsync(backend);
        var ada = await board.PlayerAsync("Ada");
        var up = await ada.Client.UploadRunAsync(board.Shipped, RunKit.Record(1));
        // The tuple is evaluated from left to right, so the wait for the decision ends before the
        // rank is read.
        Assert.Equal((RunStates.Ranked, 1), ((await board.DecidedAsync(ada.Client, up.Value!.Run)).State, (await ada.Client.RunAsync(up.Value.Run)).Value!.Rank));

        // The same database read by a build of the next rules.
        var newer = new Data.BoardStore(board.Server.Database, GameRules.Version + 1);
        // Ada's id is passed so that Player is looked up too; it must be null along with the empty
        // list.
        var after = await newer.BoardAsync(board.Shipped, 1, 10, ada.Key.PlayerId);
        Assert.Equal((0, 0, (BoardEntry?)null), (after.Players, after.Top.Count, after.Player));
        // The run itself is still found under the newer rules; only its rank is gone.
        Assert.Null((await newer.FindRunAsync(up.Value.Run))!.Rank);
        // The server's own store still counts Ada, so reading with the newer store changed
        // nothing.
        Assert.Equal(1, (await board.Server.Store.BoardAsync(board.Shipped, 1, 10, null)).Players);
    }

    [Fact]
    public async Task A_board_ranks_each_players_best_run_fastest_first_and_finds_a_player_below_the_top()
    {
        await using var board = await BoardWorld.OpenAsync(Backends.Sqlite, o => o.Verifiers = 2);
        var genuine = RunKit.Record(1);
        // Genuine runs of level 1 with their own times; the two fastest go to Cy, who also has a slower one.
        var runs = Enumerable.Range(1, 6).Select(k => RunKit.Variant(genuine, k)).Append(genuine)
            .Select(b => (Bytes: b, Ticks: ReplayCodec.Read(b).TimeTicks)).OrderBy(r => r.Ticks).ToList();
        var ada = await board.PlayerAsync("Ada");
        var bob = await board.PlayerAsync("Bob");
        var cy = await board.PlayerAsync("Cy.");
        // The numbers are places in runs, 0 being the fastest. The bests are 0 for Cy, 2 for Bob
        // and 3 for Ada, giving ranks 1, 2 and 3. Ada has the fourth fastest run but rank 3,
        // because Cy's run 1 takes no place. Cy and Bob send their faster runs first, so a board
        // that kept the latest upload would fail.
        var plan = new (TestPlayer Who, int Run)[] { (cy, 0), (cy, 1), (cy, 6), (bob, 2), (ada, 3), (ada, 5), (bob, 4) };
        var ids = new List<(TestPlayer Who, long Run)>();
        foreach (var (who, k) in plan)
        {
            var reply = await who.Client.UploadRunAsync(board.Shipped, runs[k].Bytes);
            Assert.True(reply.Status == 202, $"{who.Name} run {k}: {reply.Status} {reply.Error}");
            // The ids keep the order of plan: ids[2] is Cy's run 6, which is looked up at the end.
            ids.Add((who, reply.Value!.Run));
        }

        // Every run must be decided before the board is read, or a best run still in the queue
        // would change the ranks.
        foreach (var (who, run) in ids) Assert.Equal(RunStates.Ranked, (await board.DecidedAsync(who.Client, run)).State);

        // Two lines are asked for and three players are ranked: Players counts beyond the cut, and
        // Ada gets her line through Player though she is not in the list.
        var top = await ada.Client.BoardAsync(board.Shipped, 1, top: 2);
        Assert.Equal(3, top.Value!.Players);
        Assert.Equal([("Cy.", runs[0].Ticks, 1), ("Bob", runs[2].Ticks, 2)], top.Value.Top.Select(e => (e.Name, e.Ticks, e.Rank)));
        Assert.Equal(("Ada", runs[3].Ticks, 3), (top.Value.Player!.Name, top.Value.Player.Ticks, top.Value.Player.Rank));
        // Cy's slower run is ranked (verified) but is not their best: it has no place of its own.
        var slower = await cy.Client.RunAsync(ids[2].Run);
        Assert.Equal((RunStates.Ranked, (int?)null), (slower.Value!.State, slower.Value.Rank));
    }
}
