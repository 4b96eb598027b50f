using System.Collections;
using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Ads;
using Rollstar.Game.Cameras;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;

namespace Rollstar.Game.Control;

/// <summary>What moved the track ball last.</summary>
public enum BallDriver
{
    /// <summary>Nothing yet.</summary>
    None,
    /// <summary>The on-screen move stick (a touch or the mouse).</summary>
    Stick,
    /// <summary>The moving keys.</summary>
    Keys,
    /// <summary>A gamepad's stick.</summary>
    Pad,
    /// <summary>A script's axis values.</summary>
    Script,
}

/// <summary>
/// The ball of the track mode. Every physics tick it pushes the ball along the ground in the main
/// camera's frame, from the move stick (tagged "MoveVs") or, while the stick is idle, from the
/// "Horizontal" and "Vertical" axes. The jump button (tagged "Jump") jumps once per ground contact. The
/// speed slider (tagged "SpeedSlider") sets the push and stores it. Touching an object tagged "GameOver"
/// ends the run: an interstitial if one is ready, a sound, the explosion (the ball's first child), the
/// ball hidden, and "Level1" reloaded two seconds later.
/// </summary>
public class MovementScript : Component
{
    /// <summary>Preference key of the speed setting (slider units; × 100 gives the push).</summary>
    public static readonly string MoveSpeed = PreferenceKeys.MoveSpeed;

    /// <summary>Preference key of the marker that the speed default was written.</summary>
    public static readonly string MoveT = PreferenceKeys.MoveT;

    /// <summary>Seconds of game time between touching a hazard and the reload.</summary>
    public const float RestartDelay = 2f;

    /// <summary>The speed setting of a fresh install (slider units): the speed every player starts with, and
    /// the only one boards rank.</summary>
    public const float DefaultMoveSpeed = 5f;

    private float moveSpeed;
    private float drag = 0.5f;

    /// <summary>Highest angular speed of the ball, radians per second.</summary>
    public float terminalRotationSpeed = 0.2f;

    private Rigidbody? controller;
    private Transform? camTransform;
    private GameObject? Explosion;
    private VirtualStick? moveJoyStick;
    private Button? JumpButton;

    /// <summary>Whether a jump is allowed: set by every continuing contact, cleared by a jump.</summary>
    public bool isGounded;

    /// <summary>Strength of the upward jump impulse.</summary>
    public float jumpForce = 1f;

    /// <summary>Played once on touching a hazard (scene data).</summary>
    public AudioClip? clip;

    private AudioSource? source;

    // Kept for the scene data: the advert controller is reached through its class-wide Instance, and
    // the rotation is not used.
#pragma warning disable CS0169
    private AdmobScript? AdmobScript;
#pragma warning restore CS0169
    private Slider? SpeedSlider;
#pragma warning disable CS0169
    private Quaternion cr;
#pragma warning restore CS0169

    /// <summary>How the ball answers the keyboard (scene data).</summary>
    public KeyControl keyControl = KeyControl.Default;

    private CameraControllerScript? orbit;
    private RunRecorder? recorder;
    private TrackGrip? grip;
    private BallDriver driver;
    private int pendingJumps;
    private int runTicks;

    /// <summary>Force scale now in use: the stored "MoveSpeed" × 100.</summary>
    internal float CurrentMoveSpeed => moveSpeed;

    /// <summary>Pushes with the speed setting <paramref name="sliderUnits"/> (as stored under "MoveSpeed") for this
    /// ball only, without storing it: a replay rolls at the speed it was recorded with.</summary>
    internal void UseMoveSpeed(float sliderUnits) => moveSpeed = sliderUnits * 100f;

    /// <summary>Where the controls come from in place of the player (a replay); null: the player.</summary>
    public IBallControlFeed? Feed { get; set; }

    /// <summary>Physics ticks this ball has been pushed in, counted from 1 at the first tick it could move.</summary>
    public int RunTicks => runTicks;

    /// <summary>The ball's rigid body.</summary>
    internal Rigidbody? Body => controller;

