using System.Globalization;
using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Replays;

/// <summary>
/// When a run took each star, read from the ball's path: the first tick at which the ball, a sphere at the path's
/// place, overlaps the star's trigger box. A run and its replay have the very same path (the recorder keeps it in
/// the replay file's steps), so a run that rolls as the best one did is timed at each star exactly as that run was,
/// and a split between them is exact.
/// </summary>
public static class StarSplits
{
    /// <summary>A star's trigger: its box in the star's frame, and where the star stands.</summary>
    public readonly record struct StarBox(Vector3 Center, Vector3 HalfSize, Vector3 Position, Quaternion Rotation)
    {
        /// <summary>The box of a star's trigger collider as it stands in the world now.</summary>
        public static StarBox Of(BoxCollider trigger)
        {
            var t = trigger.Transform;
            return new StarBox(trigger.Center, trigger.Size * t.LossyScale / 2f, t.Position, t.Rotation);
        }

        /// <summary>Whether a sphere of <paramref name="radius"/> at <paramref name="at"/> overlaps the box.</summary>
        public bool Touches(Vector3 at, float radius)
        {
            var local = Vector3.Transform(at - Position, Quaternion.Conjugate(Rotation)) - Center;
            var outside = Vector3.Max(Vector3.Abs(local) - HalfSize, Vector3.Zero);
            return outside.LengthSquared() <= radius * radius;
        }
    }

    /// <summary>The first tick (sample index) from <paramref name="from"/> at which the path touches the star, or -1.</summary>
    public static int FirstTouch(GhostPath path, StarBox star, float radius, int from = 0)
    {
        var samples = path.Samples;
        for (int k = Math.Max(0, from); k < samples.Count; k++)
        {
            if (star.Touches(samples[k].Position, radius)) return k;
        }

        return -1;
    }

    /// <summary>"-0.42" when <paramref name="ticks"/> is ahead (fewer), "+1.06" behind, "0.00" level.</summary>
    public static string Format(int ticks)
    {
        long hundredths = Math.Abs((long)ticks) * RunTime.HundredthsPerTick;
        string sign = ticks < 0 ? "-" : ticks > 0 ? "+" : "";
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{hundredths / 100}.{hundredths % 100:00}");
    }
}
