using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Control;

/// <summary>
/// Moves a sphere by setting its rigid body's velocity in every physics tick. It sorts the contacts of the
/// last physics step into ground and steep ones by the angle of their normals, accelerates along the
/// ground's plane, sticks to the ground over crests (snapping with a downward probe), treats a crevasse
/// between steep walls as ground, jumps along the ground normal with an upward bias, allows a number of
/// jumps in the air, and jumps off walls. Input may be taken relative to another object's facing.
/// </summary>
public sealed class MovingSphere : Component
{
    /// <summary>When set, input is relative to this object's horizontal facing (usually the orbit camera).</summary>
    internal Transform? playerInputSpace;

    /// <summary>Speed at full input, units per second (0 to 100).</summary>
    internal float maxSpeed = 10f;

    /// <summary>Velocity change per second on the ground (0 to 100).</summary>
    internal float maxAcceleration = 10f;

    /// <summary>Velocity change per second in the air (0 to 100).</summary>
    internal float maxAirAcceleration = 1f;

    /// <summary>Height a jump from rest on flat ground reaches (0 to 10).</summary>
    internal float jumpHeight = 2f;

    /// <summary>Jumps allowed in the air (0 to 5).</summary>
    internal int maxAirJumps;

    /// <summary>Steepest slope that counts as ground, degrees.</summary>
    internal float maxGroundAngle = 25f;

    /// <summary>Steepest slope that counts as ground on the layers in <see cref="stairsMask"/>, degrees.</summary>
    internal float maxStairsAngle = 50f;

    /// <summary>Above this speed the sphere is not snapped to the ground.</summary>
    internal float maxSnapSpeed = 100f;

    /// <summary>Length of the downward snap probe from the body's position.</summary>
    internal float probeDistance = 1f;

    /// <summary>Layers the snap probe can hit.</summary>
    internal LayerMask probeMask = LayerMask.Everything;

    /// <summary>Layers whose contacts use <see cref="maxStairsAngle"/>.</summary>
    internal LayerMask stairsMask = LayerMask.Everything;

    internal Rigidbody? body;
    internal Vector3 velocity;
    internal Vector3 desiredVelocity;
    internal bool desiredJump;
    internal Vector3 contactNormal;
    internal Vector3 steepNormal;
    internal int groundContactCount;
    internal int steepContactCount;
    internal int jumpPhase;
    internal float minGroundDotProduct;
    internal float minStairsDotProduct;
    internal int stepsSinceLastGrounded;
    internal int stepsSinceLastJump;

    internal bool OnGround => groundContactCount > 0;
    internal bool OnSteep => steepContactCount > 0;

