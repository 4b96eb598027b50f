using Rollstar.Engine;

namespace Rollstar.Game.Control;

/// <summary>
/// What a scene sets on a <see cref="MovingSphere"/> when it builds it. Start from the sphere's own
/// <see cref="MovingSphere.Settings"/>, change what the scene needs with <c>with</c>, and hand the result to
/// <see cref="MovingSphere.Configure"/>; whatever is left keeps the sphere's default.
/// </summary>
public sealed record MovingSphereSettings
{
    internal MovingSphereSettings() { }

    /// <summary>When set, input is relative to this object's horizontal facing (usually the orbit camera).</summary>
    public Transform? InputSpace { get; init; }

    /// <summary>Speed at full input, units per second (0 to 100).</summary>
    public float MaxSpeed { get; init; }

    /// <summary>Velocity change per second on the ground (0 to 100).</summary>
    public float MaxAcceleration { get; init; }

    /// <summary>Velocity change per second in the air (0 to 100).</summary>
    public float MaxAirAcceleration { get; init; }

    /// <summary>Height a jump from rest on flat ground reaches (0 to 10).</summary>
    public float JumpHeight { get; init; }

    /// <summary>Jumps allowed in the air (0 to 5).</summary>
    public int MaxAirJumps { get; init; }

    /// <summary>Steepest slope that counts as ground, degrees.</summary>
    public float MaxGroundAngle { get; init; }

    /// <summary>Steepest slope that counts as ground on the layers in <see cref="StairsMask"/>, degrees.</summary>
    public float MaxStairsAngle { get; init; }

    /// <summary>Above this speed the sphere is not snapped to the ground.</summary>
    public float MaxSnapSpeed { get; init; }

    /// <summary>Length of the downward snap probe from the body's position.</summary>
    public float ProbeDistance { get; init; }

    /// <summary>Layers the snap probe can hit.</summary>
    public LayerMask ProbeMask { get; init; }

    /// <summary>Layers whose contacts use <see cref="MaxStairsAngle"/>.</summary>
    public LayerMask StairsMask { get; init; }
}
