using System.Numerics;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game;

namespace Rollstar.Content.Tests.Track;

/// <summary>The shipped levels built by the game's builder out of the real pieces, in the real physics world.</summary>
public class TrackPhysicsTests
{
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 15));

    const float HW = TrackGeometry.HalfWidth;

    /// <summary>Where the surface of a piece should be, in its own frame, at distance z along it (null: a hole).</summary>
    static float? SurfaceAt(int code, float x, float z)
    {
        var role = PieceLibrary.Find(code)!.Role;
        if (role == PieceRole.StepDown) return TrackGeometry.StepHeight * (0.5f - z / TrackGeometry.PieceLength);
        if (role == PieceRole.StepUp) return TrackGeometry.StepHeight * (0.5f + z / TrackGeometry.PieceLength);
        return code switch
        {
            PieceLibrary.Gap when MathF.Abs(z) < 1f => null,
            PieceLibrary.GapShort when MathF.Abs(z) < 0.6f => null,
            PieceLibrary.HoleLeft when MathF.Abs(z) < 1f && x < 0 => null,
            PieceLibrary.HoleRight when MathF.Abs(z) < 1f && x > 0 => null,
            PieceLibrary.Narrow when MathF.Abs(x) > 0.5f && MathF.Abs(z) < 2.2f => null,
            _ => 0f,
        };
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_riding_surface_runs_on_without_steps_from_start_to_goal(int level)
    {
        using var track = new TrackWorld(level);
        var free = new List<string>();
        foreach (var (code, piece) in track.Pieces())
        {
            bool corner = PieceLibrary.Find(code)!.Role == PieceRole.Corner;
            float half = corner ? HW : TrackGeometry.HalfLength;
            // From just inside the back edge to just inside the front edge, across the middle and both sides.
            foreach (float z in new[] { -half + 0.02f, -half / 2, 0f, half / 2, half - 0.02f })
            foreach (float x in new[] { -0.85f, 0f, 0.85f })
            {
                // The wall behind the start and the one at the end of the goal stand on the deck.
                if ((code == PieceLibrary.Start && z < -2.2f) || (code == PieceLibrary.Goal && z > 2.2f)) continue;
                float? expected = SurfaceAt(code, x, z);
                // From inside the head room above the surface: a lap far below may have catch pads of the
                // track above it higher up, out of reach.
                var local = new Vector3(x, (expected ?? 0f) + 2f, z);
                var from = piece.TransformPoint(local);
                bool hit = track.Physics.Raycast(from, -Vector3.UnitY, 30f, out var h);
                if (expected is null)
                {
                    // A hole: nothing solid in the track's own body below it, only the catch pad.
                    Assert.True(hit && h.GameObject.Tag == Tags.GameOver, $"level {level} {piece.GameObject.Name}: hole at ({x}, {z}) is not over a catch pad");
                    continue;
                }

                float want = piece.Position.Y + expected.Value;
                if (hit && h.GameObject.Name == "Hazard" && h.Transform.Parent == piece && IsHazardPiece(code)) continue; // standing on the deck
                if (!hit || MathF.Abs(h.Point.Y - want) > 0.01f)
                    free.Add($"{piece.GameObject.Name} at ({x}, {z}): {(hit ? $"{h.Point.Y:0.###} on {h.GameObject.Name}" : "nothing")}, want {want:0.###}");
                else if (h.GameObject.Tag == Tags.GameOver)
                    free.Add($"{piece.GameObject.Name} at ({x}, {z}): the surface is a hazard");
            }
        }

        Assert.True(free.Count == 0, $"level {level}:\n" + string.Join("\n", free.Take(10)));
    }

    static bool IsHazardPiece(int code) => PieceLibrary.Find(code)!.Role == PieceRole.Hazard;

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_ball_that_leaves_the_track_anywhere_meets_a_hazard_within_a_second(int level)
    {
        using var track = new TrackWorld(level);
        var probes = new List<(HazardProbe Probe, string What, float Height)>();
        float r = TrackWorld.BallRadius;
        foreach (var (code, piece) in track.Pieces())
        {
            var role = PieceLibrary.Find(code)!.Role;
            if (role == PieceRole.Corner)
            {
                // Missing the turn: straight on over the far side at the ball's top speed, and off the outer side.
                float y = r + 0.6f;
                probes.Add((track.Ball(piece.TransformPoint(new Vector3(0, y, HW + 0.3f + r)), piece.TransformDirection(new Vector3(0, 0, 8f))), $"{piece.GameObject.Name} overshoot", piece.Position.Y));
                probes.Add((track.Ball(piece.TransformPoint(new Vector3(-HW - 0.3f - r, y, 0)), piece.TransformDirection(new Vector3(-2f, 0, 0))), $"{piece.GameObject.Name} outer side", piece.Position.Y));
                continue;
            }

            // Off either side, anywhere along the piece, drifting outward and rolling on.
            foreach (int side in new[] { -1, 1 })
            foreach (float z in new[] { -2f, 0f, 2f })
            {
                float surface = SurfaceAt(code, 0, z) ?? 0f;
                var at = piece.TransformPoint(new Vector3(side * (HW + 0.3f + r), surface + r + 0.5f, z));
                var velocity = piece.TransformDirection(new Vector3(side * 2f, 0, 4f));
                probes.Add((track.Ball(at, velocity), $"{piece.GameObject.Name} side {side} z {z}", piece.Position.Y));
            }

            // Into a hole or a gap.
            if (code is PieceLibrary.Gap or PieceLibrary.GapShort or PieceLibrary.HoleLeft or PieceLibrary.HoleRight)
            {
                float x = code == PieceLibrary.HoleLeft ? -0.5f : code == PieceLibrary.HoleRight ? 0.5f : 0f;
                probes.Add((track.Ball(piece.TransformPoint(new Vector3(x, r + 0.05f, 0)), piece.TransformDirection(new Vector3(0, 0, 1f))), $"{piece.GameObject.Name} hole", piece.Position.Y));
            }
        }

        track.Step(1.3f);
        // A ball dropped beside the inner side of a turn lands on the track's next lane: it never left the
        // track. Every other ball falls, and must meet a hazard within the second.
        bool Fell(HazardProbe probe, float height) => probe.Transform.Position.Y < height - 1f;
        var late = probes
            .Where(p => p.Probe.HitAt > 1.15 || (p.Probe.HitAt is null && Fell(p.Probe, p.Height)))
            .Select(p => $"{p.What}: {(p.Probe.HitAt is double t ? $"{t:0.00} s" : "no hazard")} at {p.Probe.Transform.Position}, started {p.Height}").ToList();
        Assert.True(probes.Count(p => p.Probe.HitAt is not null) > probes.Count * 0.9, "most probes must fall off");
        Assert.True(late.Count == 0, $"level {level}: {late.Count} of {probes.Count}:\n" + string.Join("\n", late.Take(10)));
    }

    [Fact]
    public void Far_from_any_track_the_hazard_floor_catches_a_falling_ball()
    {
        using var track = new TrackWorld(1);
        var probe = track.Ball(new Vector3(600f, TrackGeometry.HazardFloorTop + 5f, -900f), Vector3.Zero);
        track.Step(1.5f);
        Assert.NotNull(probe.HitAt);
        Assert.Equal(PieceBuilder.HazardFloorName, probe.HitName);
    }

    [Fact]
    public void A_ball_rolls_over_the_joints_of_a_long_run_without_hopping()
    {
        // Straights of every kind, a step down and up again, then straights: 8 m/s, the ball's top speed.
        using var track = new TrackWorld(1, "level 1\n26 1 1 14 15 19 22 2 1 16 1 8 1 23 1 1 1 1 1 25\nend\n");
        var probe = track.Ball(new Vector3(0, TrackWorld.BallRadius, 0), new Vector3(0, 0, 8f));
        var body = probe.GetComponent<Rigidbody>()!;
        body.AngularVelocity = new Vector3(8f / TrackWorld.BallRadius, 0, 0); // rolling, not sliding
        float highest = 0f;
        var trace = new List<string>();
        for (int i = 0; i < 50 * 20; i++)
        {
            track.Step(0.02f);
            if (MathF.Abs(body.Velocity.Y) > 0.3f && (body.Position.Z < 52f || body.Position.Z > 72f)) trace.Add($"({body.Position.Y:0.00},{body.Position.Z:0.0},{body.Velocity.Y:0.0})");
            float z = body.Position.Z;
            if (z < 52f || z > 72f) // the flat parts, before the step down and once the ball has landed after the step up
                highest = MathF.Max(highest, MathF.Abs(body.Velocity.Y));
            if (z > 90f) break;
        }

        Assert.Null(probe.HitAt);
        Assert.True(body.Position.Z > 80f, $"the ball stopped at z {body.Position.Z}: {string.Join(" ", trace)}");
        Assert.True(highest < 0.5f, $"vertical speed up to {highest:0.00} m/s on the flat: {string.Join(" ", trace)}");
    }
}