    /// <summary>At creation: sets the ball's angular speed cap and drag, finds the stick, the jump button (and listens
    /// to it), the camera, the recorder, the grip, the explosion child, the effects source and the speed slider
    /// (hidden), and reads the speed setting, writing the default and its marker on the first run.</summary>
    protected override void Awake()
    {
        controller = GetComponent<Rigidbody>();
        if (controller is not null)
        {
            controller.MaxAngularVelocity = terminalRotationSpeed;
            controller.Drag = drag;
        }

        moveJoyStick = FindWithTag(Tags.MoveVs)?.GetComponent<VirtualStick>();
        JumpButton = FindWithTag(Tags.Jump)?.GetComponent<Button>();
        JumpButton?.OnClick.AddListener(Jump);
        camTransform = FindWithTag(Tags.MainCamera)?.Transform;
        orbit = camTransform?.GameObject.GetComponent<CameraControllerScript>();
        recorder = GetComponent<RunRecorder>();
        grip = GetComponent<TrackGrip>();
        Explosion = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        source = FindWithTag(Tags.SFX)?.GetComponent<AudioSource>();
        SpeedSlider = FindWithTag(Tags.SpeedSlider)?.GetComponent<Slider>();
        SpeedSlider?.GameObject.SetActive(false);

        var prefs = World.Prefs;
        if (prefs.GetFloat(MoveT) == 0f)
        {
            prefs.SetFloat(MoveSpeed, DefaultMoveSpeed);
            prefs.SetFloat(MoveT, 1f);
        }

        moveSpeed = prefs.GetFloat(MoveSpeed) * 100f;
    }

    /// <summary>When it starts: the speed slider, if there is one, shows the speed setting and stores every change of
    /// it.</summary>
    protected override void Start()
    {
        if (SpeedSlider is null)
        {
            return;
        }

        SpeedSlider.Value = moveSpeed / 100f;
        SpeedSlider.OnValueChanged.AddListener(_ => UpdateSpeed());
    }

    /// <summary>Each physics tick: takes the tick's controls, from the replay being fed in (with its jumps) or from the
    /// player (the stick, the keys or a pad, and the camera's yaw and pitch, in the whole steps a replay keeps), counts
    /// the tick, hands them to the recorder and pushes the ball by them.</summary>
    protected override void FixedUpdate()
    {
        if (controller is null)
        {
            return;
        }

        BallControls controls;
        if (Feed is not null)
        {
            controls = Feed.Next(runTicks + 1);
            // A recorded press happened between the tick before and this one; nothing touched the ball in
            // between, so jumping now gives the same velocity.
            for (int i = 0; i < controls.Jumps; i++)
            {
                JumpNow();
            }
        }
        else
        {
            if (camTransform is null || !camTransform.GameObject.Exists())
            {
                return;
            }

            controls = ReadControls();
            pendingJumps = 0;
        }

        runTicks++;
        recorder?.BeforeTick(runTicks, controls);
        Push(controls);
    }

    /// <summary>The player's controls for this tick, in the whole steps the ball steers with.</summary>
    private BallControls ReadControls()
    {
        var input = World.Input;
        var stick = moveJoyStick?.InputDirection ?? Vector3.Zero;
        float yaw, pitch;
        if (orbit.Exists())
        {
            yaw = orbit.Yaw;
            pitch = orbit.Pitch;
        }
        else
        {
            // Another camera: its heading is kept for the record; the ball steers by the camera itself.
            var e = Rotation.ToEuler(camTransform!.Rotation);
            yaw = e.Y;
            pitch = e.X;
        }

        var (h, v) = MoveAxes(input, stick, yaw, pitch);
        return new BallControls(
            BallControls.AxisToSteps(h),
            BallControls.AxisToSteps(v),
            BallControls.AxisToSteps(stick.X),
            BallControls.AxisToSteps(stick.Z),
            BallControls.AngleToSteps(yaw),
            BallControls.AngleToSteps(pitch),
            pendingJumps);
    }

    /// <summary>What drives the ball: whatever moved it last (the on-screen stick, the moving keys, a pad's
    /// stick or a script's values), kept while nothing moves it.</summary>
    public BallDriver Driver => driver;

