using Xunit.Abstractions;

namespace Rollstar.Content.Tests.Play;

/// <summary>
/// The ride over every shipped level, with the ball driven only through the controls: at walking pace
/// and at the top speed the flat track gives. Where two flat pieces meet the ball must roll on without
/// being lifted (upward speed under 0.05 m/s) and without losing the ground; over the crest of a step
/// down it may hop, but with less than 0.15 m of air under it; a ball that meets a corner's rail at speed
/// glances off and keeps most of its speed.
/// </summary>
public class RollingFeelTests(ITestOutputHelper output)
{
    public const float MaxUpAtJoint = 0.05f;
    public const float MaxCrestAir = 0.15f;
    public const float MinRailKeep = 0.5f;

    public enum Pace { Walking, Top }

    public static TheoryData<int, Pace> Runs()
    {
        var data = new TheoryData<int, Pace>();
        foreach (var pace in new[] { Pace.Walking, Pace.Top })
        for (int level = 1; level <= 15; level++) data.Add(level, pace);
        return data;
    }

    /// <summary>Walking pace: 2 m/s wherever the track allows it. Top speed: the stick held fully forward
    /// on straights and into railed corners (the ball meets the rail); open corners are taken slowly.</summary>
    static TrackAutopilot Pilot(PlayWorld game, Pace pace) => pace == Pace.Walking
        ? new TrackAutopilot(game.World, game.Run) { CruiseSpeed = 2f, CornerSpeed = 2f, NarrowSpeed = 2f, WeaveSpeed = 2f }
        : new TrackAutopilot(game.World, game.Run) { CruiseSpeed = 20f, CornerSpeed = 20f, OpenCornerSpeed = 2.4f };

    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 15));

    [Theory]
    [MemberData(nameof(Levels))]
    public void At_walking_pace_the_ball_rolls_flush_over_every_flat_joint(int level)
    {
        var report = Ride(level, Pace.Walking);
        Assert.True(report.MaxUpAtJoints < MaxUpAtJoint && report.JointsWithoutGround == 0, $"level {level}: {report}");
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_ball_is_not_lifted_at_joints_and_hops_little_over_crests(int level, Pace pace)
    {
        var report = Ride(level, pace);
        Assert.True(report.MaxUpAtJoints < MaxUpAtJoint, $"level {level} {pace}: {report}");
        Assert.True(report.MaxCrestAir < MaxCrestAir, $"level {level} {pace}: {report}");
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_ball_keeps_the_ground_at_joints_and_glances_off_rails(int level, Pace pace)
    {
        var report = Ride(level, pace);
        Assert.True(report.JointsWithoutGround == 0, $"level {level} {pace}: {report}");
        if (report.RailHits > 0) Assert.True(report.MinRailKeep >= MinRailKeep, $"level {level} {pace}: {report}");
        if (report.HeadOnHits > 0) Assert.True(report.MinHeadOnKeep >= MinRailKeep, $"level {level} {pace}: {report}");
    }

    RideMeter.Report Ride(int level, Pace pace)
    {
        using var game = new PlayWorld(level);
        var meter = new RideMeter(game.World);
        var pilot = Pilot(game, pace);
        pilot.Plan();
        var result = pilot.Play(() => { meter.Sample(); return false; });
        var report = meter.Measure();
        output.WriteLine($"level {level} {pace}: {result}\n{report}");
        Assert.True(result.Outcome == RunOutcome.Finished, $"level {level} {pace}: {result}\n{report}");
        Assert.True(report.JointsCrossed > 3, $"level {level} {pace}: only {report.JointsCrossed} joints crossed");
        return report;
    }
}
