using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Control;

/// <summary>
/// Rolls a body by setting its velocity in every frame tick from the keyboard axes or an on-screen
/// <see cref="Control.VirtualJoystick"/>, turned into the camera's horizontal frame. The set speed is
/// proportional to the frame's duration.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>The body to move.</summary>
    public Rigidbody? Controller;

    /// <summary>The on-screen stick.</summary>
    public VirtualJoystick? VirtualJoystick;

    /// <summary>The steering frame, normally a camera.</summary>
    public Transform? _camTransform;

    /// <summary>Velocity scale.</summary>
    public float MoveSpeed = 5f;

    /// <summary>Linear drag given to the body when it starts.</summary>
    public float Drag = 0.5f;

    /// <summary>Maximum angular speed given to the body when it starts, radians per second.</summary>
    public float TerminalRotationSpeed = 25f;

    /// <summary>When it starts: gives the body its angular speed cap and drag.</summary>
    protected override void Start()
    {
        Controller!.MaxAngularVelocity = TerminalRotationSpeed;
        Controller.Drag = Drag;
    }

    /// <summary>Each frame: takes the on-screen stick's direction, or else the keyboard axes (at most length 1), turns
    /// it into the camera's horizontal frame and sets the body's velocity to it times the speed and the frame
    /// time.</summary>
    protected override void Update()
    {
        var dir = new Vector3(World.Input.GetAxis("Horizontal"), 0f, World.Input.GetAxis("Vertical"));
        if (dir.LengthSquared() > 1f) dir = Vector3.Normalize(dir);

        var stick = VirtualJoystick!.InputVector;
        if (stick.LengthSquared() >= 1e-10f) dir = stick;

        var turned = Vector3.Transform(dir, _camTransform!.Rotation);
        var flat = new Vector3(turned.X, 0f, turned.Z).NormalizedOrZero() * dir.Length();
        Controller!.Velocity = flat * MoveSpeed * Time.DeltaTime;
    }
}
