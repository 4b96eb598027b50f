using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Control;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Cameras;

/// <summary>Turns the track camera in place of the player (a replay shows the camera as it was recorded).</summary>
public interface ICameraAngleFeed
{
    /// <summary>The yaw and pitch, in degrees, to show in this frame.</summary>
    (float Yaw, float Pitch) Angles();
}

/// <summary>
/// The camera of the track mode. It circles the ball (the object tagged "Player") at <see cref="distance"/>
/// and always looks at it; drags on the touch field (tagged "TouchPanel") turn it: sideways drags change
/// the yaw, vertical drags the pitch, which stays between -1 and 30 degrees. The ball steers in this
/// camera's frame, so the yaw is also the player's "forward".
/// <para>The "Horizontal Camera" and "Vertical Camera" axes (Q/E, J/L and I/K on the keyboard, the right stick
/// of a gamepad) turn it too, at <see cref="AxisYawRate"/> and <see cref="AxisPitchRate"/> degrees a second at
/// full deflection, the same way as a drag in that direction, within the same pitch limits. With
/// <see cref="followTrack"/> on (the stored "Camera follows the track" setting), the yaw eases behind the
/// ball's direction of travel once the player has left the camera alone for <see cref="FollowDelay"/>.</para>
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

    /// <summary>Yaw turn at full deflection of the "Horizontal Camera" axis, degrees a second (positive: the view
    /// turns right, as under a drag to the right).</summary>
    public const float AxisYawRate = 110f;

    /// <summary>Pitch turn at full deflection of the "Vertical Camera" axis, degrees a second (positive: the
    /// camera rises, as under an upward drag). Half the yaw rate, as a drag turns the pitch half as fast.</summary>
    public const float AxisPitchRate = 55f;

    /// <summary>Ease the yaw behind the ball's travel when the player has not turned the camera for a moment.
    /// Scene data may set it; the stored setting turns it on when the camera is created.</summary>
    public bool followTrack;

    /// <summary>Seconds of game time without a turn by the player before the camera starts to follow.</summary>
    public const float FollowDelay = 1.2f;

    /// <summary>How fast the followed yaw closes in, per second (a share of the angle left).</summary>
    public const float FollowRate = 1.6f;

    /// <summary>The ball must roll at least this fast (m/s, along the ground) for its travel to lead the camera.</summary>
    public const float FollowMinSpeed = 1f;

    /// <summary>Travel further round than this from where the camera looks (a ball knocked back, rolled
    /// backwards) does not swing the camera round.</summary>
    public const float FollowMaxAngle = 120f;

    /// <summary>Whether the stored setting "Camera follows the track" is on (off until the player turns it on).</summary>
    public static bool FollowsTrack(PreferenceStore prefs) => prefs.GetInt(PreferenceKeys.CameraFollowsTrack) != 0;

    /// <summary>Stores the setting "Camera follows the track"; the camera of the next level takes it up.</summary>
    public static void SetFollowsTrack(PreferenceStore prefs, bool on) => prefs.SetInt(PreferenceKeys.CameraFollowsTrack, on ? 1 : 0);

    private float sinceTurned;
    private Rigidbody? lookAtBody;

    /// <summary>Yaw in degrees; grows without bound.</summary>
    internal float Yaw => currentX;

    /// <summary>Pitch in degrees.</summary>
    internal float Pitch => currentY;

    /// <summary>Where the yaw and pitch come from in place of drags, the camera axes and the follow (a replay);
    /// null: the player turns the camera.</summary>
    public ICameraAngleFeed? AngleFeed { get; set; }

    /// <summary>The current target (the object tagged "Player" when last looked up).</summary>
    internal GameObject? Target => lookAt;

    /// <summary>Declared sensitivities; the turn rates below are fixed.</summary>
    internal (float X, float Y) DeclaredSensitivity => (sensivityX, sensivityY);

    protected override void Awake()
    {
        currentY = Mathf.Clamp(startPitch, MinPitch, MaxPitch);
        followTrack |= FollowsTrack(World.Prefs);
        // The lookups run again two seconds in, so a ball that replaced the first one becomes the target.
        Invoke(nameof(Start), 2f);
    }

    protected override void Start()
    {
        lookAt = FindWithTag(Tags.Player);
        lookAtBody = lookAt?.GetComponent<Rigidbody>();
        cameraJoystick = FindWithTag(Tags.LookVs)?.GetComponent<VirtualStick>();
        TouchField = FindWithTag(Tags.TouchPanel)?.GetComponent<FixedTouchField>();
    }

    protected override void Update()
    {
        if (AngleFeed is not null)
        {
            (currentX, currentY) = AngleFeed.Angles();
            return;
        }

        float dt = Time.DeltaTime;
        Vector2 drag = TouchField.Exists() ? TouchField.TouchDist : Vector2.Zero;
        var input = World.Input;
        float h = input.Axes.Contains("Horizontal Camera") ? input.GetAxis("Horizontal Camera") : 0f;
        float v = input.Axes.Contains("Vertical Camera") ? input.GetAxis("Vertical Camera") : 0f;
        float turn = PlayerControls.CameraTurnSpeedOf(World); // the player's camera speed setting
        h *= turn;
        v *= turn;

        currentX += drag.X * dt * 10f + h * AxisYawRate * dt;
        currentY += drag.Y * dt * 5f + v * AxisPitchRate * dt;
        currentY = Mathf.Clamp(currentY, MinPitch, MaxPitch);

        bool turning = drag != Vector2.Zero || h != 0f || v != 0f || (TouchField.Exists() && TouchField.Pressed);
        sinceTurned = turning ? 0f : sinceTurned + dt;
        if (followTrack && sinceTurned >= FollowDelay)
        {
            Follow(dt);
        }
    }

    /// <summary>Eases the yaw toward the ball's direction of travel along the ground.</summary>
    private void Follow(float dt)
    {
        if (lookAtBody is null || !lookAtBody.Exists())
        {
            return;
        }

        Vector3 velocity = lookAtBody.Velocity;
        var flat = new Vector2(velocity.X, velocity.Z);
        if (flat.Length() < FollowMinSpeed)
        {
            return;
        }

        float travel = MathF.Atan2(flat.X, flat.Y) * Mathf.Rad2Deg;
        float delta = Mathf.DeltaAngle(currentX, travel);
        if (MathF.Abs(delta) > FollowMaxAngle)
        {
            return;
        }

        currentX += delta * Mathf.Clamp01(FollowRate * dt);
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
