using System.Numerics;

namespace Rollstar.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>Continuous force (mass-dependent): changes velocity by F·dt/m over the physics step.</summary>
    Force,
    /// <summary>Continuous acceleration (mass-independent): changes velocity by a·dt over the physics step.</summary>
    Acceleration,
    /// <summary>Instantaneous impulse (mass-dependent): changes velocity by I/m at once.</summary>
    Impulse,
    /// <summary>Instantaneous velocity change (mass-independent).</summary>
    VelocityChange,
}

/// <summary>Makes its object a simulated rigid body. The colliders on the object and on its children (down to
/// the next rigid body) are its shapes. After each physics step the body drives the object's transform;
/// moving the transform yourself moves (teleports) the body; a kinematic body follows its transform and
/// pushes dynamic bodies out of the way.</summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    float _maxAngularVelocity = 7f;
    bool _useGravity = true;
    bool _isKinematic;
    bool _neverSleep;
    Vector3 _velocity, _angularVelocity;   // kept while the body is out of the simulation

    internal PhysicsWorld? PhysicsSystem;
    internal PhysicsBody? Body;
    internal Vector3 PendingForce;          // continuous force of the coming step (mass-dependent)
    internal Vector3 PendingAcceleration;   // continuous acceleration of the coming step
    internal Vector3 PendingTorque;
    internal bool HasPending;
    internal float DampingForDt = float.NaN; // the step length the damping was last computed for

    /// <summary>Mass in kilograms (above 0). Default 1.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be above 0.");
            _mass = value;
            if (Body is not null) PhysicsSystem!.ApplyMass(Body);
        }
    }

    /// <summary>Linear drag: each step v *= 1 / (1 + drag·dt). Default 0.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); DampingForDt = float.NaN; }
    }

    /// <summary>Angular drag, the same law on the angular velocity. Default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); DampingForDt = float.NaN; }
    }

    /// <summary>The angular speed (radians per second) is clamped to this after every step. Default 7.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = MathF.Max(0f, value);
    }

    /// <summary>Whether gravity pulls the body (on by default).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Body?.J.SetActivationState(true); }
    }

    /// <summary>A kinematic body is moved only through its transform (or <see cref="MovePosition"/>); forces do
    /// not act on it and contacts do not push it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is not null) PhysicsSystem!.ApplyMotionType(Body);
        }
    }

    /// <summary>Keeps the body awake at rest (player bodies): it never falls asleep.</summary>
    public bool NeverSleep
    {
        get => _neverSleep;
        set { _neverSleep = value; if (Body is not null) PhysicsSystem!.ApplySleep(Body); }
    }

    /// <summary>Linear velocity in units per second. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _velocity : (Vector3)Body.J.Velocity;
        set
        {
            _velocity = value;
            if (Body is null || IsKinematic) return;
            Body.J.Velocity = value;
            Body.J.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second (world axes). Setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : (Vector3)Body.J.AngularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is null || IsKinematic) return;
            Body.J.AngularVelocity = value;
            Body.J.SetActivationState(true);
        }
    }

    /// <summary>World position of the body. Setting it teleports the body and its object.</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : (Vector3)Body.J.Position;
        set => Transform.Position = value;
    }

    /// <summary>World rotation of the body. Setting it teleports the body and its object.</summary>
    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : (Quaternion)Body.J.Orientation;
        set => Transform.Rotation = value;
    }

    /// <summary>True while the body rests asleep (it wakes when pushed, touched by a moving body, or moved).</summary>
    public bool IsSleeping => Body is not null && !Body.J.IsActive && !IsKinematic;

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.J.SetActivationState(true);

    /// <summary>Moves the body to a position: a kinematic body travels there during the next step (pushing what
    /// it meets), a dynamic body is teleported.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    /// <summary>Turns the body: a kinematic body turns during the next step, a dynamic body is turned at once.</summary>
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Adds a force. Continuous modes act in the coming physics step (a force added in
    /// <c>FixedUpdate</c> acts in that same tick); instantaneous modes change the velocity at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; HasPending = true; break;
            case ForceMode.Acceleration: PendingAcceleration += force; HasPending = true; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <see cref="AddForce(Vector3, ForceMode)"/> with the force given by its components.
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a torque (world axes), with the same modes as forces.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; HasPending = true; break;
            case ForceMode.Acceleration: AngularVelocity += torque * PhysicsWorldStep(); break;
            case ForceMode.Impulse: AngularVelocity += PhysicsSystem?.ApplyInverseInertia(this, torque) ?? torque / _mass; break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
    }

    float PhysicsWorldStep() => GameObject is null ? Time.DefaultFixedDeltaTime : World.Time.FixedDeltaTime;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void KeepVelocities()
    {
        if (Body is null) return;
        _velocity = Body.J.Velocity;
        _angularVelocity = Body.J.AngularVelocity;
    }

    /// <summary>Makes sure the world has its physics system before the body is enabled.</summary>
    protected override void Awake() => PhysicsWorld.Of(World);
    /// <summary>Puts the body into the simulation, with the colliders it owns.</summary>
    protected override void OnEnable() => PhysicsWorld.Of(World).AddRigidbody(this);
    /// <summary>Takes the body out of the simulation, keeping its velocities for when it is enabled again.</summary>
    protected override void OnDisable() => PhysicsSystem?.RemoveRigidbody(this);
}
