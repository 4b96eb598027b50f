using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Content.Tests.Play;

/// <summary>Rays and sweeps all along a track, and what they meet, to hold a level whose shapes or pieces are made
/// late to the same answers as the level made at once.</summary>
internal static class TrackProbes
{
    /// <summary>Straight down onto every 97th piece, a sphere swept across the track there, and one long ray back
    /// along the track from its last piece.</summary>
    public static List<(Vector3 From, Vector3 Direction, float Distance, float Radius)> Along(Transform track)
    {
        var probes = new List<(Vector3 From, Vector3 Direction, float Distance, float Radius)>();
        for (int i = 0; i < track.ChildCount; i += 97)
        {
            var at = track.GetChild(i).Position;
            probes.Add((at + new Vector3(0.3f, 8f, 0.2f), -Vector3.UnitY, 20f, 0f));
            probes.Add((at + new Vector3(-6f, 0.5f, 0f), Vector3.UnitX, 12f, 0.4f));
        }
        var end = track.GetChild(track.ChildCount - 1).Position;
        probes.Add((end + new Vector3(0f, 0.6f, 0f), Vector3.Normalize(-end with { Y = 0 }), float.PositiveInfinity, 0f));
        return probes;
    }

    /// <summary>What each probe meets, as text: the object and its parent, the point, normal and distance; "none".</summary>
    public static List<string> Hits(PhysicsWorld physics, IEnumerable<(Vector3 From, Vector3 Direction, float Distance, float Radius)> probes)
    {
        var hits = new List<string>();
        foreach (var (from, dir, distance, radius) in probes)
        {
            bool hit = radius > 0
                ? physics.SphereCast(from, radius, dir, distance, out var h)
                : physics.Raycast(from, dir, distance, out h);
            hits.Add(hit ? $"{h.GameObject.Name}/{h.Transform.Parent?.GameObject.Name} {h.Point} {h.Normal} {h.Distance}" : "none");
        }

        return hits;
    }

    /// <summary>A ride on a track made late is a ride: the ball travels, the same ride again repeats it bit for bit,
    /// and it stays within a quarter of a metre of the ride on the track made at once (the library visits touching
    /// pairs in the order its tree took the shapes in, so the sums of a step may round otherwise in the last bits).</summary>
    /// <param name="madeAtOnce">Says how the other track was made, for the message.</param>
    public static void SameRide(List<(Vector3 Position, Quaternion Rotation)> late, List<(Vector3 Position, Quaternion Rotation)> again,
        List<(Vector3 Position, Quaternion Rotation)> made, string madeAtOnce)
    {
        Assert.True(Vector3.Distance(late[0].Position, late[^1].Position) > 20f, "the ball should travel");
        float worst = 0f;
        for (int i = 0; i < late.Count; i++)
        {
            Assert.True(late[i] == again[i], $"frame {i}: {late[i]} against {again[i]} in the same run again");
            worst = MathF.Max(worst, Vector3.Distance(late[i].Position, made[i].Position));
        }

        Assert.True(worst < 0.25f, $"up to {worst} m off the ride {madeAtOnce}");
    }
}
