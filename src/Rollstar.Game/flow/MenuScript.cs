using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Flow;

/// <summary>
/// Glides its object toward a mount point: every frame it covers <see cref="speed"/> of the remaining
/// distance and angle, so it slows down as it arrives (with less motion asked for, it is there at once). Buttons
/// pick a new mount with <see cref="SetMount"/>.
/// </summary>
public class MenuScript : Component
{
    /// <summary>Where the object is heading (position and rotation).</summary>
    public Transform? currentMount;

    /// <summary>Share of the remaining way covered each frame.</summary>
    public float speed = 0.1f;

    /// <summary>Kept for the menu scene's data; nothing reads it.</summary>
    public Prefab[] objects = [];

    /// <summary>Kept for the menu scene's data; nothing reads it.</summary>
    public GameObject[] GameModels = [];

    /// <summary>Kept for the menu scene's data; nothing reads it.</summary>
    public Vector3 lastPosition;

    /// <summary>Each frame: covers <see cref="speed"/> of the remaining way to the mount point, in position and
    /// rotation.</summary>
    protected override void Update()
    {
        if (currentMount is null || !currentMount.GameObject.Exists())
        {
            return;
        }

        // With less motion asked for (Settings, Access) the object is at its mount at once: a cut, not a glide.
        float share = World.App.ReducedMotion ? 1f : speed;
        Transform.Position = VectorExt.Lerp(Transform.Position, currentMount.Position, share);
        Transform.Rotation = Rotation.Slerp(Transform.Rotation, currentMount.Rotation, share);
    }

    /// <summary>Heads for a new mount point from wherever the object is now, starting next frame.</summary>
    public void SetMount(Transform newMount)
    {
        currentMount = newMount;
    }
}