    /// <summary>At creation: finds its rigid body and works out the slope limits from the scene data.</summary>
    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        OnValidate();
    }

    /// <summary>The sphere's scene data as it stands, to change with <c>with</c> and hand to <see cref="Configure"/>.</summary>
    public MovingSphereSettings Settings => new()
    {
        InputSpace = playerInputSpace,
        MaxSpeed = maxSpeed,
        MaxAcceleration = maxAcceleration,
        MaxAirAcceleration = maxAirAcceleration,
        JumpHeight = jumpHeight,
        MaxAirJumps = maxAirJumps,
        MaxGroundAngle = maxGroundAngle,
        MaxStairsAngle = maxStairsAngle,
        MaxSnapSpeed = maxSnapSpeed,
        ProbeDistance = probeDistance,
        ProbeMask = probeMask,
        StairsMask = stairsMask,
    };

    /// <summary>Sets the sphere's scene data, then works out the slope limits again as an edit in the scene
    /// data does, so a changed angle counts from the next physics tick.</summary>
    public void Configure(MovingSphereSettings settings)
    {
        playerInputSpace = settings.InputSpace;
        maxSpeed = settings.MaxSpeed;
        maxAcceleration = settings.MaxAcceleration;
        maxAirAcceleration = settings.MaxAirAcceleration;
        jumpHeight = settings.JumpHeight;
        maxAirJumps = settings.MaxAirJumps;
        maxGroundAngle = settings.MaxGroundAngle;
        maxStairsAngle = settings.MaxStairsAngle;
        maxSnapSpeed = settings.MaxSnapSpeed;
        probeDistance = settings.ProbeDistance;
        probeMask = settings.ProbeMask;
        stairsMask = settings.StairsMask;
        OnValidate();
    }

    /// <summary>Run after a setting was changed in the scene data: the slope limits as dot products.</summary>
    internal void OnValidate()
    {
        minGroundDotProduct = MathF.Cos(maxGroundAngle * MathF.PI / 180f);
        minStairsDotProduct = MathF.Cos(maxStairsAngle * MathF.PI / 180f);
    }

    /// <summary>Each frame: reads the moving axes (at most length 1) into the wanted velocity, in the input space's
    /// horizontal frame when there is one, and keeps a jump press until a physics tick takes it.</summary>
    protected override void Update()
    {
        var input = World.Input;
        var playerInput = new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
        if (playerInput.LengthSquared() > 1f) playerInput = Vector2.Normalize(playerInput);

        if (EngineObject.Exists(playerInputSpace?.GameObject))
        {
            var forward = playerInputSpace!.Forward;
            forward.Y = 0f;
            forward = forward.NormalizedOrZero();
            var right = playerInputSpace.Right;
            right.Y = 0f;
            right = right.NormalizedOrZero();
            desiredVelocity = (forward * playerInput.Y + right * playerInput.X) * maxSpeed;
        }
        else
        {
            desiredVelocity = new Vector3(playerInput.X, 0f, playerInput.Y) * maxSpeed;
        }

        // Latched until a physics tick takes it, so a press in a frame without a tick is not lost.
        desiredJump |= input.GetButtonDown("Jump");
    }

    /// <summary>Each physics tick: sorts out the ground from the last step's contacts, accelerates toward the wanted
    /// velocity along it, jumps if a jump was pressed, and sets the body's velocity.</summary>
    protected override void FixedUpdate()
    {
        UpdateState();
        AdjustVelocity();
        if (desiredJump)
        {
            desiredJump = false;
            Jump();
        }
        body!.Velocity = velocity;
        ClearState();
    }

    void ClearState()
    {
        groundContactCount = steepContactCount = 0;
        contactNormal = steepNormal = Vector3.Zero;
    }

    void UpdateState()
    {
        stepsSinceLastGrounded += 1;
        stepsSinceLastJump += 1;
        velocity = body!.Velocity;
        if (OnGround || SnapToGround() || CheckSteepContacts())
        {
            stepsSinceLastGrounded = 0;
            if (stepsSinceLastJump > 1) jumpPhase = 0;
            if (groundContactCount > 1) contactNormal = contactNormal.NormalizedOrZero();
        }
        else
        {
            contactNormal = Vector3.UnitY;
        }
    }

    bool SnapToGround()
    {
        if (stepsSinceLastGrounded > 1) return false;
        if (stepsSinceLastJump <= 2) return false;
        float speed = velocity.Length();
        if (speed > maxSnapSpeed) return false;
        if (!Physics.Raycast(body!.Position, -Vector3.UnitY, probeDistance, out var hit, probeMask)) return false;
        if (hit.Normal.Y < GetMinDot(hit.Layer)) return false;

        groundContactCount = 1;
        contactNormal = hit.Normal;
        float dot = Vector3.Dot(velocity, hit.Normal);
        if (dot > 0f) velocity = (velocity - hit.Normal * dot).NormalizedOrZero() * speed;
        return true;
    }

    bool CheckSteepContacts()
    {
        if (steepContactCount > 1)
        {
            steepNormal = steepNormal.NormalizedOrZero();
            if (steepNormal.Y >= minGroundDotProduct)
            {
                steepContactCount = 0;
                groundContactCount = 1;
                contactNormal = steepNormal;
                return true;
            }
        }
        return false;
    }

    void AdjustVelocity()
    {
        var xAxis = ProjectOnContactPlane(Vector3.UnitX).NormalizedOrZero();
        var zAxis = ProjectOnContactPlane(Vector3.UnitZ).NormalizedOrZero();

        float currentX = Vector3.Dot(velocity, xAxis);
        float currentZ = Vector3.Dot(velocity, zAxis);

        float acceleration = OnGround ? maxAcceleration : maxAirAcceleration;
        float maxSpeedChange = acceleration * Time.DeltaTime;

        float newX = Mathf.MoveTowards(currentX, desiredVelocity.X, maxSpeedChange);
        float newZ = Mathf.MoveTowards(currentZ, desiredVelocity.Z, maxSpeedChange);

        velocity += xAxis * (newX - currentX) + zAxis * (newZ - currentZ);
    }

    void Jump()
    {
        Vector3 jumpDirection;
        if (OnGround)
        {
            jumpDirection = contactNormal;
        }
        else if (OnSteep)
        {
            jumpDirection = steepNormal;
            jumpPhase = 0;
        }
        else if (maxAirJumps > 0 && jumpPhase <= maxAirJumps)
        {
            // Leaving the ground without jumping spends the ground jump.
            if (jumpPhase == 0) jumpPhase = 1;
            jumpDirection = contactNormal;
        }
        else
        {
            return;
        }

        stepsSinceLastJump = 0;
        jumpPhase += 1;
        // A gravity that does not pull down gives no jump speed at all (rather than an undefined one).
        float jumpSpeed = MathF.Sqrt(MathF.Max(0f, -2f * Physics.Gravity.Y * jumpHeight));
        jumpDirection = (jumpDirection + Vector3.UnitY).NormalizedOrZero();
        float alignedSpeed = Vector3.Dot(velocity, jumpDirection);
        if (alignedSpeed > 0f) jumpSpeed = MathF.Max(jumpSpeed - alignedSpeed, 0f);
        velocity += jumpDirection * jumpSpeed;
    }

    /// <summary>A contact that begins counts as ground or steep by its normals, for the next physics tick.</summary>
    protected override void OnCollisionEnter(Collision collision) => EvaluateCollision(collision);

    /// <summary>A contact that goes on counts as ground or steep by its normals, for the next physics tick.</summary>
    protected override void OnCollisionStay(Collision collision) => EvaluateCollision(collision);

    internal void EvaluateCollision(Collision collision)
    {
        float minDot = GetMinDot(collision.GameObject.Layer);
        for (int i = 0; i < collision.ContactCount; i++)
        {
            var normal = collision.GetContact(i).Normal;
            if (normal.Y >= minDot)
            {
                groundContactCount += 1;
                contactNormal += normal;
            }
            else if (normal.Y > -0.01f)
            {
                steepContactCount += 1;
                steepNormal += normal;
            }
        }
    }

    Vector3 ProjectOnContactPlane(Vector3 vector) => vector - contactNormal * Vector3.Dot(vector, contactNormal);

    float GetMinDot(int layer) => (stairsMask.Value & (1 << layer)) == 0 ? minGroundDotProduct : minStairsDotProduct;
}
