using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Cameras;

/// <summary>
/// What the two orbit cameras share: turning under the camera axes, lining up behind the focus object's
/// direction of travel after a pause in manual turning, the pitch limits, and pulling in so that the
/// near-plane rectangle stops at the first obstacle. Everything runs on real time, so the camera keeps
/// working while the game is paused. The two cameras differ only in how the focus point follows.
/// </summary>
public abstract class OrbitCameraCore : Component
{
    const float DeadZone = 0.001f;

    /// <summary>The focus object (scene data).</summary>
    internal Transform? focus;

    /// <summary>Distance from the focus point to the camera, world units.</summary>
    internal float distance = 5f;

    /// <summary>How far the focus point may lag behind the focus object; 0 or less follows rigidly.</summary>
    internal float focusRadius = 5f;

    /// <summary>Share of the remaining lag removed per second of real time.</summary>
    internal float focusCentering = 0.5f;

    /// <summary>Degrees per second: manual turning per unit of axis input, and the top rate of alignment.</summary>
    internal float rotationSpeed = 90f;

    /// <summary>Lowest pitch, degrees.</summary>
    internal float minVerticalAngle = -45f;

    /// <summary>Highest pitch, degrees.</summary>
    internal float maxVerticalAngle = 45f;

    /// <summary>Seconds of real time after the last manual turn before the camera lines up by itself.</summary>
    internal float alignDelay = 5f;

    /// <summary>Angle within which automatic alignment slows down, degrees.</summary>
    internal float alignSmoothRange = 45f;

    /// <summary>Layers whose colliders block the camera.</summary>
    internal LayerMask obstructionMask = LayerMask.Everything;

    /// <summary>The least distance the camera keeps from the focus object when an obstacle pulls it in (never
    /// less than the near-plane distance). Set it to clear the focus object itself, so the near plane never
    /// cuts into it: where the obstacle leaves less room, the camera rises over it instead.</summary>
    internal float minDistance;

    /// <summary>The camera component on the same object: near plane, field of view and aspect.</summary>
    internal Camera? regularCamera;

    /// <summary>The point the camera orbits.</summary>
    internal Vector3 focusPoint;

    /// <summary>The focus point of the previous late tick.</summary>
    internal Vector3 previousFocusPoint;

    /// <summary>x: pitch, y: yaw, degrees.</summary>
    internal Vector2 orbitAngles = new(45f, 0f);

    /// <summary>Real time, in seconds, of the last manual turn.</summary>
    internal float lastManualRotationTime;

    /// <summary>Half the size of the camera's near-plane rectangle.</summary>
    internal Vector3 CameraHalfExtends
    {
        get
        {
            if (regularCamera is null) return Vector3.Zero;
            float y = regularCamera.nearClipPlane * MathF.Tan(regularCamera.fieldOfView * 0.008726646f);
            return new Vector3(y * regularCamera.aspect, y, 0f);
        }
    }

    float NearPlane => regularCamera?.nearClipPlane ?? 0f;

    /// <summary>The orientation the camera's own angles ask for, before any rise over an obstacle.</summary>
    Quaternion _chosenRotation = Quaternion.Identity;

    /// <summary>The orientation the camera was last given; differs from <see cref="_chosenRotation"/> while it
    /// rises over an obstacle.</summary>
    Quaternion _shownRotation = Quaternion.Identity;

    /// <summary>Degrees per try when the camera rises over an obstacle, and the finer steps between two tries.</summary>
    const float RiseStep = 5f;
    const int RiseRefinements = 4;

    /// <summary>At creation: finds the camera on the same object, starts the focus point at the focus object, and turns
    /// to the starting orbit angles as they are (even outside the pitch limits, until the first turn).</summary>
    protected override void Awake()
    {
        regularCamera = GetComponent<Camera>();
        if (focus is not null) focusPoint = focus.Position;
        // The starting angles are taken as they are, even outside the pitch limits, until the first turn.
        Transform.LocalRotation = Rotation.Euler(orbitAngles.X, orbitAngles.Y, 0f);
        _chosenRotation = _shownRotation = Transform.LocalRotation;
    }

    /// <summary>The camera's scene data as it stands, to change with <c>with</c> and hand to <see cref="Configure"/>.</summary>
    public OrbitCameraSettings Settings => new()
    {
        Focus = focus,
        Distance = distance,
        FocusRadius = focusRadius,
        FocusCentering = focusCentering,
        RotationSpeed = rotationSpeed,
        MinVerticalAngle = minVerticalAngle,
        MaxVerticalAngle = maxVerticalAngle,
        AlignDelay = alignDelay,
        AlignSmoothRange = alignSmoothRange,
        ObstructionMask = obstructionMask,
        MinDistance = minDistance,
        Angles = orbitAngles,
    };

