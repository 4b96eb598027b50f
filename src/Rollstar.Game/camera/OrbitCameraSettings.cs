using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Cameras;

/// <summary>
/// What a scene sets on an orbit camera (<see cref="OrbitCamera"/>, <see cref="NewBehaviourScript"/>) when it
/// builds it. Start from the camera's own <see cref="OrbitCameraCore.Settings"/>, change what the scene needs
/// with <c>with</c>, and hand the result to <see cref="OrbitCameraCore.Configure"/>; whatever is left keeps the
/// camera's default.
/// </summary>
public sealed record OrbitCameraSettings
{
    internal OrbitCameraSettings() { }

    /// <summary>The focus object.</summary>
    public Transform? Focus { get; init; }

    /// <summary>Distance from the focus point to the camera, world units.</summary>
    public float Distance { get; init; }

    /// <summary>How far the focus point may lag behind the focus object; 0 or less follows rigidly.</summary>
    public float FocusRadius { get; init; }

    /// <summary>Share of the remaining lag removed per second of real time.</summary>
    public float FocusCentering { get; init; }

    /// <summary>Degrees per second: manual turning per unit of axis input, and the top rate of alignment.</summary>
    public float RotationSpeed { get; init; }

    /// <summary>Lowest pitch, degrees.</summary>
    public float MinVerticalAngle { get; init; }

    /// <summary>Highest pitch, degrees; raised to <see cref="MinVerticalAngle"/> when below it.</summary>
    public float MaxVerticalAngle { get; init; }

    /// <summary>Seconds of real time after the last manual turn before the camera lines up by itself.</summary>
    public float AlignDelay { get; init; }

    /// <summary>Angle within which automatic alignment slows down, degrees.</summary>
    public float AlignSmoothRange { get; init; }

    /// <summary>Layers whose colliders block the camera.</summary>
    public LayerMask ObstructionMask { get; init; }

    /// <summary>The least distance the camera keeps from the focus object when an obstacle pulls it in.</summary>
    public float MinDistance { get; init; }

    /// <summary>The orbit angles the camera starts from (x: pitch, y: yaw, degrees), taken as they are, even
    /// outside the pitch limits, until the first turn.</summary>
    public Vector2 Angles { get; init; }
}
