using Rollstar.Content.Tools;
using Rollstar.Game.Control;
using Rollstar.Game.Replays;

namespace Rollstar.Board;

/// <summary>Which runs a board ranks at all, whatever their times: runs of this server's rules, at the game's
/// default speed. The build stamp a replay names is shown, never compared.</summary>
public static class RankedRules
{
    /// <summary>True when a replay of rules version <paramref name="rulesVersion"/> is one this server ranks: its
    /// own rules, and never "not known".</summary>
    public static bool Ranks(int rulesVersion) => rulesVersion != GameRules.Unknown && rulesVersion == GameRules.Version;

    /// <summary>The one move speed boards rank: the speed setting every player starts with.</summary>
    public const float RankedMoveSpeed = MovementScript.DefaultMoveSpeed;

    /// <summary>True when a run at <paramref name="moveSpeed"/> may be ranked.</summary>
    public static bool RanksSpeed(float moveSpeed) => ReplayTools.IsDefaultSpeed(moveSpeed);
}
