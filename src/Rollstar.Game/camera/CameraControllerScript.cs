using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Control;

namespace Rollstar.Game.Cameras;

/// <summary>
/// The camera of the track mode. It circles the ball (the object tagged "Player") at <see cref="distance"/>
/// and always looks at it; drags on the touch field (tagged "TouchPanel") turn it: sideways drags change
/// the yaw, vertical drags the pitch, which stays between -1 and 30 degrees. The ball steers in this
/// camera's frame, so the yaw is also the player's "forward".
/// </summary>
public class CameraControllerScript : Component
{
    private VirtualStick? cameraJoystick;
    private GameObject? lookAt;
    private float currentX;
    private float currentY;

    /// <summary>Distance from the ball, in world units.</summary>
    public float distance = 3.5f;

    private float sensivityX = 3f;
    private float sensivityY = 1f;

    /// <summary>Kept for the scene data; nothing reads it.</summary>
    public Engine.UI.Button? btn;

    /// <summary>The touch field; found on the object tagged "TouchPanel" (what the scene sets is replaced).</summary>
    public FixedTouchField? TouchField;

    /// <summary>Kept for the scene data; nothing reads it.</summary>
    public float CameraAngle = 0.2f;

    /// <summary>Pitch the camera starts at, in degrees (scene data). 0 starts level with the ball; a camera
    /// that looks down a little lets the "Vertical" axis (W/S, a gamepad) push the ball from the start.</summary>
    public float startPitch;

    /// <summary>Lowest pitch, in degrees.</summary>
    public const float MinPitch = -1f;

    /// <summary>Highest pitch, in degrees.</summary>
    public const float MaxPitch = 30f;

    /// <summary>Yaw in degrees; grows without bound.</summary>
    internal float Yaw => currentX;

    /// <summary>Pitch in degrees.</summary>
    internal float Pitch => currentY;

    /// <summary>The current target (the object tagged "Player" when last looked up).</summary>
    internal GameObject? Target => lookAt;

    /// <summary>Declared sensitivities; the turn rates below are fixed.</summary>
    internal (float X, float Y) DeclaredSensitivity => (sensivityX, sensivityY);

    protected override void Awake()
    {
        currentY = Mathf.Clamp(startPitch, MinPitch, MaxPitch);
        // The lookups run again two seconds in, so a ball that replaced the first one becomes the target.
        Invoke(nameof(Start), 2f);
    }

    protected override void Start()
    {
        lookAt = FindWithTag(Tags.Player);
        cameraJoystick = FindWithTag(Tags.LookVs)?.GetComponent<VirtualStick>();
        TouchField = FindWithTag(Tags.TouchPanel)?.GetComponent<FixedTouchField>();
    }

    protected override void Update()
    {
        if (!TouchField.Exists())
        {
            return;
        }

        float dt = Time.DeltaTime;
        currentX += TouchField.TouchDist.X * dt * 10f;
        currentY += TouchField.TouchDist.Y * dt * 5f;
        currentY = Mathf.Clamp(currentY, MinPitch, MaxPitch);
    }

    protected override void LateUpdate()
    {
        if (!lookAt.Exists())
        {
            return;
        }

        Vector3 target = lookAt.Transform.Position;
        Quaternion rotation = Rotation.Euler(currentY, currentX, 0f);
        Transform.Position = target + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        Transform.LookAt(target);
    }
}
