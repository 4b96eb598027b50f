using Rollstar.Engine;

namespace Rollstar.Game.Runner;

/// <summary>
/// A level object that counts towards the progress slider: the first frame in which the player's z has reached
/// this object's z, it adds one to <see cref="GameManager.numberOfPassedObject"/>, and never again. The level puts
/// one of these on every piece before the finish, so the count reaches the number of those pieces at the finish.
/// </summary>
public sealed class ProgressCalculator : Component
{
    /// <summary>The player's placement, found when this starts.</summary>
    public Transform? player;

    bool _counted;

    /// <summary>Whether this object has already been counted.</summary>
    public bool Counted => _counted;

    /// <summary>When it starts: finds the player by its tag.</summary>
    protected override void Start()
    {
        player = FindWithTag(Tags.Player)?.Transform;
    }

    /// <summary>Each frame until counted: the first frame the player's z has reached this object's, one more object is
    /// counted as passed.</summary>
    protected override void Update()
    {
        if (_counted || !EngineObject.Exists(player?.GameObject)) return;
        if (player!.Position.Z >= Transform.Position.Z)
        {
            _counted = true;
            GameManager.numberOfPassedObject++;
        }
    }
}
