using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Cameras;

/// <summary>
/// The second orbit camera: the same turning, alignment and obstruction handling as <see cref="OrbitCamera"/>,
/// but its focus point sits on the focus object in every tick (no lag, whatever <c>focusRadius</c> and
/// <c>focusCentering</c> say). The input-space, speed and velocity fields are carried along unused.
/// </summary>
public sealed class NewBehaviourScript : OrbitCameraCore
{
    /// <summary>Carried in the scene data; the camera does not read it.</summary>
    internal Transform? playerInputSpace;

    /// <summary>Carried in the scene data; the camera does not read it.</summary>
    internal float maxSpeed = 10f;

    /// <summary>Not used by the camera.</summary>
    internal Vector3 velocity;

    /// <summary>Not used by the camera.</summary>
    internal Vector3 desiredVelocity;

    internal override void UpdateFocusPoint()
    {
        previousFocusPoint = focusPoint;
        focusPoint = focus!.Position;
    }
}
