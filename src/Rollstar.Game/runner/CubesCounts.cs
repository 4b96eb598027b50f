using Rollstar.Engine;

namespace Rollstar.Game.Runner;

/// <summary>A cube along the way: once the player is more than one unit beyond it along z, it counts itself
/// as passed and goes.</summary>
public sealed class CubesCounts : Component
{
    /// <summary>The player's placement, found when this starts.</summary>
    public Transform? player;

    protected override void Start()
    {
        player = FindWithTag(Tags.Player)?.Transform;
    }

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
