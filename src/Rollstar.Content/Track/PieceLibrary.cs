using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Content.Track;

/// <summary>What a piece does to the ride.</summary>
public enum PieceRole
{
    /// <summary>The first piece of a level: a straight with a back wall.</summary>
    Start,
    /// <summary>A plain straight: the cursor advances 5.</summary>
    Straight,
    /// <summary>A right-hand corner tile, where the cursor turns (<see cref="CursorMove.TurnRight"/>).</summary>
    Corner,
    /// <summary>A straight that descends 2.2, where the cursor steps down (<see cref="CursorMove.StepDown"/>).</summary>
    StepDown,
    /// <summary>A straight that climbs 2.2, where the cursor steps up (<see cref="CursorMove.StepUp"/>).</summary>
    StepUp,
    /// <summary>A straight with something on it that ends the run (tagged "GameOver"), or a hole.</summary>
    Hazard,
    /// <summary>The last piece of a level, with the goal.</summary>
    Goal,
    /// <summary>The star pickup (<see cref="PieceMoves.StarCode"/>), placed by the star spacing rather than as a piece.</summary>
    Star,
}

/// <summary>
/// One piece of the library, described once: what the 3D kit builds, the map draws, the level check judges
/// and the editor shows all come from here. <see cref="Move"/> is the track builder's, fixed by the code.
/// </summary>
public sealed record PieceInfo(int Code, string Name, PieceRole Role, string Description)
{
    /// <summary>Resource path; the library is listed in path order, so the two-digit code orders it.</summary>
    public string Path => $"{PieceLibrary.Folder}/{Code:D2}_{Name}";

    /// <summary>How placing the piece moves the builder's cursor: the game's rule for the code.</summary>
    public CursorMove Move => PieceMoves.Of(Code);

    /// <summary>The riding surface; null for the star, which is no track piece.</summary>
    public PieceDeck? Deck { get; init; } = PieceDeck.Plain;

    /// <summary>What stands along its sides.</summary>
    public PieceRails Rails { get; init; } = PieceRails.Railed;

    /// <summary>What it carries besides, in the order the kit builds them.</summary>
    public IReadOnlyList<PieceFeature> Features { get; init; } = [];

    /// <summary>What on it ends the run, in the order the kit builds them.</summary>
    public IReadOnlyList<PieceHazard> Hazards { get; init; } = [];

    /// <summary>A star standing over this piece is easy to reach (the level check warns of one that is not).</summary>
    public bool StarsAllowed { get; init; }

    /// <summary>The colour its deck is drawn in on the map (0xRRGGBB, at the top shade): its kind's.</summary>
    public int MapColour { get; init; } = PieceLibrary.KindColour(Role);
}

/// <summary>
/// The piece library under "Prefabs", one description per piece. Code k of the level file is the k-th
/// template in path order. Which codes turn or step the cursor, and which entry is the star pickup, the track
/// builder fixes (<see cref="PieceMoves"/>); the roles here agree with it. docs/adding-a-piece.md says how a
/// new piece goes in.
/// </summary>
public static class PieceLibrary
{
    public const string Folder = "Prefabs";

    public const int Straight = 1;
    public const int StraightOpen = 2;
    public const int Corner = 3;
    public const int CornerOpen = 4;
    public const int BlockLeft = 5;
    public const int BlockRight = 6;
    public const int SpikesLeft = 7;
    public const int StepDown = 8;
    public const int SpikesRight = 9;
    public const int StepDownOpen = 10;
    public const int Gap = 11;
    public const int Slalom = 12;
    public const int Narrow = 13;
    public const int Arch = 14;
    public const int Lamps = 15;
    public const int Tunnel = 16;
    public const int GapShort = 17;
    public const int Posts = 18;
    public const int Chevrons = 19;
    public const int HoleLeft = 20;
    public const int HoleRight = 21;
    public const int Bridge = 22;
    public const int StepUp = 23;
    public const int Star = PieceMoves.StarCode;
    public const int Goal = 25;
    public const int Start = 26;

    const float HW = TrackGeometry.HalfWidth;

    static readonly TiledDeck CornerTiles = new(Paint.CornerA, Paint.CornerB, Tile: HW, Across: 2);
    static readonly TiledDeck DownTiles = new(Paint.DownA, Paint.DownB);

