using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Content.Scenes.Playground;

/// <summary>
/// A stand-in target for cameras that follow a heading: it sits on a rolling body and faces the way the
/// body travels (a rolling ball's own orientation tumbles, so it makes a poor heading). Without a body it
/// takes the target's heading as it is.
/// </summary>
public sealed class TravelHeading : Component
{
    /// <summary>What to sit on.</summary>
    public Transform? Target;

    /// <summary>The body whose travel sets the heading, if any.</summary>
    public Rigidbody? Body;

    /// <summary>Below this horizontal speed the heading is held.</summary>
    public float MinSpeed = 0.5f;

    protected override void Update()
    {
        if (!Target.Exists()) return;
        Transform.Position = Target!.Position;
        if (Body is null)
        {
            Transform.Rotation = Rotation.Euler(0f, Target.EulerAngles.Y, 0f);
            return;
        }
        var v = Body.Velocity;
        v.Y = 0f;
        if (v.LengthSquared() < MinSpeed * MinSpeed) return;
        Transform.Rotation = Rotation.Euler(0f, MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg, 0f);
    }
}

internal static class TransformExists
{
    public static bool Exists(this Transform? t) => t is not null && t.GameObject.Exists();
}
