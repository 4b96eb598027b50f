namespace Rollstar.Game.Replays;

/// <summary>
/// The rules a track run is played by, as the one number a replay names. Two builds with the same rules
/// version make the same run from the same controls, bit for bit, so a replay made by one verifies and plays
/// in the other, whatever their version strings and build stamps say.
/// <para>Bump <see cref="Version"/> with every change that can change a run's result from the same controls:
/// the physics (the engine's simulation, colliders, materials, the fixed step), the level rules (the pieces
/// and where they go, stars, the goal, what ends a run) and the ball's controls (what it reads each tick and
/// how it answers). Nothing else needs it: menus, drawing, sound, saves. The golden states in the content
/// tests show a change that moves a run; <c>.ci/bump-rules</c> bumps this and records them again (ENGINE.md,
/// "Determinism").</para>
/// </summary>
public static class GameRules
{
    /// <summary>The rules of this build.</summary>
    public const int Version = 1;

    /// <summary>The rules of a replay written before replays named their rules: not known, so never those of
    /// this build (its build stamp says which build wrote it, not which rules it ran).</summary>
    public const int Unknown = 0;
}
