using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Cameras;

/// <summary>
/// Keeps the camera at a fixed offset from its target, easing toward that spot in every physics tick and
/// looking at a point one unit above the target. The left and right arrow keys turn the offset by a
/// quarter turn about the vertical axis.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>The target (scene data).</summary>
    public Transform? LookAt;

    /// <summary>Goal position worked out in the last physics tick.</summary>
    internal Vector3 _desiredPosition;

    /// <summary>Offset from the target to the goal position; fixed when the camera starts, then turned by the arrow keys.</summary>
    internal Vector3 _offset;

    /// <summary>Easing rate, per second.</summary>
    internal float _smoothSpeed = 6f;

    /// <summary>Distance behind the target (along -z) when the camera starts.</summary>
    internal float _distance = 5f;

    /// <summary>Height above the target when the camera starts.</summary>
    internal float _yOffSet = 3.5f;

    /// <summary>When it starts: the offset is set to its starting distance behind and height above the
    /// target.</summary>
    protected override void Start()
    {
        _offset = new Vector3(0f, _yOffSet, -_distance);
    }

    /// <summary>Each frame: a left or right arrow pressed this frame turns the offset a quarter turn (left wins when
    /// both went down), unless the arrows moved a menu's focus.</summary>
    protected override void Update()
    {
        // Arrows that moved a menu focus (a button row stepped into) do not slide the camera too.
        if (World.GetSystem<Rollstar.Engine.UI.EventSystem>() is { FocusTookInputThisFrame: true }) return;
        // One slide a frame at most; left wins when both keys went down together.
        if (World.Input.GetKeyDown(Key.Left)) SlideCamera(true);
        else if (World.Input.GetKeyDown(Key.Right)) SlideCamera(false);
    }

    /// <summary>Turns the offset by a quarter turn: +90 degrees of yaw to the left, -90 to the right.</summary>
    public void SlideCamera(bool left)
    {
        var o = _offset;
        _offset = left ? new Vector3(o.Z, o.Y, -o.X) : new Vector3(-o.Z, o.Y, o.X);
    }

    /// <summary>
    /// Follows <paramref name="target"/> from now on, for a scene that hands one camera object between targets
    /// or camera components: the camera jumps to the target plus the offset as it stands, looking one unit above
    /// the target, instead of easing over from wherever it was. The offset is fixed when the camera starts, so
    /// before its first start the jump lands on the target itself and the easing carries the camera out.
    /// </summary>
    public void Retarget(Transform target)
    {
        LookAt = target;
        Transform.Position = target.Position + _offset;
        Transform.LookAt(target.Position + Vector3.UnitY);
    }

    /// <summary>Each physics tick: eases toward the target plus the offset (the easing rate times the tick, at most all
    /// the way) and looks one unit above the target; without a target the camera stays where it is.</summary>
    protected override void FixedUpdate()
    {
        // Without a target there is nothing to follow; the camera stays where it is.
        if (!EngineObject.Exists(LookAt?.GameObject)) return;
        var target = LookAt!.Position;
        _desiredPosition = target + _offset;
        var position = Transform.Position;
        Transform.Position = position + (_desiredPosition - position) * Mathf.Clamp01(_smoothSpeed * Time.DeltaTime);
        Transform.LookAt(target + Vector3.UnitY);
    }
}
