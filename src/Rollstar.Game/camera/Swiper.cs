using Rollstar.Engine;

namespace Rollstar.Game.Cameras;

/// <summary>
/// Turns a camera in place by touch swipes: the distance of a moving finger from where the last touch
/// began sets how fast yaw and pitch change, like a stick without a drawn knob. Reads the frame's touch
/// list in every physics tick; sets only the camera's orientation.
/// </summary>
public sealed class Swiper : Component
{
    /// <summary>The touch that began last: its position is the swipe's start point.</summary>
    internal Touch initTouch;

    /// <summary>The camera to turn (scene data).</summary>
    public Camera? cam;

    /// <summary>Pitch, degrees; kept in [-45, 45] after each swipe step.</summary>
    internal float rotX;

    /// <summary>Yaw, degrees; unbounded.</summary>
    internal float rotY;

    /// <summary>The camera's Euler angles when the swiper started.</summary>
    internal System.Numerics.Vector3 origRot;

    /// <summary>Response per pixel of swipe distance, degrees per pixel per second.</summary>
    public float rotSpeed = 0.5f;

    /// <summary>Sign (and extra factor) of the response.</summary>
    public float dir = -1f;

    /// <summary>When it starts: takes the camera's pitch (as -180 to 180) and yaw as the angles to turn from.</summary>
    protected override void Start()
    {
        var e = cam!.Transform.EulerAngles;
        // Euler angles come back in [0, 360): a camera tilted up reads as 350 and so on, which is a pitch of -10.
        rotX = e.X > 180f ? e.X - 360f : e.X;
        rotY = e.Y;
        origRot = e;
    }

    /// <summary>Each physics tick, for each touch: one that begins is the new swipe start; one that moves turns the
    /// camera by its distance from the start (pitch kept within -45 to 45 degrees); one that ends forgets the
    /// start.</summary>
    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        foreach (var touch in World.Input.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    initTouch = touch;
                    break;
                case TouchPhase.Moved:
                    float dx = initTouch.Position.X - touch.Position.X;
                    float dy = initTouch.Position.Y - touch.Position.Y;
                    rotX -= dy * dt * rotSpeed * dir;
                    rotY += dx * dt * rotSpeed * dir;
                    rotX = Mathf.Clamp(rotX, -45f, 45f);
                    cam!.Transform.EulerAngles = new System.Numerics.Vector3(rotX, rotY, 0f);
                    break;
                case TouchPhase.Ended:
                    initTouch = default;
                    break;
            }
        }
    }
}
