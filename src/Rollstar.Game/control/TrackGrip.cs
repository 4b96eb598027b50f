using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Control;

/// <summary>
/// Keeps a rolling ball on the track where the track bends away under it. A ball that rolls fast over
/// the crest of a slope would fly off the edge and land far down the slope; a ball that was on the ground
/// in the step before last, left it without being thrown up (no jump, no knock), and finds ground close
/// under it is turned along that ground and set down on it instead, keeping its speed. Over an edge with nothing close below
/// (a gap, a hole, the side of the track) it falls as before, and a jump is never held down: the ball's controller
/// says when it jumps (<see cref="Jumped"/>), and a take-off faster than <see cref="maxLiftSpeed"/> (a knock) flies too.
/// </summary>
public sealed class TrackGrip : Component
{
    /// <summary>Steepest ground the ball is held to, degrees from level.</summary>
    public float maxGroundAngle = 40f;

    /// <summary>Length of the downward probe from the ball's centre (the ball's radius plus the drop it bridges).</summary>
    public float probeDistance = 1f;

    /// <summary>A ball leaving the ground faster than this (m/s, along the ground's normal) was thrown up
    /// (a jump, a knock) and is left to fly.</summary>
    public float maxLiftSpeed = 1.5f;

    /// <summary>Above this speed the ball is left to fly.</summary>
    public float maxSnapSpeed = 30f;

    /// <summary>Layers the probe can hit.</summary>
    public LayerMask probeMask = LayerMask.Everything;

    /// <summary>Physics ticks a jump has to lift the ball off the ground: its take-off within them is the jump's and
    /// is left to fly, whatever its speed; a jump that lifted nothing by then (a ball held down) is forgotten.</summary>
    public const int JumpTakeOffTicks = 10;

    Rigidbody? _body;
    float _radius;
    int _jumpTicksLeft;
    bool _groundThisStep;
    Vector3 _groundNormal, _groundSum;
    int _stepsSinceGrounded = int.MaxValue / 2;

    /// <summary>Physics ticks since the ball last touched the ground (or was held to it); 0 while on it.</summary>
    public int StepsSinceGrounded => _stepsSinceGrounded;

    /// <summary>How many times the ball has been turned along the ground so far.</summary>
    public int Holds { get; private set; }

    float MinGroundY => MathF.Cos(maxGroundAngle * Mathf.Deg2Rad);

    /// <summary>At creation: finds the ball's rigid body and the radius of its sphere collider.</summary>
    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _radius = GetComponent<SphereCollider>()?.Radius ?? 0f;
    }

    /// <summary>Called by the ball's controller when it jumps: the take-off that follows is never held down, however
    /// gently the jump throws the ball up.</summary>
    public void Jumped() => _jumpTicksLeft = JumpTakeOffTicks;

    /// <summary>Each physics tick: works from the last step's ground contacts; in the first tick after the ball left
    /// the ground without a jump, holds it to ground close under it (see the class summary).</summary>
    protected override void FixedUpdate()
    {
        // The contacts of the last step came in after it; work from them before the next one.
        if (_groundThisStep)
        {
            _groundNormal = _groundSum.NormalizedOrZero();
            _stepsSinceGrounded = 0;
        }
        else
        {
            _stepsSinceGrounded++;
            if (_stepsSinceGrounded == 1)
            {
                // A take-off that a jump started flies; any other may be held.
                if (_jumpTicksLeft == 0 && Hold()) _stepsSinceGrounded = 0;
                _jumpTicksLeft = 0;
            }
        }

        if (_jumpTicksLeft > 0) _jumpTicksLeft--;

        _groundThisStep = false;
        _groundSum = Vector3.Zero;
    }

    bool Hold()
    {
        if (_body is null || _body.IsKinematic) return false;
        var v = _body.Velocity;
        float speed = v.Length();
        if (speed > maxSnapSpeed || speed < 1e-4f) return false;
        if (Vector3.Dot(v, _groundNormal) > maxLiftSpeed) return false;
        if (!Physics.Raycast(World, _body.Position, -Vector3.UnitY, probeDistance, out var hit, probeMask)) return false;
        if (hit.Normal.Y < MinGroundY) return false;
        float away = Vector3.Dot(v, hit.Normal);
        if (away > 0f) _body.Velocity = (v - hit.Normal * away).NormalizedOrZero() * speed;
        // In the step it flew the ball went on straight while the ground fell away under it: set it down
        // on the ground again (a ball of radius r touching ground of normal n has its centre r / n.y above it).
        float drop = _radius > 0f ? hit.Distance - _radius / hit.Normal.Y : 0f;
        if (drop > 0f) _body.Position -= new Vector3(0f, drop, 0f);
        _groundNormal = hit.Normal;
        Holds++;
        return true;
    }

    /// <summary>A contact that begins: its ground normals count for the next tick.</summary>
    protected override void OnCollisionEnter(Collision collision) => Take(collision);

    /// <summary>A contact that goes on: its ground normals count for the next tick.</summary>
    protected override void OnCollisionStay(Collision collision) => Take(collision);

    void Take(Collision collision)
    {
        float min = MinGroundY;
        foreach (var p in collision.Contacts)
        {
            if (p.Normal.Y < min) continue;
            _groundThisStep = true;
            _groundSum += p.Normal;
        }
    }
}
