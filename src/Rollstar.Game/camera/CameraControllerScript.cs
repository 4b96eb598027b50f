using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Control;
using Rollstar.Game.Level;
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
/// <para>A drag turns the yaw by its pixels × 10 / 60 degrees and the pitch by its pixels × 5 / 60, whatever the
/// frame rate (at 60 frames a second that is the pixels × the frame time × 10 and × 5); while the game is
/// paused drags do not turn it.</para>
/// <para>The "Horizontal Camera" and "Vertical Camera" axes (Q/E, J/L and I/K on the keyboard, the right stick
/// of a gamepad) turn it too, at <see cref="AxisYawRate"/> and <see cref="AxisPitchRate"/> degrees a second at
/// full deflection, the same way as a drag in that direction, within the same pitch limits.</para>
/// <para>Following the track: once the player has left the camera alone for <see cref="FollowDelay"/>, the yaw
/// turns with the track under the ball (along a straight, round a corner tile as the ball goes round it), so
/// that forward keeps meaning "along the track"; off the track it eases behind the ball's travel. It follows
/// while the ball is driven with the keys or a pad, unless the stored setting "Camera follows the track" says
/// otherwise: set on, it follows for every control; set off, never.</para>
/// <para>The camera never stands inside what is solid between it and the ball: it comes in along the line to
/// the ball to just short of a wall, a pillar or a rail in the way, and goes back out smoothly once it is clear.</para>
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

    /// <summary>Yaw the camera starts at, in degrees (scene data): 0 looks along +z, the way every level starts; a
    /// test play set on a piece further on looks along that piece.</summary>
    public float startYaw;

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

    /// <summary>Follow the track for every control (scene data; the stored setting, set on, turns it on when the
    /// camera is created). Otherwise the stored setting decides (see <see cref="Following"/>).</summary>
    public bool followTrack;

    /// <summary>When the camera follows the track.</summary>
    public enum FollowMode
    {
        /// <summary>Never: only the player turns it.</summary>
        Off,
        /// <summary>While the ball is driven with the keys or a pad (the default).</summary>
        KeysAndPad,
        /// <summary>Whatever drives the ball.</summary>
        Always,
    }

    /// <summary>When this camera follows the track, fixed when it is created.</summary>
    public FollowMode Following => followMode;

    /// <summary>A drag turns the camera as it would at this frame time, whatever the real one is.</summary>
    public const float DragFrameTime = 1f / 60f;

    /// <summary>How fast the yaw closes in on the track's heading, per second (a share of the angle left).</summary>
    public const float TrackFollowRate = 7f;

    /// <summary>Round a corner tile the camera looks this share of the quarter turn ahead of the ball, so
    /// that forward leads the ball round the bend.</summary>
    public const float CornerLead = 0.15f;

    /// <summary>Radius of the ball of clear space kept round the camera (its near plane fits well inside).</summary>
    public float clearance = 0.2f;

    /// <summary>Closest the camera comes to the ball when something stands in the way.</summary>
    public float minDistance = 0.8f;

    /// <summary>How fast the camera goes back out once the way is clear, metres per second of real time.</summary>
    public float returnSpeed = 3f;

    /// <summary>Layers that stand in the camera's way.</summary>
    public LayerMask obstructionMask = LayerMask.Everything;

    /// <summary>Seconds of game time without a turn by the player before the camera starts to follow.</summary>
    public const float FollowDelay = 1.2f;

    /// <summary>How fast the followed yaw closes in, per second (a share of the angle left).</summary>
    public const float FollowRate = 1.6f;

    /// <summary>The ball must roll at least this fast (m/s, along the ground) for its travel to lead the camera.</summary>
    public const float FollowMinSpeed = 1f;

    /// <summary>Travel further round than this from where the camera looks (a ball knocked back, rolled
    /// backwards) does not swing the camera round.</summary>
    public const float FollowMaxAngle = 120f;

    /// <summary>Whether the setting "Camera follows the track" is on: as stored, and on until the player sets it.</summary>
    public static bool FollowsTrack(PreferenceStore prefs) => !prefs.HasKey(PreferenceKeys.CameraFollowsTrack) || prefs.GetInt(PreferenceKeys.CameraFollowsTrack) != 0;

    /// <summary>When the camera follows by the stored setting: not yet set, with the keys and a pad (a drag
    /// turns the view for touch play); set on, always; set off, never.</summary>
    public static FollowMode StoredFollowMode(PreferenceStore prefs)
        => !prefs.HasKey(PreferenceKeys.CameraFollowsTrack) ? FollowMode.KeysAndPad
            : prefs.GetInt(PreferenceKeys.CameraFollowsTrack) != 0 ? FollowMode.Always : FollowMode.Off;

    /// <summary>Stores the setting "Camera follows the track"; the camera of the next level takes it up.</summary>
    public static void SetFollowsTrack(PreferenceStore prefs, bool on) => prefs.SetInt(PreferenceKeys.CameraFollowsTrack, on ? 1 : 0);

    private float sinceTurned;
    private Rigidbody? lookAtBody;
    private MovementScript? lookAtMovement;
    private GameSceneControl? track;
    private int pieceAt;
    private FollowMode followMode;
    private float viewDistance = -1f;

    /// <summary>How far from the ball the camera stands now (nearer than <see cref="distance"/> while
    /// something is in the way).</summary>
    internal float ViewDistance => viewDistance < 0f ? distance : viewDistance;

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

    /// <summary>At creation: the pitch starts at its starting value within the limits, the stored follow setting is
    /// read (scene data that asks for following turns it on), and the lookups of Start are run again two seconds in, so
    /// a ball that replaced the first one becomes the target.</summary>
    protected override void Awake()
    {
        currentY = Mathf.Clamp(startPitch, MinPitch, MaxPitch);
        currentX = startYaw;
        followMode = StoredFollowMode(World.Prefs);
        followTrack |= followMode == FollowMode.Always;
        if (followTrack) followMode = FollowMode.Always;
        // The lookups run again two seconds in, so a ball that replaced the first one becomes the target.
        Invoke(nameof(Start), 2f);
    }

    /// <summary>When it starts (and again two seconds later): finds the ball (tagged "Player") with its body and
    /// controller, the track builder, the camera stick (tagged "LookVs") and the touch field (tagged
    /// "TouchPanel").</summary>
    protected override void Start()
    {
        lookAt = FindWithTag(Tags.Player);
        lookAtBody = lookAt?.GetComponent<Rigidbody>();
        lookAtMovement = lookAt?.GetComponent<MovementScript>();
        track = FindFirst<GameSceneControl>();
        cameraJoystick = FindWithTag(Tags.LookVs)?.GetComponent<VirtualStick>();
        TouchField = FindWithTag(Tags.TouchPanel)?.GetComponent<FixedTouchField>();
    }

    /// <summary>Each frame: takes the angles from the feed while a replay turns the camera; otherwise turns the yaw and
    /// pitch by the touch field's drag and the camera axes (times the player's camera speed), keeps the pitch within
    /// its limits, and, once the player has left the camera alone long enough, turns the yaw with the track or behind
    /// the ball.</summary>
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

        // A drag turns by its pixels, not by its pixels per second: the same drag turns as far at any frame
        // rate. Paused (no game time) it does not turn.
        float dragTime = dt > 0f ? DragFrameTime : 0f;
        currentX += drag.X * dragTime * 10f + h * AxisYawRate * dt;
        currentY += drag.Y * dragTime * 5f + v * AxisPitchRate * dt;
        currentY = Mathf.Clamp(currentY, MinPitch, MaxPitch);

        bool turning = drag != Vector2.Zero || h != 0f || v != 0f || (TouchField.Exists() && TouchField.Pressed);
        sinceTurned = turning ? 0f : sinceTurned + dt;
        if (Follows() && sinceTurned >= FollowDelay)
        {
            Follow(dt);
        }
    }

    /// <summary>Whether the camera follows the track now.</summary>
    private bool Follows() => followMode switch
    {
        FollowMode.Always => true,
        FollowMode.KeysAndPad => lookAtMovement.Exists() && lookAtMovement!.Driver is BallDriver.Keys or BallDriver.Pad,
        _ => false,
    };

    /// <summary>Turns the yaw toward the track's heading at the ball, or behind its travel off the track.</summary>
    private void Follow(float dt)
    {
        if (lookAt.Exists() && TrackHeading(lookAt!.Transform.Position, out float heading))
        {
            currentX += Mathf.DeltaAngle(currentX, heading) * Mathf.Clamp01(TrackFollowRate * dt);
            return;
        }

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

    /// <summary>The heading (yaw, degrees) the track gives where the ball is: a straight's own, or on a corner
    /// tile the heading in turned as far as the ball has come round (and a little more). False off the track.</summary>
    private bool TrackHeading(Vector3 ball, out float heading)
    {
        heading = 0f;
        if (!track.Exists())
        {
            return false;
        }

        // Where the builder placed each piece (a long level lays pieces it has not made yet).
        var t = track!;
        int count = t.PieceCount;
        int found = -1;
        // Near the piece found last first; the whole track when the ball is not there.
        for (int i = Math.Max(0, pieceAt - 1); i < Math.Min(count, pieceAt + 3) && found < 0; i++)
        {
            if (Over(t.PiecePlacement(i), ball)) found = i;
        }

        for (int i = 0; i < count && found < 0; i++)
        {
            if (Over(t.PiecePlacement(i), ball)) found = i;
        }

        if (found < 0)
        {
            return false;
        }

        pieceAt = found;
        var piece = t.PiecePlacement(found);
        int code = piece.Code;
        var turn = LaidTrack.RotationOf(piece);
        Vector3 along = Flat(Vector3.Transform(Vector3.UnitZ, turn));
        heading = MathF.Atan2(along.X, along.Z) * Mathf.Rad2Deg;
        if (!IsCorner(code))
        {
            return true;
        }

        // Round the tile's inner corner, from the side the ball comes in by (0) to the side it leaves by (1).
        var right = new Vector3(along.Z, 0f, -along.X);
        Vector3 centre = piece.Position + (right - along) * CornerHalf;
        Vector3 fromCentre = Flat(ball - centre);
        float angle = MathF.Atan2(Vector3.Dot(fromCentre, along), -Vector3.Dot(fromCentre, right));
        float round = Mathf.Clamp01(angle / (MathF.PI / 2f) + CornerLead);
        heading += 90f * round;
        return true;
    }

    /// <summary>The track builder turns right at codes 3 and 4 (the corner tiles).</summary>
    private static bool IsCorner(int code) => code is 3 or 4;

    /// <summary>Whether the ball is over a piece's deck (or just beside it), not on a part of the track that
    /// passes above or below.</summary>
    private static bool Over(in TrackPlacement piece, Vector3 ball)
    {
        var local = Vector3.Transform(ball - piece.Position, Quaternion.Inverse(LaidTrack.RotationOf(piece)));
        float halfAlong = IsCorner(piece.Code) ? CornerHalf : TrackLayout.StraightLength / 2f;
        return MathF.Abs(local.X) <= CornerHalf + 0.3f && MathF.Abs(local.Z) <= halfAlong
            && local.Y > -3f && local.Y < TrackLayout.StepHeight + 3f;
    }

    /// <summary>Half the width of the track and of a corner tile.</summary>
    private const float CornerHalf = 1.03f;

    private static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        return flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }

    /// <summary>Each late tick: stands the camera behind the ball along the yaw and pitch, as far back as <see
    /// cref="distance"/> unless something solid is nearer (then just in front of it, coming back out at its return
    /// speed in real time once the way is clear), looking at the ball.</summary>
    protected override void LateUpdate()
    {
        if (!lookAt.Exists())
        {
            return;
        }

        Vector3 target = lookAt.Transform.Position;
        Quaternion rotation = Rotation.Euler(currentY, currentX, 0f);
        Vector3 back = Vector3.Transform(new Vector3(0f, 0f, -1f), rotation);
        float clear = ClearDistance(target, back);
        viewDistance = viewDistance < 0f || clear <= viewDistance
            ? clear
            : Mathf.MoveTowards(viewDistance, clear, returnSpeed * Time.UnscaledDeltaTime);
        Transform.Position = target + back * viewDistance;
        Transform.LookAt(target);
    }

    /// <summary>How far back along <paramref name="back"/> the camera can stand, up to <see cref="distance"/>,
    /// with <see cref="clearance"/> round it and nothing solid between it and the ball.</summary>
    private float ClearDistance(Vector3 target, Vector3 back)
    {
        if (clearance <= 0f || distance <= minDistance)
        {
            return distance;
        }

        // The cast starts inside the ball, which it therefore does not see.
        if (!Physics.SphereCast(World, target, clearance, back, distance, out var hit, obstructionMask))
        {
            return distance;
        }

        return Math.Clamp(hit.Distance, minDistance, distance);
    }
}
