using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Control;

/// <summary>
/// Walks a character-controller body along the world axes (by the keyboard axes, or by the left on-screen
/// stick when <see cref="PC"/> is off) and turns it smoothly toward the direction of the right stick.
/// No gravity is applied.
/// </summary>
public sealed class CharacterMovement : Component
{
    /// <summary>Walking speed at full input, units per second.</summary>
    public float speed = 5f;

    /// <summary>The heading the body is turning toward, degrees.</summary>
    public float rotAngle;

    /// <summary>Smoothing time of the turn, seconds.</summary>
    public float turnSmoothTime = 0.2f;

    /// <summary>Not used by the walker.</summary>
    public Vector3 forward;

    /// <summary>Angular velocity carried from frame to frame by the turn smoothing, degrees per second.</summary>
    internal float turnnSmoothVelocity;

    internal CharacterController? controller;

    /// <summary>Not used by the walker.</summary>
    public float inputHorizontal;

    /// <summary>Not used by the walker.</summary>
    public float inputVertical;

    /// <summary>Not used by the walker.</summary>
    public GameObject? upperBody;

    /// <summary>Not used by the walker.</summary>
    public GameObject? lowerBody;

    /// <summary>Carries the stick used for walking when <see cref="PC"/> is off.</summary>
    public GameObject? m_inpul_left;

    /// <summary>Carries the stick used for turning.</summary>
    public GameObject? m_inpul_Right;

    /// <summary>True: walk by the keyboard axes; false: walk by the left stick.</summary>
    public bool PC = true;

    /// <summary>When it starts: finds the character controller on the same object.</summary>
    protected override void Start()
    {
        controller = GetComponent<CharacterController>();
    }

    /// <summary>Each frame: moves the body by the keyboard axes (or the left stick) times the speed and the frame time,
    /// then, while both of the right stick's values are non-zero, turns it smoothly toward the stick's
    /// direction.</summary>
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float h, v;
        if (PC)
        {
            h = World.Input.GetAxisRaw("Horizontal");
            v = World.Input.GetAxisRaw("Vertical");
        }
        else
        {
            var left = m_inpul_left!.GetComponent<MobileInputController>()!;
            h = left.Horizontal;
            v = left.Vertical;
        }

        controller!.Move(new Vector3(h * dt * speed, 0f, v * dt * speed));

        var right = m_inpul_Right!.GetComponent<MobileInputController>()!;
        float turnH = right.Horizontal;
        float turnV = right.Vertical;
        // The body turns only while both stick values are non-zero.
        if (turnH == 0f || turnV == 0f) return;

        rotAngle = MathF.Atan2(turnH, turnV) * Mathf.Rad2Deg;
        float y = SmoothDampAngle(Transform.EulerAngles.Y, rotAngle, ref turnnSmoothVelocity, turnSmoothTime, dt);
        Transform.EulerAngles = new Vector3(0f, y, 0f);
    }

    /// <summary>Critically damped smoothing of an angle toward a target, the short way round.</summary>
    internal static float SmoothDampAngle(float current, float targetAngle, ref float velocity, float smoothTime, float dt)
    {
        float target = current + Mathf.DeltaAngle(current, targetAngle);
        float time = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / time;
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * e;
        float result = target + (change + temp) * e;
        // Never overshoot: arriving past the target stops on it.
        if ((target - current > 0f && result > target) || (target - current <= 0f && result <= target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }
}
