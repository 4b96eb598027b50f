using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Game.Runner;

/// <summary>
/// The runner's camera: rides behind and above the player along the level's axis and looks a little ahead of
/// it, so the coming obstacles are in view. It follows the player's height gently, so small bumps do not shake
/// the view, and never turns with the player's roll. Works in game time: it holds still when frozen.
/// </summary>
public sealed class RunnerCamera : Component
{
    /// <summary>The player (scene data; found by tag "Player" when empty).</summary>
    public Transform? target;

    /// <summary>Where the camera sits relative to the player, in world axes.</summary>
    public Vector3 offset = new(0f, 3.6f, -6.5f);

    /// <summary>How far ahead of the player the camera looks.</summary>
    public float lookAhead = 5f;

    /// <summary>The height above the player's centre the camera looks at.</summary>
    public float lookHeight = 0.2f;

    /// <summary>How quickly the camera takes up the player's height, per second.</summary>
    public float heightFollow = 3f;

    float _height;

    /// <summary>When it starts: finds the player by its tag when no target was given, takes its height and places the
    /// camera.</summary>
    protected override void Start()
    {
        if (!EngineObject.Exists(target?.GameObject)) target = FindWithTag(Tags.Player)?.Transform;
        if (EngineObject.Exists(target?.GameObject)) _height = target!.Position.Y;
        Place();
    }

    /// <summary>Each late tick: eases toward the player's height by <see cref="heightFollow"/> and places the camera
    /// behind and above it, looking ahead.</summary>
    protected override void LateUpdate()
    {
        if (!EngineObject.Exists(target?.GameObject)) return;
        _height = Mathf.Lerp(_height, target!.Position.Y, heightFollow * Time.DeltaTime);
        Place();
    }

    void Place()
    {
        if (!EngineObject.Exists(target?.GameObject)) return;
        var p = target!.Position;
        Transform.Position = new Vector3(p.X + offset.X, _height + offset.Y, p.Z + offset.Z);
        Transform.LookAt(new Vector3(p.X, _height + lookHeight, p.Z + lookAhead));
    }
}
