using Rollstar.Engine;
using Rollstar.Game.Cameras;

namespace Rollstar.Game.Editor;

/// <summary>
/// The track editor's hold on its orbit camera (on the same object): the camera keys and the right stick turn it as
/// they turn any orbit camera, and besides a drag turns it, the mouse wheel brings it nearer or takes it away, and
/// the editor can put it back where it was (<see cref="View"/>, kept across a test play). It never turns by itself.
/// </summary>
public sealed class EditorOrbit : Component
{
    /// <summary>Degrees a pixel of drag turns the camera, sideways and up and down.</summary>
    public const float DragYaw = 0.3f, DragPitch = 0.2f;

    /// <summary>How much nearer one notch of the wheel brings the camera, and the nearest and farthest it goes.</summary>
    public const float ZoomStep = 0.88f, Nearest = 4f, Farthest = 80f;

    OrbitCamera? _orbit;

    OrbitCamera Orbit => _orbit ??= GetComponent<OrbitCamera>() ?? throw new InvalidOperationException("the editor's camera has no orbit camera");

    /// <summary>The camera's angles and distance now; setting them turns and moves it at once.</summary>
    public EditorView View
    {
        get => new(Orbit.orbitAngles.X, Orbit.orbitAngles.Y, Orbit.distance);
        set
        {
            Orbit.orbitAngles = new System.Numerics.Vector2(value.Pitch, value.Yaw);
            Orbit.distance = Math.Clamp(value.Distance, Nearest, Farthest);
            Apply();
        }
    }

    /// <summary>Turns the camera by a drag of <paramref name="pixels"/> (x right, y up).</summary>
    public void Drag(System.Numerics.Vector2 pixels)
    {
        Orbit.orbitAngles += new System.Numerics.Vector2(-pixels.Y * DragPitch, pixels.X * DragYaw);
        Apply();
    }

    /// <summary>Brings the camera nearer by <paramref name="notches"/> of the wheel (farther for less than 0).</summary>
    public void Zoom(float notches)
    {
        Orbit.distance = Math.Clamp(Orbit.distance * MathF.Pow(ZoomStep, notches), Nearest, Farthest);
    }

    void Apply()
    {
        var orbit = Orbit;
        orbit.ConstrainAngles();
        // The orbit camera keeps the turn it is given until its own axes turn it again.
        Transform.LocalRotation = Rotation.Euler(orbit.orbitAngles.X, orbit.orbitAngles.Y, 0f);
    }
}
