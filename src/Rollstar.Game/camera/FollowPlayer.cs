using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Cameras;

/// <summary>
/// Pins the camera at an offset from its target, in world axes or in the target's own axes, and either
/// looks at the target or takes the target's orientation. Placed once in every late tick.
/// </summary>
public sealed class FollowPlayer : Component
{
    /// <summary>The target (scene data).</summary>
    internal Transform? target;

    /// <summary>Offset of the camera from the target.</summary>
    internal Vector3 Offset;

    /// <summary>Whether <see cref="Offset"/> is in world axes or in the target's own axes.</summary>
    internal Space OffsetPositionSpace = Space.Self;

    /// <summary>True: look at the target; false: take the target's orientation.</summary>
    internal bool lookAt = true;

    /// <summary>The camera's scene data as it stands, to change with <c>with</c> and hand to <see cref="Configure"/>.</summary>
    public FollowPlayerSettings Settings => new()
    {
        Target = target,
        Offset = Offset,
        OffsetPositionSpace = OffsetPositionSpace,
        LookAt = lookAt,
    };

    /// <summary>Sets the camera's scene data while the scene is built. To pin a running camera to another
    /// target, use <see cref="Retarget"/>.</summary>
    public void Configure(FollowPlayerSettings settings)
    {
        target = settings.Target;
        Offset = settings.Offset;
        OffsetPositionSpace = settings.OffsetPositionSpace;
        lookAt = settings.LookAt;
    }

    /// <summary>Pins the camera to <paramref name="newTarget"/> from its next late tick on (<see cref="Refresh"/>
    /// places it at once), with the same offset and way of looking.</summary>
    public void Retarget(Transform newTarget) => target = newTarget;

    /// <summary>Each late tick: places and orients the camera (see <see cref="Refresh"/>).</summary>
    protected override void LateUpdate() => Refresh();

    /// <summary>Places and orients the camera once.</summary>
    public void Refresh()
    {
        if (!EngineObject.Exists(target?.GameObject))
        {
            Log.Warning("Missing traget Ref", this);
            return;
        }

        var t = target!;
        Transform.Position = OffsetPositionSpace == Space.Self ? t.TransformPoint(Offset) : t.Position + Offset;

        if (lookAt) Transform.LookAt(t.Position);
        else Transform.Rotation = t.Rotation;
    }
}