    public static readonly IReadOnlyList<PieceInfo> All =
    [
        new(Straight, "Straight", PieceRole.Straight, "straight with rails on both sides") { StarsAllowed = true },
        new(StraightOpen, "StraightOpen", PieceRole.Straight, "straight without rails, striped edge trim")
            { Deck = new TiledDeck(Paint.TileA, Paint.TileB, Tile: 0.5f, Across: 2), Rails = PieceRails.Open, StarsAllowed = true },
        new(Corner, "CornerRight", PieceRole.Corner, "right-hand corner tile with rails on its outer sides")
            { Deck = CornerTiles, Features = [PieceFeature.CornerArrow] },
        new(CornerOpen, "CornerRightOpen", PieceRole.Corner, "right-hand corner tile without rails, striped kerb")
            { Deck = CornerTiles, Rails = PieceRails.Open, Features = [PieceFeature.CornerArrow] },
        new(BlockLeft, "BlockLeft", PieceRole.Hazard, "a hazard block on the left half")
            { Hazards = [new HazardBlock(-HW, -HW + 0.7f, -0.35f, 0.35f, 0.7f)] },
        new(BlockRight, "BlockRight", PieceRole.Hazard, "a hazard block on the right half")
            { Hazards = [new HazardBlock(HW - 0.7f, HW, -0.35f, 0.35f, 0.7f)] },
        new(SpikesLeft, "SpikesLeft", PieceRole.Hazard, "a bed of spikes on the left half")
            { Hazards = [new HazardSpikes(-HW, -HW + 0.75f, -1.25f, 1.25f)] },
        new(StepDown, "StepDown", PieceRole.StepDown, "slope down 2.2 with rails") { Deck = DownTiles },
        new(SpikesRight, "SpikesRight", PieceRole.Hazard, "a bed of spikes on the right half")
            { Hazards = [new HazardSpikes(HW - 0.75f, HW, -1.25f, 1.25f)] },
        new(StepDownOpen, "StepDownOpen", PieceRole.StepDown, "slope down 2.2 without rails, warning stripes")
            { Deck = DownTiles, Rails = PieceRails.Open },
        new(Gap, "Gap", PieceRole.Hazard, "a 2 m gap across the track to jump") { Deck = new GapDeck(2f) },
        new(Slalom, "Slalom", PieceRole.Hazard, "hazard blocks left, then right")
            { Hazards = [new HazardBlock(-HW, -HW + 0.7f, -1.7f, -1.1f, 0.6f), new HazardBlock(HW - 0.7f, HW, 1.1f, 1.7f, 0.6f)] },
        new(Narrow, "Narrow", PieceRole.Hazard, "a narrow plank without rails") { Deck = new PlankDeck(), Rails = PieceRails.None },
        new(Arch, "Arch", PieceRole.Straight, "straight under a gate arch") { Features = [PieceFeature.Arch], StarsAllowed = true },
        new(Lamps, "Lamps", PieceRole.Straight, "straight with lamp posts") { Features = [PieceFeature.Lamps], StarsAllowed = true },
        new(Tunnel, "Tunnel", PieceRole.Straight, "straight under a roof") { Rails = PieceRails.Tunnel, StarsAllowed = true },
        new(GapShort, "GapShort", PieceRole.Hazard, "a 1.2 m gap across the track") { Deck = new GapDeck(1.2f) },
        new(Posts, "Posts", PieceRole.Hazard, "three hazard posts, left, right, left")
        {
            Hazards = [new HazardPost(-0.5f, -1.6f, 0.16f, 0.9f), new HazardPost(0.5f, 0f, 0.16f, 0.9f), new HazardPost(-0.5f, 1.6f, 0.16f, 0.9f)],
        },
        new(Chevrons, "Chevrons", PieceRole.Straight, "straight with chevron markings") { Features = [PieceFeature.Chevrons], StarsAllowed = true },
        new(HoleLeft, "HoleLeft", PieceRole.Hazard, "a hole in the left half of the deck") { Deck = new HoleDeck(Left: true) },
        new(HoleRight, "HoleRight", PieceRole.Hazard, "a hole in the right half of the deck") { Deck = new HoleDeck(Left: false) },
        new(Bridge, "Bridge", PieceRole.Straight, "plank bridge with rope rails")
            { Deck = new TiledDeck(Paint.Wood, Paint.WoodDark, Tile: 0.4f), Rails = PieceRails.Rope, StarsAllowed = true },
        new(StepUp, "StepUp", PieceRole.StepUp, "slope up 2.2 with rails") { Deck = new TiledDeck(Paint.UpA, Paint.UpB) },
        new(Star, "Star", PieceRole.Star, "star pickup") { Deck = null, Rails = PieceRails.None },
        new(Goal, "Goal", PieceRole.Goal, "goal: straight under the finish gate")
        {
            Deck = new TiledDeck(Paint.White, Paint.Black, Tile: 5f / 10f, Across: 4),
            Features = [PieceFeature.FinishArch, PieceFeature.FinishWall, PieceFeature.Flags],
        },
        new(Start, "Start", PieceRole.Start, "start: straight with a back wall and a start line")
        {
            Deck = new TiledDeck(Paint.StartA, Paint.StartB),
            Features = [PieceFeature.StartWall, PieceFeature.StartLine, PieceFeature.StartArch],
            StarsAllowed = true,
        },
    ];

    /// <summary>Number of templates: the highest code a level may use.</summary>
    public static int Count => All.Count;

    public static PieceInfo? Find(int code) => code >= 1 && code <= All.Count ? All[code - 1] : null;

    /// <summary>The map colour of each kind of piece (0xRRGGBB, at the top shade).</summary>
    public static int KindColour(PieceRole role) => role switch
    {
        PieceRole.Start => 0x3FBF6F,
        PieceRole.Straight => 0xB8C6EA,
        PieceRole.Corner => 0x3F8FE0,
        PieceRole.StepDown => 0x9A7BE6,
        PieceRole.StepUp => 0x3CC8C0,
        PieceRole.Hazard => 0xE2333B,
        PieceRole.Goal => 0xFFC83A,
        PieceRole.Star => Tools.LevelMap.StarColour,
        _ => 0xB8C6EA,
    };
}
