using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Runner;

/// <summary>
/// A repeating motion of a level obstacle, driven by game time: the pose is a function of where the object is
/// in its cycle, so it freezes with the game and runs the same way on every machine. The cycle starts at
/// <see cref="phase"/> (a fraction of the period) when the object is made.
/// </summary>
public abstract class CycleMotion : Component
{
    /// <summary>Seconds of game time for one full cycle.</summary>
    public float period = 3f;

    /// <summary>Where in the cycle the object starts, as a fraction of the period.</summary>
    public float phase;

    float _clock;

    /// <summary>The local placement the motion is relative to: where the object was made.</summary>
    protected Vector3 RestPosition { get; private set; }
    /// <summary>The local rotation the motion is relative to: the object's when it was made.</summary>
    protected Quaternion RestRotation { get; private set; }

    /// <summary>Where the object is in its cycle, 0 (inclusive) to 1 (exclusive).</summary>
    public float Cycle
    {
        get
        {
            float u = (period > 0f ? _clock / period : 0f) + phase;
            return u - MathF.Floor(u);
        }
    }

    /// <summary>At creation: takes the rest placement, gives the moving colliders bodies of their own now, and poses
    /// the object at its starting point of the cycle.</summary>
    protected override void Awake()
    {
        RestPosition = Transform.LocalPosition;
        RestRotation = Transform.LocalRotation;
        MarkMoving(this);
        Pose(Cycle);
    }

    /// <summary>The colliders that move with <paramref name="mover"/> get simulated bodies of their own as the
    /// level is made, rather than the first time the obstacle moves in the middle of a run.</summary>
    internal static void MarkMoving(Component mover)
    {
        foreach (var c in mover.GetComponentsInChildren<Collider>(includeInactive: true)) c.MovesInPlay = true;
    }

    /// <summary>Each frame: moves the cycle on by the frame's game time and poses the object for it.</summary>
    protected override void Update()
    {
        _clock += Time.DeltaTime;
        Pose(Cycle);
    }

    /// <summary>Places the object for a point of its cycle.</summary>
    protected abstract void Pose(float u);
}

/// <summary>Slides out from where it was made by <see cref="travel"/> and back, easing at both ends.</summary>
public sealed class SlideMotion : CycleMotion
{
    /// <summary>The far end of the slide, as a local offset from the rest position.</summary>
    public Vector3 travel = new(4f, 0f, 0f);

    /// <summary>Out along <see cref="travel"/> and back once a cycle, easing at both ends.</summary>
    /// <param name="u">The point of the cycle, 0 to 1.</param>
    protected override void Pose(float u)
        => Transform.LocalPosition = RestPosition + travel * (0.5f - 0.5f * MathF.Cos(2f * MathF.PI * u));
}

/// <summary>Swings to either side of where it was made, about a local axis (a pendulum from its pivot).</summary>
public sealed class SwingMotion : CycleMotion
{
    /// <summary>The swing's largest angle to either side, in degrees.</summary>
    public float amplitude = 60f;

    /// <summary>The axis swung about, in the object's own axes.</summary>
    public Vector3 axis = Vector3.UnitZ;

    /// <summary>Swings by up to <see cref="amplitude"/> to either side once a cycle.</summary>
    /// <param name="u">The point of the cycle, 0 to 1.</param>
    protected override void Pose(float u)
        => Transform.LocalRotation = RestRotation * Rotation.AngleAxis(amplitude * MathF.Sin(2f * MathF.PI * u), axis);
}

/// <summary>Turns steadily about a local axis, one full turn per cycle.</summary>
public sealed class TurnMotion : CycleMotion
{
    /// <summary>The axis turned about, in the object's own axes; its direction sets the sense of turning.</summary>
    public Vector3 axis = Vector3.UnitZ;

    /// <summary>One full turn a cycle.</summary>
    /// <param name="u">The point of the cycle, 0 to 1.</param>
    protected override void Pose(float u)
        => Transform.LocalRotation = RestRotation * Rotation.AngleAxis(360f * u, axis);
}

/// <summary>
/// A crusher: waits up, drops, rests down, then rises again. It is made at its lowest point and lifts by
/// <see cref="lift"/>. The four stages share the period in the proportions given.
/// </summary>
public sealed class CrushMotion : CycleMotion
{
    /// <summary>How far above its lowest point the crusher waits.</summary>
    public float lift = 2.5f;

    /// <summary>Share of the period the crusher waits up.</summary>
    public float upShare = 0.4f;
    /// <summary>Share of the period it drops, faster and faster.</summary>
    public float dropShare = 0.1f;
    /// <summary>Share of the period it rests down.</summary>
    public float downShare = 0.2f;
    /// <summary>Share of the period it rises, easing at both ends.</summary>
    public float riseShare = 0.3f;

    /// <summary>The height above the lowest point for a point of the cycle, 0 to 1 of <see cref="lift"/>.</summary>
    public float HeightAt(float u)
    {
        float total = upShare + dropShare + downShare + riseShare;
        if (total <= 0f) return 1f;
        float t = u * total;
        if (t < upShare) return 1f;
        t -= upShare;
        if (t < dropShare) { float s = t / dropShare; return 1f - s * s; }
        t -= dropShare;
        if (t < downShare) return 0f;
        t -= downShare;
        float r = Mathf.Clamp01(t / riseShare);
        return r * r * (3f - 2f * r);
    }

    /// <summary>Up <see cref="HeightAt"/> times <see cref="lift"/> from the lowest point.</summary>
    /// <param name="u">The point of the cycle, 0 to 1.</param>
    protected override void Pose(float u)
        => Transform.LocalPosition = RestPosition + Vector3.UnitY * (lift * HeightAt(u));
}

/// <summary>Turns steadily for show (cubes, flags).</summary>
public sealed class Spinner : Component
{
    /// <summary>The axis turned about, in the object's own axes.</summary>
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Turning speed, degrees a second of game time.</summary>
    public float degreesPerSecond = 90f;

    /// <summary>At creation: the colliders that turn with it get bodies of their own now.</summary>
    protected override void Awake() => CycleMotion.MarkMoving(this);

    /// <summary>Each frame: turns by the speed times the frame's game time.</summary>
    protected override void Update() => Transform.Rotate(axis, degreesPerSecond * Time.DeltaTime, Space.Self);
}
