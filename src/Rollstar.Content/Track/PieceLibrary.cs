using Rollstar.Engine;

namespace Rollstar.Content.Track;

/// <summary>What a piece does to the ride.</summary>
public enum PieceRole
{
    /// <summary>The first piece of a level: a straight with a back wall.</summary>
    Start,
    /// <summary>A plain straight: the cursor advances 5.</summary>
    Straight,
    /// <summary>A right-hand corner tile (codes 3 and 4).</summary>
    Corner,
    /// <summary>A straight that descends 2.2 (codes 8 and 10).</summary>
    StepDown,
    /// <summary>A straight that climbs 2.2 (code 23).</summary>
    StepUp,
    /// <summary>A straight with something on it that ends the run (tagged "GameOver"), or a hole.</summary>
    Hazard,
    /// <summary>The last piece of a level, with the goal.</summary>
    Goal,
    /// <summary>The star pickup (code 24), placed by the star spacing rather than as a piece.</summary>
    Star,
}

/// <summary>One template of the piece library.</summary>
public sealed record PieceInfo(int Code, string Name, PieceRole Role, string Description)
{
    /// <summary>Resource path; the library is listed in path order, so the two-digit code orders it.</summary>
    public string Path => $"{PieceLibrary.Folder}/{Code:D2}_{Name}";
    /// <summary>A star standing over this piece is easy to reach.</summary>
    public bool StarFriendly => Role is PieceRole.Straight or PieceRole.Start;
}

/// <summary>
/// The piece library under "Prefabs". Code k of the level file is the k-th template in path order. The
/// track builder fixes four things: codes 3 and 4 are corners, 8 and 10 step down, 23 steps up, and 24
/// (entry 23) is the star pickup.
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
    public const int Star = 24;
    public const int Goal = 25;
    public const int Start = 26;

    public static readonly IReadOnlyList<PieceInfo> All =
    [
        new(Straight, "Straight", PieceRole.Straight, "straight with rails on both sides"),
        new(StraightOpen, "StraightOpen", PieceRole.Straight, "straight without rails, striped edge trim"),
        new(Corner, "CornerRight", PieceRole.Corner, "right-hand corner tile with rails on its outer sides"),
        new(CornerOpen, "CornerRightOpen", PieceRole.Corner, "right-hand corner tile without rails, striped kerb"),
        new(BlockLeft, "BlockLeft", PieceRole.Hazard, "a hazard block on the left half"),
        new(BlockRight, "BlockRight", PieceRole.Hazard, "a hazard block on the right half"),
        new(SpikesLeft, "SpikesLeft", PieceRole.Hazard, "a bed of spikes on the left half"),
        new(StepDown, "StepDown", PieceRole.StepDown, "slope down 2.2 with rails"),
        new(SpikesRight, "SpikesRight", PieceRole.Hazard, "a bed of spikes on the right half"),
        new(StepDownOpen, "StepDownOpen", PieceRole.StepDown, "slope down 2.2 without rails, warning stripes"),
        new(Gap, "Gap", PieceRole.Hazard, "a 2 m gap across the track to jump"),
        new(Slalom, "Slalom", PieceRole.Hazard, "hazard blocks left, then right"),
        new(Narrow, "Narrow", PieceRole.Hazard, "a narrow plank without rails"),
        new(Arch, "Arch", PieceRole.Straight, "straight under a gate arch"),
        new(Lamps, "Lamps", PieceRole.Straight, "straight with lamp posts"),
        new(Tunnel, "Tunnel", PieceRole.Straight, "straight under a roof"),
        new(GapShort, "GapShort", PieceRole.Hazard, "a 1.2 m gap across the track"),
        new(Posts, "Posts", PieceRole.Hazard, "three hazard posts, left, right, left"),
        new(Chevrons, "Chevrons", PieceRole.Straight, "straight with chevron markings"),
        new(HoleLeft, "HoleLeft", PieceRole.Hazard, "a hole in the left half of the deck"),
        new(HoleRight, "HoleRight", PieceRole.Hazard, "a hole in the right half of the deck"),
        new(Bridge, "Bridge", PieceRole.Straight, "plank bridge with rope rails"),
        new(StepUp, "StepUp", PieceRole.StepUp, "slope up 2.2 with rails"),
        new(Star, "Star", PieceRole.Star, "star pickup"),
        new(Goal, "Goal", PieceRole.Goal, "goal: straight under the finish gate"),
        new(Start, "Start", PieceRole.Start, "start: straight with a back wall and a start line"),
    ];

    /// <summary>Number of templates: the highest code a level may use.</summary>
    public static int Count => All.Count;

    public static PieceInfo? Find(int code) => code >= 1 && code <= All.Count ? All[code - 1] : null;
}
