using System.Numerics;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests.Play;

/// <summary>An open corner (no rails) is fair: a player who reaches it at speed, turns the camera on the
/// corner tile and holds forward gets round.</summary>
public class OpenCornerTests
{
    /// <summary>The play scene with one level of the given codes.</summary>
    static PlayWorld Track(string codes) => new(1, w => w.Resources.Register(LevelFile.ResourcePath, new TextResource($"level 1\n{codes}\nend\n")));

    public static TheoryData<string, float?> Entries => new()
    {
        // Open straights before and after, at walking speed, cruising and the top speed on the flat.
        { "26 1 1 2 2 4 2 2 1 25", 2f },
        { "26 1 1 2 2 4 2 2 1 25", 4f },
        { "26 1 1 2 2 4 2 2 1 25", 5.5f },
        { "26 1 1 2 2 4 2 2 1 25", null },
        // Railed straights round it, and after two steps down at full forward (the speed the track brings).
        { "26 1 1 1 1 4 1 1 1 25", null },
        { "26 1 1 10 10 1 1 4 2 2 1 25", null },
        { "26 1 1 8 8 4 1 1 1 25", null },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_ball_that_turns_on_the_tile_at_speed_gets_round(string codes, float? speed)
    {
        using var game = Track(codes);
        var corner = game.World.FindFirst<GameSceneControl>()!.Transform.Children.First(c => c.GameObject.Name.StartsWith("04", StringComparison.Ordinal));
        var outgoing = new Vector3(corner.Forward.Z, 0, -corner.Forward.X);
        var pilot = new PersonPilot(game.World, game.Run) { HoldSpeed = speed, EaseBeforeCorners = false, SteerOnCorners = false };
        float entry = 0f;
        var body = game.Ball.GetComponent<Rigidbody>()!;
        var result = pilot.Play(() =>
        {
            var local = corner.InverseTransformPoint(game.Ball.Transform.Position);
            if (entry == 0f && local.Z > -TrackGeometry.HalfWidth) entry = new Vector3(body.Velocity.X, 0, body.Velocity.Z).Length();
            // Round it: well into the second straight after the corner.
            return Vector3.Dot(game.Ball.Transform.Position - corner.Position, outgoing) > TrackGeometry.HalfWidth + 7f;
        }, maxSeconds: 30f);
        Assert.True(result.Outcome == RunOutcome.Finished, $"{codes} at {speed?.ToString() ?? "full forward"} (entered at {entry:0.0} m/s): {result}\n{pilot.Trace}");
    }
}
