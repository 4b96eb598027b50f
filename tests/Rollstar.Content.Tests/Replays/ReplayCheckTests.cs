using System.Numerics;
using Rollstar.Content.Tools;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Replays;

/// <summary>
/// What keeps a forged run out: a real run of level 1 re-simulated headless, set against copies of its record
/// with one thing changed (the stars, one coordinate of one place, the turn alone, a checkpoint, the end), and
/// records the re-simulation cannot finish or can only be checked by their checkpoints.
/// </summary>
public class ReplayCheckTests
{
    sealed record Played(Replay Record, ReplayedRun Again);

    static readonly Lazy<Played> LevelOne = new(() =>
    {
        var record = RecordedRun.Play(1).Replay;
        var again = ReplayTools.Simulate(record, null, out var problem) ?? throw new InvalidOperationException(problem);
        return new Played(record, again);
    });

    static Replay With(Replay r, IReadOnlyList<ReplayCheckpoint>? checkpoints = null, ReplayResult? result = null, GhostPath? path = null,
        IReadOnlyList<BallControls>? ticks = null)
        => new(r.Header, ticks ?? r.Ticks, checkpoints ?? r.Checkpoints, result ?? r.Result, path ?? r.Path);

    static Replay WithoutPath(Replay r) => With(r, path: new GhostPath());

    /// <summary>Place <paramref name="place"/> of the path (after that many ticks) changed.</summary>
    static Replay WithPlace(Replay r, int place, Func<GhostPath.Sample, GhostPath.Sample> change)
    {
        var samples = r.Path.Samples.ToList();
        samples[place] = change(samples[place]);
        return With(r, path: new GhostPath(samples));
    }

    /// <summary>Checkpoint <paramref name="index"/> changed, on a record without a path, so nothing else
    /// can see the change.</summary>
    static Replay WithCheckpoint(Replay r, int index, Func<ReplayCheckpoint, ReplayCheckpoint> change)
    {
        var checkpoints = r.Checkpoints.ToArray();
        checkpoints[index] = change(checkpoints[index]);
        return With(WithoutPath(r), checkpoints: checkpoints);
    }

    static Vector3 Up(Vector3 v, int axis) => axis switch
    {
        0 => v with { X = MathF.BitIncrement(v.X) },
        1 => v with { Y = MathF.BitIncrement(v.Y) },
        _ => v with { Z = MathF.BitIncrement(v.Z) },
    };

    const int Place = 300;

