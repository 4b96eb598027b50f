using Rollstar.Engine;
using Xunit.Abstractions;

namespace Rollstar.Content.Tests.Play;

/// <summary>
/// A player who holds the ball flat out along a straight (a pad's stick fully up) and never turns, with the
/// camera left where it is (the follow switched off), meets the far side of the next railed corner square on. The board across the corner's outer angle sends the ball on along the new
/// heading: it keeps most of its speed and rolls on out of the corner, instead of stopping dead and
/// bouncing back the way it came.
/// </summary>
public class CornerBoardTests(ITestOutputHelper output)
{
    /// <summary>Every level whose first corner has rails (those of levels 10 and 14 are open).</summary>
    public static TheoryData<int> FirstCornerRailed() => new(Enumerable.Range(1, 15).Where(l => l is not (10 or 14)));

    [Theory]
    [MemberData(nameof(FirstCornerRailed))]
    public void A_ball_that_never_turns_is_sent_on_round_a_railed_corner(int level)
    {
        using var game = new PlayWorld(level, before: w => Rollstar.Game.Cameras.CameraControllerScript.SetFollowsTrack(w.Prefs, false));
        var meter = new RideMeter(game.World);
        game.Run.Input.GamepadConnected = true;
        game.Run.Input.GamepadAxes[(int)GamepadAxis.LeftY] = 1f;
        var ball = game.Ball;
        for (int frame = 0; frame < 600 && ball.Exists(); frame++)
        {
            game.Run.Frame();
            meter.Sample();
        }

        var report = meter.Measure();
        output.WriteLine(report.ToString());
        Assert.True(report.HeadOnHits + report.RailHits == 1, $"level {level}: the ball should meet one corner's rail at speed: {report}");
        if (report.HeadOnHits > 0) Assert.True(report.MinHeadOnKeep >= RollingFeelTests.MinRailKeep, $"level {level}: {report}");
        if (report.RailHits > 0) Assert.True(report.MinRailKeep >= RollingFeelTests.MinRailKeep, $"level {level}: {report}");
    }
}