    /// <summary>The "Horizontal" and "Vertical" values the ball steers with this tick. A pad's stick and a
    /// script's values are taken as they are (halved while "Precision" is held); the keyboard's are shaped by
    /// <see cref="keyControl"/> in the camera's ground frame and turned back into the values that push the ball
    /// that way.</summary>
    private (float H, float V) MoveAxes(InputState input, Vector3 stick, float yaw, float pitch)
    {
        float h = input.GetAxis("Horizontal");
        float v = input.GetAxis("Vertical");
        var hs = input.GetAxisSource("Horizontal");
        var vs = input.GetAxisSource("Vertical");
        if (input.Axes.Contains("Precision") && input.GetButton("Precision"))
        {
            h *= keyControl.PrecisionScale;
            v *= keyControl.PrecisionScale;
        }

        if (stick.LengthSquared() >= 1e-10f) driver = BallDriver.Stick;
        else if (hs == AxisSource.Override || vs == AxisSource.Override) driver = BallDriver.Script;
        else if (hs == AxisSource.Analog || vs == AxisSource.Analog) driver = BallDriver.Pad;
        else if (hs == AxisSource.Digital || vs == AxisSource.Digital) driver = BallDriver.Keys;

        if (driver != BallDriver.Keys || controller is null)
        {
            return (h, v);
        }

        var k = keyControl;
        float yawRad = yaw * Mathf.Deg2Rad;
        var forward = new Vector3(MathF.Sin(yawRad), 0f, MathF.Cos(yawRad));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        Vector3 velocity = controller.Velocity;
        float across = Vector3.Dot(velocity, right), along = Vector3.Dot(velocity, forward);

        if (!input.GetButton("Horizontal"))
        {
            float upTo = MathF.Max(MathF.Max(k.SideHoldUpTo, k.SideHoldShare * MathF.Abs(along)), 0.01f);
            float fade = Mathf.Clamp01((1.5f * upTo - MathF.Abs(across)) / (0.5f * upTo));
            h += Math.Clamp(-across * k.SideHold, -k.SideHoldMax, k.SideHoldMax) * fade;
        }

        if (!input.GetButton("Vertical"))
        {
            v += Math.Clamp(-along * k.RollOff, -k.RollOffMax, k.RollOffMax);
        }

        var ground = new Vector2(h, v);
        float length = ground.Length();
        if (length > 1f)
        {
            ground /= length;
            length = 1f;
        }

        // The push goes along (h, v sin pitch) with the length of (h, v): ask for the values that push along
        // (h, v) as hard as its length.
        float sinPitch = MathF.Sin(pitch * Mathf.Deg2Rad);
        if (!k.AlongTheGround || MathF.Abs(sinPitch) < 1e-3f || length < 1e-6f)
        {
            return (ground.X, ground.Y);
        }

        var raw = new Vector2(ground.X, ground.Y / sinPitch);
        return (raw.X / raw.Length() * length, raw.Y / raw.Length() * length);
    }

    private void Push(BallControls controls)
    {
        var dir = new Vector3(controls.HorizontalValue, controls.VerticalValue, 0f);
        if (dir.Length() > 1f)
        {
            dir = Vector3.Normalize(dir);
        }

        var stick = controls.Stick;
        if (stick.LengthSquared() >= 1e-10f)
        {
            dir = stick;
        }

        // The orbit camera's frame is its yaw and pitch; any other camera steers by its own orientation.
        Quaternion frame = Feed is not null || orbit.Exists() || camTransform is null ? controls.Steering : camTransform.Rotation;
        Vector3 turned = Vector3.Transform(dir, frame);
        Vector3 push = new Vector3(turned.X, 0f, turned.Z).NormalizedOrZero() * dir.Length();
        controller!.AddForce(push * moveSpeed * Time.DeltaTime);
    }

    /// <summary>Jumps if the ball has touched something since the last jump. While a replay drives the
    /// ball, presses are taken from the record instead.</summary>
    public void Jump()
    {
        if (Feed is not null)
        {
            return;
        }

        pendingJumps++;
        JumpNow();
    }

    private void JumpNow()
    {
        if (!isGounded || controller is null)
        {
            return;
        }

        controller.AddForce(Vector3.UnitY * jumpForce, ForceMode.Impulse);
        isGounded = false;
        grip?.Jumped();
    }

    /// <summary>Takes the slider's value as the new speed setting and stores it.</summary>
    public void UpdateSpeed()
    {
        if (SpeedSlider is null)
        {
            return;
        }

        moveSpeed = SpeedSlider.Value * 100f;
        World.Prefs.SetFloat(MoveSpeed, SpeedSlider.Value);
    }

    /// <summary>While touching anything, the ball counts as grounded: the next jump may go.</summary>
    protected override void OnCollisionStay(Collision collision)
    {
        isGounded = true;
    }

    /// <summary>Touching something tagged "GameOver" ends the run: an interstitial is asked for, the explosion shows,
    /// the ball hides and "Level1" loads again two seconds later.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        // The routine ends at once for anything but a hazard, so only a hazard starts it.
        var other = collision.GameObject;
        if (other.Tag == Tags.GameOver) StartRoutine(HitHazard(other));
    }

    /// <summary>Does nothing; kept for buttons wired to it.</summary>
    public void Restart()
    {
    }

    private IEnumerator HitHazard(GameObject other)
    {
        if (other.Tag != Tags.GameOver)
        {
            yield break;
        }

        AdmobScript.Instance?.ShowInterstitial();
        if (source is not null && clip is not null)
        {
            source.PlayOneShot(clip);
        }

        Explosion?.SetActive(true);
        HideBall();
        yield return new WaitForSeconds(RestartDelay);
        World.Scenes.Load(SceneNames.Level1);
    }

    /// <summary>Hides the ball's own look and the skin on it; the explosion under it stays visible.</summary>
    private void HideBall()
    {
        foreach (var renderer in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (Explosion is not null && renderer.Transform.IsChildOf(Explosion.Transform))
            {
                continue;
            }

            renderer.Enabled = false;
        }
    }
}
