using Rollstar.Engine;

namespace Rollstar.Game.Cameras;

/// <summary>
/// Orbits a focus object at a set distance. The focus point may lag behind the object by up to
/// <c>focusRadius</c> and is pulled back toward it over real time. Its object can serve as the input space
/// of the sphere controller, so that "forward" on the stick means "away from the camera".
/// </summary>
public sealed class OrbitCamera : OrbitCameraCore
{
    internal override void UpdateFocusPoint()
    {
        previousFocusPoint = focusPoint;
        var target = focus!.Position;
        if (focusRadius > 0f)
        {
            float d = System.Numerics.Vector3.Distance(target, focusPoint);
            float t = 1f;
            if (d > 0.01f && focusCentering > 0f)
                t = MathF.Pow(1f - focusCentering, Time.UnscaledDeltaTime);
            if (d > focusRadius)
                t = MathF.Min(t, focusRadius / d);
            focusPoint = target + (focusPoint - target) * Mathf.Clamp01(t);
        }
        else
        {
            focusPoint = target;
        }
    }
}
