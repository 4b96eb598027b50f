using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Cameras;

/// <summary>
/// A chase camera: trails behind the target's heading at a set distance and height, damping heading and
/// height separately, and looks at the target. Works in game time, so it holds still while the game is paused.
/// </summary>
public sealed class PlayerFollow : Component
{
    /// <summary>The target (scene data).</summary>
    public Transform? target;

    /// <summary>Horizontal distance behind the target's heading.</summary>
    public float distance = 10f;

    /// <summary>Height of the camera above the target.</summary>
    public float height = 5f;

    /// <summary>Damping rate of the height, per second.</summary>
    public float heightDamping = 2f;

    /// <summary>Damping rate of the heading, per second.</summary>
    public float rotationDamping = 3f;

    /// <summary>Each late tick: eases the heading toward the target's and the height toward the target's plus <see
    /// cref="height"/>, stands <see cref="distance"/> behind along that heading and looks at the target.</summary>
    protected override void LateUpdate()
    {
        if (!EngineObject.Exists(target?.GameObject)) return;

        float dt = Time.DeltaTime;
        var targetPosition = target!.Position;
        float wantedYaw = target.EulerAngles.Y;
        float wantedHeight = targetPosition.Y + height;

        float yaw = Mathf.LerpAngle(Transform.EulerAngles.Y, wantedYaw, rotationDamping * dt);
        float h = Mathf.Lerp(Transform.Position.Y, wantedHeight, heightDamping * dt);

        float rad = yaw * Mathf.Deg2Rad;
        var position = targetPosition - distance * new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        position.Y = h;
        Transform.Position = position;
        Transform.LookAt(targetPosition);
    }
}
