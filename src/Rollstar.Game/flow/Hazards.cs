using Rollstar.Engine;

namespace Rollstar.Game.Flow;

/// <summary>
/// A kind of danger on the track as the player is told of it: <see cref="Reason"/> is the word shown by the ball
/// when it ends a run ("Spikes"), <see cref="Title"/> and <see cref="Line"/> the one-line card shown the first time
/// the player comes up to one ("SPIKES", "Touch them and the run is over: steer round them."). <see cref="Id"/>
/// (0 to 30) is its bit in the stored "HazardsMet".
/// </summary>
public sealed record HazardKind(int Id, string Reason, string Title, string Line);

/// <summary>What the track's pieces are, for telling the player about them. The scene gives the game one: only the
/// track's own content knows which piece is which.</summary>
public interface IHazardGuide
{
    /// <summary>Why a run ended when the ball touched <paramref name="hit"/> (an object tagged "GameOver": a
    /// hazard on a piece, a piece's catch pad, the floor under the level), having last rolled on
    /// <paramref name="lastGround"/> (a piece of the track, or null).</summary>
    HazardKind ReasonFor(GameObject hit, GameObject? lastGround);

    /// <summary>The kinds of danger a piece of the track holds, for the first-time cards (empty for most pieces).</summary>
    IReadOnlyList<HazardKind> KindsOn(GameObject piece);
}
