using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollstar.Engine;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>Nothing was touched.</summary>
    None = 0,
    /// <summary>A wall or another obstacle beside the capsule.</summary>
    Sides = 1,
    /// <summary>Something above the capsule (a ceiling).</summary>
    Above = 2,
    /// <summary>Ground under the capsule.</summary>
    Below = 4,
}

/// <summary>An upright capsule moved by <see cref="Move"/> with collisions: it slides along walls and floors,
/// climbs steps up to <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>. It has no rigid body:
/// it is not pushed and feels no gravity, but it blocks and pushes rigid bodies and sets off triggers.
/// It collides with the layers that collide with its own layer.</summary>
public sealed class CharacterController : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    CapsuleShape? _probe;
    float _probeRadius, _probeLength;

    /// <summary>Centre of the capsule in the object's space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    /// <summary>Radius of the capsule, at least 1 mm.</summary>
    public float Radius { get => _radius; set { _radius = MathF.Max(1e-3f, value); ShapeChanged(); } }
    /// <summary>End-to-end height, caps included.</summary>
    public float Height { get => _height; set { _height = MathF.Max(0f, value); ShapeChanged(); } }
    /// <summary>Steepest walkable slope in degrees. Default 45.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Highest step climbed while walking on the ground. Default 0.3.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Gap kept between the capsule and what it stands on or walks into. Default 0.08.</summary>
    public float SkinWidth { get; set; } = 0.08f;
    /// <summary>Moves shorter than this are skipped. Default 0.</summary>
    public float MinMoveDistance { get; set; }

    /// <summary>The sides touched during the last <see cref="Move"/>.</summary>
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>True when the last move ended touching walkable ground below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;
    /// <summary>Displacement actually made by the last move, per second of the current step.</summary>
    public Vector3 Velocity { get; private set; }

    internal override void DescribeShapes(ShapeBuilder into) => into.Capsule(_center, _radius, _height, CapsuleAxis.Y);

    /// <summary>Moves by <paramref name="speed"/> × the current step, plus the fall gravity has built up
    /// since the controller last stood on the ground. Returns whether it is grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.DeltaTime;
        var pw = PhysicsWorld.Of(World);
        _fallSpeed = IsGrounded ? 0f : _fallSpeed + pw.Gravity.Y * dt;
        Move(new Vector3(speed.X, 0f, speed.Z) * dt + new Vector3(0f, _fallSpeed * dt, 0f));
        if (IsGrounded) _fallSpeed = 0f;
        return IsGrounded;
    }

    float _fallSpeed;

    /// <summary>Moves the capsule by a displacement, stopping at and sliding along what it meets.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return CollisionFlags;
        var pw = PhysicsWorld.Of(World);
        pw.SyncTransforms();
        if (motion.Length() < MinMoveDistance) return CollisionFlags;
        if (Body is null)
        {
            // Not in the simulation (disabled or inactive): nothing to collide with.
            Transform.Position += motion;
            CollisionFlags = CollisionFlags.None;
            return CollisionFlags;
        }

        var scale = Transform.LossyScale;
        float r = MathF.Max(1e-3f, _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float half = MathF.Max(0f, _height * MathF.Abs(scale.Y) * 0.5f - r);
        EnsureProbe(r, half * 2f);
        var origin = Transform.Position;
        var start = Transform.TransformPoint(_center);
        var offset = start - origin;
        var pos = start;
        int mask = pw.CollisionMaskOf(GameObject.Layer);
        float skin = MathF.Max(1e-4f, SkinWidth);
        float minWalkY = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * Mathf.Deg2Rad);
        bool wasGrounded = IsGrounded;
        var flags = CollisionFlags.None;

        pos = Depenetrate(pw, pos, mask);

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        bool walking = horizontal.LengthSquared() > 1e-12f;
        float stepUp = wasGrounded && walking ? MathF.Max(0f, StepOffset) : 0f;

        // 1. Up: the upward part of the move plus, when walking on the ground, room to climb a step.
        float up = MathF.Max(0f, motion.Y) + stepUp;
        float climbed = 0f;
        if (up > 0f)
        {
            float before = pos.Y;
            if (Sweep(pw, r, half, pos, Vector3.UnitY, up, skin, mask, out var hit))
            {
                pos += Vector3.UnitY * MathF.Max(0f, hit.Distance - skin);
                if (motion.Y > 0f) flags |= CollisionFlags.Above;
            }
            else pos += Vector3.UnitY * up;
            climbed = MathF.Min(stepUp, pos.Y - before);
        }

        // 2. Along the ground.
        if (walking) Slide(pw, r, half, ref pos, horizontal, skin, mask, minWalkY, ref flags, false);

        // 3. Down: the downward part of the move plus the step climbed.
        float down = MathF.Max(0f, -motion.Y) + climbed;
        if (down > 0f)
        {
            var before = pos;
            var landFlags = CollisionFlags.None;
            Slide(pw, r, half, ref pos, -Vector3.UnitY * down, skin, mask, minWalkY, ref landFlags, true);
            if (climbed > 0f && (landFlags & CollisionFlags.Below) == 0 && motion.Y >= 0f)
            {
                // Stepped up but found no ground: walking off an edge, not up a step. Keep the fall to what was asked.
                pos = before - Vector3.UnitY * (down);
            }
            flags |= landFlags;
        }

        CollisionFlags = flags;
        float dt = Time.DeltaTime;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        Transform.Position = pos - offset;
        return flags;
    }

    void EnsureProbe(float r, float length)
    {
        if (_probe is not null && _probeRadius == r && _probeLength == length) return;
        _probe = new CapsuleShape(r, length);
        _probeRadius = r;
        _probeLength = length;
    }

    bool Sweep(PhysicsWorld pw, float r, float half, Vector3 pos, Vector3 dir, float dist, float skin, int mask, out RaycastHit hit)
        => pw.CapsuleSweep(r, half, Quaternion.Identity, pos, dir, dist + skin, mask, Body, out hit);

    void Slide(PhysicsWorld pw, float r, float half, ref Vector3 pos, Vector3 move, float skin, int mask, float minWalkY,
        ref CollisionFlags flags, bool downPass)
    {
        var remaining = move;
        var firstDir = Vector3.Normalize(move);
        for (int iter = 0; iter < 6; iter++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!Sweep(pw, r, half, pos, dir, dist, skin, mask, out var hit))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0f, MathF.Min(dist, hit.Distance - skin));
            pos += dir * travel;
            var n = hit.Normal;
            bool walkable = n.Y >= minWalkY;
            if (walkable && n.Y > 1e-3f) flags |= CollisionFlags.Below;
            else if (n.Y < -0.5f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            remaining = dir * (dist - travel);
            if (downPass && walkable) break;   // standing on the ground
            remaining -= n * Vector3.Dot(remaining, n);
            if (!downPass && !walkable)
            {
                // A wall or a too steep slope: slide sideways only, never up it.
                var wall = new Vector3(n.X, 0f, n.Z);
                if (wall.LengthSquared() > 1e-8f)
                {
                    wall = Vector3.Normalize(wall);
                    remaining = new Vector3(remaining.X, MathF.Min(0f, remaining.Y), remaining.Z);
                    float into = Vector3.Dot(remaining, wall);
                    if (into < 0f) remaining -= wall * into;
                }
            }
            // Never slide back against the asked direction.
            if (Vector3.Dot(remaining, firstDir) < 0f && !downPass) remaining -= firstDir * Vector3.Dot(remaining, firstDir);
        }
    }

    readonly List<IDynamicTreeProxy> _overlaps = new();

    /// <summary>Pushes the capsule out of solid shapes it overlaps (after something moved into it).</summary>
    Vector3 Depenetrate(PhysicsWorld pw, Vector3 pos, int mask)
    {
        var probe = _probe!;
        for (int iter = 0; iter < 4; iter++)
        {
            JVector jp = pos;
            var q = JQuaternion.Identity;
            probe.CalculateBoundingBox(in q, in jp, out var box);
            _overlaps.Clear();
            pw.WakeIn(in box);
            pw.Sim.DynamicTree.Query(_overlaps, in box);
            bool moved = false;
            foreach (var proxy in _overlaps)
            {
                if (proxy is not IColliderShape cs) continue;
                var info = cs.Info;
                if (info.Body == Body || info.IsTrigger || (mask & (1 << info.Collider.GameObject.Layer)) == 0) continue;
                var other = info.Body.J;
                JQuaternion ob = other.Orientation;
                JVector opos = other.Position;
                if (!NarrowPhase.MprEpa(probe, (RigidBodyShape)proxy, in q, in ob, in jp, in opos,
                        out _, out _, out var normal, out var penetration)) continue;
                if (penetration <= 1e-5f) continue;
                // The normal points from the capsule toward the other shape.
                pos -= (Vector3)normal * (penetration + 1e-4f);
                jp = pos;
                moved = true;
            }
            if (!moved) break;
        }
        return pos;
    }
}