    /// <summary>Sets the camera's scene data while the scene is built, before the camera wakes, then keeps the
    /// pitch limits in order as an edit in the scene data does. To move a running camera to another focus
    /// object, use <see cref="Retarget"/>.</summary>
    public void Configure(OrbitCameraSettings settings)
    {
        focus = settings.Focus;
        distance = settings.Distance;
        focusRadius = settings.FocusRadius;
        focusCentering = settings.FocusCentering;
        rotationSpeed = settings.RotationSpeed;
        minVerticalAngle = settings.MinVerticalAngle;
        maxVerticalAngle = settings.MaxVerticalAngle;
        alignDelay = settings.AlignDelay;
        alignSmoothRange = settings.AlignSmoothRange;
        obstructionMask = settings.ObstructionMask;
        minDistance = settings.MinDistance;
        orbitAngles = settings.Angles;
        OnValidate();
    }

    /// <summary>
    /// Orbits <paramref name="newFocus"/> from now on: for a scene that hands one camera object from player to
    /// player, or from camera component to camera component. The focus point starts on the new focus object,
    /// with no lag carried over and no travel to line up behind, and the camera faces along its own orbit
    /// angles again, wherever another component left it. Angles, limits and the manual-turn timer are kept.
    /// </summary>
    public void Retarget(Transform newFocus)
    {
        focus = newFocus;
        focusPoint = newFocus.Position;
        previousFocusPoint = newFocus.Position;
        Transform.Rotation = Rotation.Euler(orbitAngles.X, orbitAngles.Y, 0f);
    }

    /// <summary>Run after a field was changed in the scene data: keeps the pitch limits in order.</summary>
    internal void OnValidate()
    {
        if (maxVerticalAngle < minVerticalAngle) maxVerticalAngle = minVerticalAngle;
    }

    /// <summary>Each late tick: moves the focus point after the focus object, turns by the player's input or by itself
    /// behind the focus's travel (within the limits), and places the camera behind the focus point, pulled in where an
    /// obstacle stands between them, or risen over it when pulling in would bring it too close.</summary>
    protected override void LateUpdate()
    {
        if (!EngineObject.Exists(focus?.GameObject)) return;

        UpdateFocusPoint();

        Quaternion lookRotation;
        if (ManualRotation() || AutomaticRotation())
        {
            ConstrainAngles();
            lookRotation = Rotation.Euler(orbitAngles.X, orbitAngles.Y, 0f);
        }
        else
        {
            // Keep the current orientation; a rise over an obstacle last frame is not kept, so the camera goes
            // back to its own angles as soon as the obstacle leaves room.
            lookRotation = Transform.LocalRotation == _shownRotation ? _chosenRotation : Transform.LocalRotation;
        }
        _chosenRotation = lookRotation;

        Vector3 castFrom = focus!.Position;
        Vector3 lookPosition = Place(lookRotation, castFrom, out bool blocked);
        float least = MathF.Max(minDistance, NearPlane);
        if (blocked && Vector3.Distance(lookPosition, castFrom) < least)
            (lookPosition, lookRotation) = RiseOver(lookRotation, castFrom, least, lookPosition);

        Transform.SetPositionAndRotation(lookPosition, lookRotation);
        // As the transform holds it, so that next frame's comparison is exact.
        _shownRotation = Transform.LocalRotation;
    }

    /// <summary>Where the camera goes for a look rotation: <c>distance</c> behind the focus point, or pulled in
    /// so that its near-plane rectangle stops at the first obstacle between it and the focus object.</summary>
    Vector3 Place(Quaternion lookRotation, Vector3 castFrom, out bool blocked)
    {
        blocked = false;
        Vector3 lookDirection = Vector3.Transform(Vector3.UnitZ, lookRotation);
        Vector3 lookPosition = focusPoint - lookDirection * distance;

        Vector3 rectOffset = lookDirection * NearPlane;
        Vector3 rectPosition = lookPosition + rectOffset;
        Vector3 castLine = rectPosition - castFrom;
        float castDistance = castLine.Length();
        // A near-plane centre sitting exactly on the focus object leaves no line to sweep along.
        if (castDistance > 0f)
        {
            Vector3 castDirection = castLine / castDistance;
            if (Physics.BoxCast(castFrom, CameraHalfExtends, lookRotation, castDirection, castDistance, out var hit, obstructionMask))
            {
                rectPosition = castFrom + castDirection * hit.Distance;
                lookPosition = rectPosition - rectOffset;
                blocked = true;
            }
        }
        return lookPosition;
    }

