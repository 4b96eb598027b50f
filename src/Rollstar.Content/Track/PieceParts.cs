using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Content.Track;

// The parts a piece's description is made of (see PieceLibrary): each holds the measures that more than
// one reader needs (the 3D kit, the map, the level check, the tests). What only one reader needs, such as
// the posts along a rail or the look of an arch, stays with that reader.

/// <summary>
/// A piece's riding surface, in the piece's own frame (x across, z along its heading, the surface at height
/// 0). It spans the piece: 2.06 across, 5 along a straight, the 2.06 square of a corner tile, sloped by
/// <see cref="TrackGeometry.StepHeight"/> on a step piece.
/// </summary>
public abstract record PieceDeck
{
    /// <summary>The parts of the piece's span that have no deck (x0..x1 across, z0..z1 along): a ball there
    /// falls through.</summary>
    public virtual IReadOnlyList<PieceArea> Openings => [];

    /// <summary>The plain straight's deck: tiles of the track's two blues, one metre long.</summary>
    public static readonly TiledDeck Plain = new(Paint.TileA, Paint.TileB);
}

/// <summary>A rectangle in a piece's own frame: x0..x1 across, z0..z1 along its heading.</summary>
public readonly record struct PieceArea(float X0, float X1, float Z0, float Z1)
{
    public bool Contains(float x, float z) => x >= X0 && x <= X1 && z >= Z0 && z <= Z1;
}

/// <summary>The whole span tiled in two colours, <paramref name="Tile"/> long and <paramref name="Across"/>
/// tiles across (flat, the corner's square, or the step's slope).</summary>
public sealed record TiledDeck(Color A, Color B, float Tile = 1f, int Across = 1) : PieceDeck;

/// <summary>A gap <paramref name="Width"/> long across the whole deck at the piece's middle, to jump, with
/// warning stripes <paramref name="Stripe"/> deep on the deck either side. The rails break over it.</summary>
public sealed record GapDeck(float Width, float Stripe = 0.25f) : PieceDeck
{
    public float HalfWidth => Width / 2f;

    public override IReadOnlyList<PieceArea> Openings => [new(-TrackGeometry.HalfWidth, TrackGeometry.HalfWidth, -HalfWidth, HalfWidth)];
}

/// <summary>A hole through the left or right half of the deck, <paramref name="HalfLength"/> either side of the
/// middle, with warning stripes <paramref name="Stripe"/> wide round its three deck edges.</summary>
public sealed record HoleDeck(bool Left, float HalfLength = 1f, float Stripe = 0.2f) : PieceDeck
{
    /// <summary>The hole itself: from the side rail to the middle of the deck.</summary>
    public PieceArea Hole => Left
        ? new(-TrackGeometry.HalfWidth, 0f, -HalfLength, HalfLength)
        : new(0f, TrackGeometry.HalfWidth, -HalfLength, HalfLength);

    /// <summary>The hole with its stripes: they run round its ends and along its inner edge.</summary>
    public PieceArea Marked => Left
        ? new(-TrackGeometry.HalfWidth, Stripe, -HalfLength - Stripe, HalfLength + Stripe)
        : new(-Stripe, TrackGeometry.HalfWidth, -HalfLength - Stripe, HalfLength + Stripe);

    public override IReadOnlyList<PieceArea> Openings => [Hole];
}

/// <summary>A plank <paramref name="HalfWidth"/> either side of the middle, without rails, between stubs of full
/// width <paramref name="Stub"/> long at both ends, where it meets its neighbours' decks.</summary>
public sealed record PlankDeck(float HalfWidth = 0.5f, float Stub = 0.3f) : PieceDeck
{
    public override IReadOnlyList<PieceArea> Openings =>
    [
        new(-TrackGeometry.HalfWidth, -HalfWidth, -TrackGeometry.HalfLength + Stub, TrackGeometry.HalfLength - Stub),
        new(HalfWidth, TrackGeometry.HalfWidth, -TrackGeometry.HalfLength + Stub, TrackGeometry.HalfLength - Stub),
    ];
}

/// <summary>What stands along a piece's two sides.</summary>
public enum PieceRails
{
    /// <summary>Solid rails with a kerb, posts and a bar; on a corner its two outer sides and a board across
    /// the outer corner.</summary>
    Railed,
    /// <summary>No rails: striped edges (on a corner a low lip round the outer sides and a chevron board).</summary>
    Open,
    /// <summary>Nothing: the deck's own edge.</summary>
    None,
    /// <summary>Low wooden sides with rope lines (a bridge).</summary>
    Rope,
    /// <summary>Walls with window slots, under a ribbed roof.</summary>
    Tunnel,
}

/// <summary>What a piece carries that neither ends the run nor changes the deck: looks, and the walls of the
/// start and the goal. Where each stands and what it looks like is the 3D kit's.</summary>
public enum PieceFeature
{
    /// <summary>A white gate arch over the middle of the piece.</summary>
    Arch,
    /// <summary>A lamp post either side.</summary>
    Lamps,
    /// <summary>Three chevrons on the deck pointing ahead.</summary>
    Chevrons,
    /// <summary>An arrow on a corner tile showing the way round.</summary>
    CornerArrow,
    /// <summary>A low solid wall across the back end (the start).</summary>
    StartWall,
    /// <summary>A chequered start line across the deck, under the start's arch.</summary>
    StartLine,
    /// <summary>The start's white arch over its start line.</summary>
    StartArch,
    /// <summary>The finish gate, gold and black, over the middle.</summary>
    FinishArch,
    /// <summary>A solid wall across the far end that stops the ball (the goal).</summary>
    FinishWall,
    /// <summary>Flags on the finish gate.</summary>
    Flags,
}

/// <summary>Something on a piece that ends the run when the ball touches it (tagged "GameOver"): its box in
/// the piece's frame, standing on the deck, and the ground it covers.</summary>
public abstract record PieceHazard
{
    /// <summary>The box the ball must not touch.</summary>
    public abstract LocalBox Box { get; }

    /// <summary>The deck area under it.</summary>
    public abstract PieceArea Ground { get; }
}

/// <summary>A block banded red and yellow.</summary>
public sealed record HazardBlock(float X0, float X1, float Z0, float Z1, float Height) : PieceHazard
{
    public override LocalBox Box => new(new Vector3((X0 + X1) / 2f, Height / 2f, (Z0 + Z1) / 2f), new Vector3(X1 - X0, Height, Z1 - Z0));
    public override PieceArea Ground => new(X0, X1, Z0, Z1);
}

/// <summary>A bed of steel spikes on a red plate.</summary>
public sealed record HazardSpikes(float X0, float X1, float Z0, float Z1, float Height = 0.4f) : PieceHazard
{
    public override LocalBox Box => new(new Vector3((X0 + X1) / 2f, Height / 2f, (Z0 + Z1) / 2f), new Vector3(X1 - X0, Height, Z1 - Z0));
    public override PieceArea Ground => new(X0, X1, Z0, Z1);
}

/// <summary>A round post banded red and white.</summary>
public sealed record HazardPost(float X, float Z, float Radius, float Height) : PieceHazard
{
    public override LocalBox Box => new(new Vector3(X, Height / 2f, Z), new Vector3(Radius * 2, Height, Radius * 2));
    public override PieceArea Ground => new(X - Radius, X + Radius, Z - Radius, Z + Radius);
}
