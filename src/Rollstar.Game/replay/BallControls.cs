using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Replays;

/// <summary>
/// Everything the track ball's motion takes from the player in one physics tick: the "Horizontal" and
/// "Vertical" axes, the move stick, the camera's yaw and pitch (the ball steers in that frame) and the jump
/// presses since the tick before. Values are kept in whole steps (axes and stick in 1/1024, angles in
/// 1/1000 degree) and the ball steers with exactly these steps, so what a replay stores is what the ball
/// used, and re-simulating it gives the same run bit for bit.
/// </summary>
public readonly record struct BallControls(int Horizontal, int Vertical, int StickX, int StickZ, int Yaw, int Pitch, int Jumps)
{
    /// <summary>Steps per unit of an axis or of the stick.</summary>
    public const int AxisSteps = 1024;

    /// <summary>Steps per degree of the camera's yaw and pitch.</summary>
    public const int AngleSteps = 1000;

    /// <summary>A yaw is kept within one turn: ±360 000 steps.</summary>
    public const int TurnSteps = 360 * AngleSteps;

    /// <summary>An axis or stick value in steps, rounded toward zero (a stick of length at most 1 stays so).</summary>
    public static int AxisToSteps(float value)
    {
        if (!float.IsFinite(value))
        {
            return 0;
        }

        return (int)Math.Clamp(MathF.Truncate(value * AxisSteps), -AxisSteps, AxisSteps);
    }

    /// <summary>An angle in steps, within one turn either side of 0.</summary>
    public static int AngleToSteps(float degrees)
    {
        if (!float.IsFinite(degrees))
        {
            return 0;
        }

        return (int)Math.Round((double)(degrees % 360f) * AngleSteps, MidpointRounding.AwayFromZero);
    }

    /// <summary>The "Horizontal" axis as the ball reads it, -1 to 1.</summary>
    public float HorizontalValue => Horizontal / (float)AxisSteps;
    /// <summary>The "Vertical" axis as the ball reads it, -1 to 1.</summary>
    public float VerticalValue => Vertical / (float)AxisSteps;
    /// <summary>The camera's yaw in degrees, within one turn either side of 0.</summary>
    public float YawDegrees => Yaw / (float)AngleSteps;
    /// <summary>The camera's pitch in degrees.</summary>
    public float PitchDegrees => Pitch / (float)AngleSteps;

    /// <summary>The stick as the ball reads it: (x, 0, z).</summary>
    public Vector3 Stick => new(StickX / (float)AxisSteps, 0f, StickZ / (float)AxisSteps);

    /// <summary>The camera orientation the ball steers by.</summary>
    public Quaternion Steering => Rotation.Euler(PitchDegrees, YawDegrees, 0f);

    /// <summary>The same controls without the jump presses (what a tick with no new input repeats).</summary>
    public BallControls Held => this with { Jumps = 0 };
}