    /// <summary>An obstacle leaves the camera closer than <paramref name="least"/> to the focus object (the
    /// ground under a camera looking up, a step behind the ball): tilt the view down over it, by as little as
    /// gives the room, up to the highest pitch. Where no tilt gives the room, the camera stays at the tilt that
    /// gives the most and keeps <paramref name="least"/> from the focus object all the same.</summary>
    (Vector3 Position, Quaternion Rotation) RiseOver(Quaternion lookRotation, Vector3 castFrom, float least, Vector3 blockedAt)
    {
        Vector3 lookDirection = Vector3.Transform(Vector3.UnitZ, lookRotation);
        float pitch = MathF.Asin(Math.Clamp(-lookDirection.Y, -1f, 1f)) * Mathf.Rad2Deg;
        float room = maxVerticalAngle - pitch;

        var best = (Position: blockedAt, Rotation: lookRotation, Distance: Vector3.Distance(blockedAt, castFrom));
        float below = 0f; // the largest tilt known to leave too little room
        for (float tilt = MathF.Min(RiseStep, room); tilt > 0f; tilt = tilt >= room ? 0f : MathF.Min(tilt + RiseStep, room))
        {
            if (Fits(tilt, out var found))
            {
                // Narrow down between the last tilt that did not fit and this one.
                float above = tilt;
                for (int i = 0; i < RiseRefinements; i++)
                {
                    float mid = (below + above) * 0.5f;
                    if (Fits(mid, out var closer)) { above = mid; found = closer; }
                    else below = mid;
                }
                return (found.Position, found.Rotation);
            }
            below = tilt;
        }

        // Nothing clears the obstacle: take the best view there is, and hold the camera off the focus object.
        Vector3 away = best.Position - castFrom;
        away = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : -Vector3.Transform(Vector3.UnitZ, best.Rotation);
        return (castFrom + away * least, best.Rotation);

        bool Fits(float tilt, out (Vector3 Position, Quaternion Rotation) view)
        {
            var raised = lookRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * Mathf.Deg2Rad);
            var at = Place(raised, castFrom, out _);
            float d = Vector3.Distance(at, castFrom);
            view = (at, raised);
            if (d > best.Distance) best = (at, raised, d);
            return d >= least;
        }
    }

    /// <summary>Moves the focus point toward the focus object.</summary>
    internal abstract void UpdateFocusPoint();

    float RealTime => (float)Time.RealTimeSinceStartup;

    /// <summary>Applies the camera axes; true if the camera turned.</summary>
    internal bool ManualRotation()
    {
        var input = new Vector2(World.Input.GetAxis("Vertical Camera"), World.Input.GetAxis("Horizontal Camera"));
        if (input.X < -DeadZone || input.X > DeadZone || input.Y < -DeadZone || input.Y > DeadZone)
        {
            orbitAngles += rotationSpeed * Time.UnscaledDeltaTime * input;
            lastManualRotationTime = RealTime;
            return true;
        }
        return false;
    }

    /// <summary>Turns the yaw toward the focus object's direction of travel; true if the yaw changed.</summary>
    internal bool AutomaticRotation()
    {
        if (RealTime - lastManualRotationTime < alignDelay) return false;

        var movement = new Vector2(focusPoint.X - previousFocusPoint.X, focusPoint.Z - previousFocusPoint.Z);
        float movementDeltaSqr = movement.LengthSquared();
        if (movementDeltaSqr < 0.0001f) return false;

        float headingAngle = GetAngle(movement / MathF.Sqrt(movementDeltaSqr));
        float deltaAbs = MathF.Abs(Mathf.DeltaAngle(orbitAngles.Y, headingAngle));
        float rotationChange = rotationSpeed * MathF.Min(Time.UnscaledDeltaTime, movementDeltaSqr);
        if (deltaAbs < alignSmoothRange)
            rotationChange *= deltaAbs / alignSmoothRange;
        else if (180f - deltaAbs < alignSmoothRange)
            rotationChange *= (180f - deltaAbs) / alignSmoothRange;

        orbitAngles.Y = MoveTowardsAngle(orbitAngles.Y, headingAngle, rotationChange);
        return true;
    }

    /// <summary>Moves an angle toward a target by at most <paramref name="maxDelta"/> degrees, the short way.</summary>
    internal static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = Mathf.DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return current + maxDelta * MathF.Sign(delta);
    }

    /// <summary>Clamps the pitch into its limits and wraps the yaw by at most one turn.</summary>
    internal void ConstrainAngles()
    {
        orbitAngles.X = Mathf.Clamp(orbitAngles.X, minVerticalAngle, maxVerticalAngle);
        if (orbitAngles.Y < 0f) orbitAngles.Y += 360f;
        else if (orbitAngles.Y >= 360f) orbitAngles.Y -= 360f;
    }

    /// <summary>Yaw in degrees of a unit horizontal direction (x, world z): +z is 0, +x is 90, -z 180, -x 270.</summary>
    internal static float GetAngle(Vector2 direction)
    {
        float angle = MathF.Acos(direction.Y) * 57.29578f;
        return direction.X < 0f ? 360f - angle : angle;
    }
}
