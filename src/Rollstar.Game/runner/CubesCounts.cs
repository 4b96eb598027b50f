using Rollstar.Engine;

namespace Rollstar.Game.Runner;

/// <summary>A cube along the way: once the player is more than one unit beyond it along z, it counts itself
/// as passed and goes.</summary>
public sealed class CubesCounts : Component
{
    /// <summary>The player's placement, found when this starts.</summary>
    public Transform? player;

    /// <summary>When it starts: finds the player by its tag.</summary>
    protected override void Start()
    {
        player = FindWithTag(Tags.Player)?.Transform;
    }

    /// <summary>Each frame: once the player is more than one unit past the cube along z, one more cube is counted as
    /// passed and the cube goes.</summary>
    protected override void Update()
    {
        if (GameObject.IsPendingDestroy || !EngineObject.Exists(player?.GameObject)) return;
        if (player!.Position.Z > Transform.Position.Z + 1f)
        {
            GameManager.numberOfPassedRing++;
            Destroy(GameObject);
        }
    }
}
