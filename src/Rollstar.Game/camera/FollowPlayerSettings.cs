using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Cameras;

/// <summary>
/// What a scene sets on a <see cref="FollowPlayer"/> camera when it builds it. Start from the camera's own
/// <see cref="FollowPlayer.Settings"/>, change what the scene needs with <c>with</c>, and hand the result to
/// <see cref="FollowPlayer.Configure"/>; whatever is left keeps the camera's default.
/// </summary>
public sealed record FollowPlayerSettings
{
    internal FollowPlayerSettings() { }

    /// <summary>The target.</summary>
    public Transform? Target { get; init; }

    /// <summary>Offset of the camera from the target.</summary>
    public Vector3 Offset { get; init; }

    /// <summary>Whether <see cref="Offset"/> is in world axes or in the target's own axes.</summary>
    public Space OffsetPositionSpace { get; init; }

    /// <summary>True: look at the target; false: take the target's orientation.</summary>
    public bool LookAt { get; init; }
}
