namespace Rollstar.Content.Track;

/// <summary>
/// Measures shared by the piece library, the level file and the level tools. A piece's origin is the
/// cursor it was placed at; its riding surface is at local height 0 (a step piece's surface meets 0 at its
/// low end), its heading is local +z.
/// <para>Safety net: every piece carries a solid catch pad tagged "GameOver" <see cref="CatchPadDrop"/>
/// below its surface, reaching <see cref="CatchPadMargin"/> past its sides, so a ball that leaves the
/// track anywhere hits a hazard after falling about 3 m (under a second); past a corner's far side it reaches
/// <see cref="CornerOvershoot"/>, for a ball that misses the turn. Below everything lies the
/// hazard floor, a solid slab tagged "GameOver" whose top is at <see cref="HazardFloorTop"/>, reaching
/// <see cref="HazardFloorHalfSize"/> from the origin in x and z: whatever slips past the pads ends there.
/// A level must stay above it (the level check reports one that does not).</para>
/// </summary>
public static class TrackGeometry
{
    /// <summary>Width of a straight piece and side of a corner tile.</summary>
    public const float TrackWidth = 2.06f;
    public const float HalfWidth = TrackWidth / 2f;
    /// <summary>Length of a straight piece (the cursor's advance).</summary>
    public const float PieceLength = 5f;
    public const float HalfLength = PieceLength / 2f;
    /// <summary>Height a step piece climbs or descends over its length.</summary>
    public const float StepHeight = 2.2f;

    /// <summary>Thickness of the deck under the riding surface.</summary>
    public const float DeckThickness = 0.5f;
    /// <summary>Side rails: height above the surface, thickness; they stand on the deck's outer edge.</summary>
    public const float RailHeight = 0.45f;
    public const float RailThickness = 0.12f;

    /// <summary>Top of a piece's catch pad, below its riding surface (below the middle of a step piece's slope).</summary>
    public const float CatchPadDrop = 3f;
    public const float CatchPadThickness = 0.6f;
    /// <summary>How far a catch pad reaches past the sides of its piece.</summary>
    public const float CatchPadMargin = 4f;
    /// <summary>How far a corner's catch pad reaches past its far side, where a ball that misses the turn
    /// flies on (and the goal's past its end).</summary>
    public const float CornerOvershoot = 9f;

    /// <summary>Top surface of the hazard floor under every level.</summary>
    public const float HazardFloorTop = -40f;
    public const float HazardFloorThickness = 2f;
    /// <summary>The hazard floor reaches this far from the origin along x and z.</summary>
    public const float HazardFloorHalfSize = 1500f;

    /// <summary>A piece placed at or below this height has its catch pad in the hazard floor: the level
    /// goes below the floor.</summary>
    public const float LowestPieceHeight = HazardFloorTop + CatchPadDrop + CatchPadThickness;
}