    /// <summary>How the record is changed, the tick the check must name, and what it must say.</summary>
    public static TheoryData<string, Func<Replay, Replay>, Func<Replay, int>, string> Edits => new()
    {
        { "a star fewer", r => With(r, result: r.Result with { Stars = r.Result.Stars - 1 }), r => r.Result.GoalTick, "taken, the record has " },
        { "a star more than the level had", r => With(r, result: r.Result with { Stars = r.Result.Stars + 1, StarTotal = r.Result.StarTotal + 1 }), r => r.Result.GoalTick, "taken, the record has " },
        { "another star total", r => With(r, result: r.Result with { StarTotal = r.Result.StarTotal + 1 }), r => r.Result.GoalTick, "taken, the record has " },
        { "the path a step off in x", r => WithPlace(r, Place, s => s with { X = s.X + 1 }), _ => Place, ", the record has (" },
        { "the path a step off in y", r => WithPlace(r, Place, s => s with { Y = s.Y - 1 }), _ => Place, ", the record has (" },
        { "the path a step off in z", r => WithPlace(r, Place, s => s with { Z = s.Z + 1 }), _ => Place, ", the record has (" },
        { "the ball turned otherwise about x", r => WithPlace(r, Place, s => s with { Qx = s.Qx + 1 }), _ => Place, "as recorded, but turned otherwise" },
        { "the ball turned otherwise about y", r => WithPlace(r, Place, s => s with { Qy = s.Qy - 1 }), _ => Place, "as recorded, but turned otherwise" },
        { "the ball turned otherwise about z", r => WithPlace(r, Place, s => s with { Qz = s.Qz + 1 }), _ => Place, "as recorded, but turned otherwise" },
        { "the ball's turn scaled", r => WithPlace(r, Place, s => s with { Qw = s.Qw - 1 }), _ => Place, "as recorded, but turned otherwise" },
        { "a checkpoint a hair off in x", r => WithCheckpoint(r, 2, c => c with { Position = Up(c.Position, 0) }), r => r.Checkpoints[2].Tick, "(exact checkpoint)" },
        { "a checkpoint a hair off in y", r => WithCheckpoint(r, 2, c => c with { Position = Up(c.Position, 1) }), r => r.Checkpoints[2].Tick, "(exact checkpoint)" },
        { "a checkpoint a hair off in z", r => WithCheckpoint(r, 2, c => c with { Position = Up(c.Position, 2) }), r => r.Checkpoints[2].Tick, "(exact checkpoint)" },
        { "a checkpoint at a tick the game keeps none", r => WithCheckpoint(r, 2, c => c with { Tick = c.Tick + 1 }), r => r.Checkpoints[2].Tick + 1, "" },
        { "the end a hair off in x", r => With(WithoutPath(r), result: r.Result with { FinalPosition = Up(r.Result.FinalPosition, 0) }), r => r.Result.GoalTick, "the ball ends at " },
        { "the end a hair off in y", r => With(WithoutPath(r), result: r.Result with { FinalPosition = Up(r.Result.FinalPosition, 1) }), r => r.Result.GoalTick, "the ball ends at " },
        { "the end a hair off in z", r => With(WithoutPath(r), result: r.Result with { FinalPosition = Up(r.Result.FinalPosition, 2) }), r => r.Result.GoalTick, "the ball ends at " },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_record_changed_in_one_thing_departs_from_its_re_simulation_where_it_was_changed(string what, Func<Replay, Replay> edit,
        Func<Replay, int> tick, string says)
    {
        var (record, again) = LevelOne.Value;
        Assert.True(record.Result.Stars >= 1 && record.Checkpoints.Count >= 3 && record.Path.Count > Place, "the run took a star and rolled for a while");
        Assert.Null(ReplayCheck.FirstDeparture(record, again));
        Assert.Null(ReplayCheck.FirstDeparture(WithoutPath(record), again));

        var departure = ReplayCheck.FirstDeparture(edit(record), again);
        Assert.True(departure is not null, $"{what}: taken for the same run");
        Assert.True(departure.Value.Tick == tick(record) && departure.Value.What.Contains(says), $"{what}: tick {departure.Value.Tick}: {departure.Value.What}");
    }

    [Fact]
    public void A_record_that_stops_short_of_the_goal_is_refused_because_the_ball_does_not_reach_it()
    {
        // The first 300 ticks of the run, exactly as they were, claimed as a finished run.
        var record = LevelOne.Value.Record;
        const int Cut = 300;
        var cut = new Replay(record.Header, record.Ticks.Take(Cut).ToArray(), record.Checkpoints.Where(c => c.Tick <= Cut).ToArray(),
            record.Result with { GoalTick = Cut, FinalPosition = record.Path.Samples[Cut].Position }, new GhostPath(record.Path.Samples.Take(Cut + 1).ToList()));
        var (verdict, line) = ReplayTools.Check(ReplayCodec.Read(ReplayCodec.Write(cut)));
        Assert.Equal(ReplayVerdict.Departs, verdict);
        Assert.Equal("departs from the record at tick 300 (0:06.00): the ball did not reach the goal at tick 300 (ran 301 ticks)", line);
    }

    [Fact]
    public void A_record_without_a_path_is_checked_at_its_checkpoints()
    {
        var record = WithoutPath(LevelOne.Value.Record);
        Assert.Equal(ReplayVerdict.Matches, ReplayTools.Check(record).Verdict);

        // One tick's stick pushed aside: nothing shows it before the next checkpoint, which must.
        var ticks = record.Ticks.ToArray();
        ticks[200] = ticks[200] with { StickX = -ticks[200].StickX - 300 };
        var (verdict, line) = ReplayTools.Check(With(record, ticks: ticks));
        Assert.Equal(ReplayVerdict.Departs, verdict);
        Assert.StartsWith("departs from the record at tick 250 (0:05.00): the ball is at (", line);
        Assert.EndsWith("(exact checkpoint)", line);
    }
}
