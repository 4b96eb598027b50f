using System.Numerics;

namespace Rollstar.Game.Replays;

/// <summary>
/// Where the ball was after every physics tick of a run (sample k: after k ticks; sample 0: at the start),
/// for the ghost. Samples are kept in the steps a replay file stores them in (1/512 m, quaternion
/// components in 1/4096), so a path read from a file and one just recorded look the same.
/// </summary>
public sealed class GhostPath
{
    /// <summary>Position steps per metre.</summary>
    public const int PositionSteps = 512;

    /// <summary>Steps per unit of a rotation component.</summary>
    public const int RotationSteps = 4096;

    readonly List<Sample> _samples;

    /// <summary>An empty path.</summary>
    public GhostPath() => _samples = new();

    /// <summary>A path with room for <paramref name="capacity"/> samples before its list grows.</summary>
    public GhostPath(int capacity) => _samples = new(capacity);

    internal GhostPath(List<Sample> samples) => _samples = samples;

    /// <summary>A sample in whole steps: position x, y, z and rotation x, y, z, w.</summary>
    public readonly record struct Sample(int X, int Y, int Z, int Qx, int Qy, int Qz, int Qw)
    {
        /// <summary>The ball's position, metres.</summary>
        public Vector3 Position => new Vector3(X, Y, Z) / PositionSteps;

        /// <summary>The ball's rotation, made whole again (identity for a sample of zeros).</summary>
        public Quaternion Rotation
        {
            get
            {
                var q = new Quaternion(Qx, Qy, Qz, Qw);
                return q.LengthSquared() > 0 ? Quaternion.Normalize(q) : Quaternion.Identity;
            }
        }
    }

    /// <summary>The samples kept: one more than the ticks covered.</summary>
    public int Count => _samples.Count;

    /// <summary>The samples, sample k after k ticks.</summary>
    public IReadOnlyList<Sample> Samples => _samples;

    /// <summary>Ticks covered: one less than the samples.</summary>
    public int LastTick => Math.Max(0, _samples.Count - 1);

    /// <summary>Adds the ball's place after the next tick.</summary>
    public void Add(Vector3 position, Quaternion rotation) => _samples.Add(ToSample(position, rotation, _samples.Count > 0 ? _samples[^1] : null));

    /// <summary>The sample for a place, with the rotation's sign chosen nearest the previous one, so
    /// steps between samples stay small and interpolation takes the short way.</summary>
    public static Sample ToSample(Vector3 position, Quaternion rotation, Sample? previous)
    {
        if (!(float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W)) || rotation.LengthSquared() < 1e-12f)
        {
            rotation = Quaternion.Identity;
        }

        rotation = Quaternion.Normalize(rotation);
        if (previous is { } p && p.Qx * rotation.X + p.Qy * rotation.Y + p.Qz * rotation.Z + p.Qw * rotation.W < 0)
        {
            rotation = -rotation;
        }

        return new Sample(Step(position.X, PositionSteps), Step(position.Y, PositionSteps), Step(position.Z, PositionSteps),
            Step(rotation.X, RotationSteps), Step(rotation.Y, RotationSteps), Step(rotation.Z, RotationSteps), Step(rotation.W, RotationSteps));
    }

    static int Step(float value, int steps)
    {
        if (!float.IsFinite(value))
        {
            return 0;
        }

        double v = Math.Round((double)value * steps);
        return (int)Math.Clamp(v, int.MinValue / 4, int.MaxValue / 4);
    }

    /// <summary>
    /// The ghost's place at a run time given in ticks (fractions between ticks are interpolated: the
    /// position along a straight line, the rotation the short way round). Before the start it stands at
    /// the start; after the last sample it stays at the end.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) At(double tick)
    {
        if (_samples.Count == 0)
        {
            return (Vector3.Zero, Quaternion.Identity);
        }

        if (!(tick > 0))
        {
            return (_samples[0].Position, _samples[0].Rotation);
        }

        if (tick >= _samples.Count - 1)
        {
            return (_samples[^1].Position, _samples[^1].Rotation);
        }

        int k = (int)Math.Floor(tick);
        float t = (float)(tick - k);
        var a = _samples[k];
        var b = _samples[k + 1];
        return (Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }
}
